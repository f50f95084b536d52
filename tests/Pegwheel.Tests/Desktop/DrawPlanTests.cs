/*
 * Checks how DrawPlan turns a scene-ordered list of draw items into steps: which meshes share a
 * step, and how long a label may be held back. Small factories build the items, Plan runs the
 * builder and renders its steps as a short string, and the fixed cases compare that string with
 * the expected one. The last test instead feeds a long pseudo-random list through the builder and
 * checks properties of the resulting order. Numbers in the strings are indices into the item list
 * given to Build, not positions within a step.
 */
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Desktop;

public class DrawPlanTests
{
    /// <summary>
    /// These fields must stay above Cases and in this order: static initialisers run from top to
    /// bottom, and Cases builds its items from Disc, Flapper and Paper.
    /// </summary>
    static readonly Scene Scene = new();
    static readonly SceneObject Disc = Scene.CreateObject("disc");
    static readonly SceneObject Flapper = Scene.CreateObject("flapper");
    static readonly Texture Paper = new(2, 2);

    /// <summary>
    /// Without options this is a lit, opaque, untextured mesh, so a case names only the property it
    /// is about. Emission is nullable because a default argument must be a constant; null becomes
    /// black.
    /// </summary>
    static DrawItem Mesh(SceneObject root, bool unlit = false, int queue = Material.QueueGeometry, Texture? texture = null, ColorRGBA? emission = null) =>
        new() { Kind = DrawKind.Mesh, Root = root, Unlit = unlit, Queue = queue, Texture = texture, Emission = emission ?? ColorRGBA.black };

    static DrawItem Label(SceneObject root) => new() { Kind = DrawKind.Label, Root = root, Text = "Pizza" };

    static DrawItem Sprite(SceneObject root) => new() { Kind = DrawKind.Sprite, Root = root, Unlit = true };

    /// <summary>A mesh step as text: "M0-2" for meshes 0 to 2 with nothing else between them,
    /// "M0,1,3" otherwise.</summary>
    static string Meshes(List<int> run) =>
        run.Count == 1 ? $"M{run[0]}"
        : run[^1] - run[0] == run.Count - 1 ? $"M{run[0]}-{run[^1]}"
        : "M" + string.Join(",", run);

    /// <summary>The plan as text: "M0-2" meshes 0 to 2, "L3,7" labels 3 and 7, "S4" sprite 4.</summary>
    static string Plan(params DrawItem[] items)
    {
        var plan = new DrawPlan();
        plan.Build(items);
        // For mesh and label steps, Start and Count cut a slice out of the plan's own index lists;
        // for a sprite, Start is the item's index itself.
        return string.Join(" ", plan.Steps.Select(s => s.Kind switch
        {
            DrawStepKind.Meshes => Meshes(plan.Meshes.Skip(s.Start).Take(s.Count).ToList()),
            DrawStepKind.Labels => "L" + string.Join(",", plan.Labels.Skip(s.Start).Take(s.Count)),
            _ => $"S{s.Start}",
        }));
    }

    [Fact]
    public void Build_DiscOfPegsBoardsLabelsDividers_OneMergedRunThenTheLabels()
    {
        // Per choice, in creation order: a lit peg, an unlit board, its label, an unlit divider.
        var items = new List<DrawItem>();
        // Each round adds four items, so the labels land at 2, 6 and 10 and the meshes take the
        // other nine indices.
        for (var k = 0; k < 3; k++)
            items.AddRange([Mesh(Disc), Mesh(Disc, unlit: true), Label(Disc), Mesh(Disc, unlit: true)]);
        // Lit and unlit opaque meshes of one root share a step, and the labels wait until the last
        // of them, item 11, is drawn.
        Assert.Equal("M0,1,3,4,5,7,8,9,11 L2,6,10", Plan([.. items]));
    }

    /// <summary>Item lists by case name, with the plan each must give.</summary>
    static readonly Dictionary<string, (DrawItem[] Items, string Plan)> Cases = new()
    {
        // Each barrier must draw the held label before it, as the scene order has it.
        ["barrier: a sprite"] = ([Mesh(Disc), Label(Disc), Sprite(Disc), Mesh(Disc)], "M0 L1 S2 M3"),
        ["barrier: a mesh of another root"] = ([Mesh(Disc), Label(Disc), Mesh(Flapper), Mesh(Disc)], "M0 L1 M2 M3"),
        ["barrier: a transparent mesh"] = ([Mesh(Disc), Label(Disc), Mesh(Disc, queue: Material.QueueTransparent)], "M0 L1 M2"),
        ["barrier: a label of another root"] = ([Mesh(Disc), Label(Disc), Label(Flapper), Mesh(Flapper)], "M0 L1 M3 L2"),
        // Meshes merge only when they draw alike.
        ["break: texture"] = ([Mesh(Disc), Mesh(Disc, texture: Paper), Mesh(Disc, texture: Paper)], "M0 M1-2"),
        ["break: root"] = ([Mesh(Disc), Mesh(Flapper)], "M0 M1"),
        ["break: lit emission"] = ([Mesh(Disc), Mesh(Disc, unlit: true), Mesh(Disc, emission: ColorRGBA.white)], "M0-1 M2"),
        ["no break: unlit emission"] = ([Mesh(Disc), Mesh(Disc, unlit: true, emission: ColorRGBA.white)], "M0-1"),
        ["break: transparent lit after unlit"] = ([Mesh(Disc, unlit: true, queue: Material.QueueTransparent), Mesh(Disc, queue: Material.QueueTransparent)], "M0 M1"),
        ["break: opaque to transparent"] = ([Mesh(Disc), Mesh(Disc, queue: Material.QueueTransparent), Mesh(Disc, queue: Material.QueueTransparent)], "M0 M1-2"),
    };

    /// <summary>
    /// Only the key goes to the theory, which looks the items up again; a new entry in Cases
    /// therefore becomes a test by itself.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Build_LabelsWaitOnlyForTheirOwnRootsOpaqueMeshes_MeshesMergeOnlyWhenAlike(string name)
    {
        var (items, expected) = Cases[name];
        Assert.Equal(expected, Plan(items));
    }

    [Fact]
    public void Build_EveryItemDrawnOnce()
    {
        // The fixed seed gives the same list on each run, so a failure can be repeated. Of the six
        // draws, three give an opaque mesh, and the others one label, one sprite and one
        // transparent mesh.
        var random = new Random(3);
        var roots = new[] { Disc, Flapper };
        var items = Enumerable.Range(0, 400).Select(_ => random.Next(6) switch
        {
            0 => Label(roots[random.Next(2)]),
            1 => Sprite(roots[random.Next(2)]),
            2 => Mesh(roots[random.Next(2)], queue: Material.QueueTransparent),
            _ => Mesh(roots[random.Next(2)], unlit: random.Next(2) == 0),
        }).ToArray();
        var plan = new DrawPlan();
        plan.Build(items);
        // Flattens the steps into item indices in the order they are drawn.
        var drawn = plan.Steps.SelectMany(s => s.Kind switch
        {
            DrawStepKind.Labels => plan.Labels.Skip(s.Start).Take(s.Count),
            DrawStepKind.Meshes => plan.Meshes.Skip(s.Start).Take(s.Count),
            _ => [s.Start],
        }).ToList();
        // Sorted, the indices must be exactly 0 to 399, which catches a lost item as well as one
        // drawn twice.
        Assert.Equal(Enumerable.Range(0, items.Length), drawn.Order());
        // Only labels move, and only later: everything else keeps the scene's order.
        var others = drawn.Where(i => items[i].Kind != DrawKind.Label).ToList();
        Assert.Equal(others.Order(), others);
        var labels = drawn.Where(i => items[i].Kind == DrawKind.Label).ToList();
        // Labels may be delayed past meshes but not past each other: their indices still rise.
        Assert.Equal(labels.Order(), labels);
    }
}
