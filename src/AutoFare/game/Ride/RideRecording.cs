using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace AutoFare.Game.Ride;

public enum RideOutcome : byte { Abandoned = 0, Completed = 1, Crashed = 2, TimeUp = 3 }

/// <summary>What happened in a frame besides its delta: the start button, the pause, the recover key.</summary>
public enum RideEventKind : byte { Start = 1, Pause = 2, Continue = 3, Recover = 4 }

/// <summary>Per-step driving inputs, as the vehicle receives them (already on the recording's grain).</summary>
public record struct RideInputs(float Throttle, float Brake, float Steer, float Handbrake, bool Boost);

public readonly record struct RideEvent(int Frame, RideEventKind Kind, bool InputPhase);

public readonly record struct InputChange(int Step, RideInputs Inputs);

/// <summary>How a ride ended: the claim a recording makes, and what a replay finds.</summary>
public readonly record struct RideEnd(RideOutcome Outcome, float TimeLeft, int Fares, float X, float Y, float Z, int Frames, int Steps)
{
    public override string ToString() => FormattableString.Invariant(
        $"outcome={Outcome} timeLeft={BitConverter.SingleToInt32Bits(TimeLeft):X8}({TimeLeft}) fares={Fares} pos={BitConverter.SingleToInt32Bits(X):X8},{BitConverter.SingleToInt32Bits(Y):X8},{BitConverter.SingleToInt32Bits(Z):X8} frames={Frames} steps={Steps}");
}

public sealed class RideFormatException(string message) : Exception(message);

/// <summary>
/// A ride: everything its simulation depends on (the simulation version, the generator's state, the
/// vehicle, the frame times, the inputs as they change, the frame events) and, once it ended, its claim.
/// File: a fixed header, then the records: plain while the ride goes on, flushed about once a second
/// so a killed game loses at most its last second, and deflated into the same file once it ended. Frame times are in units of 1/6000 s; inputs in thousandths.
/// </summary>
public sealed class RideRecording
{
    /// <summary>Bumped whenever a change to the level could make an old recording drive differently.</summary>
    /// <remarks>2: a vehicle moved between physics steps keeps the move. 3: continuous collision is the engine's own sweep, not the physics library's pass.</remarks>
    public const ushort SimulationVersion = 3;
    /// <summary>The frame-time grain: 1/6000 s holds 1/30, 1/60, 1/120 and 1/240 s exactly, so even frames stay as they are.</summary>
    public const double UnitsPerSecond = 6000.0;
    public const double DeltaUnit = 1.0 / UnitsPerSecond;
    /// <summary>The largest recording the parser reads: a long ride is far below it.</summary>
    public const int MaxBytes = 256 * 1024;
    public const int MaxFrames = 20 * 60 * 240;
    static ReadOnlySpan<byte> Magic => "AFRIDE"u8;
    const byte FormatVersion = 1;
    /// <summary>How the records after the header are stored: as they are while the ride goes on, deflated once it ended.</summary>
    internal const byte BodyPlain = 0, BodyDeflate = 1;

    // A small frame is one byte, 0x80 | (change + 64); inputs are 0x40 | the mask of what changed.
    internal const byte TagFrameSmall = 0x80, TagFrameFull = 2, TagInputs = 0x40, TagEvent = 4, TagEnd = 5;

    public ushort Version { get; init; } = SimulationVersion;
    public (uint X, uint Y, uint Z, uint W) Random { get; init; }
    public double Accumulator { get; init; }
    public int Vehicle { get; init; }
    public int Episode { get; init; }
    public string Player { get; init; } = "";
    /// <summary>Frame deltas in <see cref="DeltaUnit"/>s.</summary>
    public List<ushort> Frames { get; } = new();
    public List<InputChange> Inputs { get; } = new();
    public List<RideEvent> Events { get; } = new();
    public RideEnd? Claim { get; set; }

    public static float Delta(ushort units) => (float)(units / UnitsPerSecond);

    /// <summary>Inputs are kept in thousandths: 0.4 or 0.75 stay what they are, and a thousandth of a pedal is not felt.</summary>
    public const int Grid = 1000;

    public static int Quantize(float v) => (int)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, -1f, 1f) * Grid);
    public static float Value(int q) => q / (float)Grid;

    /// <summary>The inputs as a recording holds them (and so as the vehicle gets them while a ride records).</summary>
    public static RideInputs OnGrain(RideInputs i) => new(
        Value(Quantize(i.Throttle)), Value(Quantize(i.Brake)), Value(Quantize(i.Steer)), Value(Quantize(i.Handbrake)), i.Boost);

    internal static byte[] Header(RideRecording r, byte body)
    {
        var player = Encoding.UTF8.GetBytes(r.Player);
        if (player.Length > 255) throw new ArgumentException("player id too long");
        var b = new byte[Magic.Length + 2 + 2 + 16 + 8 + 4 + 4 + 1 + player.Length];
        var s = b.AsSpan();
        Magic.CopyTo(s); var o = Magic.Length;
        s[o++] = FormatVersion;
        s[o++] = body;
        BinaryPrimitives.WriteUInt16LittleEndian(s[o..], r.Version); o += 2;
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], r.Random.X); o += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], r.Random.Y); o += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], r.Random.Z); o += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], r.Random.W); o += 4;
        BinaryPrimitives.WriteDoubleLittleEndian(s[o..], r.Accumulator); o += 8;
        BinaryPrimitives.WriteInt32LittleEndian(s[o..], r.Vehicle); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[o..], r.Episode); o += 4;
        s[o++] = (byte)player.Length;
        player.CopyTo(s[o..]);
        return b;
    }

    /// <summary>The whole recording as a file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new RideWriter(ms, this, compress: true, leaveOpen: true))
        {
            var eventIndex = 0;
            for (var f = 0; f < Frames.Count; f++)
            {
                w.Frame(Frames[f]);
                while (eventIndex < Events.Count && Events[eventIndex].Frame == f) w.Event(Events[eventIndex++]);
            }
            // Inputs carry their step: where they stand among the frames does not matter to the reader.
            foreach (var c in Inputs) w.Inputs(c);
            if (Claim is { } c2) w.End(c2);
        }
        return ms.ToArray();
    }

    /// <summary>Reads a recording; a truncated tail (a killed game) keeps what was flushed.</summary>
    public static RideRecording Parse(ReadOnlySpan<byte> data, bool allowTruncated = true)
    {
        if (data.Length > MaxBytes) throw new RideFormatException($"The recording is {data.Length} bytes; at most {MaxBytes} are read.");
        if (data.Length < Magic.Length + 1 || !data[..Magic.Length].SequenceEqual(Magic)) throw new RideFormatException("Not a ride recording.");
        var o = Magic.Length;
        if (data[o++] != FormatVersion) throw new RideFormatException("Unknown recording format.");
        if (data.Length <= o) throw new RideFormatException("The recording's header is cut short.");
        var bodyKind = data[o++];
        if (bodyKind > BodyDeflate) throw new RideFormatException("Unknown recording body.");
        if (data.Length < o + 2 + 16 + 8 + 4 + 4 + 1) throw new RideFormatException("The recording's header is cut short.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[o..]); o += 2;
        var rx = BinaryPrimitives.ReadUInt32LittleEndian(data[o..]); o += 4;
        var ry = BinaryPrimitives.ReadUInt32LittleEndian(data[o..]); o += 4;
        var rz = BinaryPrimitives.ReadUInt32LittleEndian(data[o..]); o += 4;
        var rw = BinaryPrimitives.ReadUInt32LittleEndian(data[o..]); o += 4;
        var acc = BinaryPrimitives.ReadDoubleLittleEndian(data[o..]); o += 8;
        var vehicle = BinaryPrimitives.ReadInt32LittleEndian(data[o..]); o += 4;
        var episode = BinaryPrimitives.ReadInt32LittleEndian(data[o..]); o += 4;
        int playerLength = data[o++];
        if (data.Length < o + playerLength) throw new RideFormatException("The recording's header is cut short.");
        string player;
        try { player = new UTF8Encoding(false, true).GetString(data.Slice(o, playerLength)); }
        catch (ArgumentException) { throw new RideFormatException("The recording's player id is not text."); }
        o += playerLength;
        if (!double.IsFinite(acc) || acc < 0 || acc > 1) throw new RideFormatException("The recording's start state is out of range.");
        var r = new RideRecording
        {
            Version = version, Random = (rx, ry, rz, rw), Accumulator = acc, Vehicle = vehicle, Episode = episode, Player = player,
        };
        var body = bodyKind == BodyDeflate ? Inflate(data[o..], allowTruncated) : data[o..].ToArray();
        r.ReadBody(body, allowTruncated);
        if (!allowTruncated && r.Claim is null) throw new RideFormatException("The recording has no end: it was cut short.");
        return r;
    }

    static byte[] Inflate(ReadOnlySpan<byte> compressed, bool allowTruncated)
    {
        using var input = new MemoryStream(compressed.ToArray());
        using var z = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                if (output.Length > MaxFrames * 8L) throw new RideFormatException("The recording unpacks to more than a ride can hold.");
            }
        }
        catch (InvalidDataException e)
        {
            if (!allowTruncated) throw new RideFormatException("The recording's body is damaged: " + e.Message);
        }
        return output.ToArray();
    }

    void ReadBody(byte[] b, bool allowTruncated)
    {
        var i = 0; ushort last = 0; var lastStep = -1;
        var inputs = default(RideInputs);
        var q = new int[4];
        var slope = new int[4];
        while (i < b.Length)
        {
            var raw = b[i];
            var tag = raw >= TagFrameSmall ? TagFrameSmall : raw is >= TagInputs and < TagInputs + 0x20 ? TagInputs : raw;
            int need = tag switch { TagFrameSmall => 1, TagFrameFull => 3, TagEvent => 2, TagEnd => 1 + 1 + 4 * 5 + 4 * 2, TagInputs => 2, _ => -1 };
            if (need < 0) throw new RideFormatException($"Unknown record {tag} at {i}.");
            if (i + need > b.Length) { if (allowTruncated) break; throw new RideFormatException("The recording ends inside a record."); }
            switch (tag)
            {
                case TagFrameSmall:
                    last = (ushort)(last + (raw & 0x7F) - 64); i += 1; AddFrame(last); break;
                case TagFrameFull:
                    last = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 1)); i += 3; AddFrame(last); break;
                case TagEvent:
                {
                    var kind = (RideEventKind)(b[i + 1] & 0x7F);
                    if (kind is < RideEventKind.Start or > RideEventKind.Recover) throw new RideFormatException($"Unknown event {kind}.");
                    if (Frames.Count == 0) throw new RideFormatException("An event before the first frame.");
                    Events.Add(new RideEvent(Frames.Count - 1, kind, (b[i + 1] & 0x80) != 0));
                    i += 2; break;
                }
                case TagInputs:
                {
                    var p = i + 1;
                    var mask = raw & 0x1F;
                    var gap = ReadVarint(b, ref p, out var ok);
                    if (!ok) { if (allowTruncated) { i = b.Length; break; } throw new RideFormatException("The recording ends inside a record."); }
                    q[0] = Quantize(inputs.Throttle); q[1] = Quantize(inputs.Brake); q[2] = Quantize(inputs.Steer); q[3] = Quantize(inputs.Handbrake);
                    var cut = false;
                    for (var k = 0; k < 4 && !cut; k++)
                        if ((mask & (1 << k)) != 0)
                        {
                            var z = ReadVarint(b, ref p, out var whole);
                            if (!whole) { cut = true; break; }
                            var change = slope[k] + (long)((z >> 1) ^ (0 - (z & 1)));
                            var value = q[k] + change;
                            if (value is < -Grid or > Grid) throw new RideFormatException("An input out of range.");
                            slope[k] = (int)change;
                            q[k] = (int)value;
                        }
                        else
                        {
                            // Unmarked: the value went on by the same change as at the last record.
                            var value = q[k] + (long)slope[k];
                            if (value is < -Grid or > Grid) throw new RideFormatException("An input out of range.");
                            q[k] = (int)value;
                        }
                    if (cut) { if (allowTruncated) { i = b.Length; break; } throw new RideFormatException("The recording ends inside a record."); }
                    inputs = new RideInputs(Value(q[0]), Value(q[1]), Value(q[2]), Value(q[3]), (mask & 0x10) != 0);
                    var step = lastStep + 1 + (int)gap;
                    if (gap > MaxFrames * 8L) throw new RideFormatException("An input beyond any ride's end.");
                    lastStep = step;
                    Inputs.Add(new InputChange(step, inputs));
                    i = p; break;
                }
                case TagEnd:
                {
                    var s = b.AsSpan(i + 1);
                    var outcome = (RideOutcome)s[0];
                    if (outcome > RideOutcome.TimeUp) throw new RideFormatException("Unknown outcome.");
                    Claim = new RideEnd(outcome,
                        BinaryPrimitives.ReadSingleLittleEndian(s[1..]), BinaryPrimitives.ReadInt32LittleEndian(s[5..]),
                        BinaryPrimitives.ReadSingleLittleEndian(s[9..]), BinaryPrimitives.ReadSingleLittleEndian(s[13..]), BinaryPrimitives.ReadSingleLittleEndian(s[17..]),
                        BinaryPrimitives.ReadInt32LittleEndian(s[21..]), BinaryPrimitives.ReadInt32LittleEndian(s[25..]));
                    i += need;
                    if (i != b.Length) throw new RideFormatException("Records after the ride's end.");
                    break;
                }
            }
        }
    }

    void AddFrame(ushort units)
    {
        if (units > (ushort)Math.Ceiling(AutoFare.Engine.Timing.Clock.MaxDelta / DeltaUnit)) throw new RideFormatException("A frame longer than the clock accepts.");
        if (Frames.Count >= MaxFrames) throw new RideFormatException("More frames than a ride can hold.");
        Frames.Add(units);
    }

    internal static ulong ReadVarint(byte[] b, ref int p, out bool ok)
    {
        ulong v = 0; var shift = 0;
        while (p < b.Length && shift < 35)
        {
            var x = b[p++];
            v |= (ulong)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) { ok = true; return v; }
            shift += 7;
        }
        ok = false;
        return v;
    }
}

/// <summary>Writes a recording as it happens: the header at once, records through a deflate stream.</summary>
public sealed class RideWriter : IDisposable
{
    readonly Stream file;
    readonly Stream z;
    readonly DeflateStream? deflate;
    readonly bool leaveOpen;
    readonly byte[] buffer = new byte[64];
    ushort lastFrame;
    int lastStep = -1;
    RideInputs last;
    readonly int[] slope = new int[4];
    bool ended;

    /// <param name="compress">Deflate the records (a finished recording); plain ones cost nothing to flush every second.</param>
    public RideWriter(Stream file, RideRecording header, bool compress, bool leaveOpen = false)
    {
        this.file = file;
        this.leaveOpen = leaveOpen;
        var h = RideRecording.Header(header, compress ? RideRecording.BodyDeflate : RideRecording.BodyPlain);
        file.Write(h, 0, h.Length);
        if (compress) deflate = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true);
        z = (Stream?)deflate ?? file;
    }

    public void Frame(ushort units)
    {
        var diff = units - lastFrame;
        if (diff is >= -64 and <= 63) { buffer[0] = (byte)(RideRecording.TagFrameSmall | (diff + 64)); z.Write(buffer, 0, 1); }
        else { buffer[0] = RideRecording.TagFrameFull; BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(1), units); z.Write(buffer, 0, 3); }
        lastFrame = units;
    }

    public void Event(RideEvent e)
    {
        buffer[0] = RideRecording.TagEvent;
        buffer[1] = (byte)((byte)e.Kind | (e.InputPhase ? 0x80 : 0));
        z.Write(buffer, 0, 2);
    }

    public void Inputs(InputChange c)
    {
        var n = 0;
        var maskAt = n++;
        var gap = (uint)(c.Step - lastStep - 1);
        while (gap >= 0x80) { buffer[n++] = (byte)(gap | 0x80); gap >>= 7; }
        buffer[n++] = (byte)gap;
        var mask = c.Inputs.Boost ? 0x10 : 0;
        Put(0, last.Throttle, c.Inputs.Throttle);
        Put(1, last.Brake, c.Inputs.Brake);
        Put(2, last.Steer, c.Inputs.Steer);
        Put(3, last.Handbrake, c.Inputs.Handbrake);
        buffer[maskAt] = (byte)(RideRecording.TagInputs | mask);
        z.Write(buffer, 0, n);
        last = c.Inputs;
        lastStep = c.Step;

        void Put(int bit, float before, float now)
        {
            // Written: how much this change differs from the field's change at the last record, so a
            // wheel swung or a pedal ramped at an even pace costs nothing but the record.
            var change = RideRecording.Quantize(now) - RideRecording.Quantize(before);
            var d = change - slope[bit];
            slope[bit] = change;
            if (d == 0) return;
            mask |= 1 << bit;
            // Zigzag: small differences either way take one byte.
            var z = (uint)((d << 1) ^ (d >> 31));
            while (z >= 0x80) { buffer[n++] = (byte)(z | 0x80); z >>= 7; }
            buffer[n++] = (byte)z;
        }
    }

    public void End(RideEnd e)
    {
        if (ended) return;
        ended = true;
        var s = buffer.AsSpan();
        s[0] = RideRecording.TagEnd;
        s[1] = (byte)e.Outcome;
        BinaryPrimitives.WriteSingleLittleEndian(s[2..], e.TimeLeft);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], e.Fares);
        BinaryPrimitives.WriteSingleLittleEndian(s[10..], e.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[14..], e.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[18..], e.Z);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], e.Frames);
        BinaryPrimitives.WriteInt32LittleEndian(s[26..], e.Steps);
        z.Write(buffer, 0, 30);
    }

    /// <summary>Pushes what was written so far to the file (and the disk, when asked).</summary>
    public void Flush(bool toDisk)
    {
        deflate?.Flush();
        if (file is FileStream fs) fs.Flush(toDisk);
        else file.Flush();
    }

    public void Dispose()
    {
        deflate?.Dispose();
        if (file is FileStream fs) fs.Flush(true);
        if (!leaveOpen) file.Dispose();
    }
}
