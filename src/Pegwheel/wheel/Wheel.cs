using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.screens;

namespace Pegwheel.wheel;

/// <summary>
/// The disc and the owner of all wheels. The container and the current wheel are class-level
/// state shared for the whole run (the scene has one <c>Wheel</c>); every other component reaches
/// the wheels through here. This file holds the fields; storage, the set operations, the layout
/// and the spin live in the other <c>Wheel.*.cs</c> files. Main thread only.
/// </summary>
public sealed partial class Wheel : Component
{
    /// <summary>Templates the layout builds the disc from: peg, divider line, sector board, name
    /// label and icon. Set by scene data.</summary>
    public Template? itemStopper;
    public Template? itemLine;
    public Template? itemPiece;
    public Template? itemName;
    public Template? itemIcon;

    /// <summary>The icon gallery the layout takes each choice's icon from. Set by scene data.</summary>
    public Images? images;

    /// <summary>All wheels, the prize text and the indices: the root of the save file.</summary>
    public static SelectionContainer SelectionC = new();

    /// <summary>Once loaded, always the wheel at <see cref="SelectionContainer.LastSet"/> of
    /// <see cref="SelectionC"/>; null before the first <see cref="ReadSelections"/>.</summary>
    public static SelectionSet? curSet_;

    /// <summary>The choices laid out on the disc by the last build, in rim order.</summary>
    public List<Selection> Selections_ = [];

    /// <summary>The labels' canvases of the last build (their edit and add buttons), in rim order.</summary>
    public List<Canvas> UIs_ = [];

    /// <summary>Colours new choices take by position, and that the edit popup's colour button
    /// steps through. Scene data sets it; the built-in palette serves until then.</summary>
    public ColorRGBA[] _Pallete = [.. DefaultPalette];

    /// <summary>The container has changes not yet written to the save file.</summary>
    public bool updated;

    /// <summary>Name of the save file in the persistent data folder.</summary>
    public string _XmlFile = "selections_new.xml";

    /// <summary>The popup the labels' edit buttons open on their choice. Set by scene data.</summary>
    public editpopup? editpopup;

    /// <summary>Spin force: the least and the most a swipe can give. Scene data may tune them.</summary>
    public float baseForce = 10f;
    public float maxForce = 100f;

    /// <summary>Spin state of the force delivery: the chunk handed over per physics step and the
    /// force still to deliver.</summary>
    public float curForce;
    public float savingForce;

    /// <summary>The disc's rigid body, taken from the wheel's own object at start.</summary>
    public Rigidbody? rigidBody;

    /// <summary>
    /// Eight saturated mid-dark colours that white label text reads well on, ordered so that
    /// neighbouring sectors differ in hue: red, blue, green, orange, purple, teal, pink, indigo.
    /// </summary>
    public static readonly ColorRGBA[] DefaultPalette =
    [
        ColorRGBA.FromHex("#E53935"),
        ColorRGBA.FromHex("#1E88E5"),
        ColorRGBA.FromHex("#43A047"),
        ColorRGBA.FromHex("#EF6C00"),
        ColorRGBA.FromHex("#8E24AA"),
        ColorRGBA.FromHex("#00897B"),
        ColorRGBA.FromHex("#D81B60"),
        ColorRGBA.FromHex("#3949AB"),
    ];
}
