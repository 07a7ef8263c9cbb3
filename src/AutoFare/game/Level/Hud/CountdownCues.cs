using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Sound;

namespace AutoFare.Game.Level.Hud;

/// <summary>
/// What the countdown says besides its number: a time bonus pops up as "+50 s" under the clock with a
/// chime, and the last seconds show urgent, red and beating once a second.
/// </summary>
public sealed class CountdownCues : Component
{
    public const float UrgentFrom = 10f;
    public const float BonusShownFor = 2f;
    public static readonly Color UrgentColor = Color.Hex(0xFF4D4D);
    static readonly Color urgentPanel = Color.Hex(0x5A1020);

    public TimeScript? Countdown;
    public Text? TimeLabel;
    public Image? TimePanel;
    public Text? BonusLabel;

    float last = float.NaN;
    float bonusLeft;
    float baseSize;
    Color baseColor, basePanel;

    /// <summary>Bonuses seen so far (tests).</summary>
    public int Bonuses { get; private set; }
    public bool Urgent { get; private set; }
    public bool BonusShowing => bonusLeft > 0f;

    protected override void Start()
    {
        if (TimeLabel is not null) { baseSize = TimeLabel.FontSize; baseColor = TimeLabel.Color; }
        if (TimePanel is not null) basePanel = TimePanel.Color;
        BonusLabel?.GameObject.SetActive(false);
    }

    // "+50 s" is the one bonus the level gives; others are made when they come.
    static readonly string fifty = Label(50);

    public static string Label(int seconds) => seconds == 50 && fifty is not null ? fifty : "+" + seconds + " s";

    protected override void Update()
    {
        if (Countdown is null) return;
        var t = Countdown.time;
        var dt = Runtime.Clock.DeltaTime;
        if (!float.IsNaN(last) && t - last > 1f)
        {
            Bonuses++;
            bonusLeft = BonusShownFor;
            if (BonusLabel is not null)
            {
                BonusLabel.Content = Label((int)MathF.Round(t - last));
                BonusLabel.GameObject.SetActive(true);
            }
            DriveSounds.Bonus();
        }
        last = t;
        if (bonusLeft > 0f)
        {
            bonusLeft -= dt;
            if (BonusLabel is not null)
            {
                // Rises a little and fades out over its last half second.
                var age = BonusShownFor - bonusLeft;
                BonusLabel.Color = UiTheme.AutoGreen with { A = (byte)(255 * Math.Clamp(bonusLeft / 0.5f, 0f, 1f)) };
                BonusLabel.FontSize = 60f + 14f * MathF.Max(0f, 1f - age * 4f);
                if (bonusLeft <= 0f) BonusLabel.GameObject.SetActive(false);
            }
        }

        Urgent = Countdown.Check && t > 0f && t <= UrgentFrom;
        if (TimeLabel is not null)
        {
            // A beat at each whole second: big as the number changes, settling over the second.
            var beat = Urgent ? t - MathF.Floor(t) : 0f;
            TimeLabel.Color = Urgent ? UrgentColor : bonusLeft > 0f ? UiTheme.AutoGreen : baseColor;
            TimeLabel.FontSize = baseSize * (1f + 0.18f * beat * beat);
        }
        if (TimePanel is not null) TimePanel.Color = Urgent ? urgentPanel : basePanel;
    }
}
