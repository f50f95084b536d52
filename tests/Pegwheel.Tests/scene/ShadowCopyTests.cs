/*
 * Checks that `spriteshdow` and `textshadow` copy from their source once, when they start, and do
 * not follow it afterwards. Each copy test sets a source and a differing placeholder, runs the
 * first frame, changes the source, and runs more frames. A last test leaves the source unset and
 * expects logged errors with the placeholders kept.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.scene;

namespace Pegwheel.Tests.scene;

public class ShadowCopyTests
{
    static Sprite MakeSprite(string name) => Sprite.Create(new Texture(2, 2), new Vector2(0.5f, 0.5f), name: name);

    [Theory]
    [InlineData("coin", "gift")]
    [InlineData(null, "gift")]
    public void SpriteShadow_Start_CopiesTheSourceSpriteOfThatMomentOnly(string? atStart, string later)
    {
        var h = new SceneHarness();
        var source = h.Scene.CreateObject("icon").AddComponent<SpriteRenderer>();
        source.sprite = atStart is null ? null : MakeSprite(atStart);
        var shadowObject = h.Scene.CreateObject("icon shadow");
        var my = shadowObject.AddComponent<SpriteRenderer>();
        // The placeholder makes the null row meaningful: the shadow's sprite must be overwritten
        // with null, not merely left alone.
        my.sprite = MakeSprite("placeholder");
        var shadow = shadowObject.AddComponent<spriteshdow>();
        shadow.source = source;
        shadow.my = my;

        h.Start();
        // Captured before the source changes, so the later `Assert.Same` can tell whether the
        // following frames replaced the sprite.
        var copied = my.sprite;
        source.sprite = MakeSprite(later);
        h.Host.Step(2);

        Assert.Equal(atStart, copied?.name);
        Assert.Same(copied, my.sprite);
        Assert.Empty(h.Sink.Lines);
    }

    /// <summary>
    /// The empty row shows that an empty source text is still copied over the placeholder.
    /// </summary>
    [Theory]
    [InlineData("You won", "Try again")]
    [InlineData("", "Try again")]
    public void TextShadow_Start_CopiesTheSourceTextOfThatMomentOnly(string atStart, string later)
    {
        var h = new SceneHarness();
        var source = h.Scene.CreateObject("prize").AddComponent<TextLabel>();
        source.text = atStart;
        var shadowObject = h.Scene.CreateObject("prize shadow");
        var my = shadowObject.AddComponent<TextLabel>();
        my.text = "placeholder";
        var shadow = shadowObject.AddComponent<textshadow>();
        shadow.source = source;
        shadow.my = my;

        h.Start();
        // This must come after `Start`, which does the copying; changed earlier, the later text
        // would be the one copied.
        source.text = later;
        h.Host.Step(2);

        Assert.Equal(atStart, my.text);
        Assert.Empty(h.Sink.Lines);
    }

    [Fact]
    public void Shadows_ReferenceNotSet_LogAnErrorAndChangeNothing()
    {
        var h = new SceneHarness();
        var sprite = h.Scene.CreateObject("icon shadow").AddComponent<SpriteRenderer>();
        sprite.sprite = MakeSprite("placeholder");
        // Only `my` is set here, and likewise for the label below, so `source` is the missing
        // reference in both components.
        sprite.sceneObject.AddComponent<spriteshdow>().my = sprite;
        var label = h.Scene.CreateObject("prize shadow").AddComponent<TextLabel>();
        label.text = "placeholder";
        label.sceneObject.AddComponent<textshadow>().my = label;

        h.Start();

        Assert.Equal("placeholder", sprite.sprite?.name);
        Assert.Equal("placeholder", label.text);
        Assert.Equal(2, h.Sink.LinesAt(LogLevel.Error).Count);
    }
}
