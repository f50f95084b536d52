using Pegwheel.Engine.Scenes;

namespace Pegwheel.toolkit;

/// <summary>An action without arguments, run by <see cref="CoroutineHelper.DelayedEvent"/>.</summary>
public delegate void DelayedEvent_();

/// <summary>The busy flag of one object, shared by the exclusive moves: a move that finds it set
/// waits. Implemented by the owner of the moving object.</summary>
public interface IMoving
{
    bool IsMoving();

    void SetMoving();

    void ResetMoving();
}

/// <summary>
/// The step queue of one object, played by one task at a time. Implemented by the owner of the
/// moving object; how the steps are stored is the owner's choice.
/// </summary>
public interface ICoroutineItem
{
    /// <summary>Whether a task is playing this queue.</summary>
    bool IsWorking();

    void SetWorking();

    void ResetWorking();

    /// <summary>Appends a step at the end of the queue.</summary>
    void push_back(eachMove move_);

    /// <summary>The current step, the front of the queue.</summary>
    eachMove GetHead();

    /// <summary>Advances to the next step; true when there is one (it is then the head), false when
    /// the queue has run out.</summary>
    bool GetNext();
}

/// <summary>
/// One queued step: a move of an object's local position, rotation and scale from the pose it had
/// when the step was created (or last <see cref="Init"/>) to the targets, over <see cref="duration_"/>
/// seconds of game time.
/// </summary>
public sealed class eachMove
{
    public SceneObject sceneObject;

    /// <summary>Seconds of game time the step lasts.</summary>
    public float duration_;

    /// <summary>Progress: 0 at the start, 1 or more when complete.</summary>
    public float time_;

    public Vec3 posCurrent_;
    public Vec3 posTarget_;
    public Quat rotCurrent_;
    public Quat rotTarget_;
    public Vec3 scaleCurrent_;
    public Vec3 scaleTarget_;

    /// <summary>Maps progress to the interpolation factor; none for linear progress.</summary>
    public Func<float, float>? aniCurve_;

    /// <summary>A step that moves only the position; rotation and scale stay as they are now.</summary>
    public eachMove(SceneObject sceneObject, float duration_, Func<float, float>? aniCurve_, Vec3 posTarget_)
        : this(sceneObject, duration_, aniCurve_, posTarget_, sceneObject.localRotation, sceneObject.localScale)
    {
    }

    /// <summary>A step towards all three targets (local values, relative to the parent).</summary>
    public eachMove(SceneObject sceneObject, float duration_, Func<float, float>? aniCurve_, Vec3 posTarget_, Quat rotTarget_, Vec3 scaleTarget_)
    {
        this.sceneObject = sceneObject;
        this.duration_ = duration_;
        this.aniCurve_ = aniCurve_;
        this.posTarget_ = posTarget_;
        this.rotTarget_ = rotTarget_;
        this.scaleTarget_ = scaleTarget_;
        Init();
    }

    /// <summary>Restarts the step from the object's current pose; the targets stay.</summary>
    public void Init()
    {
        time_ = 0f;
        posCurrent_ = sceneObject.localPosition;
        rotCurrent_ = sceneObject.localRotation;
        scaleCurrent_ = sceneObject.localScale;
    }
}
