using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Flow;

/// <summary>The sound toggle: child 0 shows while sound is on, child 1 while it is off.</summary>
public sealed class SoundController : Component
{
    protected override void Awake()
    {
        if (Prefs.GetInt(PrefKeys.Volume, 0) != 0)
        {
            Runtime.Audio.MasterVolume = 0f;
            Show(1, true);
        }
        else
        {
            Runtime.Audio.MasterVolume = 1f;
            Show(0, true);
        }
    }

    public void OnButton()
    {
        Prefs.SetInt(PrefKeys.Volume, 0);
        Runtime.Audio.MasterVolume = 1f;
        Show(0, true);
        Show(1, false);
    }

    public void OffButton()
    {
        Prefs.SetInt(PrefKeys.Volume, 1);
        Runtime.Audio.MasterVolume = 0f;
        Show(0, false);
        Show(1, true);
    }

    void Show(int child, bool visible)
    {
        if (child < Transform.ChildCount) Transform.GetChild(child).GameObject.SetActive(visible);
    }
}
