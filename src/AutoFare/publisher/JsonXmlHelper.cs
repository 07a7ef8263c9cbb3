using System.Text.Json;
using System.Text.Json.Serialization;
using System.Xml;
using System.Xml.Serialization;
using AutoFare.Engine.Core;

namespace AutoFare.Publisher;

/// <summary>JSON text and file helpers over plain records whose field names are the member names.</summary>
public static class JsonXmlHelper
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 32,
    };

    /// <summary>Parses <paramref name="fileText"/> into a new T that replaces obj; without isArray every bracket is dropped first. Throws JsonException on bad text.</summary>
    public static void LoadFromString<T>(ref T obj, string fileText, bool isArray) where T : class, new()
    {
        if (!isArray) fileText = fileText.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
        obj = Parse<T>(fileText);
    }

    public static void LoadJsonValue<T>(ref T obj, string fileText) where T : class, new()
    {
        if (!string.IsNullOrEmpty(fileText)) obj = Parse<T>(fileText);
    }

    public static string LoadFromObjToString<T>(T obj) => JsonSerializer.Serialize(obj, Options);

    public static void LoadFromJson<T>(ref T obj, string fileName) where T : class, new()
    {
        var path = FilePath("JSON", fileName, ".json");
        if (File.Exists(path)) obj = Parse<T>(File.ReadAllText(path));
    }

    public static void SetToJson<T>(T obj, string fileName) => Write(FilePath("JSON", fileName, ".json"), LoadFromObjToString(obj));

    public static void LoadFromXml<T>(ref T obj, string fileName) where T : class
    {
        var path = FilePath("XML", fileName, ".xml");
        if (!File.Exists(path))
        {
            GameLog.Error("publisher", "File Not Exist");
            return;
        }
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            if (new XmlSerializer(typeof(T)).Deserialize(reader) is T read) obj = read;
        }
        catch (InvalidOperationException e)
        {
            GameLog.Error("publisher", "Cannot read " + fileName + ".xml: " + e.Message);
        }
    }

    public static void SetToXml<T>(T obj, string fileName)
    {
        var path = FilePath("XML", fileName, ".xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = XmlWriter.Create(path, new XmlWriterSettings { Indent = true });
        new XmlSerializer(typeof(T)).Serialize(writer, obj);
    }

    static T Parse<T>(string text) where T : class, new() => JsonSerializer.Deserialize<T>(text, Options) ?? new T();

    static string FilePath(string folder, string fileName, string suffix) =>
        Path.Combine(GameRuntime.Current.Options.DataDir, folder, fileName + suffix);

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
