using System.ComponentModel;
using System.Xml.Serialization;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.wheel;

/// <summary>
/// One choice of a wheel: its name, its weight in pegs, its colour and its icon. The first six
/// fields are stored as attributes of a "Selection" element in the save file; the scene objects
/// the layout builds for the choice are not stored.
/// </summary>
public sealed class Selection
{
    /// <summary>
    /// Most pegs one choice may have. A hand-edited file with more is clamped to this on load (a
    /// choice with millions of pegs would hang the layout), and the edit popup's "+" stops here.
    /// </summary>
    public const int MaxPins = 1000;

    /// <summary>
    /// Most UTF-16 code units a choice's name may have: far more than a sector or the result line
    /// can show, and a bound on what fitting a label costs (a pasted document as a name would
    /// stall every layout). The name field stops here; a longer name in a file is cut on load.
    /// </summary>
    public const int MaxNameLength = 200;

    /// <summary>Shown on the choice's label and in the result line.</summary>
    [XmlAttribute("name")]
    public string _Name = "";

    /// <summary>Pegs on the rim; the choice's share of the disc is this over the wheel's sum.
    /// Zero or less takes the choice off the disc at the next layout.</summary>
    [XmlAttribute("pins")]
    public int _Weight = 1;

    /// <summary>Colour channels, 0 to 1. There is no stored alpha.</summary>
    [XmlAttribute("r")]
    public float _r;

    [XmlAttribute("g")]
    public float _g;

    [XmlAttribute("b")]
    public float _b;

    /// <summary>Name of the icon in the gallery; "none" for no icon.</summary>
    [XmlAttribute("icon")]
    public string _icon = "none";

    /// <summary>The peg objects built for this choice, in rim order.</summary>
    [XmlIgnore]
    public List<SceneObject> _Stopper = [];

    /// <summary>The sector board built for this choice, or null.</summary>
    [XmlIgnore]
    public SceneObject? _Board;

    /// <summary>The name label built for this choice, or null.</summary>
    [XmlIgnore]
    public SceneObject? _Tag;

    /// <summary>The file reader's constructor: empty name, weight 1, black, no icon.</summary>
    public Selection()
    {
    }

    /// <summary>A choice of <paramref name="w_"/> pegs named <paramref name="n_"/> in the red, green and
    /// blue of <paramref name="c_"/> (its alpha is dropped), without an icon.</summary>
    public Selection(int w_, string n_, ColorRGBA c_)
    {
        _Name = n_;
        _Weight = w_;
        _r = c_.r;
        _g = c_.g;
        _b = c_.b;
    }

    /// <summary>The colour with alpha 1. Writing it keeps red, green and blue and drops the alpha.</summary>
    [XmlIgnore]
    public ColorRGBA _Color
    {
        get => new(_r, _g, _b, 1f);
        set
        {
            _r = value.r;
            _g = value.g;
            _b = value.b;
        }
    }

    public override string ToString() => $"{_Name} ({_Weight})";
}

/// <summary>One wheel: its choices in rim order (also their order in the file), and its title.</summary>
public sealed class SelectionSet
{
    /// <summary>
    /// The wheel's title, shown beside the wheel counter and on the result; empty for none. Stored as
    /// the attribute "title" of the wheel's element, and only when set: a reader that does not know
    /// it skips it, and a wheel without a title is written exactly as before titles existed.
    /// </summary>
    [XmlAttribute("title")]
    [DefaultValue("")]
    public string Title = "";

    [XmlElement("Selection")]
    public List<Selection> Selections = [];
}

/// <summary>
/// Everything the save file holds, and its root element: all wheels, the prize text, the index of
/// the current wheel and of the last theme.
/// </summary>
[XmlRoot("SelectionContainer")]
public sealed class SelectionContainer
{
    /// <summary>Prize text of a new container and of a file that has none.</summary>
    public const string DefaultPrize = "Result is";

    /// <summary>All wheels; stored as one "Selections1" element each.</summary>
    [XmlElement("Selections1")]
    public List<SelectionSet> SelectionSets = [];

    /// <summary>Shown before the winning choice's name.</summary>
    public string Prize = DefaultPrize;

    /// <summary>Index in <see cref="SelectionSets"/> of the current wheel, from 0.</summary>
    public int LastSet;

    /// <summary>Index of the visual theme last chosen; the play screen wraps it to its themes.</summary>
    public int LastTheme;
}
