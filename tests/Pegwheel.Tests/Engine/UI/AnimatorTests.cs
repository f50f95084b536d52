/*
 * Tests an Animator playing tween clips by trigger, on UI images and on a plain scene object.
 * Clips are added first and one frame is run; SetTrigger then applies a clip's first pose at once,
 * and later frames advance it by their length. The asserted values follow from elapsed time over
 * clip length.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Engine.UI;

public class AnimatorTests
{
    [Fact]
    public void Animator_Trigger_PlaysItsClipToTheEndAndStops()
    {
        var ui = new UITestScene();
        var icon = ui.Add<Image>("prize", 0, 0, 100, 100);
        var ani = icon.sceneObject.AddComponent<Animator>();
        ani.AddClip("Prize", Tweens.Scale(0.5f, 0f, 1f));
        ui.Host.Step();

        ani.SetTrigger("Prize");
        Assert.Equal(Vector2.Zero, icon.scale);
        Assert.True(ani.isPlaying);

        ui.Host.Step(2, dt: 0.1);
        // 0.2 s of a 0.5 s clip is 0.4 of the way from 0 to 1. Scaling is about the centre: 100
        // becomes 40, leaving a margin of 30 on each side.
        Assert.Equal(0.4f, icon.scale.X, 3);
        Assert.Equal(new Rect(30, 30, 40, 40), Round(icon.drawRect));

        ui.Host.Step(4, dt: 0.1);
        Assert.False(ani.isPlaying);
        Assert.Equal(Vector2.One, icon.scale);
        Assert.Equal("Prize", ani.currentClip);
    }

    [Fact]
    public void Animator_LoopingClip_PlaysUntilAnotherTriggerAndUnknownTriggersChangeNothing()
    {
        var ui = new UITestScene();
        var hand = ui.Add<Image>("help", 0, 0, 100, 100);
        var ani = hand.sceneObject.AddComponent<Animator>();
        ani.AddClip("help", Tweens.Move(1f, Vector2.Zero, new Vector2(0, 100), loop: true));
        ani.AddClip("hide", Tweens.Fade(0.2f, 1f, 0f));
        ui.Host.Step();

        ani.SetTrigger("help");
        // 2.5 s into a looping 1 s clip is halfway through its third pass, hence 50 of 100.
        ui.Host.Step(25, dt: 0.1);
        Assert.True(ani.isPlaying);
        Assert.Equal(50f, hand.translation.Y, 2);

        ani.SetTrigger("no such trigger");
        Assert.Equal("help", ani.currentClip);

        ani.SetTrigger("hide");
        ui.Host.Step(3, dt: 0.1);
        Assert.False(ani.isPlaying);
        Assert.Equal(0f, hand.alpha);
        Assert.Equal(0f, hand.drawColor.a);
    }

    [Fact]
    public void Animator_OnASceneObject_MovesItRelativeToItsRestPose()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("arrow");
        o.localPosition = new Vector3(1, 2, 3);
        var ani = o.AddComponent<Animator>();
        ani.AddClip("nudge", Tweens.Move(0.2f, Vector2.Zero, new Vector2(0, 1)));
        host.Step();

        ani.SetTrigger("nudge");
        host.Step(3, dt: 0.1);
        Assert.Equal(new Vector3(1, 3, 3), o.localPosition);

        // Starting again goes back to the rest pose (1, 2, 3); offsets from repeated plays do not
        // add up.
        ani.SetTrigger("nudge");
        Assert.Equal(new Vector3(1, 2, 3), o.localPosition);
    }

    /// <summary>
    /// Strips float noise so that rectangles can be compared exactly.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));
}
