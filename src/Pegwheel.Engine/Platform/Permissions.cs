namespace Pegwheel.Engine.Platform;

/// <summary>
/// The platform's runtime permissions: whether the user has granted one, and a request that shows
/// the platform's own dialog. Permissions are named by the platform's strings. Main thread only.
/// </summary>
public interface IPermissions
{
    /// <summary>Whether the user has granted <paramref name="permission"/>.</summary>
    bool IsGranted(string permission);

    /// <summary>Asks the user for <paramref name="permission"/>. Returns at once; the answer comes
    /// later, if at all, and is read back through <see cref="IsGranted"/>.</summary>
    void Request(string permission);
}

/// <summary>The desktop has no runtime permissions: everything counts as granted and a request does nothing.</summary>
public sealed class DesktopPermissions : IPermissions
{
    public bool IsGranted(string permission) => true;

    public void Request(string permission)
    {
    }
}
