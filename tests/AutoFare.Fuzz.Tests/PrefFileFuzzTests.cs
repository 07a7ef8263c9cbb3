using System.Text;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Storage;
using CsCheck;
using Xunit.Abstractions;

namespace AutoFare.Fuzz.Tests;

/// <summary>The store's file loader on random, structured and mutated files.</summary>
public sealed class PrefFileFuzzTests(ITestOutputHelper output)
{
    const long Cases = 20_000;

    static readonly Gen<string> Key = Gen.OneOf(Gen.String[0, 12], Gen.Const("level"), Gen.Const("sound"), Gen.Const("steer"));

    static readonly Gen<Dictionary<string, PrefEntry>> Entries =
        Gen.Select(Key, Gen.Int[0, 2], Gen.Int, Gen.Float, Gen.String[0, 30]).Select((k, kind, i, f, s) => (k, kind switch
        {
            0 => new PrefEntry(PrefKind.Int, i, 0f, null),
            1 => new PrefEntry(PrefKind.Float, 0, f, null),
            _ => new PrefEntry(PrefKind.String, 0, 0f, s),
        })).Array[0, 12].Select(pairs =>
        {
            var d = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
            foreach (var (k, e) in pairs) d[k] = e;
            return d;
        });

    static readonly Gen<byte[]> ValidFile = Entries.Select(e => PrefFile.Serialize(e, []));

    static readonly byte[][] Tokens = new[]
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e400", "-0", "NaN", "\"Infinity\"", "1.5", "2147483648",
        "\"format\":2", "\"int\":[]", "\"float\":{\"x\":\"abc\"}", "[[[[[[[[[[", "\\u0000", "\\ud800", "\u00ff", "//", "\xC3",
    }.Select(Encoding.UTF8.GetBytes).Concat(new byte[][] { [0xFF, 0xFE], [0xC0, 0x80], [0xED, 0xA0, 0x80] }).ToArray();

    /// <summary>A valid file with one to four edits: flipped bytes, cuts, inserted tokens, swapped spans.</summary>
    static readonly Gen<byte[]> MutatedFile = Gen.Select(ValidFile, Gen.Int[1, 4].SelectMany(n => Gen.Select(Gen.Int[0, 5], Gen.Int, Gen.Int, Gen.Byte).Array[n]))
        .Select((file, edits) =>
        {
            var b = new List<byte>(file);
            foreach (var (op, p, q, value) in edits)
            {
                if (b.Count == 0) break;
                var at = (int)((uint)p % (uint)b.Count);
                var len = (int)((uint)q % 16u);
                switch (op)
                {
                    case 0: b[at] = value; break;
                    case 1: b.RemoveRange(at, Math.Min(len, b.Count - at)); break;
                    case 2: b.RemoveRange(at, b.Count - at); break;
                    case 3: b.InsertRange(at, Tokens[(int)((uint)q % (uint)Tokens.Length)]); break;
                    case 4: b.InsertRange(at, b.GetRange(at, Math.Min(len, b.Count - at))); break;
                    default: b[at] ^= (byte)(1 << (value & 7)); break;
                }
            }
            return b.ToArray();
        });


    static readonly Gen<byte[]> AnyFile = Gen.Frequency(
        (1, Gen.Byte.Array[0, 300]),
        (1, Gen.String[0, 200].Select(s => Encoding.UTF8.GetBytes(s))),
        (4, MutatedFile));

    /// <summary>Parse gives entries or a PrefFileException, nothing else; whatever it accepts survives a write and a read.</summary>
    [Fact]
    public void Parse_answers_entries_or_its_own_exception() => Bounded.Run(output, nameof(Parse_answers_entries_or_its_own_exception), Cases, n =>
        AnyFile.Sample(bytes =>
        {
            Dictionary<string, PrefEntry> parsed;
            try { parsed = PrefFile.Parse(bytes); }
            catch (PrefFileException) { return; }
            var again = PrefFile.Parse(PrefFile.Serialize(parsed, []));
            Assert.Equal(parsed.Count, again.Count);
            foreach (var (k, e) in parsed)
            {
                var r = again[k];
                Assert.Equal(e.Kind, r.Kind);
                Assert.Equal(e.Int, r.Int);
                Assert.Equal(e.Text, r.Text);
                Assert.True(e.Float.Equals(r.Float), $"{k}: {e.Float} read back as {r.Float}");
            }
        }, iter: n, threads: 1));

    /// <summary>Every file the store writes is read back exactly.</summary>
    [Fact]
    public void Written_files_read_back_exactly() => Bounded.Run(output, nameof(Written_files_read_back_exactly), Cases, n =>
        Entries.Sample(entries =>
        {
            var back = PrefFile.Parse(PrefFile.Serialize(entries, []));
            Assert.Equal(entries.Count, back.Count);
            foreach (var (k, e) in entries)
                Assert.True(back.TryGetValue(k, out var r) && r.Kind == e.Kind && r.Int == e.Int && r.Text == e.Text && r.Float.Equals(e.Float),
                    $"{k}: {e} read back as {r}");
        }, iter: n, threads: 1));

    /// <summary>
    /// Open never throws on a file's content: it loads what Parse accepts, or moves the file aside,
    /// logs it and starts empty; the next open then starts from a clean folder.
    /// </summary>
    [Fact]
    public void Open_loads_or_moves_the_damaged_file_aside() => Bounded.Run(output, nameof(Open_loads_or_moves_the_damaged_file_aside), 2_000, n =>
    {
        var root = Path.Combine(Path.GetTempPath(), "af-fuzz-open-" + Guid.NewGuid().ToString("N"));
        try
        {
            AnyFile.Sample(bytes =>
            {
                var dir = Path.Combine(root, Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, PreferenceStore.FileName);
                File.WriteAllBytes(path, bytes);
                Dictionary<string, PrefEntry>? expected;
                try { expected = PrefFile.Parse(bytes); }
                catch (PrefFileException) { expected = null; }
                using var log = new Logger(null, development: false, console: false);
                using (var store = PreferenceStore.Open(path, log))
                {
                    if (expected is null)
                    {
                        Assert.Equal(0, store.Count);
                        Assert.False(File.Exists(path));
                        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*"));
                        Assert.True(log.Contains("damaged"));
                    }
                    else
                    {
                        Assert.Equal(expected.Count, store.Count);
                        Assert.True(File.Exists(path));
                    }
                }
                Directory.Delete(dir, recursive: true);
            }, iter: n, threads: 1);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    });
}
