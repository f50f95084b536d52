/*
 * Checks the disc that Wheel.Init builds from the current choices: sector boards, rim pegs,
 * labels, dividers, icons and edit buttons, and how they are hidden, rebuilt and destroyed. Each
 * test creates a LayoutHarness, whose constructor has already run one frame, so ITEM1 to ITEM4
 * with two pegs each are laid out before the first check. Tests then change the choices through
 * Lay or the static Wheel.curSet_, and find the results by name prefix among the active objects
 * under the wheel. Because that state is static, the class belongs to a shared test collection and
 * disposes its harness after use.
 */
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>The disc the layout builds from the current wheel, on the real scene data.</summary>
[Collection("static state")]
public class LayoutTests
{
    /// <summary>
    /// Largest distance between two points that still counts as equal, in the units of the vectors
    /// compared.
    /// </summary>
    const float Tolerance = 1e-4f;

    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.99999 lets through about half a degree, which also covers the gap
    /// between 6.28 and a true full turn.
    /// </summary>
    static void SameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    static Quat About(Vec3 axis, float degrees) => Quat.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>Direction of a wheel-local point in degrees, from +x towards +z, 0 to 360.</summary>
    static float AngleOf(Vec3 p)
    {
        // Atan2 gives -180 to 180, so a point at x 0, z -0.5 comes out as -90 and is returned as
        // 270. The small margin below zero keeps rounding noise on the +x axis from turning into
        // almost 360.
        var a = MathF.Atan2(p.Z, p.X) * 180f / MathF.PI;
        return a < -0.01f ? a + 360f : a;
    }

    static string Names(IEnumerable<Selection> s) => string.Join(",", s.Select(x => x._Name));

    [Fact]
    public void Start_NoSaveFile_ScansReadsLaysOutAndTakesTheBody()
    {
        // The constructor has already stepped the host once, so the start sequence is over and its
        // log can be read straight away.
        using var h = new LayoutHarness();

        Assert.Equal("ITEM1,ITEM2,ITEM3,ITEM4", Names(h.Wheel.Selections_));
        Assert.Same(h.Parts.Disc, h.Wheel.rigidBody);
        Assert.NotNull(h.Wheel.images!.get("star"));
        var infos = h.Infos();
        // FindIndex returns -1 when no message matches. The check on read >= 0 is needed because a
        // missing line would otherwise count as coming before the layout.
        var read = Array.FindIndex(infos, m => m.StartsWith("Save File : ", StringComparison.Ordinal));
        var laid = Array.IndexOf(infos, "ITEM1 x : 0.5 z 0 degree 0");
        Assert.True(read >= 0 && laid > read, "the save file is read before the disc is laid out");
        Assert.DoesNotContain(h.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Eight pegs share a turn of 6.28, so they stand 0.785 radians apart. The name gives the peg's
    /// position within its choice and that choice's weight, as in (1/2) for the second of two.
    /// </summary>
    public static TheoryData<int, string, float> DefaultPegs => new()
    {
        { 0, "stopper_ITEM1(0/2)", 0f },
        { 1, "stopper_ITEM1(1/2)", 0.785f },
        { 2, "stopper_ITEM2(0/2)", 1.57f },
        { 3, "stopper_ITEM2(1/2)", 2.355f },
        { 4, "stopper_ITEM3(0/2)", 3.14f },
        { 5, "stopper_ITEM3(1/2)", 3.925f },
        { 6, "stopper_ITEM4(0/2)", 4.71f },
        { 7, "stopper_ITEM4(1/2)", 5.495f },
    };

    [Theory]
    [MemberData(nameof(DefaultPegs))]
    public void Init_DefaultWheel_PutsEightPegsAtEqualSpacingOnTheRim(int index, string name, float theta)
    {
        using var h = new LayoutHarness();

        var pegs = h.Built("stopper_");
        Assert.Equal(8, pegs.Count);
        var peg = pegs[index];
        Assert.Equal(name, peg.name);
        Assert.Equal(Wheel.WheelLayer, peg.layer);
        Assert.Same(h.WheelObject, peg.parent);
        Near(new Vec3(0.5f * MathF.Cos(theta), 2.5f, 0.5f * MathF.Sin(theta)), peg.localPosition);
        // The factor converts radians to degrees and is negative because a positive turn about +y
        // carries +x towards -z, while theta grows towards +z.
        SameRotation(About(Vec3.UnitY, theta * -57.29578f), peg.localRotation);
        Near(new Vec3(0.005f, 1f, 0.005f), peg.localScale);
        // Local +x points away from the centre.
        var outward = Vec3.Transform(Vec3.UnitX, peg.localRotation);
        // Compares the turned axis with the peg's own position, so the facing is checked without
        // relying on the sign convention above.
        Near(Vec3.Normalize(peg.localPosition with { Y = 0 }), outward);
        Assert.NotNull(peg.GetComponent<stopper>());
        var look = peg.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(look.hasOwnMaterial);
        Assert.Equal(ColorRGBA.white, look.sharedMaterial!.color);
    }

    [Fact]
    public void Init_DefaultWheel_LogsOneLinePerPegWithTheSectorStart()
    {
        using var h = new LayoutHarness();

        // Lay clears the log before it builds, so the counts below cover this one build and not
        // the one made at start.
        h.Lay(("ITEM1", 2), ("ITEM2", 2), ("ITEM3", 2), ("ITEM4", 2));

        var pegLines = h.Infos().Where(m => m.Contains(" x : ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(8, pegLines.Length);
        Assert.Equal("ITEM1 x : 0.5 z 0 degree 0", pegLines[0]);
        // The second peg stands at 0.785, where x and z are both about 0.354, yet the logged
        // degree stays 0: it is the start of the sector, not the angle of the peg. ITEM2 starts
        // two pegs on, at 1.57.
        Assert.Matches(@"^ITEM1 x : 0\.35\d* z 0\.35\d* degree 0$", pegLines[1]);
        Assert.Matches(@"^ITEM2 x : [-\d.E]+ z 0\.\d+ degree 1\.57$", pegLines[2]);
        Assert.EndsWith(" degree 4.71", pegLines[7]);
        // One line per sector, with 0.25 as its share of the total weight, 2 of 8.
        Assert.Equal(4, h.Infos().Count(m => m == "deg_start 0degree 0.25"));
    }

    [Theory]
    [InlineData(0, "ITEM1", 0f)]
    [InlineData(1, "ITEM2", 90f)]
    [InlineData(2, "ITEM3", 180f)]
    [InlineData(3, "ITEM4", 270f)]
    public void Init_DefaultWheel_TurnsBoardsByQuarterTurnsWithFifteenSegments(int k, string name, float degrees)
    {
        using var h = new LayoutHarness();

        var board = h.Board(name);
        Assert.Equal(Wheel.WheelLayer, board.layer);
        Near(new Vec3(0f, 1.6f, 0f), board.localPosition);
        // The turn about x lays the board flat and the turn about z spins it within its own plane.
        // The order matters, since swapping the two would tip the sectors out of the disc.
        SameRotation(About(Vec3.UnitX, 90f) * About(Vec3.UnitZ, degrees), board.localRotation);
        var mesh = board.GetComponent<MeshFilter>()!.mesh!;
        // Fifteen segments need 16 points along the arc. Two such rows and one more vertex make
        // 33.
        Assert.Equal(2 * 15 + 3, mesh.vertexCount);
        // The sector covers its quarter of the wheel, angles growing from +x towards +z, in the board plane.
        var rim = mesh.vertices;
        // Vertices 1 and 16 are the two ends of the first arc row, and 17 begins the second row.
        // They are taken through the board into the wheel's frame so that the board's turn is part
        // of the check.
        var first = h.WheelObject.InverseTransformPoint(board.TransformPoint(rim[1]));
        var last = h.WheelObject.InverseTransformPoint(board.TransformPoint(rim[16]));
        var raised = h.WheelObject.InverseTransformPoint(board.TransformPoint(rim[17]));
        Assert.Equal(degrees, AngleOf(first), 2);
        // The last sector ends at 360 degrees, which AngleOf may report as about 0. A value below
        // the sector's start therefore gets a full turn added before the comparison.
        Assert.Equal(degrees + 90f, AngleOf(last) < degrees ? AngleOf(last) + 360f : AngleOf(last), 2);
        Assert.Equal(1.6f, first.Y, 4);
        // The second row lies 0.5 below the board's plane in the wheel's frame: 1.6 - 0.5 = 1.1.
        Assert.Equal(1.1f, raised.Y, 4);
        var piece = board.GetComponent<Piece>()!;
        Assert.Equal((name, Wheel.DefaultPalette[k]), (piece._Name, piece._Color));
        var material = board.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(Wheel.DefaultPalette[k], material.color);
        // The board must colour a material of its own; painting the shared sector material would
        // recolour whatever else uses it.
        Assert.NotSame(h.Parts.WheelParts.SectorMaterial, material);
        Assert.Same(h.Wheel.Selections_[k]._Board, board);
    }

    [Fact]
    public void Init_DefaultWheel_PutsLabelAndDividerOnEachBoard()
    {
        using var h = new LayoutHarness();

        var board = h.Board("ITEM2");
        var label = h.Label("ITEM2");
        Assert.Same(board, label.parent);
        Assert.Equal(Wheel.WheelLayer, label.layer);
        // The position is in the board's frame, where the sector starts at angle 0, so its
        // bisector is at half of 1.57. With the board laid flat, local -z points up, and -0.2 puts
        // the label above the board.
        Near(new Vec3(0.3f * MathF.Cos(0.785f), 0.3f * MathF.Sin(0.785f), -0.2f), label.localPosition);
        SameRotation(About(Vec3.UnitZ, 45f), label.localRotation);
        Assert.Equal("ITEM2", label.GetComponentInChildren<TextLabel>()!.text);
        // On the bisector, 0.2 above the board.
        var onWheel = h.WheelObject.InverseTransformPoint(label.position);
        // The board adds exactly 90 degrees and the bisector 0.785 radians, or 44.98 degrees, so
        // the sum falls slightly short of 135.
        Assert.InRange(AngleOf(onWheel), 134.95f, 135f);
        Assert.Equal(1.8f, onWheel.Y, 4);

        var line = Assert.Single(h.Built("line_ITEM2"));
        Assert.Same(board, line.parent);
        Assert.Equal(Wheel.WheelLayer, line.layer);
        // Centred at x 0.25 with a length of 0.5, the divider runs from the centre to the rim
        // along the sector's start edge, where local y is 0.
        Near(new Vec3(0.25f, 0f, -0.25f), line.localPosition);
        SameRotation(Quat.Identity, line.localRotation);
        Near(new Vec3(0.5f, 0.005f, 0.5f), line.localScale);
        Assert.Same(h.Wheel.Selections_[1]._Tag, label);
    }

    [Fact]
    public void Init_OneLightChoiceAmongHeavyOnes_GetsOnePegAndOneSegment()
    {
        using var h = new LayoutHarness();

        Assert.True(h.Lay(("a", 1), ("b", 50), ("c", 50)));

        Assert.Single(h.Built("stopper_a("));
        // One segment gives 2 * 1 + 3 = 5 vertices. At the default wheel's 15 segments per quarter
        // turn, a share of 1 in 101 comes to about 0.6 of a segment, so the count must not drop to
        // zero.
        Assert.Equal(5, h.Board("a").GetComponent<MeshFilter>()!.mesh!.vertexCount);
        Assert.Equal(101, h.Built("stopper_").Count);
    }

    [Fact]
    public void Init_ChoicesOfWeightZero_LeaveTheWheelAndTheDisc_AdjacentOnesToo()
    {
        using var h = new LayoutHarness();

        // The two weightless choices are neighbours on purpose: a removal loop that steps forward
        // after deleting B would pass over C.
        Assert.True(h.Lay(("A", 2), ("B", 0), ("C", 0), ("D", 2), ("E", 2)));
        h.Host.Step();

        // The weightless choices must go from the wheel's own list as well as from the list of
        // laid-out ones.
        Assert.Equal("A,D,E", Names(h.Wheel.Selections));
        Assert.Equal("A,D,E", Names(h.Wheel.Selections_));
        Assert.Empty(h.Built("board_B"));
        Assert.Empty(h.Built("board_C"));
        Assert.Equal(6, h.Built("stopper_").Count);
        // D starts after A's 2 of 6 pegs, a third of a turn, so the removed choices take up no
        // angle.
        SameRotation(About(Vec3.UnitX, 90f) * About(Vec3.UnitZ, 120f), h.Board("D").localRotation);
    }

    [Fact]
    public void Init_NoChoiceWeighsAnything_KeepsThemAllWithOnePegEach()
    {
        using var h = new LayoutHarness();

        // With no positive weight there is nothing to divide the disc by, so the choices are kept
        // and raised to weight 1 instead of being removed, with a warning in the log.
        Assert.True(h.Lay(("A", 0), ("B", -2), ("C", 0)));

        Assert.Equal("A,B,C", Names(h.Wheel.Selections));
        Assert.All(h.Wheel.Selections, s => Assert.Equal(1, s._Weight));
        Assert.Equal(3, h.Built("board_").Count);
        Assert.Equal(3, h.Built("stopper_").Count);
        Assert.Contains(h.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("weight above 0", StringComparison.Ordinal));
        // Dividing by a total weight of zero would show up here as positions that are not finite.
        Assert.All(h.Built("stopper_"), p => Assert.True(float.IsFinite(p.localPosition.X)));
    }

    [Fact]
    public void Init_WeightBelowZero_CountsOnlyTheLaidOutWeights_SoSectorsNeverOverlap()
    {
        using var h = new LayoutHarness();

        // Adding the -3 into the total would give 3 instead of 6. Each sector of weight 2 would
        // then claim two thirds of the turn and overlap the next.
        Assert.True(h.Lay(("A", 2), ("B", -3), ("C", 2), ("D", 2)));

        // Three sectors of a third each, the pegs sharing the whole rim.
        SameRotation(About(Vec3.UnitX, 90f) * About(Vec3.UnitZ, 0f), h.Board("A").localRotation);
        SameRotation(About(Vec3.UnitX, 90f) * About(Vec3.UnitZ, 120f), h.Board("C").localRotation);
        SameRotation(About(Vec3.UnitX, 90f) * About(Vec3.UnitZ, 240f), h.Board("D").localRotation);
        var lastPeg = h.Built("stopper_D(1/2)").Single();
        // 6.28 for a turn: five sixths of it fall just short of 300 degrees.
        Assert.InRange(AngleOf(lastPeg.localPosition), 299.8f, 300f);
        Assert.Equal("A,C,D", Names(h.Wheel.Selections));
    }

    /// <summary>A wheel of one choice is the whole disc, of two choices two halves (by weight): each
    /// choice a board, a label and its pegs, the pegs spread over the whole rim.</summary>
    [Theory]
    [InlineData(new[] { 3 }, new[] { 0f })]
    [InlineData(new[] { 1, 1 }, new[] { 0f, 180f })]
    [InlineData(new[] { 1, 3 }, new[] { 0f, 90f })]
    public void Init_OneOrTwoChoices_LaysOutTheWholeDisc(int[] weights, float[] boardTurns)
    {
        using var h = new LayoutHarness();
        var names = weights.Select((_, i) => "c" + i).ToArray();

        // For weights 1 and 3 the second board starts after a quarter of the disc, at 90 degrees,
        // and four pegs are spread over the rim.
        Assert.True(h.Lay(names.Select((n, i) => (n, weights[i])).ToArray()));
        h.Host.Step();

        Assert.Equal(string.Join(",", names), Names(h.Wheel.Selections_));
        Assert.Equal(weights.Length, h.Built("board_").Count);
        Assert.Equal(weights.Sum(), h.Built("stopper_").Count);
        for (var i = 0; i < names.Length; i++)
        {
            SameRotation(About(Vec3.UnitX, 90f) * About(Vec3.UnitZ, boardTurns[i]), h.Board(names[i]).localRotation);
            Assert.Equal(names[i], h.Board(names[i]).GetComponent<Piece>()!._Name);
            Assert.NotNull(h.Label(names[i]));
        }
        // The last peg stands one peg's spacing short of the full turn.
        Assert.InRange(AngleOf(h.Built("stopper_")[^1].localPosition), 359.7f - 360f / weights.Sum(), 360f - 360f / weights.Sum());
    }

    [Fact]
    public void Init_WheelLeftWithoutChoices_EmptiesTheDisc_SoNoOtherWheelShows()
    {
        using var h = new LayoutHarness();
        Assert.True(h.Lay(("A", 2), ("B", 2), ("C", 2)));
        h.Host.Step();

        // Without choices Init returns false, but it must still clear the previous build, or the
        // disc would go on showing A, B and C.
        Assert.False(h.Lay());
        h.Host.Step();

        Assert.Empty(h.Built("board_"));
        Assert.Empty(h.Built("stopper_"));
        Assert.Empty(h.Wheel.Selections_);
    }

    [Fact]
    public void AddButton_AtPositionTwo_InsertsNewItemTwoThereAndRebuilds()
    {
        using var h = new LayoutHarness();
        // The label buttons sit on canvases that are hidden after the start, so they are shown
        // before one is clicked.
        h.Wheel.toggleUI(true);
        var controls = h.Label("ITEM3").GetComponent<itemName>()!;

        Assert.True(controls.addButton!.Click());
        h.Host.Step();

        // The button on ITEM3 inserts at that choice's own index, 2, which pushes ITEM3 back by
        // one. The same index ends up in the new name.
        Assert.Equal("ITEM1,ITEM2,new item 2,ITEM3,ITEM4", Names(h.Wheel.Selections));
        var added = h.Wheel.Selections[2];
        Assert.Equal(1, added._Weight);
        // Four choices were there before, so the new one takes palette entry 4, a colour none of
        // them uses by position, even though it stands at index 2.
        Assert.Equal(Wheel.DefaultPalette[4], added._Color);
        Assert.True(h.Wheel.updated);
        Assert.Equal(5, h.Built("board_").Count);
        Assert.Single(h.Built("stopper_new item 2(0/1)"));
        // Four choices of two pegs and the new one of weight 1 make nine.
        Assert.Equal(9, h.Built("stopper_").Count);
    }

    [Fact]
    public void EditButton_Tapped_OpensThePopupOnItsOwnChoice()
    {
        using var h = new LayoutHarness();
        h.Wheel.toggleUI(true);
        var controls = h.Label("ITEM2").GetComponent<itemName>()!;
        var popup = h.Wheel.editpopup!;
        // Takes the popup away for the first click, which must still be handled and leave a
        // warning. It is put back before the second click, which has to open it on the right
        // choice.
        h.Wheel.editpopup = null;

        Assert.True(controls.editButton!.Click());
        Assert.Contains(h.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("edit popup"));
        h.Wheel.editpopup = popup;
        controls.editButton.Click();

        // Must be the very object in the wheel's list, since an edit to a mere equal copy would
        // not reach the wheel.
        Assert.Same(h.Wheel.Selections[1], popup.mySelection);
    }

    [Fact]
    public void Label_Buttons_TakeTheChoicesColour()
    {
        using var h = new LayoutHarness();

        var controls = h.Label("ITEM4").GetComponent<itemName>()!;

        Assert.Equal(Wheel.DefaultPalette[3], controls.editIcon!.color);
        Assert.Equal(Wheel.DefaultPalette[3], controls.addIcon!.color);
    }

    [Fact]
    public void Init_Icons_OnlyForNamesTheGalleryHolds()
    {
        using var h = new LayoutHarness();
        // Lay empties and refills this same list, so the reference taken here still reaches the
        // new choices. Their icons can only be set after Lay, which is why Init runs again further
        // down.
        var list = Wheel.curSet_!.Selections;
        h.Lay(("A", 2), ("B", 2), ("C", 2), ("D", 2));
        list[0]._icon = "star";
        list[1]._icon = "none";
        list[2]._icon = "no such icon";
        // A picture file called "none" must not give every choice without an icon a picture.
        h.Wheel.images!.addImage("none", h.Wheel.images.get("heart"));
        h.Wheel.Init();

        var star = h.Wheel.images.get("star");
        var pieceA = h.Board("A").GetComponent<Piece>()!;
        Assert.Same(star, pieceA._Image);
        var icon = Assert.Single(h.Built("icon_A"));
        Assert.Same(h.Label("A"), icon.parent);
        Assert.Same(star, icon.GetComponentInChildren<SpriteRenderer>()!.sprite);
        var O = h.Board("A").GetComponent<MeshFilter>()!.mesh!.bounds.size.Y / 2f;
        // This is the side of the square that fits in the circle inscribed in a right triangle
        // with legs O and 1. For O = 0.25 it comes to about 0.155. O is half the height of the
        // sector's mesh.
        var X = (O + 1f - MathF.Sqrt(1f + O * O)) * 1.4142135f * 0.5f;
        // The size is part of the object's name and is written with a decimal point whatever the
        // culture.
        Assert.Equal(FormattableString.Invariant($"icon_A{X}"), icon.name);
        // The icon takes the inner part of the sector, clear of the hub and within the sector's
        // width; the name keeps outside it.
        var side = X * 0.8f;
        // The icon hangs on the label, which sits 0.3 from the centre with its x axis along the
        // bisector. Adding the two gives the icon's distance from the centre of the disc.
        var centre = 0.3f + icon.localPosition.X;
        Assert.True(centre - side / 2 >= 0.07f, $"icon reaches {centre - side / 2} from the centre");
        // A quarter sector opens 45 degrees to either side of its bisector, so its width at
        // distance d is 2 * d * tan 45. The icon's inner edge is tested because the sector is
        // narrowest there.
        Assert.True(side <= 2f * (centre - side / 2) * MathF.Tan(MathF.PI / 4f) + 1e-4f);
        Assert.True(centre < 0.3f);
        // The space for the name may begin only where the icon ends, or the two would overlap.
        Assert.True(h.Label("A").GetComponentInChildren<TextLabel>()!.wedge!.Value.Inner >= centre + side / 2);
        Assert.Equal(new Vec3(0f, 0f, 0.1f), icon.localPosition with { X = 0f });
        Near(new Vec3(X, X, 0.1f), icon.localScale);
        SameRotation(Quat.Identity, icon.localRotation);

        // Three ways to have no picture: the reserved word "none", a name the gallery lacks, and
        // an icon never set.
        foreach (var name in new[] { "B", "C", "D" })
        {
            Assert.Null(h.Board(name).GetComponent<Piece>()!._Image);
            Assert.Empty(h.Built("icon_" + name));
        }
    }

    [Fact]
    public void Init_BigPicture_ShowsAsLargeAsAnAtlasIcon()
    {
        using var h = new LayoutHarness();
        // A picture of 1600 by 900 pixels would dwarf the star if its pixel size reached the disc
        // unscaled.
        var photo = Sprite.Create(new Texture(1600, 900), new Vector2(0.5f, 0.5f));
        h.Wheel.images!.addImage("photo", photo);
        h.Lay(("A", 2), ("B", 2), ("C", 2), ("D", 2));
        Wheel.curSet_!.Selections[0]._icon = "photo";
        Wheel.curSet_!.Selections[1]._icon = "star";
        h.Wheel.Init();

        // The width as shown is the sprite's own size times the scale accumulated down to its
        // renderer. Comparing local scales alone would miss a difference in sprite size.
        static float Width(SceneObject icon) =>
            icon.GetComponentInChildren<SpriteRenderer>()!.sprite!.size.X * icon.GetComponentInChildren<SpriteRenderer>()!.sceneObject.lossyScale.X;
        var a = Width(Assert.Single(h.Built("icon_A")));
        var b = Width(Assert.Single(h.Built("icon_B")));
        Assert.Equal(b, a, 4);
    }

    [Fact]
    public void ToggleUI_ShowsAndHidesEveryLabelsButtons_AndNewBuildsFollowTheLastCall()
    {
        using var h = new LayoutHarness();
        // A copy, because a rebuild empties UIs_ and fills it with the canvases of the new labels.
        var canvases = h.Wheel.UIs_.ToList();
        Assert.Equal(4, canvases.Count);
        Assert.All(canvases, c => Assert.False(c.sceneObject.activeSelf));

        h.Wheel.toggleUI(true);
        Assert.All(canvases, c => Assert.True(c.isActiveAndEnabled));
        Assert.Contains("toggleUI_ count 4 True", h.Infos());

        // The rebuild makes new canvases, which must come up visible because the last toggle asked
        // for that; the same holds for hidden ones below.
        h.Wheel.Init();
        Assert.All(h.Wheel.UIs_, c => Assert.True(c.isActiveAndEnabled));
        h.Wheel.toggleUI(false);
        Assert.All(h.Wheel.UIs_, c => Assert.False(c.sceneObject.activeSelf));
        h.Wheel.Init();
        Assert.All(h.Wheel.UIs_, c => Assert.False(c.sceneObject.activeSelf));
    }

    /// <summary>Names are fitted on screen into their sector's wedge, which ends where the edit
    /// buttons begin while they show (the icons, which sit there, give way), and is back after.</summary>
    [Fact]
    public void ToggleUI_EditButtonsShown_NamesKeepOutsideThemAndIconsGiveWay()
    {
        using var h = new LayoutHarness();
        Assert.True(h.Lay(("ITEM1", 2), ("A rather long name", 2), ("ITEM3", 2)));
        // The icon is set on the choice Lay has just created, so the wheel has to be built once
        // more before it appears.
        Wheel.curSet_!.Selections[1]._icon = "star";
        h.Wheel.Init();
        TextLabel Text(string name) => h.Label(name).GetComponentInChildren<TextLabel>()!;
        TextWedge Wedge(string name) => Text(name).wedge!.Value;
        var icon = Assert.Single(h.Built("icon_A rather long name"));

        var play = Wedge("ITEM1");
        // Apex is the distance from the text's origin back to the centre of the disc: 0.3 for the
        // label plus the text's offset within it.
        Assert.Equal(0.3f + Text("ITEM1").sceneObject.localPosition.X, play.Apex, 4);
        // Three equal choices span 120 degrees each, which is 60 to either side of the bisector.
        Assert.Equal(MathF.PI / 3f, play.HalfAngle, 2);
        Assert.True(play.Inner < Wheel.TextInnerLimitWithButtons);
        Assert.True(Wedge("A rather long name").Inner > play.Inner, "the icon takes the inner part");
        Assert.All(new[] { "ITEM1", "A rather long name", "ITEM3" }, n =>
        {
            Assert.Equal(Wheel.MinNameHeight, Text(n).minScreenHeight);
            Assert.Equal(Wheel.NameLines, Text(n).maxLines);
        });
        Assert.True(icon.activeSelf);

        h.Wheel.toggleUI(true);

        // The pencil, the outer button, ends inside the limit names now keep to.
        var pencil = h.Label("ITEM1").GetComponentsInChildren<Canvas>().Single(c => c.sceneObject.name == "edit");
        // The outer end of the button is the label's 0.3, plus the canvas offset, plus half the
        // canvas width after scaling.
        var pencilEnd = 0.3f + pencil.sceneObject.localPosition.X + pencil.size.X * pencil.sceneObject.localScale.X * 0.5f;
        Assert.True(pencilEnd <= Wheel.TextInnerLimitWithButtons, $"pencil ends at {pencilEnd}");
        foreach (var name in new[] { "ITEM1", "A rather long name", "ITEM3" })
            Assert.Equal(Wheel.TextInnerLimitWithButtons, Wedge(name).Inner, 4);
        Assert.False(icon.activeSelf);

        h.Wheel.toggleUI(false);
        // Compares the whole wedge, so hiding the buttons must restore all of its values and not
        // just the inner limit.
        Assert.Equal(play, Wedge("ITEM1"));
        Assert.True(icon.activeSelf);
    }

    [Fact]
    public void ToggleUI_NoLabels_LogsACountOfZero()
    {
        using var h = new LayoutHarness();
        h.Wheel.ClearInstance();
        // Empties the log of the start's messages, since the check below allows exactly one info
        // line.
        h.Sink.Clear();

        h.Wheel.toggleUI(true);

        Assert.Equal(["toggleUI_ count 0 True"], h.Infos());
    }

    [Fact]
    public void ClearInstance_HidesTheBuildAtOnce_AndDestroysItAtTheEndOfTheFrame()
    {
        using var h = new LayoutHarness();
        // Both lists are copied first, because ClearInstance empties Selections_ and Built finds
        // active objects only.
        var choices = h.Wheel.Selections_.ToList();
        var objects = h.Built("stopper_").Concat(h.Built("board_")).ToList();

        h.Wheel.ClearInstance();

        Assert.Empty(h.Wheel.Selections_);
        Assert.Empty(h.Wheel.UIs_);
        // The choices outlive the build, so their links to pegs, board and label must be dropped,
        // or they would keep pointing at objects about to be destroyed.
        Assert.All(choices, s => Assert.Equal((0, null, null), (s._Stopper.Count, s._Board, s._Tag)));
        Assert.All(objects, o => Assert.False(o.activeInHierarchy));
        h.Host.Step();
        // Destruction waits for the end of the frame, so the host has to step once before the
        // objects count as gone.
        Assert.All(objects, o => Assert.False(o.IsAlive()));
    }

    [Fact]
    public void Init_Rebuild_NeverSharesAPhysicsStepWithTheOldDisc()
    {
        using var h = new LayoutHarness();
        h.Host.Step(1, 0.02);
        // Pegs only: the dividers carry trigger boxes (the pointer-line detectors) too.
        List<BoxCollider> Pegs() => h.Scene.FindAll<BoxCollider>().Where(c => c.GetComponent<stopper>() is not null).ToList();
        Assert.Equal(8, Pegs().Count(c => c.attachedRigidbody == h.Parts.Disc));

        // A step between the rebuild and the end of the frame (an add button runs before the
        // frame's physics) sees the new pegs only.
        h.Wheel.Init();
        h.Scene.Physics.Step(0.02f);

        // Both sets of peg colliders still exist, 8 old and 8 new, because the frame has not
        // ended. Only the new 8 may be attached to the disc's body, or the physics step would run
        // against both discs at once.
        Assert.Equal(16, Pegs().Count);
        Assert.Equal(8, Pegs().Count(c => c.attachedRigidbody == h.Parts.Disc));
    }
}
