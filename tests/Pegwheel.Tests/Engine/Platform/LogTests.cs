/*
 * Checks that a trace warning keeps its text and Warning level but reaches only those sinks that
 * take traces, while a normal warning reaches both.
 */
using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.Engine.Platform;

public class LogTests
{
    sealed class UserConsole : ILogSink
    {
        public readonly List<string> Lines = [];

        /// <summary>
        /// Log consults this before passing on a trace, so Write must see only the normal warning.
        /// </summary>
        public bool TakesTraces => false;

        public void Write(LogLevel level, string message) => Lines.Add(message);
    }

    [Fact]
    public void TraceWarning_KeepsItsTextAndLevel_WhereTracesAreTaken_OnlyThere()
    {
        var log = new Log();
        var all = new MemoryLogSink();
        var console = new UserConsole();
        log.AddSink(all);
        log.AddSink(console);

        log.TraceWarning("found 3 images");
        log.Warning("Cannot write pegwheel.log");

        Assert.Equal([(LogLevel.Warning, "found 3 images"), (LogLevel.Warning, "Cannot write pegwheel.log")], all.Entries);
        Assert.Equal(["Cannot write pegwheel.log"], console.Lines);
        Assert.False(new ConsoleLogSink(LogLevel.Warning).TakesTraces);
    }
}
