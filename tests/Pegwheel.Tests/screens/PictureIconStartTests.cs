using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>Pictures from the data folder are read in the background after the first layout;
/// the disc must still show them on the choices that name them.</summary>
[Collection("static state")]
public class PictureIconStartTests
{
    [Fact]
    public void Start_ChoiceNamingAPictureFile_ShowsItOnTheDiscOnceRead()
    {
        var file = Wheels(1);
        file.SelectionSets[0].Selections[1]._icon = "cat";
        var png = ImageCodec.EncodePng(new Texture(6, 4));
        using var h = new PlayHarness(new PlaySetup { SaveFile = file, Pictures = new Dictionary<string, byte[]> { ["cat.png"] = png } });

        h.Settle();
        h.Step(2);

        var shown = h.Scene.FindAll<Piece>().Where(p => p._Image is not null).ToList();
        var piece = Assert.Single(shown);
        Assert.Equal("cat", piece._Image!.name);
        Assert.Equal(["W1C1", "W1C2", "W1C3", "W1C4"], h.Wheel.Selections.Select(s => s._Name));
        Assert.False(h.Wheel.updated);
    }
}
