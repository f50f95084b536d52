/*
 * Checks the picture gallery: which atlas sprites and files become entries, how their slots are
 * ordered, how failed loads are reported, and how stepping and selecting work. GalleryHarness
 * supplies a scene with a tiny atlas and an empty folder; a test puts files there, scans, and
 * compares the Sprites dictionary, the slot names and the log. Atlas sprites are listed during the
 * scan itself, while files arrive in the frames after it, and several expected orders depend on
 * that. CenterTests at the end covers UI.Center for a plain object and for an anchored widget.
 */
using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;

namespace Pegwheel.Tests.images;

public class ImagesTests
{
    [Fact]
    public void Start_CreatesTheImageFolderAndHidesTheGallery()
    {
        using var g = new GalleryHarness();

        Assert.True(Directory.Exists(g.ImageDir));
        Assert.False(g.Images.sceneObject.activeSelf);

        g.Show();
        Assert.True(g.Images.sceneObject.activeInHierarchy);
        g.Scene.Find("GalleryClose")!.GetComponent<Button>()!.Click();
        Assert.False(g.Images.sceneObject.activeSelf);
    }

    [Fact]
    public void Scan_EmptyFolder_ListsEveryAtlasSpriteButTheLast()
    {
        using var g = new GalleryHarness();

        g.Scan();

        Assert.Equal(["coin", "gift", "heart", "star"], g.Images.Sprites.Keys);
        Assert.Same(g.Atlas.GetSprite("heart"), g.Images.get("heart"));
        // The atlas's last sprite is the placeholder for broken pictures, so it gets no entry and
        // its name is answered like an unknown one.
        Assert.Null(g.Images.get(IconArt.BrokenName));
        Assert.Null(g.Images.get("none"));
        Assert.Null(g.Images.get(null));
        // The "no icon" slot leads the list but has no entry in Sprites, so there is one slot more
        // than there are entries.
        Assert.Equal(["no icon", "coin", "gift", "heart", "star"], g.SlotNames);
        Assert.Contains("found 0 images", g.Sink.LinesAt(LogLevel.Warning));
        // Entries are added in atlas order and sorted afterwards, so this order differs from that
        // of the slots.
        Assert.Equal(["images.add star", "images.add heart", "images.add coin", "images.add gift"],
            g.Sink.Lines.Where(l => l.StartsWith("images.add ")));
    }

    [Fact]
    public void Scan_FileSavedImagePng_BecomesEntrySavedImageWithItsPicture()
    {
        using var g = new GalleryHarness();
        var path = g.Put("savedImage.png", GalleryHarness.Png(3, 2));

        g.Scan();

        var sprite = g.Images.get("savedImage");
        Assert.NotNull(sprite);
        // The sides differ so that swapped width and height would show.
        Assert.Equal((3, 2), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        var slot = g.List.FindChild("savedImage")!.GetComponent<imageSlot>()!;
        Assert.Equal("savedImage", slot.filename);
        Assert.Same(sprite, slot.image!.sprite);
        Assert.Same(slot.image, g.Images.Sprites["savedImage"]);
        Assert.Contains(path, g.Sink.Lines);
        Assert.Contains("found 1 images", g.Sink.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Scan_FileNamedLikeAnEntry_KeepsTheFirstPicture()
    {
        using var g = new GalleryHarness();
        // An entry's name is the file name without its extension, so this file clashes with the
        // atlas sprite "star", which is already listed when files load, and the two "twin" files
        // clash with each other.
        g.Put("star.png", GalleryHarness.Png(8, 8));
        g.Put("twin.png", GalleryHarness.Png(5, 5));
        g.Put("twin.jpg", ImageCodec.EncodeJpeg(new Texture(6, 6)));

        g.Scan();

        Assert.Same(g.Atlas.GetSprite("star"), g.Images.get("star"));
        Assert.Single(g.SlotNames, n => n == "star");
        Assert.Single(g.SlotNames, n => n == "twin");
        Assert.Single(g.Sink.Lines, l => l == "images.add twin");
    }

    [Fact]
    public void ShowTwice_AddsNoDuplicateSlots()
    {
        using var g = new GalleryHarness();
        g.Put("savedImage.png", GalleryHarness.Png(2, 2));

        g.Show();
        var first = g.SlotNames;
        g.Show();

        // Six slots are "no icon", four atlas sprites and the file; Sprites counts five, as "no
        // icon" is not in it.
        Assert.Equal(6, first.Length);
        // Both sides are sorted because the second scan may move the file's slot from the end to
        // its place in the alphabet.
        Assert.Equal(first.Order(), g.SlotNames.Order());
        Assert.Equal(5, g.Images.Sprites.Count);
    }

    [Fact]
    public void Scan_SortsSlotsInCultureOrderFromChildPositionOne_AndLogsEachPlace()
    {
        using var g = new GalleryHarness("star", "Apple", "banana", "Cherry", IconArt.BrokenName);

        g.Scan();

        // Ordinal order would put "Cherry" before "banana".
        Assert.Equal(["no icon", "Apple", "banana", "Cherry", "star"], g.SlotNames);
        // The logged number is the child index plus one: "no icon" stays at index 0, so "Apple" at
        // index 1 is logged as 2.
        Assert.Equal(["images.sort Apple 2", "images.sort banana 3", "images.sort Cherry 4", "images.sort star 5"],
            g.Sink.Lines.Where(l => l.StartsWith("images.sort ")));

        // A file that arrives while the app runs comes in at the end, and takes its place at the scan after.
        g.Put("avocado.png", GalleryHarness.Png(2, 2));
        // The file's slot is added once its load has finished, after this scan has sorted the
        // list, so only the next scan can move it.
        g.Scan();
        Assert.Equal(["no icon", "Apple", "banana", "Cherry", "star", "avocado"], g.SlotNames);
        g.Scan();
        Assert.Equal(["no icon", "Apple", "avocado", "banana", "Cherry", "star"], g.SlotNames);
    }

    /// <summary>
    /// The cut PNG keeps its signature and header, 8 + 25 = 33 bytes, and ends at byte 40, inside
    /// the length and type of the next chunk. The text file shows that a scan does not pass over
    /// other extensions.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "notes.txt", "shopping list"u8.ToArray() },
        { "empty.png", [] },
        { "cut.png", GalleryHarness.Png(16, 16)[..40] },
        // A quantisation table segment that claims 67 bytes where 3 follow.
        { "cut.jpg", [0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x43, 0x00, 0x01, 0x02] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Scan_FileThatDoesNotDecode_ShowsTheBrokenPictureAndWarns(string fileName, byte[] bytes)
    {
        using var g = new GalleryHarness();
        var path = g.Put(fileName, bytes);

        g.Scan();

        var name = Path.GetFileNameWithoutExtension(fileName);
        Assert.Same(g.Atlas.sprites[^1], g.Images.get(name));
        Assert.Contains(g.Sink.LinesAt(LogLevel.Warning), l => l.StartsWith(path + ": ") && l.EndsWith("shown as a broken picture"));
    }

    [Fact]
    public void Scan_PictureOver4096PxASide_IsSkippedWithAWarning()
    {
        using var g = new GalleryHarness();
        // One pixel over the limit on one side is enough, although the picture has very few pixels
        // in all. It gets no slot, where an undecodable file gets the broken picture.
        var path = g.Put("huge.png", GalleryHarness.Png(4097, 1));

        g.Scan();

        Assert.Null(g.Images.get("huge"));
        Assert.DoesNotContain("huge", g.SlotNames);
        Assert.Contains($"{path}: picture is 4097x1 px, larger than 4096 px a side; skipped", g.Sink.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Scan_HiddenFiles_AreNotListed()
    {
        using var g = new GalleryHarness();
        // The content is a valid picture, so only the leading dot in the name can keep it out.
        g.Put(".savedImage.png.1a2b3c4d.tmp", GalleryHarness.Png(2, 2));

        g.Scan();

        Assert.Equal(4, g.Images.Sprites.Count);
        Assert.Contains("found 0 images", g.Sink.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void aLoad_MissingFileIsSilent_OtherFailuresLogTheExceptionText()
    {
        using var g = new GalleryHarness();
        var missing = Path.Combine(g.ImageDir, "gone.png");
        var folder = Directory.CreateDirectory(Path.Combine(g.ImageDir, "folder.png")).FullName;
        g.Sink.Clear();

        g.Images.aLoad(missing, "gone");
        g.Images.aLoad(folder, "folder");
        g.Host.DrainBackgroundWork();

        // Both paths come first because each call logs its path at once, while the failure is
        // logged when the background read has continued. The missing file adds no line of its own.
        Assert.Equal([missing, folder, folder + " is a folder"], g.Sink.Lines);
        // Nothing was scanned, so even the atlas sprites are absent, and a failed read adds no
        // broken picture.
        Assert.Empty(g.Images.Sprites);
    }

    /// <summary>
    /// The entries form a ring in sorted order, coin, gift, heart, star, with "no image" between
    /// the last and the first. An unknown name steps as if from "no image": next gives coin, prev
    /// gives star.
    /// </summary>
    public static TheoryData<string, string, string, bool> Steps => new()
    {
        // method, from, expected name, expect a picture
        { "next", "coin", "gift", true },
        { "next", "star", Images.NoImage, false },
        { "next", Images.NoImage, "coin", true },
        { "next", "unknown", "coin", true },
        { "prev", "gift", "coin", true },
        { "prev", "coin", Images.NoImage, false },
        { "prev", Images.NoImage, "star", true },
        { "prev", "unknown", "star", true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void NextPrev_StepThroughEntriesAndNoImage(string method, string from, string expected, bool picture)
    {
        using var g = new GalleryHarness();
        g.Scan();

        var sprite = method == "next" ? g.Images.next(from, out var name) : g.Images.prev(from, out name);

        Assert.Equal(expected, name);
        Assert.Equal(picture, sprite is not null);
        Assert.Same(g.Images.get(name), sprite);
    }

    [Fact]
    public void NextPrev_EmptyGallery_GiveNoImage()
    {
        // The only atlas sprite is the placeholder and nothing is scanned, so there are no entries
        // to step to.
        using var g = new GalleryHarness(IconArt.BrokenName);

        Assert.Null(g.Images.next("star", out var n));
        Assert.Null(g.Images.prev("star", out var p));
        Assert.Equal((Images.NoImage, Images.NoImage), (n, p));
    }

    [Fact]
    public void SlotButton_HandsTheSlotToOnSelect()
    {
        using var g = new GalleryHarness();
        g.Show();
        var picked = new List<string>();
        // The handler is set after the slots were built, so a slot has to look it up when clicked
        // and not when created.
        g.Images.onSelect = s => picked.Add(s.filename);

        g.List.FindChild("heart")!.GetComponent<Button>()!.Click();
        g.List.FindChild("no icon")!.GetComponent<Button>()!.Click();

        Assert.Equal(["heart", GalleryContent.NoIconName], picked);
    }

    [Fact]
    public void BuiltInAtlas_IsBuiltOnce_AndTheGalleryListsAllButThePlaceholder()
    {
        var atlas = IconAtlas.Shared;
        Assert.Same(atlas, IconAtlas.Shared);
        Assert.Equal(IconArt.Names, atlas.sprites.Select(s => s.name));
        Assert.Equal(IconArt.BrokenName, atlas.sprites[^1].name);

        var host = new HeadlessHost();
        // With no atlas given, the gallery uses the built-in one. The count below is right without
        // any frames, since atlas entries do not wait for background loads.
        var images = GalleryContent.Build(host.Scene);
        images.scanAll();
        Assert.Equal(atlas.spriteCount - 1, images.Sprites.Count);
        Assert.True(images.Sprites.Count >= 16);
    }
}

public class CenterTests
{
    [Fact]
    public void Center_ObjectAt120_Minus40_5_MovesTo0_Minus40_5()
    {
        var scene = new Scene();
        var o = scene.CreateObject("panel");
        o.localPosition = new Vec3(120, -40, 5);
        // An object with a plain position and no anchors: only x is set to 0, while y and z stay
        // as they were.
        var c = o.AddComponent<imageSlot>();

        UI.Center(c);

        Assert.Equal(new Vec3(0, -40, 5), o.localPosition);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Center_Widget_KeepsItsWidthAndSitsOnTheParentsMiddleAtAnySize(int width, int height)
    {
        var ui = new Tests.Engine.UI.UITestScene();
        var panel = ui.Scene.CreateObject("panel", ui.Canvas.sceneObject).AddComponent<Image>();
        panel.anchorMin = new Vector2(0.1f, 0.2f);
        panel.anchorMax = new Vector2(0.3f, 0.8f);
        panel.offsetMin = new Vector2(10, 5);
        panel.offsetMax = new Vector2(50, -5);

        UI.Center(panel);
        // Resizing after centring shows that the anchors themselves were moved; a shift in pixels
        // would be right at one size only.
        ui.Scene.Screen.SetSize(width, height);

        // The anchors span 0.3 - 0.1 = 0.2 of the width and the offsets add 50 - 10 = 40, so 540
        // gives 148. The height is untouched by centring: 0.6 of 960 less 10 is 566.
        Assert.Equal(width * 0.2f + 40, panel.rect.width, 3);
        Assert.Equal(width * 0.5f, panel.rect.center.X, 3);
        Assert.Equal(height * 0.6f - 10, panel.rect.height, 3);
    }
}
