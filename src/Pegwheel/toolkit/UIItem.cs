using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.toolkit;

/// <summary>
/// A scene item the touch dispatcher can touch and tap. The dispatcher finds items through ray hits
/// on colliders, so an item needs a box collider on its own object; the first collider of the
/// object is the one a release must hit to count as a tap.
/// </summary>
public abstract class UIItem : Component
{
    /// <summary>Free for subclasses; the dispatcher does not ask it.</summary>
    public virtual bool isTriggered() => false;

    /// <summary>The item is being touched; answer whether it accepts the touch.</summary>
    public abstract bool onTouch();

    /// <summary>The item that accepted the last touch has been released over; the result is not used.</summary>
    public abstract bool onTap();

    protected override void Start()
    {
        // A missing collider is a scene set-up fault: report it and carry on, the item just cannot be
        // hit except through another collider of its object.
        if (GetComponent<BoxCollider>() is null)
            Log.Error("UIItem Need BoxCollider.");
    }

    protected override void Update()
    {
    }
}
