using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop.Rendering;

enum DrawStepKind
{
    /// <summary>The meshes at <see cref="DrawStep.Start"/> to Start + Count − 1 of <see cref="DrawPlan.Meshes"/>, as one merged draw (or one plain draw for a single mesh).</summary>
    Meshes,

    /// <summary>The labels at the indices <see cref="DrawStep.Start"/> to Start + Count − 1 of <see cref="DrawPlan.Labels"/>.</summary>
    Labels,

    /// <summary>The sprite at index <see cref="DrawStep.Start"/> of the pass.</summary>
    Sprite,
}

readonly record struct DrawStep(DrawStepKind Kind, int Start, int Count);

/// <summary>
/// The order one camera pass is drawn in, as steps, worked out without any window library.
/// Consecutive meshes under one hierarchy root with the same texture and blend state (and, among
/// the lit ones, the same emission) become one step, which the renderer merges into one draw
/// (<see cref="MeshBatches"/>); opaque steps may mix lit and unlit meshes, transparent ones keep
/// to one kind, since they blend in order. A 3D label is drawn flat over the screen with no
/// depth, so it is held back while the meshes after it belong to its own root (the disc it is
/// written on, lifted above every part of it) and are opaque: the step goes on past it and the
/// held labels follow. Anything else, a sprite, a transparent mesh, a mesh or a label of another
/// root, first draws what is held, in order. Main thread only.
/// </summary>
sealed class DrawPlan
{
    public List<DrawStep> Steps { get; } = [];

    /// <summary>Pass indices of the meshes, in the order the mesh steps draw them (a step's meshes
    /// need not be next to each other in the pass: labels may stand between them).</summary>
    public List<int> Meshes { get; } = [];

    /// <summary>Pass indices of the labels, in the order the label steps draw them.</summary>
    public List<int> Labels { get; } = [];

    public void Build(ReadOnlySpan<DrawItem> items)
    {
        Steps.Clear();
        Meshes.Clear();
        Labels.Clear();
        var runStart = 0;
        var runLength = 0;
        ColorRGBA? runEmission = null;
        var heldStart = 0;
        SceneObject? heldRoot = null;

        void EndRun()
        {
            if (runLength > 0)
                Steps.Add(new DrawStep(DrawStepKind.Meshes, runStart, runLength));
            runStart = Meshes.Count;
            runLength = 0;
        }
        void EndHeld()
        {
            EndRun();
            if (Labels.Count > heldStart)
                Steps.Add(new DrawStep(DrawStepKind.Labels, heldStart, Labels.Count - heldStart));
            heldStart = Labels.Count;
            heldRoot = null;
        }

        for (var index = 0; index < items.Length; index++)
        {
            ref readonly var item = ref items[index];
            var holding = Labels.Count > heldStart;
            if (item.Kind == DrawKind.Label)
            {
                if (holding && heldRoot != item.Root)
                    EndHeld();
                Labels.Add(index);
                heldRoot = item.Root;
                continue;
            }
            if (item.Kind == DrawKind.Mesh)
            {
                if (holding && (heldRoot != item.Root || item.Transparent))
                    EndHeld();
                if (runLength > 0 && !(SameRun(items[Meshes[runStart]], item) && (item.Unlit || runEmission is not { } e || e == item.Emission)))
                    EndRun();
                if (runLength == 0)
                    runEmission = null;
                if (!item.Unlit)
                    runEmission ??= item.Emission;
                Meshes.Add(index);
                runLength++;
                continue;
            }
            EndHeld();
            Steps.Add(new DrawStep(DrawStepKind.Sprite, index, 1));
        }
        EndHeld();
    }

    /// <summary>Whether <paramref name="next"/> may join the step <paramref name="first"/> opened
    /// (the caller also keeps the lit meshes of a step to one emission).</summary>
    static bool SameRun(in DrawItem first, in DrawItem next) =>
        first.Root == next.Root
        && first.Texture == next.Texture && first.TextureVersion == next.TextureVersion
        && first.Transparent == next.Transparent
        && (!first.Transparent || first.Unlit == next.Unlit);
}
