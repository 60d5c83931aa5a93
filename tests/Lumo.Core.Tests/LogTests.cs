/*
 * Checks the log's sinks: what a LogCapture records while it is open, and that a sink which throws
 * harms no other. The sinks are process-wide, so each test removes those it adds.
 */
namespace Lumo.Core.Tests;

public class LogTests
{
    [Fact]
    public void A_capture_reads_lines_with_their_level_until_it_is_disposed()
    {
        var capture = new LogCapture();
        Log.Info("one");
        Log.Warning("two");
        // An exception counts as an Error line, and its text carries the type name before the
        // message.
        Log.Exception(new InvalidOperationException("three"));
        capture.Dispose();
        Log.Error("after");

        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, capture.Lines.Select(l => l.Level));
        Assert.Equal("one", capture.Messages[0]);
        Assert.True(capture.Contains("InvalidOperationException: three"));
        Assert.False(capture.Contains("after"));
    }

    [Fact]
    public void A_sink_that_throws_neither_reaches_the_caller_nor_stops_the_other_sinks()
    {
        Action<LogLevel, string> broken = (_, _) => throw new InvalidOperationException("broken sink");
        // One capture is added before the broken sink and one after it, so the test holds in
        // whichever order the sinks are called.
        using var before = new LogCapture();
        Log.AddSink(broken);
        try
        {
            using var after = new LogCapture();
            Log.Error("still written");

            Assert.True(before.Contains("still written"));
            Assert.True(after.Contains("still written"));
        }
        finally
        {
            Log.RemoveSink(broken);
        }
    }
}
