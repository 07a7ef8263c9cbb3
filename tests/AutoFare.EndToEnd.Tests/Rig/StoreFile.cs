using System.Text.Json;

namespace AutoFare.EndToEnd.Tests.Rig;

/// <summary>The game's prefs.json as written to disk: "int", "float" and "string" sections.</summary>
public sealed class StoreFile
{
    readonly JsonElement root;

    StoreFile(JsonElement root) => this.root = root;

    public static StoreFile Read(string path)
    {
        Assert.True(File.Exists(path), $"No store file at {path}.");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return new StoreFile(doc.RootElement.Clone());
    }

    public int? Int(string key) => Section("int", key) is { } v ? v.GetInt32() : null;
    public string? String(string key) => Section("string", key) is { } v ? v.GetString() : null;
    public bool Has(string key) => Section("int", key) is not null || Section("float", key) is not null || Section("string", key) is not null;

    JsonElement? Section(string section, string key) =>
        root.TryGetProperty(section, out var s) && s.TryGetProperty(key, out var v) ? v : null;
}
