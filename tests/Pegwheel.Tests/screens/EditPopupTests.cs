/*
 * Drives the edit popup through a headless run of the app scene and checks what reaches the
 * choice's record, the disc's objects, the wheel's changed flag and the analytics reports. A
 * typical test creates an `EditPopupHarness`, opens a choice with `Open`, calls the popup's method
 * or clicks its control, then compares those four. `Open` forgets the report of the opening, so
 * `Reports()` holds only what the tested step caused; tests about the opening itself call
 * `PopupEdit` instead. The current wheel is static state, which the harness resets when created
 * and disposed, so these tests must stay in the "static state" collection and not run beside
 * others that use it.
 */
using Pegwheel.content;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The edit popup on the real app scene: every edit lands in the record, rebuilds the
/// disc, marks the wheel changed and reports; nothing happens without a choice.</summary>
[Collection("static state")]
public class EditPopupTests
{
    /// <summary>
    /// The harness has already stepped one frame, so this sees the popup after its own start has
    /// run. `StartErrors` was copied before the harness cleared the log, which is why errors from
    /// building the scene can still be checked here.
    /// </summary>
    [Fact]
    public void Start_PopupAndEditCamera_AreOffAndNothingIsSelected()
    {
        using var h = new EditPopupHarness();

        Assert.False(h.Popup.sceneObject.activeSelf);
        Assert.False(h.Popup.editCam!.enabled);
        Assert.Null(h.Popup.mySelection);
        Assert.Equal(SelectionContainer.DefaultPrize, h.Popup.inputPrize!.text);
        Assert.Empty(h.StartErrors);
    }

    [Fact]
    public void Pop_FillsTheControlsAndPutsCameraAndPadAboveTheTag()
    {
        using var h = new EditPopupHarness();
        // Across the disc from the pointer: the view stays centred on the tag.
        var s = h.Choice("ITEM3");
        // Both values are set before the opening: the icon must be read from the record by the
        // pop, while the new prize text must not reach the prize field, which keeps the text it
        // got earlier.
        s._icon = "star";
        h.Wheel.PrizeText = "Changed elsewhere";

        h.Wheel.PopupEdit(s);

        var p = h.Popup;
        Assert.True(p.sceneObject.activeInHierarchy);
        Assert.True(p.editCam!.isActiveAndEnabled);
        Assert.Same(s, p.mySelection);
        Assert.Equal(("ITEM3", s._Weight.ToString(System.Globalization.CultureInfo.InvariantCulture)), (p.inputName!.text, p.pinCounter!.text));
        Assert.Same(h.Wheel.images!.get("star"), p.icon!.sprite);
        Assert.True(p.icon.enabled);
        Assert.Equal(new ColorRGBA(s._r, s._g, s._b, 1f), p.color!.color);
        // Only show fills the prize field.
        Assert.Equal(SelectionContainer.DefaultPrize, p.inputPrize!.text);
        var tag = s._Tag!;
        Near(tag.position + new Vec3(0, 100, 0), p.editCam.sceneObject.position);
        Near(tag.position + new Vec3(0, 50, 0), p.drawing!.sceneObject.position);
        // A quaternion and its negative are the same rotation, so the dot product's absolute value
        // is compared with 1 rather than the components.
        Assert.True(MathF.Abs(Quat.Dot(tag.rotation, p.editCam.sceneObject.rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quat.Dot(tag.rotation, p.drawing.sceneObject.rotation)) > 0.99999f);
        Assert.Equal(["select_content content=\"editpopup\""], h.Reports());
        // Opening a choice is not an edit, so the wheel must not count as changed yet.
        Assert.False(h.Wheel.updated);
    }

    /// <summary>
    /// With n pegs added to a choice of two, its sector spans (2 + n) / (8 + n) of the turn. So +2
    /// makes 4 of 10 pegs, 144 degrees, and -1 makes 1 of 7, about 51 degrees; the sector's middle
    /// moves with it, and the view has to be aimed anew.
    /// </summary>
    public static TheoryData<string, int, bool> PointerCases => new()
    {
        // choice, pegs added (or taken off), the pointer shows
        { "ITEM1", 0, true },
        { "ITEM2", 0, true },
        { "ITEM1", 2, true },
        { "ITEM2", -1, true },
        { "ITEM1", -1, true },
        { "ITEM3", 0, false },
        { "ITEM4", 2, false },
    };

    /// <summary>The edit view takes in the pointer over the rim where the edited sector lies near
    /// it, also after its pegs change (the sector turns); the name stays well inside the view and
    /// the pad stays under the camera. A sector across the disc keeps the view on its tag.</summary>
    [Theory]
    [MemberData(nameof(PointerCases))]
    public void Pop_SectorNearThePointer_ViewShowsThePointerAndTheWholeName(string choice, int pegs, bool shown)
    {
        using var h = new EditPopupHarness();
        var s = h.Open(choice);
        for (var i = 0; i < Math.Abs(pegs); i++)
        {
            if (pegs > 0)
                h.Popup.add();
            else
                h.Popup.minus();
        }

        var cam = h.Popup.editCam!;
        // Half the view's width per unit of depth. The picture is square, so the same number
        // serves for both axes.
        var tan = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        // Inside the square view with a margin, world units at the point's depth.
        bool InView(Vec3 world, float margin)
        {
            // Undoing the camera's position and turn gives the point in camera axes, where Z is
            // the depth in front of it. The visible half-width at that depth is Z times the
            // tangent, and the margin shrinks it in world units.
            var local = Vec3.Transform(world - cam.sceneObject.position, Quat.Inverse(cam.sceneObject.rotation));
            var half = local.Z * tan - margin;
            return MathF.Abs(local.X) <= half && MathF.Abs(local.Y) <= half;
        }
        var arrow = h.Parts.Flapper.Pointer.SelfAndDescendants().Single(o => o.name == "arrow");
        var corners = arrow.GetComponent<MeshFilter>()!.mesh!.vertices.Select(arrow.TransformPoint).ToList();
        // In the shown cases all corners of the arrow must be in view; in the others one corner
        // outside is enough to pass.
        Assert.Equal(shown, corners.All(c => InView(c, 0f)));

        var tag = s._Tag!;
        var nameEnd = tag.GetComponentInChildren<TextLabel>()!.sceneObject.position;
        Assert.True(InView(tag.position, 1f) && InView(nameEnd, 1f), "the name runs out of the view");
        // The point the camera looks at, found by taking its lift off its height. Near the pointer
        // this may lie beside the tag, so the pad is checked against the aim and not against the
        // tag.
        var aim = cam.sceneObject.position - Vec3.UnitY * editpopup.EditCamLift;
        Near(aim + Vec3.UnitY * editpopup.PadLift, h.Popup.drawing!.sceneObject.position);
        if (!shown)
            Near(tag.position, aim);
    }

    /// <summary>A wheel's only choice has its name across the disc: the view and the pad centre on
    /// the name, still turned as the tag is.</summary>
    [Fact]
    public void Pop_OnTheOnlyChoice_CentresCameraAndPadOnItsName()
    {
        using var h = new EditPopupHarness();
        // The list is edited directly, which lays nothing out; `Init` has to follow so that the
        // one remaining choice gets its new tag before the popup reads it.
        var list = Wheel.curSet_!.Selections;
        list.RemoveRange(1, list.Count - 1);
        h.Wheel.Init();
        var s = list[0];

        h.Wheel.PopupEdit(s);

        var p = h.Popup;
        var name = s._Tag!.GetComponentInChildren<TextLabel>()!.sceneObject;
        // Guards the checks below: if name and tag stood at the same place, centring on the tag
        // would pass as well.
        Assert.True(Vec3.Distance(name.position, s._Tag.position) > 0.5f, "the name stands apart from the tag");
        Near(name.position + new Vec3(0, 100, 0), p.editCam!.sceneObject.position);
        Near(name.position + new Vec3(0, 50, 0), p.drawing!.sceneObject.position);
        Assert.True(MathF.Abs(Quat.Dot(s._Tag.rotation, p.editCam.sceneObject.rotation)) > 0.99999f);
    }

    [Fact]
    public void EditCamera_OnPop_LooksDownOnTheWholeSectorButNotThePad()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM3");
        var cam = h.Popup.editCam!;
        var picture = cam.targetTexture!;

        Assert.Equal(picture.width, picture.height);
        Near(-Vec3.UnitY, cam.sceneObject.forward);
        Assert.Equal(0, cam.cullingMask & (1 << Layers.NameToLayer(drawing.LayerName)));
        // The hub, the rim band on the bisector and both rim corners of the sector are in view.
        var wheel = h.Wheel.sceneObject;
        // ITEM3 comes after four of the eight pegs, so its sector starts at 4/8 of a turn, π, and
        // spans 2/8, π/2. The bisector is then at 5π/4. A change to the harness's pegs or their
        // order would make these two angles wrong. The rim corners are taken 0.05 radians inside
        // the sector's edges.
        var start = MathF.PI;
        var span = MathF.PI / 2;
        var board = Wheel.BoardPlane;
        Vec3[] points =
        [
            wheel.TransformPoint(new Vec3(0, board, 0)),
            wheel.TransformPoint(new Vec3(WheelContent.RimBandRadius * MathF.Cos(start + span / 2), board, WheelContent.RimBandRadius * MathF.Sin(start + span / 2))),
            wheel.TransformPoint(new Vec3(0.5f * MathF.Cos(start + 0.05f), board, 0.5f * MathF.Sin(start + 0.05f))),
            wheel.TransformPoint(new Vec3(0.5f * MathF.Cos(start + span - 0.05f), board, 0.5f * MathF.Sin(start + span - 0.05f))),
        ];
        var tan = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var p in points)
        {
            var local = Vec3.Transform(p - cam.sceneObject.position, Quat.Inverse(cam.sceneObject.rotation));
            // The depth is checked first, so the divisions below work on points in front of the
            // camera. X/Z and Y/Z are then slopes, to be compared with the tangent of half the
            // field of view.
            Assert.InRange(local.Z, cam.nearClipPlane, cam.farClipPlane);
            Assert.InRange(MathF.Abs(local.X / local.Z), 0f, tan);
            Assert.InRange(MathF.Abs(local.Y / local.Z), 0f, tan);
        }
        // Zoomed: the disc's diameter does not fit.
        Assert.True(2 * WheelContent.RimBandRadius * WheelContent.WheelScale > 2 * tan * 100f);
    }

    [Fact]
    public void Add_OnTwoPegs_ShowsThreeRebuildsMarksAndReportsThree()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM1");
        // Kept from before the edit, because a rebuild replaces the board and the record then
        // points to the new one.
        var oldBoard = s._Board;

        h.Popup.add();

        Assert.Equal((3, "3"), (s._Weight, h.Popup.pinCounter!.text));
        // The opening bracket ends the choice's name in the prefix, so a name that only begins
        // with ITEM1 would not be counted. The total goes from 4 x 2 = 8 pegs to 9.
        Assert.Equal(3, h.Built("stopper_ITEM1(").Count);
        Assert.Equal(9, h.Built("stopper_").Count);
        Assert.NotSame(oldBoard, s._Board);
        Assert.True(h.Wheel.updated);
        Assert.Equal(["select_content content=\"add.stopper\" value=3"], h.Reports());
        // The edit camera follows the tag to its new place on the grown sector.
        Near(s._Tag!.position + new Vec3(0, 100, 0), h.Popup.editCam!.sceneObject.position);
    }

    /// <summary>
    /// The first press goes from two pegs to one and greys the button. The second calls the method
    /// directly, past the button, so the limit has to be kept by `minus` itself.
    /// </summary>
    [Fact]
    public void Minus_StopsAtOnePeg_TheChoiceStaysOnTheWheel()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM2");
        var minus = Control<Button>(h, "minus");
        Assert.True(minus.interactable);

        h.Popup.minus();
        Assert.Equal((1, "1"), (s._Weight, h.Popup.pinCounter!.text));
        Assert.False(minus.interactable);
        // Taken after the first press, so finding the same boards later shows that the refused
        // press did not rebuild the disc.
        var boards = h.Built("board_");
        h.Forget();

        h.Popup.minus();

        Assert.Equal((1, "1"), (s._Weight, h.Popup.pinCounter.text));
        Assert.Contains(s, h.Wheel.Selections);
        Assert.Equal(boards, h.Built("board_"));
        Assert.Empty(h.Reports());
        h.Popup.add();
        Assert.True(minus.interactable);
    }

    /// <summary>
    /// ITEM2 takes its two pegs with it, leaving 6 of 8, and the report's value is the number of
    /// choices left, 3. Unlike `done`, a delete also clears `mySelection`, which is what keeps the
    /// later `add` from touching the removed record.
    /// </summary>
    [Fact]
    public void Delete_TakesTheChoiceOff_ClosesThePopupAndLaysTheDiscOut()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM2");
        Assert.False(Control<Text>(h, "deleteReason").sceneObject.activeSelf);

        Assert.True(Control<Button>(h, "deleteChoice").Click());

        Assert.Equal(["ITEM1", "ITEM3", "ITEM4"], h.Wheel.Selections.Select(c => c._Name));
        Assert.Empty(h.Built("board_ITEM2"));
        Assert.Equal(3, h.Built("board_").Count);
        Assert.Equal(6, h.Built("stopper_").Count);
        Assert.True(h.Wheel.updated);
        Assert.False(h.Popup.sceneObject.activeSelf);
        Assert.Null(h.Popup.mySelection);
        Assert.Equal(["select_content content=\"edit.delete\" value=3"], h.Reports());
        // The record is gone for good: an edit without a new opening touches nothing.
        h.Popup.add();
        Assert.Equal(2, s._Weight);
    }

    [Fact]
    public void Delete_OnTheLastChoice_IsGreyedWithItsReason_AndDoesNothing()
    {
        using var h = new EditPopupHarness();
        // Each delete closes the popup and drops its choice, so the next one must be opened anew.
        // The names are a fixed array, not the wheel's own list, which shrinks during the loop.
        foreach (var name in new[] { "ITEM1", "ITEM2", "ITEM3" })
        {
            h.Open(name);
            h.Popup.delete_choice();
        }
        var last = h.Open("ITEM4");
        var delete = Control<Button>(h, "deleteChoice");
        var reason = Control<Text>(h, "deleteReason");

        Assert.False(delete.interactable);
        Assert.True(reason.sceneObject.activeSelf);
        Assert.Equal(editpopup.LastChoiceReason, reason.text);
        // Called directly, since the greyed button would not show whether the method itself
        // refuses to empty the wheel.
        h.Popup.delete_choice();

        Assert.Same(last, Assert.Single(h.Wheel.Selections));
        Assert.Single(h.Built("board_"));
        Assert.True(h.Popup.sceneObject.activeSelf);
        Assert.Empty(h.Reports());
    }

    [Fact]
    public void Add_AtTheMostPegsAChoiceMayHave_ChangesAndReportsNothing()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM1");
        // Set on the record behind the open popup, without a layout: `add` must read the weight
        // when pressed. The unchanged board afterwards shows that a refused press does not
        // rebuild.
        s._Weight = Selection.MaxPins;
        var board = s._Board;

        h.Popup.add();

        Assert.Equal(Selection.MaxPins, s._Weight);
        Assert.Same(board, s._Board);
        Assert.False(h.Wheel.updated);
        Assert.Empty(h.Reports());
        Assert.Contains(h.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("1000"));
    }

    [Fact]
    public void Add_WheelAtItsPegCap_StopsAndTheCardSaysWhy()
    {
        using var h = new EditPopupHarness();
        // 500 + 3 x 1000 + 6 x 1000 + 500: the wheel holds the most pegs it may.
        foreach (var s0 in h.Wheel.Selections)
            s0._Weight = 1000;
        // The edited choice stays at 500, well below what a single choice may have, so only the
        // wheel's total can stop the next `add`.
        h.Wheel.Selections[0]._Weight = 500;
        for (var i = 0; i < 6; i++)
            h.Wheel.AddSelection(1000, $"more {i}");
        h.Wheel.AddSelection(500, "last");
        h.Wheel.Init();
        Assert.Equal(Wheel.MaxPegsPerWheel, Wheel.PegsOf(Wheel.curSet_!));
        var s = h.Open("ITEM1");
        // Clears the flag after the set-up, so that what is checked below comes from `add` alone.
        h.Wheel.updated = false;

        h.Popup.add();

        Assert.Equal(500, s._Weight);
        Assert.False(h.Wheel.updated);
        Assert.Equal("10,000 pegs is the most a wheel can have", h.Popup.limitNote!.text);

        // One peg fewer leaves room for one: "+" is usable and the note goes, until the cap again.
        h.Popup.minus();
        // At 9,999 pegs the note is empty and "+" works again; the `add` that follows brings back
        // 10,000 and must restore both the greyed button and the note.
        Assert.Equal((499, ""), (s._Weight, h.Popup.limitNote.text));
        Assert.True(h.Popup.plusButton!.interactable);
        h.Popup.add();
        Assert.Equal(500, s._Weight);
        Assert.False(h.Popup.plusButton.interactable);
        Assert.Equal("10,000 pegs is the most a wheel can have", h.Popup.limitNote.text);
    }

    [Fact]
    public void Insert_WheelAtItsChoiceCap_IsRefusedAndTheAddButtonsAreGreyed()
    {
        using var h = new EditPopupHarness();
        // The choices get one peg each, so the total stays far below the wheel's peg cap and the
        // refusal can only come from the number of choices.
        h.Wheel.Selections.Clear();
        for (var i = 0; i < Wheel.MaxChoicesPerWheel; i++)
            h.Wheel.AddSelection(1, $"c{i}");
        h.Wheel.Init();
        var add = h.Wheel.Selections[0]._Tag!.GetComponentInChildren<itemName>(includeInactive: true)!.addButton!;

        // `Invoke` runs the button's listeners directly, so the insert itself has to refuse and
        // log the warning; greying the button would not be enough.
        add.onClick.Invoke();

        Assert.Equal(Wheel.MaxChoicesPerWheel, h.Wheel.Selections.Count);
        Assert.False(add.interactable);
        Assert.Contains(h.Sink.LinesAt(LogLevel.Warning), w => w.Contains("1,000 choices"));
    }

    // A two-colour palette: its first colour as the report writes it, then the next.
    public static TheoryData<string, string, string> Colours => new()
    {
        { "#4D4D4D", "#FF8000", "RGBA(1.000, 0.502, 0.000, 1.000)" },
        { "#FF8000", "#0000FF", "RGBA(0.000, 0.000, 1.000, 1.000)" },
        { "#0000FF", "#FF8000", "RGBA(1.000, 0.502, 0.000, 1.000)" },
    };

    /// <summary>
    /// The three rows cover a colour outside the palette, which goes to the first entry, the first
    /// entry, which goes to the second, and the last, which wraps round to the first. In the report
    /// 80 hex is 128, and 128 / 255 is written 0.502.
    /// </summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void NextColor_TakesThePaletteColourAfterTheChoicesOwn(string from, string to, string reported)
    {
        using var h = new EditPopupHarness();
        h.Wheel._Pallete = [ColorRGBA.FromHex("#FF8000"), ColorRGBA.FromHex("#0000FF")];
        var s = h.Choice("ITEM3");
        s._Color = ColorRGBA.FromHex(from);
        h.Open("ITEM3");

        h.Popup.next_color();

        var expected = ColorRGBA.FromHex(to);
        // One press has to arrive in three places: the record, the popup's swatch and the material
        // of the board on the disc.
        Assert.Equal(expected, s._Color);
        Assert.Equal(expected, h.Popup.color!.color);
        Assert.Equal(expected, s._Board!.GetComponent<MeshRenderer>()!.material.color);
        Assert.True(h.Wheel.updated);
        Assert.Equal([$"select_content content=\"change.color\" value=\"{reported}\""], h.Reports());
    }

    /// <summary>
    /// A fifth sector makes the ring odd, so two alternating colours cannot go round it without a
    /// clash where it closes. The check runs after each press, since a clash may show only for one
    /// step of the palette.
    /// </summary>
    [Fact]
    public void NextColor_PressedAgainAndAgainOnEveryChoice_NeverGivesTwoSectorsSideBySideOneColour()
    {
        using var h = new EditPopupHarness();
        h.Wheel.AddSelection(1, "ITEM5");
        h.Wheel.Init();
        foreach (var name in h.Wheel.Selections.Select(s => s._Name).ToList())
        {
            h.Open(name);
            for (var press = 0; press < 10; press++)
            {
                h.Popup.next_color();
                // Colours are read from the boards in the order they are laid out, not from the
                // records, so a disc that was not redrawn is noticed too. The modulo pairs the
                // last sector with the first: with five, sector 4 is compared with sector 0.
                var sectors = h.Wheel.Selections_.Select(s => s._Board!.GetComponent<Piece>()!._Color).ToList();
                for (var k = 0; k < sectors.Count; k++)
                    Assert.True(sectors[k] != sectors[(k + 1) % sectors.Count], $"{name}, press {press}: sectors {k} and {k + 1} share {sectors[k]}");
            }
        }
    }

    /// <summary>
    /// An empty name is a valid name and not a cancelled edit. The tag's object is named "tag_"
    /// plus the name; that prefix matches the other tags as well, so the predicate asks for the one
    /// with nothing after it.
    /// </summary>
    [Fact]
    public void Rename_EmptyField_StoresTheEmptyName()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM4");
        h.Popup.inputName!.text = "";

        h.Popup.rename();

        Assert.Equal("", s._Name);
        Assert.Single(h.Built("tag_"), t => t.name == "tag_");
        Assert.True(h.Wheel.updated);
        Assert.Equal(["select_content content=\"edit.rename\" value=\"\""], h.Reports());
    }

    [Fact]
    public void Done_WithoutAnyPop_HidesReportsTheSumAndChangesNoChoice()
    {
        using var h = new EditPopupHarness();
        // Shows the popup without a choice, then forgets what that reported, so the report of
        // `done` stands alone. Its value is the wheel's pegs, 4 x 2 = 8.
        h.Popup.show(true);
        h.Forget();
        var boards = h.Built("board_");
        var camera = h.Parts.MainCamera.sceneObject;
        // The pose is noted before the camera is moved and tilted, so the checks after `done` can
        // tell a real reset from a camera that never moved.
        var (pose, turn) = (camera.position, camera.rotation);
        camera.position += new Vec3(3, 40, -2);
        camera.rotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.3f) * turn;

        h.Popup.done();

        // The main camera is back at its start pose and fitted again.
        Near(pose, camera.position);
        Assert.True(MathF.Abs(Quat.Dot(turn, camera.rotation)) > 0.99999f);
        Assert.Contains(h.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("testCameraRay Camera camH ", StringComparison.Ordinal));
        Assert.False(h.Popup.sceneObject.activeSelf);
        Assert.False(h.Popup.editCam!.enabled);
        Assert.Equal(boards, h.Built("board_"));
        Assert.False(h.Wheel.updated);
        Assert.Equal(["select_content content=\"edit.done\" value=8"], h.Reports());
    }

    [Fact]
    public void Done_AfterPopWithoutAnEdit_TakesTheNameAndMarksTheWheelChanged()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM1");
        // Sets the text without notifying the field's listeners, so no rename runs beforehand and
        // it must be `done` that takes the name over. That is also why the only report is
        // `edit.done`.
        h.Popup.inputName!.SetTextWithoutNotify("Pizza");

        h.Popup.done();

        Assert.Equal("Pizza", s._Name);
        Assert.Single(h.Built("tag_Pizza"));
        Assert.True(h.Wheel.updated);
        Assert.False(h.Popup.sceneObject.activeSelf);
        // `done` hides the popup but keeps its choice, whereas a delete sets it to null.
        Assert.Same(s, h.Popup.mySelection);
        Assert.Equal(["select_content content=\"edit.done\" value=8"], h.Reports());
    }

    /// <summary>
    /// The flag ends up set if it was set before or the typed text differs from the current prize.
    /// Typing the same text on an unchanged wheel leaves it false, and on a changed wheel does not
    /// clear it. The first row has no choice opened, because the prize does not belong to one.
    /// </summary>
    [Theory]
    [InlineData(false, false, "You get: ", true)]
    [InlineData(true, false, "You get: ", true)]
    [InlineData(true, true, "You get: ", true)]
    [InlineData(true, false, SelectionContainer.DefaultPrize, false)]
    [InlineData(true, true, SelectionContainer.DefaultPrize, true)]
    public void PrizeEdit_SetsThePrize_ADifferentTextIsAnUnsavedChange(bool opened, bool changedBefore, string typed, bool changedAfter)
    {
        using var h = new EditPopupHarness();
        if (opened)
            h.Open("ITEM2");
        h.Wheel.updated = changedBefore;
        var boards = h.Built("board_");
        h.Popup.inputPrize!.SetTextWithoutNotify(typed);

        h.Popup.onPrizeEdit(h.Popup.inputPrize);

        Assert.Equal(typed, h.Wheel.PrizeText);
        Assert.Equal(changedAfter, h.Wheel.updated);
        Assert.Equal(boards, h.Built("board_"));
        Assert.Equal([$"select_content content=\"edit.prize\" value=\"{typed}\""], h.Reports());
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("star", true)]
    [InlineData("no such icon", false)]
    public void Pop_Icon_ShowsOnlyWhatTheGalleryHolds(string iconName, bool shown)
    {
        using var h = new EditPopupHarness();
        // A picture file called "none" is still no icon, as on the disc.
        h.Wheel.images!.addImage("none", h.Wheel.images.get("heart"));
        var s = h.Choice("ITEM1");
        s._icon = iconName;

        h.Wheel.PopupEdit(s);

        Assert.Equal(shown, h.Popup.icon!.enabled);
        Assert.Equal(shown ? h.Wheel.images.get(iconName) : null, h.Popup.icon.sprite);
        // A name the gallery does not know only blanks the popup's picture; the record keeps it.
        Assert.Equal(iconName, s._icon);
    }

    [Fact]
    public void GallerySlot_Picked_GivesTheChoiceItsIconAndClosesTheGalleryOnly()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM2");
        var gallery = h.Wheel.images!;
        gallery.show(true);
        // The sprite sits on a child of the slot, so the slot component is found on its parent.
        var slot = gallery.Sprites["star"].sceneObject.parent!.GetComponent<imageSlot>()!;

        slot.select();

        Assert.Equal("star", s._icon);
        Assert.Same(gallery.get("star"), h.Popup.icon!.sprite);
        Assert.Single(h.Built("icon_ITEM2"));
        Assert.True(h.Wheel.updated);
        Assert.False(gallery.sceneObject.activeSelf);
        Assert.True(h.Popup.sceneObject.activeSelf);
        Assert.Equal(["select_content content=\"edit.icon\" content_type=\"select\" value=\"star\""], h.Reports());
    }

    /// <summary>
    /// Each row runs one edit that needs a choice. The `onImageSelect` row takes a real slot from
    /// the gallery, so a missing choice is the only reason left for it to do nothing.
    /// </summary>
    public static TheoryData<string, Action<editpopup>> ChoiceEdits => new()
    {
        { "add", p => p.add() },
        { "minus", p => p.minus() },
        { "delete_choice", p => p.delete_choice() },
        { "next_color", p => p.next_color() },
        { "rename", p => p.rename() },
        { "onImageSelect", p => p.onImageSelect(p.images!.Sprites["star"].sceneObject.parent!.GetComponent<imageSlot>()!) },
    };

    [Theory]
    [MemberData(nameof(ChoiceEdits))]
    public void ChoiceEdit_WithNoChoiceOpened_DoesNothing(string edit, Action<editpopup> run)
    {
        using var h = new EditPopupHarness();
        // Copies the values out of the records. Keeping the records themselves would compare them
        // with themselves and hide a change.
        var before = h.Wheel.Selections.Select(s => (s._Name, s._Weight, s._Color, s._icon)).ToList();
        var boards = h.Built("board_");
        h.Forget();

        run(h.Popup);

        Assert.True(before.SequenceEqual(h.Wheel.Selections.Select(s => (s._Name, s._Weight, s._Color, s._icon))), edit);
        Assert.Equal(boards, h.Built("board_"));
        Assert.False(h.Wheel.updated);
        Assert.Empty(h.Reports());
    }

    // The controls of the panel, by object name, and the report each one makes.
    [Theory]
    [InlineData("plus", "select_content content=\"add.stopper\" value=3")]
    [InlineData("minus", "select_content content=\"rem.stopper\" value=1")]
    [InlineData("nextColor", "select_content content=\"change.color\" value=\"RGBA(0.937, 0.424, 0.000, 1.000)\"")]
    [InlineData("done", "select_content content=\"edit.done\" value=8")]
    [InlineData("deleteChoice", "select_content content=\"edit.delete\" value=3")]
    public void PanelButton_Tapped_RunsItsOperation(string button, string report)
    {
        // ITEM2 starts with two pegs on a wheel of four choices and eight pegs, which gives the
        // expected values: 3 after plus, 1 after minus, 8 pegs in all for done and 3 choices left
        // after delete.
        using var h = new EditPopupHarness();
        h.Open("ITEM2");

        Assert.True(Control<Button>(h, button).Click());

        Assert.Equal([report], h.Reports());
    }

    [Fact]
    public void ChooseIcon_Tapped_OpensTheGalleryOverThePopup()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");

        Control<Button>(h, "chooseIcon").Click();

        Assert.True(h.Wheel.images!.sceneObject.activeInHierarchy);
        // The canvas with the higher sorting order is drawn on top, so the gallery must have a
        // higher one than the popup it opens over.
        Assert.True(h.Wheel.images.sceneObject.GetComponentInParent<Canvas>()!.sortingOrder > h.Popup.sceneObject.GetComponentInParent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void NameField_EditThatTyped_RenamesOnceWhenItEnds()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM3");
        var field = h.Popup.inputName!;

        // Entering and leaving the field without typing must not count as a rename; only the
        // second visit, which changes the text, reports one.
        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.Empty(h.Reports());

        field.ActivateInputField();
        field.Insert("!");
        field.DeactivateInputField();

        Assert.Equal("ITEM3!", s._Name);
        Assert.Equal(["select_content content=\"edit.rename\" value=\"ITEM3!\""], h.Reports());
    }

    [Fact]
    public void NameField_AHugePaste_StopsAtTheNameCapAndTheCardSaysSo()
    {
        using var h = new EditPopupHarness();
        var s = h.Open("ITEM3");
        var field = h.Popup.inputName!;

        field.ActivateInputField();
        // The paste goes after the five characters of "ITEM3", so the cap leaves room for
        // `MaxNameLength` - 5 of the pasted ones. The name is cut there, not refused.
        field.Insert(new string('z', 200_000));
        field.DeactivateInputField();

        Assert.Equal("ITEM3" + new string('z', Selection.MaxNameLength - 5), s._Name);
        Assert.Equal(editpopup.NameLimitReason, h.Popup.limitNote!.text);
    }

    [Fact]
    public void PrizeField_EditThatTyped_TakesThePrizeWhenItEnds()
    {
        using var h = new EditPopupHarness();
        // The prize field lies on the edit screen, so edit mode is entered first and given three
        // frames. `Forget` then drops what that reported.
        h.Parts.Play.Play.onEdit();
        h.Host.Step(3);
        h.Forget();
        // The edit screen's own field: the prize is one text for all wheels, not a choice's.
        var field = h.Popup.inputPrize!;
        // The popup and the play screen must hold the same field object; with two fields, an edit
        // in one would leave the other out of date.
        Assert.Same(h.Parts.Play.PrizeInput, field);
        Assert.True(field.isVisible);

        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.Empty(h.Reports());

        field.ActivateInputField();
        field.Insert(":");
        field.DeactivateInputField();

        Assert.Equal(SelectionContainer.DefaultPrize + ":", h.Wheel.PrizeText);
        Assert.True(h.Wheel.updated);
        Assert.Equal([$"select_content content=\"edit.prize\" value=\"{SelectionContainer.DefaultPrize}:\""], h.Reports());
    }

    /// <summary>
    /// With the gallery open over the popup it takes two presses: the first leaves the popup up,
    /// the second closes it with the report of `done`. `RequestExit` must return false both times,
    /// because a press used to close something must not also quit the app.
    /// </summary>
    [Fact]
    public void Esc_OnTheOpenPopup_ClosesItAsDoneDoesAndStaysInTheApp()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM1");
        h.Wheel.images!.show(true);

        // Esc in a frame, then the head's exit request, twice.
        bool Escape()
        {
            h.Host.Input.Key(Pegwheel.Engine.Input.Key.Escape);
            h.Host.Step();
            return h.Scene.Application.RequestExit();
        }

        Assert.False(Escape());
        Assert.True(h.Popup.sceneObject.activeSelf);
        Assert.False(Escape());

        Assert.False(h.Popup.sceneObject.activeSelf);
        Assert.False(h.Scene.Application.QuitRequested);
        Assert.Equal(["select_content content=\"edit.done\" value=8"], h.Reports());
    }

    /// <summary>
    /// Also finds controls that are switched off, such as the hidden delete reason. `Single` throws
    /// if the name is missing or used twice under the popup, so object names there must stay unique
    /// for these tests.
    /// </summary>
    static T Control<T>(EditPopupHarness h, string name)
        where T : Component =>
        h.Popup.sceneObject.SelfAndDescendants().Single(o => o.name == name).GetComponent<T>()!;

    /// <summary>
    /// Compares by distance with a small tolerance, since positions that went through rotations and
    /// scales carry rounding errors.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
