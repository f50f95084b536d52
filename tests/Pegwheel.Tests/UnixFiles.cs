using System.Runtime.InteropServices;

namespace Pegwheel.Tests;

/// <summary>Files that .NET cannot make itself: FIFOs and names whose bytes are not UTF-8.</summary>
static partial class UnixFiles
{
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifoNative(string path, int mode);

    [LibraryImport("libc", EntryPoint = "creat")]
    private static partial int Creat(byte[] path, int mode);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void MkFifo(string path) => Assert.Equal(0, MkFifoNative(path, Convert.ToInt32("644", 8)));

    /// <summary>An empty file whose name is <paramref name="folder"/>/<paramref name="nameBytes"/>, byte for byte.</summary>
    public static void CreateRaw(string folder, byte[] nameBytes)
    {
        var raw = System.Text.Encoding.UTF8.GetBytes(folder + "/").Concat(nameBytes).Append((byte)0).ToArray();
        var fd = Creat(raw, Convert.ToInt32("644", 8));
        Assert.True(fd >= 0);
        Close(fd);
    }
}

/// <summary>A fact that needs a Unix file system (FIFOs, /dev/zero, raw name bytes).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "needs a Unix file system";
    }
}

/// <summary>A theory that needs a Unix file system.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "needs a Unix file system";
    }
}
