namespace Pegwheel.toolkit;

/// <summary>An item that accepts every touch and runs <see cref="_DelegateTap"/> when tapped.</summary>
public class UIButton : UIItem
{
    /// <summary>What a tap does; set by the button's owner, may be empty.</summary>
    public Action? _DelegateTap;

    public override bool onTouch()
    {
        Log.Info("UIButton.onTouch " + name);
        return true;
    }

    public override bool onTap()
    {
        Log.Info("UIButton.onTap " + name);
        _DelegateTap?.Invoke();
        return true;
    }

    // A button is set up by its owner and skips the item's collider check.
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
