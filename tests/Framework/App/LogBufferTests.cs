/*
 * Checks that a small text ring stores messages whole, drops its oldest entries when room runs
 * out, and can be replayed into the engine log without feeding itself. The tests write to a
 * LogBuffer and read it back through Texts, which turns each entry into its type letter, a colon
 * and its text. The engine's sink list is shared, so each sink added here is removed in a finally
 * block.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public class LogBufferTests
{
    private static List<string> Texts(LogBuffer b) => b.Entries().Select(e => e.type + ":" + e.text).ToList();

    [Fact]
    public void ATestSizedRing_HoldsOne28CharacterMessage_AndRefusesLongerOnes()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            var b = new LogBuffer(LogBuffer.EBufferSize.TEST, isShowTimeStamp: false);
            // 28 characters plus 3 of overhead make 31, the highest fill the wrap test allows; 29
            // would need 32.
            b.Log(new string('a', 28));
            Assert.Equal(new[] { "M:" + new string('a', 28) }, Texts(b));
            // The refused message must leave the stored entry alone, so the length has to be
            // checked before old entries are dropped to make room.
            b.LogError(new string('b', 29));
            Assert.Equal(new[] { "M:" + new string('a', 28) }, Texts(b));
            Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message == "[LogBuffer] message too long");

            // A one-character ring holds nothing, and reporting that does not loop through a sink on itself.
            var zero = new LogBuffer(LogBuffer.EBufferSize.ZERO, false);
            var sink = new LogBufferSink(zero);
            Log.AddSink(sink);
            try { zero.Log(""); }
            finally { Log.RemoveSink(sink); }
            Assert.Empty(zero.Entries());
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void AFullRing_DropsTheOldestEntries_AndReadsWrappedEntriesBackWhole()
    {
        var b = new LogBuffer(LogBuffer.EBufferSize.TEST, false);
        b.Log("one");                       // 6 characters with its header
        b.LogWarning("two");
        b.LogError("three");                // 20 used
        // The new entry needs 18 and 20 are in use. Dropping "one" leaves 14 + 18 = 32, still over
        // 31; dropping "two" as well leaves 8 + 18 = 26, which fits.
        b.Log("fifteen-letters");           // 18 with its header and 'N': the first two go
        Assert.Equal(2, b._pDropCount);
        Assert.Equal(new[] { "E:three", "M:fifteen-letters" }, Texts(b));

        // Many rounds: every entry wraps somewhere, and is read back whole.
        for (int i = 0; i < 200; i++)
        {
            string text = "msg" + i + new string('x', i % 11);
            b.LogWarning(text);
            Assert.Equal("W:" + text, Texts(b)[^1]);
            Assert.InRange(b._pUsedLength, 0, 31);
        }

        // By now the 200 warnings have pushed out the earlier error and message, so the null error
        // handler has nothing to receive.
        var seen = new List<string>();
        b.ForEachEntry(m => seen.Add("m " + m), w => seen.Add("w " + w), null);
        Assert.All(seen, s => Assert.StartsWith("w msg", s));
    }

    [Fact]
    public void TimeStamps_AndDumpingToTheEngineLog_OnceWhenCleared()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            var b = new LogBuffer(LogBuffer.EBufferSize._1K, isShowTimeStamp: true) { _pClock = () => 12.5 };
            b.Log("hello");
            b.LogError("boom");
            Assert.Equal(new[] { "M:@12.5: hello", "E:@12.5: boom" }, Texts(b));

            // With the buffer also on the log, the dump does not feed itself.
            var sink = new LogBufferSink(b);
            Log.AddSink(sink);
            try
            {
                b.DumpToEngineLog("[dump] ", isClearLog: true);
                // The first dump cleared the buffer, so this one adds nothing and the log holds
                // exactly two dumped lines.
                b.DumpToEngineLog("[dump] ", isClearLog: true);
            }
            finally { Log.RemoveSink(sink); }
            Assert.Equal(new[] { (LogLevel.Info, "[dump] @12.5: hello"), (LogLevel.Error, "[dump] @12.5: boom") },
                log.Lines.Where(l => l.message.StartsWith("[dump]", StringComparison.Ordinal)));
            Assert.Empty(b.Entries());
        }
        finally { Log.RemoveSink(log); }
    }
}
