using System.Collections;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;

namespace Pegwheel.toolkit;

/// <summary>
/// Timed helpers for scene objects, as per-frame tasks: a delayed action, a delayed destruction,
/// and moves of local position, rotation and scale. Times are seconds of game time (the scaled
/// frame time), so a time scale of 0 pauses them. A task's first step runs when it is started.
/// </summary>
/// <remarks>
/// Two kinds of move. Exclusive moves claim their object through an <see cref="IMoving"/> flag and
/// wait, a frame at a time, while another move holds it; the caller starts them with
/// <see cref="Component.StartCoroutine"/>. Queued moves append a step to an
/// <see cref="ICoroutineItem"/> and start the queue's one task themselves. Nothing checks that the
/// moved object still exists: stop the task before destroying it.
/// </remarks>
public static class CoroutineHelper
{
    /// <summary>Waits <paramref name="delay_"/> seconds of game time, then runs <paramref name="event_"/> once.</summary>
    public static IEnumerator DelayedEvent(float delay_, DelayedEvent_ event_)
    {
        yield return new WaitForSeconds(delay_);
        event_();
    }

    /// <summary>Waits <paramref name="delay_"/> seconds of game time, then destroys <paramref name="object_"/>.</summary>
    public static IEnumerator DelayedDestroy(float delay_, SceneObject object_)
    {
        yield return new WaitForSeconds(delay_);
        object_.Scene.Destroy(object_);
    }

    /// <summary>Moves the local position linearly to <paramref name="to_"/> over <paramref name="time_"/>
    /// seconds, once the object's flag is free. The target is reached exactly in the last step frame,
    /// and the flag is released one frame later.</summary>
    public static IEnumerator MoveOverTime(SceneObject object_, Vec3 to_, float time_, IMoving moving_) =>
        Exclusive(object_, to_, time_, null, moving_);

    /// <summary>As the linear form, with the factor taken from <paramref name="curve_"/> of the
    /// progress (clamped to 0 to 1).</summary>
    public static IEnumerator MoveOverTime(SceneObject object_, Vec3 to_, float time_, Func<float, float> curve_, IMoving moving_)
    {
        ArgumentNullException.ThrowIfNull(curve_);
        return Exclusive(object_, to_, time_, curve_, moving_);
    }

    static IEnumerator Exclusive(SceneObject object_, Vec3 to_, float time_, Func<float, float>? curve_, IMoving moving_)
    {
        while (moving_.IsMoving())
            yield return null;
        moving_.SetMoving();
        // Read only after the claim, so a move that waited starts where the previous one ended.
        var from = object_.localPosition;
        var t = 0f;
        while (true)
        {
            t = Advance(t, object_, time_);
            var f = Math.Clamp(curve_ is null ? t : curve_(t), 0f, 1f);
            object_.localPosition = from + (to_ - from) * f;
            yield return null;
            if (t >= 1f)
            {
                moving_.ResetMoving();
                yield break;
            }
        }
    }

    /// <summary>Moves local position and scale linearly and turns the local rotation along the
    /// shorter arc to the targets over <paramref name="time_"/> seconds, once the flag is free.</summary>
    public static IEnumerator TranslateOverTime(SceneObject object_, Vec3 to_, Quat end_, Vec3 after_, float time_, IMoving moving_)
    {
        while (moving_.IsMoving())
            yield return null;
        moving_.SetMoving();
        var from = object_.localPosition;
        var start = object_.localRotation;
        var before = object_.localScale;
        var t = 0f;
        while (true)
        {
            t = Advance(t, object_, time_);
            var f = Math.Clamp(t, 0f, 1f);
            object_.localPosition = from + (to_ - from) * f;
            object_.localRotation = Quat.Slerp(start, end_, f);
            object_.localScale = before + (after_ - before) * f;
            yield return null;
            if (t >= 1f)
            {
                moving_.ResetMoving();
                yield break;
            }
        }
    }

    /// <summary>Appends a position step for <paramref name="obj_"/>'s object to <paramref name="item_"/>
    /// and, unless the queue is already playing, starts its task on <paramref name="obj_"/>.
    /// Without a curve the step is linear.</summary>
    public static void MoveOverTime(Component obj_, ICoroutineItem item_, float duration_, Func<float, float>? curve_, Vec3 dest_)
    {
        var working_ = item_.IsWorking();
        item_.push_back(new eachMove(obj_.sceneObject, duration_, curve_, dest_));
        if (!working_)
            obj_.StartCoroutine(CoRoutine(item_, obj_.Scene.Log));
    }

    /// <summary>Appends a step towards all three targets and starts the queue's task unless it is playing.</summary>
    public static void TranslateOverTime(Component obj_, ICoroutineItem item_, float duration_, Func<float, float>? curve_, Vec3 dest_, Quat rot_, Vec3 after_)
    {
        var working_ = item_.IsWorking();
        item_.push_back(new eachMove(obj_.sceneObject, duration_, curve_, dest_, rot_, after_));
        if (!working_)
            obj_.StartCoroutine(CoRoutine(item_, obj_.Scene.Log));
    }

    /// <summary>
    /// Advances the queue's head by one frame. A complete head gives way to the next step, which
    /// restarts from the object's current pose; nothing moves in that frame. False when the queue
    /// has run out.
    /// </summary>
    public static bool onUpdate(ICoroutineItem item_)
    {
        var head = item_.GetHead();
        if (head.time_ >= 1f)
        {
            if (!item_.GetNext())
                return false;
            item_.GetHead().Init();
            return true;
        }
        head.time_ = Advance(head.time_, head.sceneObject, head.duration_);
        var c = head.aniCurve_ is null ? head.time_ : head.aniCurve_(head.time_);
        var f = Math.Clamp(c, 0f, 1f);
        var o = head.sceneObject;
        o.localPosition = head.posCurrent_ + (head.posTarget_ - head.posCurrent_) * f;
        o.localRotation = Quat.Slerp(head.rotCurrent_, head.rotTarget_, f);
        o.localScale = head.scaleCurrent_ + (head.scaleTarget_ - head.scaleCurrent_) * f;
        return true;
    }

    /// <summary>The queue's task. A second task for a queue that is already playing warns and ends
    /// at once, leaving the queue and its working mark alone.</summary>
    internal static IEnumerator CoRoutine(ICoroutineItem item_, Log log_)
    {
        if (item_.IsWorking())
        {
            log_.Warning("CoRoutine, 중복진입!!!");
            yield break;
        }
        item_.SetWorking();
        while (onUpdate(item_))
            yield return null;
        item_.ResetWorking();
    }

    /// <summary>Progress after one more frame of <paramref name="o"/>'s scene. A duration of 0 or
    /// less completes at once: dividing by it would give infinity or, in a paused frame, NaN, which
    /// would corrupt the pose and never finish.</summary>
    static float Advance(float progress, SceneObject o, float duration)
    {
        if (!(duration > 0f))
            return Math.Max(progress, 1f);
        return progress + o.Scene.Time.deltaTime / duration;
    }
}
