using Pegwheel.content;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>How the disc draws its dividers and pegs for wheels of few and of many choices, on the
/// real scene data.</summary>
[Collection("static state")]
public class DiscLookTests
{
    /// <summary>A wheel of <paramref name="count"/> choices of the given weights, cycled.</summary>
    static (string, int)[] Wheel(int count, params int[] weights) =>
        [.. Enumerable.Range(0, count).Select(i => ($"c{i}", weights[i % weights.Length]))];

    /// <summary>The strip's points in the wheel's frame.</summary>
    static Vec3[] StripOnWheel(LayoutHarness h, SceneObject line)
    {
        var mesh = line.GetComponent<MeshFilter>()!.mesh!;
        return [.. mesh.vertices.Select(v => h.WheelObject.InverseTransformPoint(line.TransformPoint(v)))];
    }

    public static TheoryData<int, int[], string, bool, float> Cases => new()
    {
        // count, weights, divider, drawn, width at the rim (wheel units)
        { 4, [2], "line_c1", true, 0.008f },
        { 40, [1], "line_c7", true, 0.008f },
        { 100, [1], "line_c50", true, 0.008f },
        // A sector of 1 in 201: its line narrows all the way to the rim, both its own and the next one's.
        { 3, [1, 100, 100], "line_c0", true, 0.3f * 6.28f / 201f * 0.5f },
        { 3, [1, 100, 100], "line_c1", true, 0.3f * 6.28f / 201f * 0.5f },
        { 3, [1, 100, 100], "line_c2", true, 0.008f },
        { 500, [1], "line_c499", false, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Init_Wheel_DividerLineFitsTheNarrowerSectorBesideIt(int count, int[] weights, string divider, bool drawn, float rimWidth)
    {
        using var h = new LayoutHarness();
        Assert.True(h.Lay(Wheel(count, weights)));
        var line = Assert.Single(h.Built(divider));
        var k = h.Wheel.Selections_.FindIndex(s => "line_" + s._Name == divider);
        var total = h.Wheel.Selections_.Sum(s => s._Weight);
        var before = h.Wheel.Selections_[(k + count - 1) % count]._Weight;
        var narrowSpan = 6.28f / total * Math.Min(h.Wheel.Selections_[k]._Weight, before);

        // The object and its pointer-line trigger stay, drawn or not.
        Assert.True(line.activeInHierarchy);
        Assert.NotNull(line.GetComponent<BoxCollider>());
        Assert.Equal(drawn, line.GetComponent<MeshRenderer>()!.enabled);
        if (!drawn)
            return;

        var points = StripOnWheel(h, line);
        var board = h.Board(h.Wheel.Selections_[k]._Name);
        var edge = h.WheelObject.InverseTransformPoint(board.TransformPoint(Vec3.UnitX)) - h.WheelObject.InverseTransformPoint(board.position);
        edge = Vec3.Normalize(edge with { Y = 0f });
        var across = Vec3.Cross(Vec3.UnitY, edge);
        var rimHalf = 0f;
        foreach (var p in points)
        {
            // Flat on the board, just above it, from the centre to the rim, along the start edge.
            Assert.InRange(p.Y, 1.6005f, 1.62f);
            var r = Vec3.Dot(p, edge);
            Assert.InRange(r, -1e-4f, 0.5001f);
            var half = MathF.Abs(Vec3.Dot(p, across));
            Assert.True(half <= DividerStrip.MaxShare * 0.5f * narrowSpan * r + 1e-5f, $"{half} wide at r {r}: more than the sector's share");
            if (r > 0.4999f)
                rimHalf = MathF.Max(rimHalf, half);
        }
        Assert.Equal(rimWidth, rimHalf * 2f, 4);
    }

    [Fact]
    public void Init_EqualSectors_EveryDividerSharesOneStrip()
    {
        using var h = new LayoutHarness();
        Assert.True(h.Lay(Wheel(40, 1)));

        var meshes = h.Built("line_").Select(l => l.GetComponent<MeshFilter>()!.mesh).Distinct().ToList();

        Assert.Single(meshes);
        Assert.NotNull(meshes[0]);
    }

    public static TheoryData<int, int, float, int> PegCases => new()
    {
        // pegs, weight of each choice, drawn diameter (wheel units), sides
        { 8, 2, 0.03f, 12 },
        { 40, 1, 0.03f, 12 },
        { 100, 1, 0.0251f, 12 },
        { 200, 1, 0.0125f, 8 },
        { 500, 1, 0.005f, 6 },
        { 1000, 10, 0.0025f, 6 },
    };

    [Theory]
    [MemberData(nameof(PegCases))]
    public void Init_Wheel_PostsAreDrawnNoWiderThanTheirShareOfTheRimAndKeepTheirColliders(int pegs, int weight, float diameter, int sides)
    {
        using var h = new LayoutHarness();
        Assert.True(h.Lay(Wheel(pegs / weight, weight)));

        var all = h.Built("stopper_");
        Assert.Equal(pegs, all.Count);
        var spacing = 6.28f / pegs * 0.5f;
        foreach (var peg in all)
        {
            var post = peg.GetComponent<MeshFilter>()!.mesh!;
            Assert.Same(all[0].GetComponent<MeshFilter>()!.mesh, post);
            // Measured in the wheel's frame: across the post, and against the distance between pegs.
            var across = post.bounds.size.X * peg.localScale.X;
            Assert.Equal(diameter, across, 4);
            Assert.True(across <= PegPost.MaxShare * spacing + 1e-5f || across == 0.03f, $"{across} across, pegs {spacing} apart");
            // A side of sides + 1 pairs (left out on posts a few pixels wide), a top of sides
            // around its centre.
            var walls = diameter >= PegPost.TopOnlyBelow ? (sides + 1) * 2 : 0;
            Assert.Equal(walls + 1 + sides, post.vertexCount);
            var box = peg.GetComponent<BoxCollider>()!;
            Assert.Equal(0.036f, box.size.X * peg.localScale.X, 5);
        }
    }

    public static TheoryData<string, string> InkCases => new()
    {
        // sector colour, ink: white, edged (white on a dark edge) or dark
        { "#FFFFFF", "dark" },
        { "#FFF233", "dark" },
        { "#FFCCE6", "dark" },
        { "#B3FFB3", "dark" },
        { "#9E9E9E", "dark" },
        { "#E53935", "edged" },
        { "#1E88E5", "edged" },
        { "#EF6C00", "edged" },
        { "#8E24AA", "white" },
        { "#000000", "white" },
    };

    [Theory]
    [MemberData(nameof(InkCases))]
    public void Init_SectorColour_NameReadsAt4Point5To1(string hex, string ink)
    {
        using var h = new LayoutHarness();
        var colour = ColorRGBA.FromHex(hex);
        var list = Pegwheel.wheel.Wheel.curSet_!.Selections;
        list.Clear();
        list.Add(new Selection(1, "Snow", colour));
        list.Add(new Selection(1, "Night", ColorRGBA.black));
        Assert.True(h.Wheel.Init());

        var text = h.Label("Snow").GetComponentInChildren<TextLabel>()!;
        var seen = text.color != ColorRGBA.white ? "dark" : text.outline.a > 0f ? "edged" : "white";
        Assert.Equal(ink, seen);
        // Without an edge the sector is the text's background; with one, the edge is, and the
        // text still stands out from the sector as large text does.
        if (text.outline.a > 0f)
        {
            Assert.True(text.outline.a >= 0.8f);
            Assert.True(ColorContrast.Ratio(text.color, text.outline.WithAlpha(1f)) >= ColorContrast.TextRatio);
            Assert.True(ColorContrast.Ratio(text.color, colour) >= 3f, $"{text.color} on {hex}");
        }
        else
        {
            Assert.True(ColorContrast.Ratio(text.color, colour) >= ColorContrast.TextRatio, $"{text.color} on {hex}");
        }
    }

    [Fact]
    public void Update_BoardDarkenedAfterLayout_NameTurnsWhite()
    {
        using var h = new LayoutHarness();
        var list = Pegwheel.wheel.Wheel.curSet_!.Selections;
        list.Clear();
        list.Add(new Selection(1, "Lemon", ColorRGBA.FromHex("#FFF233")));
        list.Add(new Selection(1, "Plum", ColorRGBA.FromHex("#8E24AA")));
        Assert.True(h.Wheel.Init());
        var text = h.Label("Lemon").GetComponentInChildren<TextLabel>()!;
        Assert.NotEqual(ColorRGBA.white, text.color);

        // What the high-contrast look does to a light sector.
        h.Board("Lemon").GetComponent<MeshRenderer>()!.material.color = ColorRGBA.FromHex("#5C5714");
        h.Host.Step();
        Assert.Equal(ColorRGBA.white, text.color);
    }

    /// <summary>The only choice has the whole disc: its name is centred on a chord longer than the
    /// disc's radius, beside the hub, with every line of the block on the disc.</summary>
    [Fact]
    public void Init_OneChoice_NameTakesAChordAcrossTheDisc()
    {
        using var h = new LayoutHarness();
        Assert.True(h.Lay(("Only option here and an extremely long choice name typed by a user", 1)));
        var text = h.Label("Only option here and an extremely long choice name typed by a user").GetComponentInChildren<TextLabel>()!;
        var wedge = Assert.IsType<TextWedge>(text.wedge);
        Assert.Equal(TextAnchor.MiddleCenter, text.anchor);
        Assert.True(wedge.Apex > 0.6f, $"a chord of {wedge.Apex}");

        // The block's corners at the asked size, in the wheel's frame.
        var half = text.lineHeight * (1f + 1.2f * (text.maxLines - 1)) * 0.5f;
        var t = text.sceneObject;
        var near = float.MaxValue;
        foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f), (0f, -1f) })
        {
            var p = h.WheelObject.InverseTransformPoint(t.TransformPoint(new Vec3(x * wedge.Apex * 0.5f, y * half, 0f)));
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.True(r <= 0.44f, $"corner ({x}, {y}) at {r} from the centre, past the rim band");
            near = MathF.Min(near, r);
        }
        Assert.True(near >= 0.075f, $"the block reaches {near} from the centre, onto the hub");
    }
    public static TheoryData<int, int, int[]> ClearOfPegsCases => new()
    {
        // Yes/No: the first half's name stands under the flapper's pivot, in every window shape
        // (the camera's place, and with it the perspective on the lifted labels, differs).
        { 540, 960, [1, 1] },
        { 960, 540, [1, 1] },
        { 1920, 1080, [1, 1] },
        { 2560, 1440, [1, 1] },
        { 1280, 400, [1, 1] },
        { 1024, 768, [1, 1] },
        { 300, 300, [1, 1] },
        { 380, 1000, [1, 1] },
        // Even weights put a peg on every sector's bisector, just beyond its name.
        { 540, 960, [2, 2, 2, 2] },
        { 960, 540, [4, 2] },
        { 540, 960, [1, 1, 1] },
    };

    /// <summary>A name's outer end, as the window shows it, keeps clear of the pegs on the rim and
    /// of the flapper's pivot at the pointer.</summary>
    [Theory]
    [MemberData(nameof(ClearOfPegsCases))]
    public void Init_Names_EndClearOfPegsAndFlapperOnScreen(int width, int height, int[] weights)
    {
        using var h = new Pegwheel.Tests.screens.PlayHarness(new Pegwheel.Tests.screens.PlaySetup { Width = width, Height = height });
        h.Lay([.. weights.Select((w, i) => ($"c{i}", w))]);
        h.Step(2);
        var camera = h.Camera;
        var wheel = h.Wheel.sceneObject;
        Vector2 Screen(Vec3 world) { var p = camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }
        // Pixels a wheel unit spans on the rim.
        var unit = Vector2.Distance(Screen(wheel.TransformPoint(new Vec3(-0.5f, Pegwheel.wheel.Wheel.BoardPlane, 0f))),
            Screen(wheel.TransformPoint(new Vec3(0.5f, Pegwheel.wheel.Wheel.BoardPlane, 0f))));
        var pivot = h.Scene.Find("pivot")!;
        var marks = wheel.SelfAndDescendants().Where(o => o.activeInHierarchy && o.name.StartsWith("stopper_", StringComparison.Ordinal))
            .Select(p => (Screen(wheel.TransformPoint(p.localPosition with { Y = WheelContent.PegTop })), WheelContent.PegWidth * 0.5f))
            .Append((Screen(pivot.position), pivot.lossyScale.X / WheelContent.WheelScale * 0.5f)).ToList();
        // About 10 px on a disc 500 px across.
        var gap = 0.02f * unit;

        foreach (var choice in h.Wheel.Selections)
        {
            var end = Screen(choice._Tag!.GetComponentInChildren<TextLabel>()!.sceneObject.position);
            foreach (var (at, radius) in marks)
            {
                var clear = Vector2.Distance(end, at) - radius * unit;
                Assert.True(clear >= gap, $"{choice._Name}'s name ends {clear:0.0} px from a peg or the pivot (disc {unit:0} px)");
            }
        }
    }
}
