using System.Buffers.Binary;
using AutoFare.Game.Ride;

namespace AutoFare.Drive.Tests;

/// <summary>Altered recordings: refused when read, or replayed to an end that differs from their claim.</summary>
public class RideTamperingTests : IClassFixture<RideTamperingTests.OneRide>
{
    public sealed class OneRide : IDisposable
    {
        readonly TestHost host = new(7);
        public OneRide() => Bytes = File.ReadAllBytes(RideReplayTests.RecordBotRide(host, 0, hudBot: false));
        public byte[] Bytes { get; }
        public void Dispose() => host.Dispose();
    }

    readonly byte[] original;
    public RideTamperingTests(OneRide ride) => original = ride.Bytes;

    [Fact]
    public void The_untouched_recording_reproduces_its_claim()
    {
        var r = RideRecording.Parse(original, allowTruncated: false);
        Assert.True(RideReplay.Reproduces(r, RideReplay.Run(r)));
    }

    public static TheoryData<string> Edits => new() { "steer flipped", "throttle let go", "fare raised", "time left raised", "a frame longer", "start moved" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_recording_does_not_reproduce_its_claim(string edit)
    {
        var r = RideRecording.Parse(original, allowTruncated: false);
        var c = r.Claim!.Value;
        var i = r.Inputs.FindIndex(x => x.Step > 200);
        switch (edit)
        {
            case "steer flipped": r.Inputs[i] = r.Inputs[i] with { Inputs = r.Inputs[i].Inputs with { Steer = -r.Inputs[i].Inputs.Steer + (r.Inputs[i].Inputs.Steer == 0 ? 1f : 0f) } }; break;
            case "throttle let go":
            {
                // Off the throttle from step 200 to the next change after step 400.
                var held = r.Inputs.Last(x => x.Step < 200).Inputs;
                r.Inputs.RemoveAll(x => x.Step is >= 200 and < 400);
                r.Inputs.Insert(r.Inputs.FindIndex(x => x.Step >= 400), new InputChange(200, held with { Throttle = 0f }));
                break;
            }
            case "fare raised": r.Claim = c with { Fares = c.Fares + 500 }; break;
            case "time left raised": r.Claim = c with { TimeLeft = c.TimeLeft + 10f }; break;
            case "a frame longer": r.Frames[300] += 50; break;
            case "start moved": r.Events[0] = r.Events[0] with { Frame = r.Events[0].Frame + 30 }; break;
        }
        var again = RideRecording.Parse(r.ToBytes(), allowTruncated: false);
        Assert.False(RideReplay.Reproduces(again, RideReplay.Run(again)), edit);
    }

    public static TheoryData<string> Unreadable => new() { "random bytes", "50 MB", "cut inside the header", "cut inside the body", "not deflate", "another simulation version" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_damaged_recording_is_refused_with_a_reason(string damage)
    {
        byte[] bytes = damage switch
        {
            "random bytes" => RandomBytes(3000, 1),
            "50 MB" => new byte[50 * 1024 * 1024],
            "cut inside the header" => original[..20],
            "cut inside the body" => original[..(original.Length * 2 / 3)],
            // The header of a recording with no player id is 43 bytes.
            "not deflate" => [.. original[..43], .. RandomBytes(400, 2)],
            _ => Versioned(original, (ushort)(RideRecording.SimulationVersion + 1)),
        };
        var e = Record.Exception(() =>
        {
            var r = RideRecording.Parse(bytes, allowTruncated: false);
            RideReplay.Run(r);
        });
        Assert.IsType<RideFormatException>(e);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void A_truncated_recording_read_leniently_has_no_claim_to_reproduce()
    {
        var r = RideRecording.Parse(original[..(original.Length / 2)]);
        Assert.Null(r.Claim);
        Assert.False(RideReplay.Reproduces(r, RideReplay.Run(r)));
    }

    /// <summary>Random edits of a real recording: the parser accepts or refuses with its own error, nothing else.</summary>
    [Fact]
    public void Fuzzed_recordings_are_read_or_refused_never_crash_the_parser()
    {
        var rng = new Random(18);
        for (var round = 0; round < 3000; round++)
        {
            var b = (byte[])original.Clone();
            var edits = rng.Next(1, 6);
            for (var k = 0; k < edits; k++)
            {
                switch (rng.Next(3))
                {
                    case 0: b[rng.Next(b.Length)] = (byte)rng.Next(256); break;
                    case 1: b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    default: b = b[..rng.Next(b.Length)]; break;
                }
                if (b.Length == 0) break;
            }
            try { RideRecording.Parse(b, allowTruncated: rng.Next(2) == 0); }
            catch (RideFormatException) { }
        }
    }

    static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    static byte[] Versioned(byte[] data, ushort version)
    {
        var b = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), version);
        return b;
    }
}
