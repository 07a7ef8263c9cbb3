using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Settings;

/// <summary>The driving actions a player can put on keys of their choice.</summary>
public enum DriveAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake, Boost, Horn }

/// <summary>
/// The keys of the driving actions, kept in the preference store by key name ("key.throttle" = "W"), so a
/// stored binding survives a reordering of the key list. A missing or unknown name reads as the default.
/// </summary>
public static class KeyBindings
{
    public static readonly IReadOnlyList<DriveAction> Actions = Enum.GetValues<DriveAction>();

    public static string PrefKey(DriveAction action) => action switch
    {
        DriveAction.Throttle => "key.throttle",
        DriveAction.Brake => "key.brake",
        DriveAction.SteerLeft => "key.left",
        DriveAction.SteerRight => "key.right",
        DriveAction.Handbrake => "key.handbrake",
        DriveAction.Boost => "key.boost",
        DriveAction.Horn => "key.horn",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    public static Key Default(DriveAction action) => action switch
    {
        DriveAction.Throttle => Key.W,
        DriveAction.Brake => Key.S,
        DriveAction.SteerLeft => Key.A,
        DriveAction.SteerRight => Key.D,
        DriveAction.Handbrake => Key.Space,
        DriveAction.Boost => Key.LeftShift,
        DriveAction.Horn => Key.H,
        _ => Key.None,
    };

    public static string Label(DriveAction action) => action switch
    {
        DriveAction.Throttle => "Throttle",
        DriveAction.Brake => "Brake / reverse",
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Boost => "Boost",
        DriveAction.Horn => "Horn",
        _ => action.ToString(),
    };

    public static Key Get(DriveAction action)
    {
        var name = Prefs.GetString(PrefKey(action), "");
        return Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Bindable(key) ? key : Default(action);
    }

    /// <summary>
    /// Puts an action on a key. An action that had the key already takes the old key of this one, so no
    /// two actions ever share a key. Escape and unbindable keys are refused (false).
    /// </summary>
    public static bool Set(DriveAction action, Key key)
    {
        if (!Bindable(key)) return false;
        var previous = Get(action);
        foreach (var other in Actions)
        {
            if (other != action && Get(other) == key) Store(other, previous);
        }
        Store(action, key);
        MirrorPedals();
        ApplySteering(GameRuntime.Current.Input);
        return true;
    }

    public static void ResetAll()
    {
        foreach (var a in Actions) Prefs.DeleteKey(PrefKey(a));
        foreach (var p in Enum.GetValues<Pedal>()) Prefs.DeleteKey(PedalKeyBindings.PrefKey(p));
        ApplySteering(GameRuntime.Current.Input);
    }

    /// <summary>The steering wheel reads the keyboard axis: its letter keys follow the player's bindings.</summary>
    public static void ApplySteering(Engine.Input.InputState input) =>
        input.BindAxis("Horizontal", Get(DriveAction.SteerRight), Get(DriveAction.SteerLeft));

    /// <summary>The pedal an action works in the level, if it is one.</summary>
    public static Pedal? PedalOf(DriveAction action) => action switch
    {
        DriveAction.Throttle => Pedal.Throttle,
        DriveAction.Brake => Pedal.Brake,
        DriveAction.Handbrake => Pedal.Handbrake,
        DriveAction.Boost => Pedal.Boost,
        _ => null,
    };

    /// <summary>
    /// The level's pedals read their own keys; they get ours, plus the second key a pedal answers to by
    /// default (the arrows) as long as no action of ours has taken it.
    /// </summary>
    static void MirrorPedals()
    {
        var store = GameRuntime.Current.Prefs;
        var pedals = PedalKeyBindings.Load(store);
        var taken = Actions.Select(Get).ToHashSet();
        foreach (var action in Actions)
        {
            if (PedalOf(action) is not { } pedal) continue;
            var keys = new List<Key> { Get(action) };
            foreach (var extra in PedalKeyBindings.Defaults().For(pedal))
                if (extra != Default(action) && !taken.Contains(extra) && !keys.Contains(extra)) keys.Add(extra);
            pedals.Rebind(store, pedal, keys.ToArray());
        }
    }

    /// <summary>Escape stays the way out of menus and the pause screen; F11 switches fullscreen.</summary>
    public static bool Bindable(Key key) => key is not (Key.None or Key.Escape or Key.F11) && Enum.IsDefined(key);

    /// <summary>How a key is written on its button.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        _ => key.ToString(),
    };

    static void Store(DriveAction action, Key key) => Prefs.SetString(PrefKey(action), key.ToString());
}
