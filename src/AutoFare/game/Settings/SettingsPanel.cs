using AutoFare.Ads;
using AutoFare.Art;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Level.Hud;
using AutoFare.Game.Sound;
using AutoFare.Ui;

namespace AutoFare.Game.Settings;

/// <summary>
/// The settings screen over the menu: sound, music and effects, camera distance, fullscreen, and the
/// driving keys. A key button waits for the next key pressed; Escape cancels the wait. Escape
/// otherwise presses Close, as on every panel.
/// </summary>
public sealed class SettingsPanel : Component
{
    public GameObject? Root;
    public GameButton? SoundButton;
    public GameButton? FullscreenButton;
    /// <summary>Opens the screen's ads question again; shown only where the screen has one.</summary>
    public GameButton? AdsButton;
    /// <summary>The level's map: turns with the vehicle, or north up.</summary>
    public GameButton? MapButton;
    /// <summary>The on-screen wheel and pedals: automatic, always, never.</summary>
    public GameButton? TouchButton;
    public Slider? MusicSlider;
    public Slider? EffectsSlider;
    public Slider? DistanceSlider;
    public readonly Dictionary<DriveAction, GameButton> KeyButtons = new();

    bool refreshing;

    DriveAction? waiting;

    /// <summary>The action waiting for its new key, if any. While it waits, every key comes here, not to the focus.</summary>
    public DriveAction? Waiting
    {
        get => waiting;
        private set
        {
            waiting = value;
            var nav = Runtime.UI.Navigation;
            if (value is not null) nav.KeyListener = this;
            else if (ReferenceEquals(nav.KeyListener, this)) nav.KeyListener = null;
        }
    }
    public bool IsOpen => Root is { ActiveSelf: true };

    /// <summary>Builds the settings button and the hidden panel on a screen's canvas; returns the panel's controller.</summary>
    /// <param name="rate">What the "Rate AutoFare" button runs (the store page); no button without it.</param>
    public static SettingsPanel Build(Transform canvas, Action? rate = null) => SettingsPanelBuilder.Build(canvas, rate);

    public void Open()
    {
        Waiting = null;
        Root?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        Waiting = null;
        Root?.SetActive(false);
    }

    public void ToggleSound()
    {
        SoundSetting.Set(!SoundSetting.On);
        Refresh();
    }

    public void ToggleFullscreen()
    {
        DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen;
        Refresh();
    }

    public void ToggleMap()
    {
        MinimapSettings.NorthUp = !MinimapSettings.NorthUp;
        Refresh();
    }

    public void NextTouchControls()
    {
        TouchControlsSetting.Mode = (TouchControlsMode)(((int)TouchControlsSetting.Mode + 1) % 3);
        Refresh();
    }

    /// <summary>The ads question above this panel; the answer is stored as the first one was.</summary>
    public void OpenAdsChoice() => FindObjectOfType<ConsentDialog>(includeInactive: true)?.Open();

    public void BeginRebind(DriveAction action)
    {
        Waiting = action;
        Refresh();
    }

    public void ResetKeys()
    {
        KeyBindings.ResetAll();
        Waiting = null;
        Refresh();
    }

    protected override void Awake()
    {
        // Only the player's moves write: showing the stored value must not store it again.
        if (MusicSlider is not null) MusicSlider.ValueChanged += v => { if (!refreshing) SoundPrefs.Music = v; };
        if (EffectsSlider is not null) EffectsSlider.ValueChanged += v => { if (!refreshing) SoundPrefs.Effects = v; };
        if (DistanceSlider is not null) DistanceSlider.ValueChanged += v => { if (!refreshing) DisplaySettings.CameraDistance = v; };
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Runtime.Input;
        if (Waiting is { } action)
        {
            if (input.GetKeyDown(Key.Escape))
            {
                Waiting = null;
                Refresh();
                return;
            }
            foreach (var key in Enum.GetValues<Key>())
            {
                if (!input.GetKeyDown(key) || !KeyBindings.Bindable(key)) continue;
                KeyBindings.Set(action, key);
                Waiting = null;
                Refresh();
                return;
            }
        }
    }

    /// <summary>Shows the stored values; every control reads the store again.</summary>
    public void Refresh()
    {
        AdsButton?.GameObject.SetActive(FindObjectOfType<ConsentDialog>(includeInactive: true) is not null);
        if (SoundButton is not null)
        {
            var on = SoundSetting.On;
            SoundButton.Label = on ? "On" : "Off";
            SoundButton.Icon = on ? IconKind.SpeakerOn : IconKind.SpeakerOff;
            SoundButton.Style = on ? UiTheme.Play : UiTheme.Danger;
        }
        if (FullscreenButton is not null)
        {
            var full = DisplaySettings.Fullscreen;
            FullscreenButton.Label = full ? "On" : "Off";
            FullscreenButton.Style = full ? UiTheme.Play : UiTheme.Secondary;
        }
        if (MapButton is not null) MapButton.Label = MinimapSettings.NorthUp ? "North up" : "Turns";
        if (TouchButton is not null) TouchButton.Label = TouchControlsSetting.Label(TouchControlsSetting.Mode);
        refreshing = true;
        if (MusicSlider is not null) MusicSlider.Value = SoundPrefs.Music;
        if (EffectsSlider is not null) EffectsSlider.Value = SoundPrefs.Effects;
        if (DistanceSlider is not null) DistanceSlider.Value = DisplaySettings.CameraDistance;
        refreshing = false;
        foreach (var (action, button) in KeyButtons)
        {
            var waiting = Waiting == action;
            button.Label = waiting ? "Press a key" : KeyBindings.KeyName(KeyBindings.Get(action));
            button.Style = waiting ? UiTheme.Primary : UiTheme.Round;
        }
    }
}
