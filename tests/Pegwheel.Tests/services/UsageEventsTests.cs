/*
 * Checks the analytics events that UsageEvents sends: their names, their parameters and the order
 * of those parameters. Most tests put a MemoryAnalytics sink behind it, call one report and read
 * back the recorded event as text through Params(). Collection must be on before a report is
 * recorded, which On() arranges for tests that are not about starting. The last test goes through
 * a scene instead and reads the events from a file.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.services;

namespace Pegwheel.Tests.services;

public class UsageEventsTests
{
    /// <summary>
    /// Switches collection on at the sink itself instead of calling Start(), which would log a
    /// login event and break tests that expect a single event.
    /// </summary>
    static (UsageEvents usage, MemoryAnalytics sink) On()
    {
        var sink = new MemoryAnalytics();
        sink.SetCollectionEnabled(true);
        return (new UsageEvents(sink), sink);
    }

    /// <summary>Parameters as name=value, text quoted and integers bare, in order.</summary>
    static string Params(AnalyticsEvent e) => string.Join(" ", e.Parameters);

    // The twenty-two reports: the call, then the event kind and its parameters as sent.
    public static TheoryData<string, Action<UsageEvents>, string, string> Reports => new()
    {
        { "exit", u => u.Exit(), "login", "method=\"play.exit\"" },
        { "waiting", u => u.Waiting(), "select_content", "content=\"waiting\"" },
        { "spin", u => u.Spin(), "select_content", "content=\"spin\"" },
        { "edit screen", u => u.EditScreen(), "screen_view", "screen_name=\"edit\"" },
        { "result screen", u => u.ResultScreen(), "screen_view", "screen_name=\"result\"" },
        { "result", u => u.Result(0), "select_content", "content=\"play.result\" content_type=\"result\" value=0" },
        { "next", u => u.NextWheel(2), "select_content", "content=\"change.wheel\" content_type=\"next\" value=2" },
        { "prev", u => u.PrevWheel(-1), "select_content", "content=\"change.wheel\" content_type=\"prev\" value=-1" },
        { "theme", u => u.Theme(0), "select_content", "content=\"edit.theme\" value=0" },
        { "cancel", u => u.EditCancel(), "select_content", "content=\"edit.cancel\"" },
        { "again", u => u.Again(0), "select_content", "content=\"play.again\" item_id=1" },
        { "edit show", u => u.EditShow(4), "select_content", "content=\"edit.show\" value=4" },
        { "edit save", u => u.EditSave(3), "select_content", "content=\"edit.save\" value=3" },
        { "popup", u => u.PopupOpened(), "select_content", "content=\"editpopup\"" },
        { "add", u => u.AddStopper(int.MaxValue), "select_content", "content=\"add.stopper\" value=2147483647" },
        { "minus", u => u.RemoveStopper(int.MinValue), "select_content", "content=\"rem.stopper\" value=-2147483648" },
        { "colour", u => u.ChangeColor(new ColorRGBA(1, 0.5f, 0.0004f)), "select_content", "content=\"change.color\" value=\"RGBA(1.000, 0.500, 0.000, 1.000)\"" },
        { "icon", u => u.EditIcon("savedImage"), "select_content", "content=\"edit.icon\" content_type=\"select\" value=\"savedImage\"" },
        { "rename", u => u.Rename("Pizza"), "select_content", "content=\"edit.rename\" value=\"Pizza\"" },
        { "done", u => u.Done(17), "select_content", "content=\"edit.done\" value=17" },
        { "prize", u => u.Prize("You win: "), "select_content", "content=\"edit.prize\" value=\"You win: \"" },
    };

    /// <summary>
    /// Rows worth knowing: Again(0) sends item_id=1, one more than its argument; the colour part
    /// 0.0004 rounds to 0.000, and the alpha that was not given is written as 1.000; the integer
    /// extremes pass through unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void Report_SendsItsEventWithParametersInOrder(string report, Action<UsageEvents> call, string eventName, string parameters)
    {
        var (usage, sink) = On();

        call(usage);

        var e = Assert.Single(sink.Events);
        // Assert.True with a message, so that a failure names the report.
        Assert.True(eventName == e.Name, $"{report}: event {e.Name}");
        Assert.Equal(parameters, Params(e));
    }

    [Fact]
    public void Start_SwitchesCollectionOnThenLogsTheStartLogin()
    {
        // Uses a bare sink, not On(), because collection has to be off at first.
        var sink = new MemoryAnalytics();
        var usage = new UsageEvents(sink);
        usage.Waiting();
        Assert.Empty(sink.Events);

        usage.Start();

        Assert.True(sink.CollectionEnabled);
        // One event, the login: the earlier Waiting() was dropped, not held back, and the login
        // would be lost as well if Start() logged it before switching collection on.
        var e = Assert.Single(sink.Events);
        Assert.Equal(("login", "method=\"play.start\""), (e.Name, Params(e)));
    }

    [Fact]
    public void WheelCreated_SetsTheCountPropertyAsDecimalText_WithoutAnEvent()
    {
        var (usage, sink) = On();

        usage.WheelCreated(3);
        // Again() is here to give an event to inspect: the property set before travels with it, as
        // the text 3 and not as a number.
        usage.Again(2);

        var e = Assert.Single(sink.Events);
        Assert.Equal("3", e.UserProperties["Count"]);
        Assert.Equal("3", sink.UserProperties["Count"]);
    }

    [Fact]
    public void ColorText_KeepsAPointWhateverTheCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give 0,125
            // here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("RGBA(0.125, 0.750, 1.000, 1.000)", UsageEvents.ColorText(new ColorRGBA(0.125f, 0.75f, 1f)));
        }
        finally
        {
            // Put back even when the assertion fails, so later code on this thread does not
            // inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void For_Scene_ReportsToTheScenesAnalytics_JsonLinesInItsDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("pegwheel-usage-").FullName;
        try
        {
            // The services name a data folder but no analytics, and the events then end up in a
            // JSON lines file in that folder.
            var scene = new Scene(new SceneServices { Files = new DataFolder(dir, new MainThreadQueue()) });
            var usage = UsageEvents.For(scene);
            usage.Start();
            usage.Spin();

            var lines = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalytics.FileName));
            // The file is read with no flush or close before it, so each event must have been
            // written by the time its call returned.
            Assert.Equal(2, lines.Length);
            Assert.Contains("\"play.start\"", lines[0]);
            Assert.Contains("\"spin\"", lines[1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
