using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The edit popup's view is a close-up of the disc: the edited name shows in it as the
/// play screen's disc shows it, magnified, and follows the name field while the user types.</summary>
[Collection("static state")]
public class EditPreviewTests
{
    static SelectionContainer Lunch(string second = "Burger") => new()
    {
        SelectionSets = { new SelectionSet { Selections = { new(2, "Pizza", Wheel.DefaultPalette[0]), new(1, second, Wheel.DefaultPalette[1]), new(1, "Salad", Wheel.DefaultPalette[2]) } } },
    };

    static float Measure(string s) => new System.Globalization.StringInfo(s).LengthInTextElements * 0.6f;

    /// <summary>The label of <paramref name="name"/> as one pass fits it, and that pass's pixels per world unit at the label.</summary>
    static TextLayout Fitted(CameraPass pass, string name)
    {
        var item = pass.Items.Single(i => i.Kind == DrawKind.Label && i.Text == name);
        Assert.True(FrameCollector.Place(ref item, pass), $"{name} is not placed in {pass.Camera?.name}");
        var fit = WedgeFit.Fit(item.Text!, item.LineHeight, item.MinLineHeight, item.WedgeApex, item.WedgeHalfAngle, item.WedgeInner, item.MaxLines, item.ThinIndex, Measure);
        Assert.NotNull(fit);
        return fit;
    }

    // A name that fits the sector with room to spare, one that needs the sector's inner part (which
    // edit mode gives its buttons), and one cut at the smallest size.
    [Theory]
    [InlineData(540, 960, "Burger")]
    [InlineData(540, 960, "BurgerCheeseburger deluxe")]
    [InlineData(540, 960, "Cheeseburger deluxe with fries, a milkshake and onion rings on the side")]
    [InlineData(960, 540, "BurgerCheeseburger deluxe")]
    [InlineData(960, 540, "Cheeseburger deluxe with fries, a milkshake and onion rings on the side")]
    public void Preview_ShowsTheNameAsThePlayDiscDoes_Magnified(int width, int height, string name)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height, SaveFile = Lunch(name) });
        h.Settle();
        var frame = new Frame();
        new FrameCollector().Collect(h.Scene, frame);
        var onDisc = Fitted(frame.Passes.Single(p => p.Camera?.name == "MainCamera"), name);

        FocusTests.Reach(h, "edit");
        h.Wheel.PopupEdit(h.Wheel.Selections_[1]);
        h.Step(2);
        new FrameCollector().Collect(h.Scene, frame);
        var popup = h.Wheel.editpopup!;
        // Once as opened, once after the disc was laid out again under the open popup.
        for (var rebuilt = 0; rebuilt < 2; rebuilt++)
        {
            var preview = Fitted(frame.TargetPasses.Single(p => p.Camera == popup.editCam), name);

            // The same lines, at the size the close-up magnifies the disc by.
            Assert.Equal(onDisc.Lines, preview.Lines);
            Assert.Equal(onDisc.Size * popup.editCam!.labelZoom, preview.Size, onDisc.Size * 0.05f);
            Assert.True(popup.editCam.labelZoom > 1f, $"the close-up magnifies {popup.editCam.labelZoom}x");
            popup.add();
            popup.minus();
            h.Step(2);
            new FrameCollector().Collect(h.Scene, frame);
        }
    }

    [Fact]
    public void Typing_ShowsTheNameOnTheDiscAtOnce_TheChoiceTakesItWhenTheEditEnds()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Lunch() });
        h.Settle();
        FocusTests.Reach(h, "edit");
        var choice = h.Wheel.Selections_[0];
        h.Wheel.PopupEdit(choice);
        h.Step();
        var field = h.Wheel.editpopup!.inputName!;
        var label = choice._Tag!.GetComponentInChildren<TextLabel>(includeInactive: true)!;

        field.ActivateInputField();
        field.text = "Pizza Margherita";
        h.Step();

        Assert.Equal("Pizza Margherita", label.text);
        Assert.Equal("Pizza", choice._Name);
        Assert.False(h.Wheel.updated);

        field.DeactivateInputField();
        h.Step();
        Assert.Equal("Pizza Margherita", choice._Name);
        Assert.Equal("Pizza Margherita", label.text);
        Assert.True(h.Wheel.updated);
    }
}
