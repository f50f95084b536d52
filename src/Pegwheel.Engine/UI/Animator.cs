using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

/// <summary>
/// A small tween: a function of normalised time (0 at the start, 1 at the end) that sets whatever it
/// animates on the animator's object. A looping clip starts over at 1 until another trigger fires.
/// </summary>
public sealed class AnimationClip(float duration, Action<Animator, float> apply, bool loop = false)
{
    /// <summary>Length in seconds (scaled game time unless the animator says otherwise).</summary>
    public float duration { get; } = duration > 0 && float.IsFinite(duration) ? duration : throw new ArgumentOutOfRangeException(nameof(duration));

    public bool loop { get; } = loop;

    public Action<Animator, float> apply { get; } = apply ?? throw new ArgumentNullException(nameof(apply));
}

/// <summary>
/// Plays named clips on its object: <see cref="SetTrigger"/> starts the clip registered under that
/// name from its beginning (cutting off any clip that plays); names with no clip are ignored. The
/// clip's value at time 0 is applied at once, then each frame's update applies the value at the
/// time reached, and a clip that is not looping ends by applying its value at 1 and stays there.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> clips_ = new(StringComparer.Ordinal);
    Vec3? restPosition_;
    Vec3? restScale_;

    /// <summary>Advance with real time instead of scaled game time.</summary>
    public bool useUnscaledTime { get; set; }

    /// <summary>Name of the clip playing, or that played last; null before any trigger.</summary>
    public string? currentClip { get; private set; }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float time { get; private set; }

    /// <summary>Progress of the current clip, 0 to 1 (for a looping clip, of the current round).</summary>
    public float normalizedTime { get; private set; }

    public IReadOnlyCollection<string> clipNames => clips_.Keys;

    public void AddClip(string trigger, AnimationClip clip) => clips_[trigger] = clip ?? throw new ArgumentNullException(nameof(clip));

    public void AddClip(string trigger, float duration, Action<Animator, float> apply, bool loop = false) =>
        AddClip(trigger, new AnimationClip(duration, apply, loop));

    public bool HasClip(string trigger) => clips_.ContainsKey(trigger);

    /// <summary>Plays the clip registered under <paramref name="trigger"/>; unknown names do nothing.</summary>
    public void SetTrigger(string trigger)
    {
        if (!clips_.TryGetValue(trigger, out var clip))
            return;
        CaptureRest();
        currentClip = trigger;
        isPlaying = true;
        time = 0;
        normalizedTime = 0;
        clip.apply(this, 0f);
    }

    /// <summary>Stops the clip where it is.</summary>
    public void Stop() => isPlaying = false;

    protected internal override void Update()
    {
        if (!isPlaying || currentClip is null || !clips_.TryGetValue(currentClip, out var clip))
            return;
        time += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (clip.loop)
        {
            normalizedTime = time / clip.duration % 1f;
        }
        else if (time >= clip.duration)
        {
            normalizedTime = 1f;
            isPlaying = false;
        }
        else
        {
            normalizedTime = time / clip.duration;
        }
        clip.apply(this, normalizedTime);
    }

    void CaptureRest()
    {
        restPosition_ ??= sceneObject.localPosition;
        restScale_ ??= sceneObject.localScale;
    }

    // ---- targets the standard tweens drive ---------------------------------------------------
    // On an object with widgets the tweens drive the widgets' drawn scale, translation and alpha
    // (the UI ignores object transforms); on any other object they drive its local scale and
    // position relative to the pose it had when its first clip started, and the alpha of its
    // sprite and text colours.

    /// <summary>Sets the drawn scale (x, y) relative to rest.</summary>
    public void SetScale(Vector2 s)
    {
        var widgets = GetComponents<Widget>();
        if (widgets.Count > 0)
        {
            foreach (var w in widgets)
                w.scale = s;
            return;
        }
        var rest = restScale_ ?? sceneObject.localScale;
        sceneObject.localScale = new Vec3(rest.X * s.X, rest.Y * s.Y, rest.Z);
    }

    /// <summary>Shifts the object from rest: canvas units for widgets, local units otherwise.</summary>
    public void SetOffset(Vector2 offset)
    {
        var widgets = GetComponents<Widget>();
        if (widgets.Count > 0)
        {
            foreach (var w in widgets)
                w.translation = offset;
            return;
        }
        var rest = restPosition_ ?? sceneObject.localPosition;
        sceneObject.localPosition = rest + new Vec3(offset, 0);
    }

    public void SetAlpha(float a)
    {
        var widgets = GetComponents<Widget>();
        if (widgets.Count > 0)
        {
            foreach (var w in widgets)
                w.alpha = a;
            return;
        }
        foreach (var s in GetComponents<SpriteRenderer>())
            s.color = s.color.WithAlpha(a);
        foreach (var t in GetComponents<TextLabel>())
            t.color = t.color.WithAlpha(a);
    }
}

/// <summary>Easing curves over normalised time.</summary>
public static class Ease
{
    public static float Linear(float t) => t;

    public static float OutCubic(float t) => 1f - MathF.Pow(1f - t, 3f);

    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

    /// <summary>Overshoots a little past 1 before settling: a pop.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

/// <summary>Ready-made clips for the usual small UI motions.</summary>
public static class Tweens
{
    public static AnimationClip Scale(float duration, float from, float to, Func<float, float>? ease = null, bool loop = false) =>
        new(duration, (a, t) => a.SetScale(new Vector2(Lerp(from, to, (ease ?? Ease.Linear)(t)))), loop);

    public static AnimationClip Fade(float duration, float from, float to, Func<float, float>? ease = null) =>
        new(duration, (a, t) => a.SetAlpha(Math.Clamp(Lerp(from, to, (ease ?? Ease.Linear)(t)), 0f, 1f)));

    public static AnimationClip Move(float duration, Vector2 from, Vector2 to, Func<float, float>? ease = null, bool loop = false) =>
        new(duration, (a, t) => a.SetOffset(Vector2.Lerp(from, to, (ease ?? Ease.Linear)(t))), loop);

    /// <summary>Scale breathing 1 → 1 + amount → 1, looping.</summary>
    public static AnimationClip Pulse(float duration, float amount) =>
        new(duration, (a, t) => a.SetScale(new Vector2(1f + amount * MathF.Sin(MathF.PI * t))), loop: true);

    /// <summary>Several clips applied together over the longest one's duration (each on its own time).</summary>
    public static AnimationClip Together(params AnimationClip[] parts)
    {
        var duration = parts.Max(p => p.duration);
        return new AnimationClip(duration, (a, t) =>
        {
            foreach (var p in parts)
                p.apply(a, Math.Min(1f, t * duration / p.duration));
        }, parts.Any(p => p.loop));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
