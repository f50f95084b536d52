/*
 * Drives the real scene through PlayHarness and measures colour pairs with
 * HighContrastLook.Contrast, so what is judged is the colours the widgets and materials hold after
 * a frame. The themes are reached by pressing T once per step from index 0, and frames are stepped
 * before any colour is read. PanelTexts supplies the text and background pairs for the tests of
 * the look itself. The other tests read the input fields' own colours, or gather scene colours
 * into a set and hold them against the two bands of the focus ring.
 */
using Pegwheel.content;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The high-contrast theme, reached with the theme key like the others.</summary>
[Collection("static state")]
public class HighContrastTests
{
    /// <summary>
    /// Pairs a readable text with the nearest ancestor image that is at least 90 % opaque; a text
    /// without such an ancestor yields nothing. It is a lazy iterator, so a new call sees the
    /// colours as they are at that moment.
    /// </summary>
    static IEnumerable<(Text text, Image back)> PanelTexts(PlayHarness h)
    {
        foreach (var t in h.Scene.All<Text>())
        {
            if (!t.isVisible || t.canvas is not { renderMode: CanvasRenderMode.ScreenSpace } || string.IsNullOrEmpty(t.text) || t.color.a < 0.5f)
                continue;
            for (var p = t.parentWidget; p is not null; p = p.parentWidget)
            {
                // A fainter image is passed over because what lies behind it would show through,
                // and its colour alone would not be the real background.
                if (p is Image { color.a: >= 0.9f } back)
                {
                    yield return (t, back);
                    break;
                }
            }
        }
    }

    [Fact]
    public void ThemeKey_ReachesHighContrast_SectorsAndPanelTextsStandAt7To1_AnotherThemePutsThemBack()
    {
        using var h = new PlayHarness();
        h.Settle();
        var look = h.Scene.FindAll<HighContrastLook>().Single();
        // ToList copies the colours now. A lazy query would run again at the final comparison and
        // compare the later colours with themselves.
        var colours = h.Scene.All<Piece>().Select(p => p.GetComponent<MeshRenderer>()!.material!.color).ToList();
        // At least one pair must fall short of 7:1 before the switch, otherwise the later check
        // would pass without the look doing anything.
        Assert.Contains(PanelTexts(h), p => HighContrastLook.Contrast(p.text.color, p.back.color) < 7f);

        for (var i = 0; i < ThemeContent.HighContrastIndex; i++)
        {
            h.Input.Key(Key.T);
            h.Step();
        }
        h.Step();
        Assert.True(look.isOn);
        Assert.True(h.UI.Themes[ThemeContent.HighContrastIndex].activeSelf);
        foreach (var piece in h.Scene.All<Piece>())
            Assert.True(HighContrastLook.Contrast(piece.GetComponent<MeshRenderer>()!.material!.color, ColorRGBA.white) >= 7f, piece._Name);
        Assert.All(PanelTexts(h), p => Assert.True(HighContrastLook.Contrast(p.text.color, p.back.color) >= 7f, p.text.text));

        // A rebuilt disc (an edit) gets the look too.
        h.Wheel.Selections[0]._Name = "Renamed";
        h.Wheel.Init();
        h.Step();
        Assert.All(h.Scene.All<Piece>(), piece => Assert.True(HighContrastLook.Contrast(piece.GetComponent<MeshRenderer>()!.material!.color, ColorRGBA.white) >= 7f));

        // One more T leaves high contrast. The disc has been rebuilt in between, so the comparison
        // below also requires the new pieces to get the first colours back, in the same order.
        h.Input.Key(Key.T);
        h.Step(2);
        Assert.False(look.isOn);
        Assert.Equal(colours, h.Scene.All<Piece>().Select(p => p.GetComponent<MeshRenderer>()!.material!.color));
        Assert.Contains(PanelTexts(h), p => HighContrastLook.Contrast(p.text.color, p.back.color) < 7f);
    }

    /// <summary>The look is applied again when a colour changes after it was applied, not only
    /// when objects come and go.</summary>
    [Fact]
    public void HighContrast_TextRecolouredLater_IsDarkenedAgainOnTheNextFrame()
    {
        using var h = new PlayHarness();
        h.Settle();
        for (var i = 0; i < ThemeContent.HighContrastIndex; i++)
            h.Press(Key.T);
        h.Step(2);
        // A light background is needed here: by the usual WCAG formula grey 0.7 has a luminance of
        // about 0.45, which gives only about 2.1:1 even on white, so the text must be changed to
        // pass.
        var (text, back) = PanelTexts(h).First(p => ColorContrast.Luminance(p.back.color) > 0.5f);

        text.color = new ColorRGBA(0.7f, 0.7f, 0.7f, 1f);
        h.Step();

        Assert.True(HighContrastLook.Contrast(text.color, back.color) >= 7f, $"{text.text} at {HighContrastLook.Contrast(text.color, back.color):0.00}:1");
    }

    /// <summary>Every text field's placeholder reads (4.5:1 on the field, 7:1 in high contrast)
    /// and stays fainter than typed text, in every theme; in high contrast also the fields of a
    /// panel opened after the theme was chosen.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(ThemeContent.HighContrastIndex)]
    public void Placeholders_ReadOnTheirFieldsInEveryTheme(int theme)
    {
        using var h = new PlayHarness();
        h.Settle();
        for (var i = 0; i < theme; i++)
            h.Press(Key.T);
        // The editor and its popup are opened after the theme was chosen, so their fields must
        // pick up the theme on opening.
        h.Tap(h.UI.Edit);
        h.Wheel.editpopup!.pop(h.Wheel.Selections[0]);
        h.Step(2);
        var high = theme == ThemeContent.HighContrastIndex;
        var need = high ? 7f : 4.5f;

        // In high contrast just the visible fields are measured; in the other themes the hidden
        // ones count too, hence the higher least number below.
        var fields = h.Scene.All<InputField>().Where(f => !high || f.isVisible).ToList();
        Assert.True(fields.Count >= (high ? 2 : 4), $"{fields.Count} fields");
        Assert.All(fields, f =>
        {
            // With full alpha the colour drawn is the colour measured, not a blend with the field.
            Assert.Equal(1f, f.placeholderColor.a);
            var hint = HighContrastLook.Contrast(f.placeholderColor, f.backgroundColor);
            Assert.True(hint >= need, $"{f.name}: \"{f.placeholder}\" at {hint:0.00}:1");
            Assert.True(hint < HighContrastLook.Contrast(f.textColor, f.backgroundColor), $"{f.name}: the placeholder looks like typed text");
        });
    }

    [Fact]
    public void FocusRing_StandsOutAt3To1AgainstEveryColourOfEveryThemeAndPanel()
    {
        using var h = new PlayHarness();
        var colours = new HashSet<ColorRGBA>();
        foreach (var theme in h.UI.Themes)
        {
            foreach (var r in theme.SelfAndDescendants().Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
                colours.Add(r.sharedMaterial!.color);
        }
        foreach (var piece in h.Scene.All<Piece>())
            colours.Add(piece._Color);
        foreach (var image in h.Scene.All<Image>())
        {
            if (image.color.a >= 0.9f)
                colours.Add(image.color);
        }
        // Guards the gathering above: too small a set would let the check below pass while
        // covering little.
        Assert.True(colours.Count > 40);
        // One of the ring's two bands always stands out from what lies behind it.
        Assert.All(colours, c => Assert.True(
            MathF.Max(HighContrastLook.Contrast(c, Pegwheel.Desktop.Rendering.UiCollector.RingDark), HighContrastLook.Contrast(c, Pegwheel.Desktop.Rendering.UiCollector.RingBright)) >= 3f,
            c.ToString()));
    }
}
