using System.Runtime.InteropServices;

namespace Pegwheel.wheel;

/// <summary>
/// Why the save file could not be written, in words a user can act on. <see cref="Reason"/> reads
/// after "Your wheels were not saved: ", for example "the disk is full".
/// </summary>
public sealed record SaveFailure(string Path, string Reason)
{
    /// <summary>The folder the save file goes into.</summary>
    public string Folder => System.IO.Path.GetDirectoryName(Path) ?? "";

    /// <summary>The whole sentence: "Your wheels were not saved: the disk is full."</summary>
    public string Sentence => "Your wheels were not saved: " + Reason + ".";

    const string FolderInTheWay = "a folder of the same name is in the way of the save file";

    /// <summary>The failure of a write to <paramref name="path"/> that threw <paramref name="e"/>.</summary>
    public static SaveFailure From(string path, Exception e) => new(path, ReasonFor(path, e));

    /// <summary>A write refused before it began because of what is at <paramref name="path"/>,
    /// <paramref name="reason"/> saying why; a folder there is named as such.</summary>
    public static SaveFailure Refused(string path, string reason) => new(path, Directory.Exists(path) ? FolderInTheWay : reason);

    static string ReasonFor(string path, Exception e)
    {
        if (Directory.Exists(path))
            return FolderInTheWay;
        if (e is UnauthorizedAccessException)
            return "the app is not allowed to write in its data folder";
        if (e is IOException io)
        {
            // The system's own error number: errno on Unix, the Win32 code in the low word on Windows.
            var code = io.HResult;
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            {
                switch (code & 0xFFFF)
                {
                    case 112 or 39:
                        return "the disk is full";
                    case 19:
                        return "the disk is write-protected";
                    case 5:
                        return "the app is not allowed to write in its data folder";
                }
            }
            else
            {
                switch (code)
                {
                    case 28:
                        return "the disk is full";
                    case 122:
                        return "the disk quota is used up";
                    case 30:
                        return "the disk is read-only";
                    case 13 or 1:
                        return "the app is not allowed to write in its data folder";
                }
            }
        }
        return "the file could not be written (" + e.Message.TrimEnd('.') + ")";
    }
}
