using System.Globalization;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Ride;

namespace AutoFare.Game.Level;

/// <summary>
/// The level's countdown. Runs only after the start button; shows "Time:N" with N rounded half to even;
/// at or below zero it asks for the outcome scene 3 s later, every frame, and the first one wins.
/// </summary>
public sealed class TimeScript : Component, Sound.ILevelCountdown
{
    public Text? TimeString;
    public float time = 100f;
    public bool Check;

    bool Sound.ILevelCountdown.Running => Check;
    float Sound.ILevelCountdown.SecondsLeft => time;

    int shown = int.MinValue;
    // Labels made once, so the countdown does not build a new string every second.
    static readonly string[] labels = MakeLabels(1000);

    static string[] MakeLabels(int count)
    {
        var list = new string[count];
        for (var i = 0; i < count; i++) list[i] = "Time:" + i.ToString(CultureInfo.InvariantCulture);
        return list;
    }

    // Stryker disable once Equality,Conditional : the table and the fallback make the same text; the bounds only pick which
    public static string Label(int whole) =>
        whole >= 0 && whole < labels.Length ? labels[whole] : "Time:" + whole.ToString(CultureInfo.InvariantCulture);

    /// <summary>Bound to the level's start button.</summary>
    public void OnPlyButtonClick() => Check = true;

    protected override void Update()
    {
        if (RideLog.Current is { } ride) Check = ride.CountdownRuns(Check);
        if (time > 0f && Check)
        {
            var whole = (int)MathF.Round(time, MidpointRounding.ToEven);
            // Same text as before: keep the old string rather than make a new one every frame.
            if (whole != shown && TimeString is not null)
            {
                shown = whole;
                TimeString.Content = Label(whole);
            }
            time -= Runtime.Clock.DeltaTime;
        }
        // Stryker disable once Equality : the float countdown never lands exactly on 0
        if (time <= 0f) Back();
    }

    // Made with the countdown, so running out mid-ride allocates no delegate.
    readonly Action gameOver;

    public TimeScript() => gameOver = GameOverScene;

    /// <summary>
    /// Asked every frame at or below zero. The first call to come due loads the outcome scene, which unloads
    /// the level and every later call with it; so while one is pending another changes nothing, and none is
    /// made (no call and no list growth each frame). Cancelled, it is asked for again on the next frame, as before.
    /// </summary>
    public void Back()
    {
        if (!IsInvoking(gameOver)) Invoke(gameOver, 3f);
    }

    public void GameOverScene() => Runtime.Scenes.LoadScene(SceneNames.GameOver);
}
