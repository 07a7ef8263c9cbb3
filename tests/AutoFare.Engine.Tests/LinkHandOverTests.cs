using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using AutoFare.Engine.App;

namespace AutoFare.Engine.Tests;

/// <summary>A second start hands its launch link to the game that holds the data folder, over the folder's socket.</summary>
public sealed class LinkHandOverTests : IDisposable
{
    // Unix socket paths are short (108 bytes): a short folder under the temp folder.
    readonly string dir = Path.Combine(Path.GetTempPath(), "afl-" + Guid.NewGuid().ToString("N")[..8]);
    readonly BlockingCollection<string> links = new();

    public LinkHandOverTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        links.Dispose();
        TestHost.DeleteFolder(dir);
    }

    static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    string NextLink() => links.TryTake(out var l, Long) ? l : throw new Xunit.Sdk.XunitException("no link arrived");

    /// <summary>What a misbehaving client writes: raw bytes, in pieces, optionally left open.</summary>
    Socket Raw(params byte[][] pieces)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(LinkHandOver.PathFor(dir)));
        foreach (var p in pieces) s.Send(p);
        return s;
    }

    void SendRaw(params byte[][] pieces)
    {
        using var s = Raw(pieces);
        // The game may already have closed on a client that sent too much.
        try { s.Shutdown(SocketShutdown.Send); }
        catch (SocketException) { }
    }

    [Fact]
    public async Task A_link_sent_to_the_folder_reaches_the_listening_game_trimmed_and_a_dead_games_socket_file_is_replaced()
    {
        // A socket file left by a game that was killed.
        File.WriteAllText(LinkHandOver.PathFor(dir), "");
        using (var handOver = LinkHandOver.Listen(dir, links.Add))
        {
            Assert.True(await LinkHandOver.SendAsync(dir, "  autofare://invite?code=FRIEND42\n", Long));
            Assert.Equal("autofare://invite?code=FRIEND42", NextLink());
            // The longest link taken, written in two pieces.
            var longest = "autofare://x?" + new string('a', LinkHandOver.MaxLinkBytes - 13);
            var bytes = Encoding.UTF8.GetBytes(longest);
            SendRaw(bytes[..100], bytes[100..]);
            Assert.Equal(longest, NextLink());
            Assert.True(await LinkHandOver.SendAsync(dir, longest, Long));
            Assert.Equal(longest, NextLink());
            Assert.True(Listening());
            handOver.Dispose();
        }
        // Let go (twice: the second does nothing), the folder's address is closed.
        Assert.False(Listening());
        // Gone with the game: its socket file too, and nobody takes a link any more.
        Assert.False(File.Exists(LinkHandOver.PathFor(dir)));
        Assert.False(await LinkHandOver.SendAsync(dir, "autofare://late", TimeSpan.Zero));
    }

    public static TheoryData<string, byte[]> NotLinks() => new()
    {
        { "nothing", [] },
        { "blanks only", " \n\t "u8.ToArray() },
        { "a control character inside", "autofare://a\u0007b"u8.ToArray() },
        { "not UTF-8", [0x61, 0xC3, 0x28, 0x62] },
        { "one byte too long", Encoding.UTF8.GetBytes(new string('a', LinkHandOver.MaxLinkBytes + 1)) },
        { "far too long", Encoding.UTF8.GetBytes(new string('a', 3 * LinkHandOver.MaxLinkBytes)) },
    };

    [Theory]
    [MemberData(nameof(NotLinks))]
    public void What_is_not_a_link_is_dropped_and_the_next_link_still_arrives(string what, byte[] bytes)
    {
        using var handOver = LinkHandOver.Listen(dir, links.Add);
        SendRaw(bytes);
        // Clients are taken one after the other: when the good link arrives the bad one was handled.
        SendRaw("autofare://good"u8.ToArray());
        Assert.True(NextLink() == "autofare://good", what);
        Assert.Empty(links);
    }

    [Fact]
    public void A_client_that_stalls_is_dropped_after_its_read_time_and_the_next_link_arrives()
    {
        using var handOver = LinkHandOver.Listen(dir, links.Add);
        using var stalled = Raw("autofare://half"u8.ToArray());
        SendRaw("autofare://next"u8.ToArray());
        Assert.Equal("autofare://next", NextLink());
        Assert.Empty(links);
    }

    /// <summary>Whether a socket of this process or another listens on the folder's address (Linux's table of them).</summary>
    bool Listening() =>
        File.ReadLines("/proc/net/unix").Any(l => l.EndsWith(" " + LinkHandOver.PathFor(dir), StringComparison.Ordinal));

    [Fact]
    public void A_link_half_sent_when_the_game_lets_go_is_not_taken_afterwards()
    {
        var handOver = LinkHandOver.Listen(dir, links.Add);
        using var late = Raw("autofare://lat"u8.ToArray());
        // The game reads from it before it lets go.
        Thread.Sleep(200);
        handOver.Dispose();
        try
        {
            late.Send("e"u8.ToArray());
            late.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException) { }
        Assert.False(links.TryTake(out var l, TimeSpan.FromSeconds(2)), l);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_socket_fails_the_listen()
    {
        Assert.ThrowsAny<SocketException>(() => LinkHandOver.Listen(Path.Combine(dir, "missing"), links.Add));
    }

    [Fact]
    public async Task A_sender_refuses_an_empty_or_oversized_link_and_waits_for_a_game_that_is_still_starting()
    {
        Assert.False(await LinkHandOver.SendAsync(dir, "", Long));
        Assert.False(await LinkHandOver.SendAsync(dir, new string('a', LinkHandOver.MaxLinkBytes + 1), Long));
        Assert.False(await LinkHandOver.SendAsync(dir, "autofare://nobody", TimeSpan.Zero));

        var sending = LinkHandOver.SendAsync(dir, "autofare://early", Long);
        await Task.Delay(300);
        using var handOver = LinkHandOver.Listen(dir, links.Add);
        Assert.True(await sending);
        Assert.Equal("autofare://early", NextLink());
    }
}
