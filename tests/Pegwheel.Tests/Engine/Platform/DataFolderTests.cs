/*
 * Checks that an atomic write either replaces a file completely or leaves the earlier content
 * alone, using a real temporary folder that is deleted even when an assertion fails.
 */
using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.Engine.Platform;

public class DataFolderTests
{
    [Fact]
    public void WriteAtomic_WriterFailingHalfway_LeavesTheOldFileWholeAndNoTemporaryFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegwheel-datafolder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var files = new DataFolder(dir, new MainThreadQueue());
            files.WriteAllBytesAtomic("f.xml", [1, 2, 3]);

            var e = Assert.Throws<InvalidOperationException>(() => files.WriteAtomic("f.xml", s =>
            {
                // More than the stream's buffer, so part of it has reached the temporary file.
                s.Write(new byte[200_000]);
                // Thrown after data has been written, so the write must be abandoned, the
                // temporary file removed and this same exception passed on to the caller.
                throw new InvalidOperationException("half written");
            }));

            Assert.Equal("half written", e.Message);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(dir, "f.xml")));
            Assert.Equal(["f.xml"], Directory.GetFiles(dir).Select(Path.GetFileName));

            // A failed write must not block the next one to the same name.
            files.WriteAtomic("f.xml", s => s.Write(new byte[200_000]));
            Assert.Equal(200_000, new FileInfo(Path.Combine(dir, "f.xml")).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
