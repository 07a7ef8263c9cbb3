using AutoFare.Engine.Core;

namespace AutoFare.Platform.Sharing;

/// <summary>
/// A stand-in of the platform's intent objects: the calls are recorded (action, type, extras,
/// chooser title), and starting a share chooser ends in the desktop share dialog.
/// </summary>
public sealed class AndroidIntent
{
    public const string ClassName = "android.content.Intent";
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string EXTRA_SUBJECT = "android.intent.extra.SUBJECT";

    readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public string Action { get; private set; } = "";
    public string Type { get; private set; } = "";
    public IReadOnlyDictionary<string, string> Extras => extras;
    /// <summary>Set on a chooser: the intent it wraps and its title.</summary>
    public AndroidIntent? Target { get; private init; }
    public string ChooserTitle { get; private init; } = "";

    /// <summary>Reads a class constant by name, as the platform's static field lookup does.</summary>
    public static string GetStatic(string name) => name switch
    {
        nameof(ACTION_SEND) => ACTION_SEND,
        nameof(EXTRA_TEXT) => EXTRA_TEXT,
        nameof(EXTRA_SUBJECT) => EXTRA_SUBJECT,
        _ => throw new ArgumentException($"{ClassName} has no constant {name}.", nameof(name)),
    };

    public AndroidIntent SetAction(string action) { Action = action; return this; }
    public AndroidIntent SetType(string type) { Type = type; return this; }
    public AndroidIntent PutExtra(string name, string value) { extras[name] = value; return this; }

    public static AndroidIntent CreateChooser(AndroidIntent target, string title) =>
        new() { Action = "android.intent.action.CHOOSER", Target = target, ChooserTitle = title };
}

/// <summary>The current activity: starts intents. A send chooser opens the desktop share dialog.</summary>
public static class CurrentActivity
{
    static readonly RuntimeSlot<List<AndroidIntent>> started = new(() => new List<AndroidIntent>());

    /// <summary>Every intent started in this runtime, oldest first.</summary>
    public static IReadOnlyList<AndroidIntent> Started => started.Value;

    public static void StartActivity(AndroidIntent intent)
    {
        started.Value.Add(intent);
        var send = intent.Target ?? intent;
        if (send.Action != AndroidIntent.ACTION_SEND) return;
        send.Extras.TryGetValue(AndroidIntent.EXTRA_TEXT, out var text);
        send.Extras.TryGetValue(AndroidIntent.EXTRA_SUBJECT, out var subject);
        DesktopShareDialog.Show(intent.ChooserTitle, subject ?? "", text ?? "");
    }
}
