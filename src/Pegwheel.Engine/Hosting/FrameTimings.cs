namespace Pegwheel.Engine.Hosting;

/// <summary>
/// Where the main thread spent the last frame, in <see cref="System.Diagnostics.Stopwatch"/>
/// ticks. The frame loop writes it at the end of every frame (a handful of clock reads, nothing
/// more); benchmarks and development overlays read it. Values are those of the last complete
/// frame: read during a frame, they describe the one before.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>The whole frame, from reading the clock to the last deferred destroy.</summary>
    public long Frame { get; internal set; }

    /// <summary>Main-thread queue, input and the UI's share of the touches.</summary>
    public long Input { get; internal set; }

    /// <summary>Pending starts.</summary>
    public long Starts { get; internal set; }

    /// <summary>Every fixed step: the fixed updates, the physics step with its callbacks, and the tasks waiting for it.</summary>
    public long Fixed { get; internal set; }

    /// <summary>The physics steps alone (part of <see cref="Fixed"/>).</summary>
    public long Physics { get; internal set; }

    /// <summary>Updates, repeating timers and per-frame tasks.</summary>
    public long Updates { get; internal set; }

    /// <summary>The renderer's whole <see cref="Rendering.IRenderer.Render"/>.</summary>
    public long Render { get; internal set; }

    /// <summary>The part of <see cref="Render"/> a renderer spent working out what to draw, when
    /// it says (it sets this during its render; 0 otherwise).</summary>
    public long Collect { get; set; }

    /// <summary>End-of-frame tasks and deferred destroys.</summary>
    public long EndOfFrame { get; internal set; }

    /// <summary>Physics steps the frame ran.</summary>
    public int Steps { get; internal set; }

    /// <summary>The frame's own work outside the renderer.</summary>
    public long Scene => Frame - Render;
}
