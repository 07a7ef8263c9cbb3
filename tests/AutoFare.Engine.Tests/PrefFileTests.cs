/*
 * Pins the text layout that PrefFile writes and the partial input it accepts, and checks how a
 * store without a file behind it clears its dirty state.
 */
using System.Text;
using AutoFare.Engine.Storage;

namespace AutoFare.Engine.Tests;

public class PrefFileTests
{
    [Fact]
    public void The_file_has_one_entry_a_line_and_a_file_with_only_some_sections_loads()
    {
        var entries = new Dictionary<string, PrefEntry>
        {
            ["coins"] = new(PrefKind.Int, 12, 0f, null),
            ["name"] = new(PrefKind.String, 0, 0f, "Auto"),
        };
        var text = Encoding.UTF8.GetString(PrefFile.Serialize(entries, []));
        // The four spaces of indent are part of what is checked; only the line endings are
        // normalised, so the test holds on each platform.
        Assert.Contains("\n    \"coins\": 12", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("\n    \"name\": \"Auto\"", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);

        var loaded = PrefFile.Parse("{\"format\":1,\"string\":{\"name\":\"Auto\"}}"u8);
        Assert.Equal(new PrefEntry(PrefKind.String, 0, 0f, "Auto"), Assert.Single(loaded).Value);
        Assert.Empty(PrefFile.Parse("{\"format\":1}"u8));
    }

    [Fact]
    public void A_store_in_memory_is_clean_after_the_tick_that_follows_a_change()
    {
        using var s = PreferenceStore.InMemory();
        s.SetInt("coins", 3);
        Assert.True(s.IsDirty);
        // One tick straight after the change is enough here, without waiting out FlushDelay.
        s.Tick();
        Assert.False(s.IsDirty);
        Assert.Equal(3, s.GetInt("coins"));
    }
}
