using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Publisher;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>
/// Asks before quitting, with the publisher's exit ad (the in-house picture) in the dialog:
/// Yes quits, No closes the dialog and the exit ad.
/// </summary>
public sealed class QuitConfirm : Component
{
    public const string Question = "Quit AutoFare?";
    public const string Note = "Your passengers will be waiting. Try one of our other games meanwhile!";

    public GameObject? Root;
    public Image? Picture;
    public Button? PictureButton;
    string appId = "";

    public void Open()
    {
        VexaBridge.ShowExitAds();
        var ad = VexaInHouseAds.instance?.bigAdData;
        appId = ad?.appId ?? "";
        if (Picture is not null)
        {
            Picture.Sprite = ad?.sprite;
            // Without a downloaded picture the dialog shows only the question.
            PictureButton?.GameObject.SetActive(ad?.sprite is not null);
        }
        Root?.SetActive(true);
    }

    public void Yes() => Runtime.App.Quit();

    public void No()
    {
        VexaBridge.HideExitAds();
        Root?.SetActive(false);
    }

    void OpenAd()
    {
        if (appId.Length > 0) Runtime.App.OpenUrl(VexaBridge.StoreLink(appId));
    }

    public static QuitConfirm Build(GameObject canvas)
    {
        var holder = new GameObject("QuitConfirm", canvas.Transform);
        var confirm = holder.AddComponent<QuitConfirm>();
        var shade = SceneKit.Widget<Image>(holder, "Panel");
        shade.Stretch();
        shade.Color = UiTheme.Shade;
        shade.RaycastTarget = true;
        confirm.Root = shade.GameObject;

        var card = SceneKit.Panel(shade.GameObject, "Card");
        card.Place(0.5f, 0.5f, 0, 0, 1100, 900);
        card.RaycastTarget = true;
        var c = card.GameObject;
        SceneKit.Label(c, "Question", Question, UiTheme.TitleSize, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 30, 1000, 100);
        var picture = SceneKit.Widget<Button>(c, "ExitAd");
        picture.Place(0.5f, 0f, 0, 150, 800, 450);
        picture.Color = Color.White;
        picture.AddListener(confirm.OpenAd);
        var img = SceneKit.Widget<Image>(picture.GameObject, "Picture");
        img.Stretch();
        img.PreserveAspect = true;
        img.CornerRadius = 0f;
        confirm.Picture = img;
        confirm.PictureButton = picture;
        var note = SceneKit.Label(c, "Note", Note, 34f, UiTheme.Cream);
        note.Place(0.5f, 0f, 0, 615, 1000, 60);
        SceneKit.Button(c, "No", "STAY", UiTheme.Play, IconKind.Back, confirm.No).Place(0.5f, 1f, -230, -40, 400, 130);
        SceneKit.Button(c, "Yes", "QUIT", UiTheme.Danger, IconKind.Power, confirm.Yes).Place(0.5f, 1f, 230, -40, 400, 130);
        shade.GameObject.SetActive(false);
        return confirm;
    }
}
