using AutoFare.Engine.Diagnostics;

namespace AutoFare.Engine.Tests;

public class LogFileTests
{
    [Theory]
    [InlineData(LogLevel.Development, "01:02:03.045 DEV  [engine] started")]
    [InlineData(LogLevel.Info, "01:02:03.045 INFO [engine] started")]
    [InlineData(LogLevel.Warning, "01:02:03.045 WARN [engine] started")]
    [InlineData(LogLevel.Error, "01:02:03.045 ERR  [engine] started")]
    public void A_line_reads_time_level_channel_and_message(LogLevel level, string text) =>
        Assert.Equal(text, new LogLine(new DateTime(2026, 12, 26, 1, 2, 3, 45, DateTimeKind.Utc), level, "engine", "started").ToString());

    [Fact]
    public void The_memory_ring_keeps_the_last_4000_lines_and_each_line_is_announced()
    {
        using var log = new Logger(null, false, false);
        var heard = new List<LogLine>();
        log.LineWritten += heard.Add;
        for (var i = 0; i <= 4000; i++) log.Info("t", "n" + i);
        Assert.Equal(4000, log.Lines.Count);
        Assert.Equal("n1", log.Lines[0].Message);
        Assert.Equal("n4000", log.Lines[^1].Message);
        Assert.Equal(4001, heard.Count);
        Assert.Equal(("t", "n4000", LogLevel.Info), (heard[^1].Channel, heard[^1].Message, heard[^1].Level));
    }

    [Fact]
    public void The_log_file_is_let_go_when_the_log_ends()
    {
        var dir = TestHost.NewDataDir("log");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Logger.FileName);
        try
        {
            var log = new Logger(dir, false, false);
            log.Info("engine", "one");
            Assert.Equal(1, OpenFiles.HandlesTo(file));
            log.Dispose();
            Assert.Equal(0, OpenFiles.HandlesTo(file));
            Assert.EndsWith(" INFO [engine] one" + Environment.NewLine, File.ReadAllText(file), StringComparison.Ordinal);
        }
        finally
        {
            TestHost.DeleteFolder(dir);
        }
    }
}
