using Pegwheel.Engine.Scenes;

namespace Pegwheel.scene;

/// <summary>
/// Asks the user, once at start, for permission to read external storage when it has not been
/// granted yet. The answer is neither awaited nor read back: nothing in the app depends on it, and
/// a refusal changes nothing.
/// </summary>
public sealed class permission : Component
{
    /// <summary>The platform's name of the permission asked for.</summary>
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";

    protected override void Start()
    {
        var permissions = Scene.Permissions;
        if (!permissions.IsGranted(ReadExternalStorage))
            permissions.Request(ReadExternalStorage);
    }
}
