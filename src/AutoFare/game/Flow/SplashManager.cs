using System.Collections;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Publisher;

namespace AutoFare.Game.Flow;

/// <summary>The splash screen: waits, gives the publisher's big ad and the app-open ad their turn, then opens the menu.</summary>
public sealed class SplashManager : Component
{
    public const float SplashSeconds = 3f;
    public const float BigAdPollSeconds = 0.01f;
    public const float OpenAdSeconds = 0.1f;

    protected override void Awake() => StartCoroutine(Splash());

    IEnumerator Splash()
    {
        yield return new WaitForSeconds(SplashSeconds);
        VexaBridge.ShowBigAd();
        while (VexaBridge.IsBigAdVisible()) yield return new WaitForSeconds(BigAdPollSeconds);
        if (VexaBridge.IsOpenAdAvailable())
        {
            VexaBridge.ShowOpenAd();
            yield return new WaitForSeconds(OpenAdSeconds);
        }
        Runtime.Scenes.LoadScene(SceneNames.Menu);
    }
}
