/*
 * Checks which text `SimpleLocalizer` puts on its label and what it logs. Each row is parsed by
 * `Map` into language entries, and the scene runs three frames before the label and the whole log
 * are compared.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.UI;
using Pegwheel.scene;

namespace Pegwheel.Tests.scene;

public class SimpleLocalizerTests
{
    /// <summary>Entries as "Language=text;Language=text".</summary>
    static TextMap[] Map(string entries) =>
        entries.Length == 0
            ? []
            : entries.Split(';').Select(e => e.Split('=')).Select(p => new TextMap(Enum.Parse<SystemLanguage>(p[0]), p[1])).ToArray();

    /// <summary>
    /// The last row has two Portuguese entries and expects "Primeiro", so the first match wins;
    /// rows without one expect null, meaning the scene text stays.
    /// </summary>
    [Theory]
    [InlineData("English=Spin;Portuguese=Girar", "Girar")]
    [InlineData("Portuguese=Girar;English=Spin", "Girar")]
    [InlineData("English=Spin;Spanish=Girar la rueda", null)]
    [InlineData("", null)]
    [InlineData("Portuguese=Primeiro;English=Spin;Portuguese=Segundo", "Primeiro")]
    public void Start_Map_ShowsTheFirstPortugueseTextOrKeepsTheSceneText(string entries, string? match)
    {
        var h = new SceneHarness();
        var panel = h.Scene.CreateObject("HelpPanel");
        var label = h.Scene.CreateObject("label", panel);
        var text = label.AddComponent<Text>();
        text.text = "scene text";
        label.AddComponent<SimpleLocalizer>().map = Map(entries);

        h.Start();
        h.Host.Step(2);

        var shown = match ?? "scene text";
        Assert.Equal(shown, text.text);
        // The match line comes before the start line, which names the parent panel rather than the
        // label; comparing the full list also catches a repeated run.
        string[] expected = match is null
            ? [$"Localizer.Start HelpPanel {shown}"]
            : [$"Localizer.match Portuguese {match}", $"Localizer.Start HelpPanel {shown}"];
        Assert.Equal(expected, h.Sink.Lines);
    }
}
