using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;

namespace AutoFare.Ads;

/// <summary>
/// Asks, on first start, whether ads may be personalised, and stores the answer through
/// <see cref="AdmobAds.SetUserConsent"/>; the second switch (sale of personal data, for players
/// where that law applies) goes through <see cref="AdmobAds.SetCCPAConsent"/>. The settings
/// screen opens it again to change the answers.
/// </summary>
public sealed class ConsentDialog : Component
{
    GameButton shareToggle = null!;
    bool share = true;

    public static readonly string Question = "Can we show you ads that match your interests?";
    public static readonly string Detail = "Ads keep AutoFare free. Personalised ads use an id of this device. You can change this any time in Settings.";

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Builds the dialog under a canvas; it opens itself when no answer is stored yet.</summary>
    public static ConsentDialog Build(Transform canvas, bool openWhenUnanswered = true)
    {
        var root = new GameObject("ConsentDialog", canvas);
        var shade = root.AddComponent<Image>();
        shade.Stretch();
        shade.Color = UiTheme.Shade;
        shade.RaycastTarget = true;
        shade.ScreenShade = true;
        var dialog = root.AddComponent<ConsentDialog>();

        var panel = new GameObject("Panel", root.Transform).AddComponent<Image>();
        panel.Place(0.5f, 0.5f, 0, 0, 1100, 640);
        panel.Color = UiTheme.PanelFill;
        panel.CornerRadius = 40;
        panel.Outline = UiTheme.PanelEdge;
        panel.Shadow = true;
        panel.RaycastTarget = true;

        AddText(panel.Transform, "Title", "Your ads, your choice", 0.5f, 0, 50, 1000, 90, UiTheme.TitleSize * 0.8f, UiTheme.AutoYellow);
        AddText(panel.Transform, "Question", Question, 0.5f, 0, 150, 980, 70, UiTheme.BodySize + 4, Color.White);
        var detail = AddText(panel.Transform, "Detail", Detail, 0.5f, 0, 225, 960, 120, UiTheme.BodySize - 8, UiTheme.Cream);
        detail.Wrap = true;

        dialog.shareToggle = AddButton(panel.Transform, "ShareData", "Share data with ad partners: On", 0, 360, 900, 90, UiTheme.Round, 34);
        dialog.shareToggle.AddListener(dialog.ToggleShare);
        var deny = AddButton(panel.Transform, "Deny", "No, thanks", -240, 480, 420, 120, UiTheme.Secondary, UiTheme.ButtonTextSize - 12);
        deny.AddListener(dialog.Deny);
        var accept = AddButton(panel.Transform, "Accept", "Allow", 240, 480, 420, 120, UiTheme.Play, UiTheme.ButtonTextSize - 6);
        accept.AddListener(dialog.Accept);

        var answered = AdmobAds.UserConsentWasSet();
        root.SetActive(openWhenUnanswered && !answered);
        return dialog;
    }

    public void Open()
    {
        share = AdmobAds.GetConsent(AdmobAds.CcpaConsentKey) != UserConsent.Deny;
        RefreshToggle();
        GameObject.SetActive(true);
    }

    public void Accept() => Answer(true);
    public void Deny() => Answer(false);

    void Answer(bool personalised)
    {
        var ads = AdmobAds.instance;
        if (ads is not null)
        {
            ads.SetUserConsent(personalised);
            ads.SetCCPAConsent(share);
        }
        else
        {
            // Without the facade (a scene opened on its own) the answers are still kept.
            Engine.Core.Prefs.SetInt(AdmobAds.UserConsentKey, personalised ? 1 : 2);
            Engine.Core.Prefs.SetInt(AdmobAds.CcpaConsentKey, share ? 1 : 2);
        }
        Engine.Core.Prefs.Save();
        GameObject.SetActive(false);
    }

    public void ToggleShare()
    {
        share = !share;
        RefreshToggle();
    }

    void RefreshToggle() => shareToggle.Label = "Share data with ad partners: " + (share ? "On" : "Off");

    static Text AddText(Transform parent, string name, string content, float ax, float x, float y, float w, float h, float size, Color color)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.AnchorMin = t.AnchorMax = new Vector2(ax, 0f);
        t.Pivot = new Vector2(0.5f, 0f);
        t.Position = new Vector2(x, y);
        t.Size = new Vector2(w, h);
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    static GameButton AddButton(Transform parent, string name, string label, float x, float y, float w, float h, ButtonStyle style, float size)
    {
        var b = new GameObject(name, parent).AddComponent<GameButton>();
        b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0f);
        b.Pivot = new Vector2(0.5f, 0f);
        b.Position = new Vector2(x, y);
        b.Size = new Vector2(w, h);
        b.Label = label;
        b.Style = style;
        b.LabelSize = size;
        return b;
    }
}
