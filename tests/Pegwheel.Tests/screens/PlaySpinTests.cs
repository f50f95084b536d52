using Pegwheel.Engine.Input;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>A whole spin through the real scene: swipe, spin, rest, result.</summary>
[Collection("static state")]
public class PlaySpinTests
{
    /// <summary>The sector the pointer shows: the one under the pointer's line, a little inside the rim.</summary>
    static Piece UnderThePointer(PlayHarness h)
    {
        var y = Wheel.BoardPlane * Pegwheel.content.WheelContent.WheelScale;
        var at = h.Camera.WorldToScreenPoint(new Vec3(0f, y, 3.5f));
        Assert.True(h.Scene.Physics.Raycast(h.Camera.ScreenPointToRay(at), out var hit));
        return Assert.IsType<Piece>(hit.sceneObject.GetComponent<Piece>());
    }

    [Theory]
    [InlineData(120f, 8)]
    [InlineData(400f, 6)]
    [InlineData(300f, 30)]
    public void SwipeAcrossTheDisc_SpinsToRest_TheResultIsTheSectorUnderThePointer(float half, int frames)
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var c = h.DiscCentre();
        h.Input.Swipe(c - new Vector2(half * 0.5f, 0), c + new Vector2(half * 0.5f, 0), frames);
        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._SPIN), frames + 20));
        Assert.True(h.Wheel.isSpin());

        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._RESULT), 60 * 90), "the disc never came to rest");

        var piece = UnderThePointer(h);
        Assert.Equal("Result is " + piece._Name, h.UI.PrizeText.text);
        Assert.Equal(piece._Color, h.UI.PrizeText.color);
        Assert.True(h.UI.PrizeText.isVisible);
        Assert.True(h.UI.Again.isVisible);
        Assert.Equal(Vec3.Zero, h.Parts.Disc.angularVelocity);
        Assert.Single(h.Lines(), l => l == $"onStop {piece} ");
    }

    /// <summary>Wheels of one and two choices, as a user keeps them in the save file: the disc shows
    /// exactly those choices, and a spin, from the weakest swipe to a hard one, rests on one of them.</summary>
    [Theory]
    [InlineData(new[] { "Yes", "No" }, 3f, 100)]
    [InlineData(new[] { "Yes", "No" }, 300f, 8)]
    [InlineData(new[] { "Only" }, 3f, 100)]
    [InlineData(new[] { "Only" }, 300f, 8)]
    public void SmallWheelFromTheSaveFile_SpinsToRest_OnOneOfItsOwnChoices(string[] names, float length, int frames)
    {
        var file = new SelectionContainer();
        var set = new SelectionSet();
        for (var i = 0; i < names.Length; i++)
            set.Selections.Add(new Selection(1, names[i], Wheel.DefaultPalette[i]));
        file.SelectionSets.Add(set);
        using var h = new PlayHarness(new PlaySetup { SaveFile = file });
        Assert.Equal(names, h.Wheel.Selections_.Select(s => s._Name));
        Assert.Equal(names.Order(), h.Scene.FindAll<Piece>().Where(p => p.sceneObject.activeInHierarchy).Select(p => p._Name).Order());

        h.StartWaiting();
        var c = h.DiscCentre();
        h.Input.Swipe(c - new Vector2(length * 0.5f, 0), c + new Vector2(length * 0.5f, 0), frames);
        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._SPIN), frames + 20));
        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._RESULT), 60 * 90), "the disc never came to rest");

        var piece = UnderThePointer(h);
        Assert.Contains(piece._Name, names);
        Assert.Equal("Result is " + piece._Name, h.UI.PrizeText.text);
        Assert.True(h.UI.PrizeText.isVisible);
    }
}
