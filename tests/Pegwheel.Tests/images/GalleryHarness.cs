using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.images;

namespace Pegwheel.Tests.images;

/// <summary>
/// The real gallery scene data on a headless host with its own temporary data folder, an
/// in-memory log and a small atlas of one-colour 4×4 sprites whose last sprite is the broken-picture
/// placeholder. The gallery's start (folder creation, hiding) has run once built.
/// </summary>
sealed class GalleryHarness : IDisposable
{
    public static readonly string[] DefaultAtlas = ["star", "heart", "coin", "gift", IconArt.BrokenName];

    public GalleryHarness(params string[] atlasNames)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var names = atlasNames.Length > 0 ? atlasNames : DefaultAtlas;
        Atlas = SpriteAtlas.FromGrid("test icons", new Texture(4 * names.Length, 4), 4, 4, names);
        Log.AddSink(Sink);
        Host = new HeadlessHost(new Scene(new SceneServices { Log = Log, Files = new DataFolder(Dir, new MainThreadQueue()) }));
        Scene.Screen.SetSize(540, 960);
        Images = GalleryContent.Build(Scene, Atlas);
        Host.Step();
    }

    public string Dir { get; }

    public string ImageDir => Path.Combine(Dir, Images.FolderName);

    public Log Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public SpriteAtlas Atlas { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public Images Images { get; }

    public SceneObject List => Images.contentRoot!;

    /// <summary>Names of the list's children in child order.</summary>
    public string[] SlotNames => List.children.Select(c => c.name).ToArray();

    public string Put(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(ImageDir);
        var path = Path.Combine(ImageDir, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Texture(width, height));

    /// <summary>A scan as the wheel's start runs it, then the frames until every file load has continued.</summary>
    public void Scan()
    {
        Images.scanAll();
        Host.DrainBackgroundWork();
    }

    public void Show()
    {
        Images.show(true);
        Host.DrainBackgroundWork();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
