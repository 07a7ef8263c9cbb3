using AutoFare.Engine.Input;
using AutoFare.Engine.Storage;

namespace AutoFare.Platform.Vehicles;

/// <summary>
/// Keyboard keys of the pedals, kept in the store under our own keys ("PedalKeysThrottle" = "W,Up").
/// An unreadable entry falls back to the defaults for that pedal.
/// </summary>
public sealed class PedalKeyBindings
{
    public const string KeyPrefix = "PedalKeys";
    readonly Key[][] keys = new Key[4][];

    static readonly Key[][] defaults =
    [
        [Key.W, Key.Up],
        [Key.S, Key.Down],
        [Key.Space],
        [Key.LeftShift, Key.RightShift],
    ];

    PedalKeyBindings() { }

    public static PedalKeyBindings Defaults()
    {
        var b = new PedalKeyBindings();
        for (var i = 0; i < 4; i++) b.keys[i] = defaults[i];
        return b;
    }

    public static string PrefKey(Pedal p) => KeyPrefix + p;

    public static PedalKeyBindings Load(PreferenceStore prefs)
    {
        var b = Defaults();
        for (var i = 0; i < 4; i++)
        {
            var text = prefs.GetString(PrefKey((Pedal)i), "");
            if (text.Length == 0) continue;
            var parsed = new List<Key>();
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Enum.TryParse<Key>(part, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k)) parsed.Add(k);
            if (parsed.Count > 0) b.keys[i] = parsed.ToArray();
        }
        return b;
    }

    /// <summary>Binds a pedal to new keys and stores the choice.</summary>
    public void Rebind(PreferenceStore prefs, Pedal p, params Key[] newKeys)
    {
        if (newKeys.Length == 0) throw new ArgumentException("A pedal needs at least one key.", nameof(newKeys));
        keys[(int)p] = newKeys.ToArray();
        prefs.SetString(PrefKey(p), string.Join(",", newKeys));
    }

    public IReadOnlyList<Key> For(Pedal p) => keys[(int)p];

    public bool IsHeld(InputState input, Pedal p)
    {
        var list = keys[(int)p];
        for (var i = 0; i < list.Length; i++)
            if (input.GetKey(list[i])) return true;
        return false;
    }
}
