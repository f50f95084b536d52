using Pegwheel.content;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The play screen's look: where its controls lie for the window, and the themes' scenery.</summary>
[Collection("static state")]
public class PlayLayoutTests
{
    /// <summary>Screen rects (pixels) of the shown widgets that a user reads or presses (buttons,
    /// text fields, the prize line) on the play screen's canvas, or on the exit question's while it shows.</summary>
    static List<(string Name, Rect Box)> Controls(PlayHarness h)
    {
        var list = new List<(string, Rect)>();
        var widgets = new List<Widget>();
        var canvas = h.UI.ExitUI.activeInHierarchy ? h.UI.ExitUI.GetComponent<Canvas>()! : h.UI.Canvas;
        var prizeLine = h.UI.PrizeText.sceneObject.parent;
        canvas.CollectWidgets(widgets);
        var choiceList = h.UI.ChoiceList.panel!.sceneObject;
        foreach (var w in widgets)
        {
            if (!w.isVisible || w is not (Button or InputField) && w.sceneObject != prizeLine)
                continue;
            // The list of choices lies over the disc by design; its rows are checked with the list.
            var inList = false;
            for (var o = w.sceneObject; o is not null && !inList; o = o.parent)
                inList = o == choiceList;
            if (inList)
                continue;
            var r = w.drawRect;
            list.Add((w.name, Rect.MinMax(canvas.CanvasToScreen(r.min), canvas.CanvasToScreen(r.max))));
        }
        return list;
    }

    static (Vector2 Centre, float Radius) Disc(PlayHarness h)
    {
        var y = Wheel.BoardPlane * WheelContent.WheelScale;
        var r = WheelContent.RimBandRadius * WheelContent.WheelScale;
        var c = h.Camera.WorldToScreenPoint(new Vec3(0, y, 0));
        var e = h.Camera.WorldToScreenPoint(new Vec3(r, y, 0));
        return (new Vector2(c.X, c.Y), MathF.Abs(e.X - c.X));
    }

    static bool Overlaps(Rect box, Vector2 centre, float radius)
    {
        var nearest = Vector2.Clamp(centre, box.min, box.max);
        return Vector2.Distance(nearest, centre) < radius - 1f;
    }

    /// <summary>The top of the ad banner, pixels; 0 while none shows.</summary>
    static float BannerTop(PlayHarness h)
    {
        var banner = h.Scene.FindAll<Button>().FirstOrDefault(b => b.name == "banner" && b.isVisible);
        return banner is null ? 0f : banner.canvas!.CanvasToScreen(banner.drawRect.max).Y;
    }

    /// <summary>The disc is as large as the controls let it be: nothing covers it, and grown by a
    /// tenth it would meet a control, the banner or the window's edge (its pointer included).</summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(300, 300)]
    public void Disc_TakesTheLargestSizeTheControlsLeave(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        h.StartWaiting();
        h.Step();
        Assert.DoesNotContain(Controls(h), c => Overlaps(c.Box, Disc(h).Centre, Disc(h).Radius));
        // The result shows every control round the disc: the prize line above it, the action below.
        Piece._LastPiece = h.PieceOf("ITEM1");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(30);
        var (centre, radius) = Disc(h);
        var controls = Controls(h);
        var bannerTop = BannerTop(h);
        Assert.DoesNotContain(controls, c => Overlaps(c.Box, centre, radius));
        var grown = radius * 1.1f;
        // The pointer over the disc's top counts as the disc's.
        var pointer = Rect.MinMax(centre + new Vector2(-0.12f * grown, grown), centre + new Vector2(0.12f * grown, (1f + PlayLayout.PointerReach) * grown));
        var meets = controls.Where(c => Overlaps(c.Box, centre, grown) || c.Box.Intersect(pointer).width > 0.5f && c.Box.Intersect(pointer).height > 0.5f).Select(c => c.Name).ToList();
        if (centre.Y - grown < bannerTop)
            meets.Add("banner");
        if (centre.X - grown < 0 || centre.X + grown > width || centre.Y + grown * (1f + PlayLayout.PointerReach) > height)
            meets.Add("window edge");
        Assert.True(meets.Count > 0, $"a disc of radius {radius} at {centre} could grow in {width}x{height}; banner top {bannerTop}; " + string.Join(", ", controls.Select(c => $"{c.Name} {c.Box}")));
        Assert.True(2f * radius >= 0.25f * Math.Min(width, height), $"the disc spans only {2f * radius} px");
    }

    /// <summary>
    /// Every window shape, tall to very wide: the camera looks down the disc's axis (the rim band is
    /// a circle and the plate under the disc lies concentric with it, so nothing is seen from the
    /// side), the pointer shows whole, and the disc, its pointer included, stands in the room the
    /// controls leave it, centred in it and nearly as large as its tighter side. The room reaches
    /// from the disc to the nearest control (of the waiting state or of a result), the banner or the
    /// window's edge on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1200)]
    [InlineData(380, 1000)]
    [InlineData(1080, 1350)]
    [InlineData(800, 800)]
    [InlineData(300, 300)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 400)]
    [InlineData(1600, 500)]
    [InlineData(1200, 300)]
    [InlineData(2000, 300)]
    public void Disc_FacesTheCamera_CentredAndLarge_InTheRoomTheControlsLeave(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        h.StartWaiting();
        h.Step();
        var controls = Controls(h);
        Piece._LastPiece = h.PieceOf("ITEM1");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(30);
        controls.AddRange(Controls(h));
        var (centre, radius) = Disc(h);
        var board = Wheel.BoardPlane * WheelContent.WheelScale;
        var rim = WheelContent.RimBandRadius * WheelContent.WheelScale;

        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            var p = h.Camera.WorldToScreenPoint(new Vec3(rim * MathF.Cos(a), board, rim * MathF.Sin(a)));
            Assert.Equal(radius, Vector2.Distance(new Vector2(p.X, p.Y), centre), 0.5f);
        }
        var plate = h.Camera.WorldToScreenPoint(new Vec3(0f, ThemeContent.PlateTop, 0f));
        Assert.True(Vector2.Distance(new Vector2(plate.X, plate.Y), centre) < 0.5f, $"the plate's centre {plate} is off the disc's {centre}");

        // The pointer's arrow shows whole, however near the camera looks.
        var arrow = h.Scene.Find("arrow")!;
        foreach (var v in arrow.GetComponent<MeshFilter>()!.mesh!.vertices)
        {
            var p = h.Camera.WorldToScreenPoint(arrow.TransformPoint(v));
            Assert.True(p.X >= 0f && p.X <= width && p.Y <= height, $"the pointer's corner {p} leaves the {width}x{height} window");
        }

        // The room: from the disc's edge (the pointer's tip at the top) to whatever stands nearest.
        var top = radius * (1f + PlayLayout.PointerReach);
        float left = 0f, right = width, below = BannerTop(h), above = height;
        foreach (var (_, box) in controls)
        {
            if (box.yMax > centre.Y - radius && box.yMin < centre.Y + top)
            {
                if (box.xMax <= centre.X)
                    left = MathF.Max(left, box.xMax);
                else if (box.xMin >= centre.X)
                    right = MathF.Min(right, box.xMin);
            }
            if (box.xMax > centre.X - radius && box.xMin < centre.X + radius)
            {
                if (box.yMax <= centre.Y)
                    below = MathF.Max(below, box.yMax);
                else if (box.yMin >= centre.Y)
                    above = MathF.Min(above, box.yMin);
            }
        }
        float gapLeft = centre.X - radius - left, gapRight = right - centre.X - radius;
        float gapBelow = centre.Y - radius - below, gapAbove = above - centre.Y - top;
        var shape = $"{width}x{height}: disc {centre} r {radius}; room x {left}..{right}, y {below}..{above}";
        Assert.True(Math.Min(Math.Min(gapLeft, gapRight), Math.Min(gapBelow, gapAbove)) >= -0.5f, "the disc leaves its room: " + shape);
        var fits = MathF.Min(right - left, (above - below) / (1f + PlayLayout.PointerReach * 0.5f));
        Assert.True(2f * radius >= 0.8f * fits, $"the disc takes only {2f * radius} of {fits} px: " + shape);
        // Centred: what the disc leaves over is shared out on both sides.
        Assert.True(MathF.Abs(gapLeft - gapRight) <= 0.1f * (right - left) + 2f, "off centre across: " + shape);
        Assert.True(MathF.Abs(gapBelow - gapAbove) <= 0.1f * (above - below) + 2f, "off centre up and down: " + shape);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(380, 1000)]
    [InlineData(432, 768)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(600, 800)]
    [InlineData(300, 300)]
    public void Controls_InEveryState_LieInTheWindow_OffTheDiscAndTheBanner_AndApart(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        var problems = new List<string>();

        void Check(string state) => PlayLayoutTests.Check(h, width, height, state, problems);

        Check("start");
        h.StartWaiting();
        Check("waiting");
        h.Tap(h.UI.Edit);
        Check("edit");
        h.Wheel.updated = true;
        h.Tap(h.UI.Cancel);
        Check("exit question");
        h.Tap(h.UI.ExitLeave);
        Piece._LastPiece = h.PieceOf("ITEM1");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(2);
        Check("result");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Adds to <paramref name="problems"/> every shown control that leaves the window, covers
    /// the disc or its pointer, or overlaps another, in the state <paramref name="state"/>.</summary>
    static void Check(PlayHarness h, int width, int height, string state, List<string> problems)
    {
        h.Step();
        var (centre, radius) = Disc(h);
        var bannerTop = BannerTop(h);
        var controls = Controls(h);
        Assert.NotEmpty(controls);
        for (var i = 0; i < controls.Count; i++)
        {
            var (name, box) = controls[i];
            if (box.xMin < -0.5f || box.yMin < bannerTop - 0.5f || box.xMax > width + 0.5f || box.yMax > height + 0.5f)
                problems.Add($"{state}: {name} {box} leaves the window above the banner at {bannerTop}");
            if (Overlaps(box, centre, radius) && !h.UI.ExitUI.activeInHierarchy)
                problems.Add($"{state}: {name} {box} covers the disc ({centre}, {radius})");
            // The pointer stands on the rim at the top of the disc.
            var pointer = Rect.MinMax(centre + new Vector2(-0.12f * radius, radius), centre + new Vector2(0.12f * radius, 1.17f * radius));
            var onPointer = box.Intersect(pointer);
            if (onPointer.width > 0.5f && onPointer.height > 0.5f && !h.UI.ExitUI.activeInHierarchy)
                problems.Add($"{state}: {name} {box} covers the pointer {pointer}");
            for (var j = i + 1; j < controls.Count; j++)
            {
                var other = controls[j];
                var common = box.Intersect(other.Box);
                if (common.width > 0.5f && common.height > 0.5f && !IsInside(box, other.Box))
                    problems.Add($"{state}: {name} {box} overlaps {other.Name} {other.Box}");
            }
        }
    }

    /// <summary>A result that needs two or three lines (a long name, the elimination message) keeps
    /// its card off the pointer and the other controls: the card grows upwards only as far as
    /// there is room, then the text shrinks.</summary>
    [Theory]
    [InlineData(540, 960, "Thai green curry and jasmine rice with extra coriander")]
    [InlineData(540, 960, "Only option here and it is a really long one, so long that it needs three lines of text on the card")]
    [InlineData(960, 540, "Double cheeseburger with fries and a large milkshake on the side")]
    [InlineData(1920, 1080, "Thai green curry and jasmine rice with extra coriander")]
    [InlineData(300, 300, "Thai green curry and jasmine rice")]
    public void ResultCard_ForALongResult_KeepsOffThePointerAndTheControls(int width, int height, string name)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Wheel.WheelTitle = "What's for dinner this Friday evening with the whole family";
        h.Lay((name, 1), ("Soup", 1));
        h.Settle();
        h.StartWaiting();
        Piece._LastPiece = h.PieceOf(name);
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(2);
        var problems = new List<string>();

        Check(h, width, height, "result", problems);
        h.UI.PrizeText.text = $"{name} is out. Final winner: Soup";
        Check(h, width, height, "final winner", problems);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void Gallery_ItsCardEndsAboveTheBanner(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        h.Step(2);
        var bannerTop = BannerTop(h);
        Assert.True(bannerTop > 0f, "no banner shows");

        h.Wheel.images!.show(true);
        h.Step();

        var card = h.Wheel.images.sceneObject.SelfAndDescendants().Single(o => o.name == "GalleryPanel").GetComponent<Image>()!;
        var bottom = card.canvas!.CanvasToScreen(card.drawRect.min).Y;
        var top = card.canvas.CanvasToScreen(card.drawRect.max).Y;
        Assert.True(bottom >= bannerTop, $"the card's bottom {bottom} is under the banner's top {bannerTop}");
        Assert.True(top - bottom > height * 0.5f, $"the card is only {top - bottom} px tall");
    }

    /// <summary>The exit question's answers keep their words off their borders: each label fits its
    /// box at 16 px or more with a measure wider than the real font's.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void ExitQuestion_AnswersFitTheirButtonsWithAir(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        h.Tap(h.UI.Edit);
        h.Step();
        Assert.True(h.Play.isEdit);
        var popup = h.Wheel.editpopup!;
        popup.pop(h.Wheel.Selections[0]);
        popup.add();
        popup.done();
        h.Step();
        h.Tap(h.UI.Cancel);
        h.Step();
        Assert.True(h.UI.ExitUI.activeInHierarchy);

        foreach (var name in new[] { "Keep", "Leave", "ExitSave" })
        {
            var label = h.UI.ExitUI.SelfAndDescendants().Single(o => o.name == name).GetComponentInChildren<Text>()!;
            var scale = label.canvas!.scaleFactor;
            var fit = Pegwheel.Desktop.Rendering.TextFit.Fit(label.text, label.fontSize * scale, label.drawRect.width * scale, label.drawRect.height * scale,
                t => t.Length * 0.62f, wrap: false, label.minFontSize * scale);
            Assert.True(fit.Size >= 16f * scale && !fit.Lines[0].Contains(Pegwheel.Desktop.Rendering.TextFit.Ellipsis, StringComparison.Ordinal),
                $"{name}: \"{label.text}\" at {fit.Size / scale} in {label.drawRect.width}");
        }
    }

    static bool IsInside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f
        || outer.xMin >= inner.xMin - 0.5f && outer.yMin >= inner.yMin - 0.5f && outer.xMax <= inner.xMax + 0.5f && outer.yMax <= inner.yMax + 0.5f;

    /// <summary>The window head starts the scene at the size and density it asked for while the
    /// window opens; the window's own size and density, told afterwards, must give the very layout
    /// a scene started with them would have.</summary>
    [Theory]
    [InlineData(540, 960, 144f)]
    [InlineData(700, 800, 96f)]
    [InlineData(540, 960, 96.19f)]
    public void StartedAheadOfTheWindow_LaysOutAsOneStartedInIt(int width, int height, float dpi)
    {
        ((Vector2, float) Disc, Vec3 Camera, List<(string, Rect)> Controls) expected;
        using (var direct = new PlayHarness(new PlaySetup { Width = width, Height = height, Dpi = dpi }))
            expected = (Disc(direct), direct.Camera.sceneObject.position, Controls(direct));
        using var ahead = new PlayHarness(new PlaySetup { Width = width, Height = height, Dpi = dpi, StartedAt = (540, 960, 96f) });

        Assert.Equal(expected.Disc, Disc(ahead));
        Assert.Equal(expected.Camera, ahead.Camera.sceneObject.position);
        Assert.Equal(expected.Controls, Controls(ahead));
    }

    [Fact]
    public void ResultBadge_SitsOnTheDiscsCentre()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        Piece._LastPiece = h.PieceOf("ITEM2");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(3);

        var badge = h.Play.prizeImageBg!;
        var centre = badge.canvas!.CanvasToScreen(badge.rect.center);
        Assert.True(Vector2.Distance(Disc(h).Centre, centre) < 1f, $"{centre} against {Disc(h).Centre}");
    }

    /// <summary>Twelve choices with icons: the badge over the hub covers none of them.</summary>
    [Fact]
    public void ResultBadge_LeavesTheIconsAroundItInView()
    {
        using var h = new PlayHarness();
        var list = Wheel.curSet_!.Selections;
        list.Clear();
        for (var i = 0; i < 12; i++)
            list.Add(new Selection(1, $"Choice {i}", h.Wheel.GetDummyColor(i)) { _icon = "star" });
        h.Wheel.Init();
        h.StartWaiting();
        Piece._LastPiece = h.PieceOf("Choice 3");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(3);

        var badge = h.Play.prizeImageBg!;
        var box = Rect.MinMax(badge.canvas!.CanvasToScreen(badge.rect.min), badge.canvas.CanvasToScreen(badge.rect.max));
        var icons = h.Wheel.sceneObject.SelfAndDescendants().Where(o => o.activeInHierarchy && o.name.StartsWith("icon_", StringComparison.Ordinal)).ToList();
        Assert.Equal(12, icons.Count);
        foreach (var icon in icons)
        {
            var p = h.Camera.WorldToScreenPoint(icon.position);
            var half = Vector2.Distance(new Vector2(p.X, p.Y), Flat(h.Camera.WorldToScreenPoint(icon.TransformPoint(new Vec3(0.4f, 0f, 0f)))));
            // The badge is round; the picture's drawn part keeps inside most of its square.
            var gap = Vector2.Distance(new Vector2(p.X, p.Y), box.center) - box.width * 0.5f - half * 0.8f;
            Assert.True(gap >= 0f, $"{icon.name} at {p}, {-gap} px under the badge {box}");
        }
    }

    static Vector2 Flat(Vec3 p) => new(p.X, p.Y);

    /// <summary>The round corner buttons (history, settings, sound; the edit tools) never sit on the
    /// result line or on its preview in edit mode, in windows too narrow for them beside the counter.</summary>
    [Theory]
    [InlineData(300, 300)]
    [InlineData(380, 1000)]
    [InlineData(540, 960)]
    public void CornerButtons_KeepOffTheResultLine(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        var problems = new List<string>();
        void Check(string state)
        {
            h.Step(2);
            var card = h.UI.PrizeText.sceneObject.parent!.GetComponent<Widget>()!;
            if (!card.isVisible)
            {
                problems.Add($"{state}: no result line");
                return;
            }
            var line = Rect.MinMax(card.canvas!.CanvasToScreen(card.drawRect.min), card.canvas.CanvasToScreen(card.drawRect.max));
            foreach (var b in h.Scene.FindAll<Button>())
            {
                if (!b.isVisible || b.canvas is not { renderMode: CanvasRenderMode.ScreenSpace } c || c == h.UI.Canvas || b.name == "banner")
                    continue;
                var box = Rect.MinMax(c.CanvasToScreen(b.drawRect.min), c.CanvasToScreen(b.drawRect.max));
                var o = box.Intersect(line);
                if (o.width > 0.5f && o.height > 0.5f)
                    problems.Add($"{state}: {b.name} {box} on the result line {line}");
            }
        }

        h.StartWaiting();
        Piece._LastPiece = h.PieceOf("ITEM1");
        h.Machine.NextState(PLAY_STATE._SPIN);
        Check("result");
        h.Tap(h.UI.Edit);
        Check("edit");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The swipe hint's finger sweeps over the disc in portrait, landscape and full-screen windows.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1200)]
    public void SwipeHint_LiesOnTheDisc(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        h.StartWaiting();
        h.Step(20);
        var help = h.Scene.FindAll<Image>().Single(i => i.name == "help");
        var finger = help.sceneObject.children.Single(c => c.name == "finger").GetComponent<Image>()!;
        var (centre, radius) = Disc(h);
        // The rect it sweeps from, without the sweep's own offset.
        var r = finger.rect;
        var box = Rect.MinMax(finger.canvas!.CanvasToScreen(r.min), finger.canvas.CanvasToScreen(r.max));
        // Across its whole sweep.
        foreach (var dx in new[] { -120f, 0f, 120f })
        {
            var at = box.center + new Vector2(dx * finger.canvas.scaleFactor, 0f);
            Assert.True(Vector2.Distance(at, centre) < radius * 0.85f, $"the finger at {at} off the disc at {centre}, radius {radius}");
        }
    }

    /// <summary>The gold trim beside the carpet reads as the stage's edge in a wide window: nothing
    /// but the gold itself lies on it (small coloured pieces there read as stray dots).</summary>
    [Fact]
    public void Carnival_NothingButGoldOnTheSideTrim()
    {
        using var h = new PlayHarness();
        var carnival = h.UI.Themes[0];
        var gold = ColorRGBA.FromHex("#E0A83E");
        var trim = (Min: ThemeContent.StageHalfWidth, Max: ThemeContent.StageHalfWidth + 0.5f);
        foreach (var r in carnival.SelfAndDescendants().Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
        {
            if (r.sharedMaterial?.color == gold || r.GetComponent<MeshFilter>()?.mesh is not { } mesh)
                continue;
            foreach (var v in mesh.vertices)
            {
                var p = r.sceneObject.TransformPoint(v);
                Assert.False(MathF.Abs(p.X) > trim.Min + 0.01f && MathF.Abs(p.X) < trim.Max - 0.01f && p.Y > ThemeContent.StageTop + 0.1f,
                    $"a piece of {r.sharedMaterial?.color} at {p}, on the trim");
            }
        }
    }

    [Fact]
    public void Themes_EachHasScenery_AndColliders_AllWellBelowTheDisc()
    {
        using var h = new PlayHarness();
        Assert.Equal(ThemeContent.Names.Length, h.UI.Themes.Length);
        var discBottom = (Wheel.BoardPlane - 0.5f) * WheelContent.WheelScale;
        var colours = new List<HashSet<ColorRGBA>>();
        foreach (var theme in h.UI.Themes)
        {
            var colliders = theme.SelfAndDescendants().SelectMany(o => o.GetComponents<Collider>()).ToList();
            Assert.NotEmpty(colliders);
            foreach (var c in colliders.OfType<BoxCollider>())
                Assert.True(c.sceneObject.TransformPoint(c.center).Y + c.size.Y * 0.5f < discBottom - 1f);
            var renderers = theme.SelfAndDescendants().Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
            // The high-contrast theme is plain on purpose: black all round and one white ring.
            Assert.True(renderers.Count >= (theme == h.UI.Themes[ThemeContent.HighContrastIndex] ? 2 : 5));
            Assert.All(renderers, r => Assert.True(r.sceneObject.GetComponent<MeshFilter>()!.mesh!.vertexCount < 65536));
            colours.Add(renderers.Select(r => r.sharedMaterial!.color).ToHashSet());
        }
        // Each theme has a look of its own.
        for (var i = 0; i < colours.Count; i++)
        {
            for (var j = i + 1; j < colours.Count; j++)
                Assert.True(colours[i].Intersect(colours[j]).Count() <= 1);
        }
    }
}
