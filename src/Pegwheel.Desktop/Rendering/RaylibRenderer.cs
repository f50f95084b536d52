using System.Diagnostics;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Raylib_cs;
using static Pegwheel.Desktop.RaylibConvert;
using Color = Raylib_cs.Color;
using IEngineRenderer = Pegwheel.Engine.Rendering.IRenderer;
using Material = Raylib_cs.Material;
using TextAlignment = Pegwheel.Engine.Rendering.TextAlignment;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Draws the scene into the raylib window. Each frame it collects what would be drawn; when that
/// is the same as the last picture drawn (nothing moved, nothing changed) it draws nothing, and the
/// loop sleeps instead, so an idle window costs next to no CPU. Main thread only.
/// </summary>
sealed class RaylibRenderer : IEngineRenderer, IDisposable
{
    /// <summary>Scene labels whose line is less tall than this on screen, pixels, are not drawn.</summary>
    public const float MinLabelPixels = 5f;

    readonly Log log_;
    readonly FrameCollector collector_ = new();
    readonly Frame frame_ = new();
    readonly MeshCache meshes_;
    readonly MeshBatches batches_;
    readonly List<PassDraw> passDraws_ = [];
    readonly TextureCache textures_ = new();
    readonly FontSet fonts_;
    readonly RenderTargets targets_ = new();
    readonly EdgeSmoother smoother_;
    readonly Shader litShader_;
    Material lit_;
    Material unlit_;
    readonly int locLightDir_, locLightColor_, locAmbient_, locEmission_, locEye_;
    readonly Texture2D white_;
    ulong lastSignature_;
    readonly QuietFrames quiet_ = new();
    Vector2? lastPointer_;
    bool invalid_ = true;
    long drawn_;
    double lastDrawAt_ = double.NegativeInfinity;
    string? screenshotPath_;

    /// <param name="fonts">The fonts, when they were read elsewhere first (they need no window:
    /// the head reads them on a worker while the window opens); by default the shipped ones.</param>
    /// <param name="msaa"><c>--msaa</c> as given (on, off, auto), null when not given.</param>
    public RaylibRenderer(Log log, FontSet? fonts = null, string? msaa = null)
    {
        log_ = log;
        smoother_ = new EdgeSmoother(log, msaa);
        meshes_ = new MeshCache(log);
        batches_ = new MeshBatches(log);
        fonts_ = fonts ?? FontSet.Shipped(log);
        litShader_ = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(litShader_))
            log.Warning("The lighting shader did not compile; meshes are drawn unlit");
        locLightDir_ = Raylib.GetShaderLocation(litShader_, "lightDir");
        locLightColor_ = Raylib.GetShaderLocation(litShader_, "lightColor");
        locAmbient_ = Raylib.GetShaderLocation(litShader_, "ambient");
        locEmission_ = Raylib.GetShaderLocation(litShader_, "emission");
        locEye_ = Raylib.GetShaderLocation(litShader_, "eye");
        lit_ = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(litShader_))
            lit_.Shader = litShader_;
        unlit_ = Raylib.LoadMaterialDefault();
        white_ = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Whether the last <see cref="Render"/> drew (false: the picture did not change, nothing was sent to the GPU).</summary>
    public bool LastFrameDrawn { get; private set; }

    bool lookNext_;

    /// <summary>Frames drawn so far.</summary>
    public long DrawnFrames => drawn_;

    /// <summary>Draws every frame, changed or not (for measuring the cost of a frame).</summary>
    public bool AlwaysDraw { get; set; }

    /// <summary>While set (the window is minimised), nothing is drawn unless a screenshot is due.</summary>
    public bool Suspended { get; set; }

    /// <summary>Seconds an unchanged picture is kept before it is drawn again anyway (a window
    /// system without a compositor may have lost it under another window). A whole frame costs
    /// a software rasteriser more than a minute of rest, and the pointer coming back over the
    /// window or the focus returning redraw it at once.</summary>
    public double RefreshSeconds { get; set; } = 60.0;

    /// <summary>Result of the last screenshot: null before one was taken.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Draws the next frame even if it did not change (after a resize, focus change, expose).</summary>
    public void Invalidate() => invalid_ = true;

    /// <summary>Whether the picture is at rest: unchanged for a while, or the window minimised.</summary>
    public bool Quiet => Suspended || quiet_.Quiet;

    /// <summary>Looks at the next frame for changes even while looks are thinned (the frame after
    /// a rest, which stands for many).</summary>
    public void LookNext() => lookNext_ = true;

    /// <summary>Writes the next frame, as drawn, to a PNG file.</summary>
    public void CaptureNextFrame(string path) => screenshotPath_ = path;

    /// <summary>Whether the user did anything this frame: a touch or button, a key, text, a
    /// scroll, or the pointer moved.</summary>
    bool HadInput(InputFrame raw)
    {
        var moved = raw.Pointer != lastPointer_;
        lastPointer_ = raw.Pointer;
        return moved || raw.Touches.Count > 0 || raw.KeysPressed.Count > 0 || raw.Text.Length > 0 || raw.Scroll != 0;
    }

    public void Render(Scene scene)
    {
        var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        var shot = screenshotPath_ is not null;
        var forced = shot || AlwaysDraw || invalid_ || now - lastDrawAt_ >= RefreshSeconds;
        var look = lookNext_;
        lookNext_ = false;
        if ((Suspended && !shot) || (!forced && !quiet_.Due(HadInput(scene.Input.Raw) || look)))
        {
            LastFrameDrawn = false;
            return;
        }
        collector_.Collect(scene, frame_, now);
        var changed = frame_.Signature != lastSignature_;
        quiet_.Looked(changed);
        if (!forced && !changed)
        {
            LastFrameDrawn = false;
            return;
        }
        invalid_ = false;
        lastSignature_ = frame_.Signature;
        lastDrawAt_ = now;
        drawn_++;

        Raylib.BeginDrawing();
        var passIndex = 0;
        foreach (var pass in frame_.TargetPasses)
        {
            Raylib.BeginTextureMode(targets_.For(pass.Target!));
            DrawPass(pass, PassDrawAt(passIndex++));
            Raylib.EndTextureMode();
        }
        smoother_.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (frame_.Passes.Count == 0 || !frame_.Passes[0].ClearColor)
            Raylib.ClearBackground(Color.Black);
        foreach (var pass in frame_.Passes)
            DrawPass(pass, PassDrawAt(passIndex++));
        // The filter would soften the screen's text and pictures, which carry smooth edges of
        // their own: they go over the filtered picture. Multisampled, everything is drawn alike.
        var uiAfter = smoother_.Kind == EdgeSmoothingKind.EdgeFilter;
        if (!uiAfter)
            DrawUi(frame_.ScreenUi);
        smoother_.End();
        if (uiAfter)
            DrawUi(frame_.ScreenUi);
        if (smoother_.Lost)
        {
            smoother_.Lost = false;
            invalid_ = true;
        }
        if (screenshotPath_ is { } path)
        {
            screenshotPath_ = null;
            ScreenshotSaved = SaveScreen(path);
        }
        Raylib.EndDrawing();
        LastFrameDrawn = true;
        meshes_.Sweep(drawn_);
        batches_.Sweep(drawn_);
        textures_.Sweep(drawn_);
    }

    /// <summary>
    /// What is worked out from a pass's items once per walk of the scene and reused while the
    /// items stand (only hierarchy roots moved): the order of its draws, whether each run of
    /// meshes blends, and each run's merged meshes.
    /// </summary>
    sealed class PassDraw
    {
        public long Walk = -1;
        public readonly DrawPlan Plan = new();
        public readonly List<StepDraw> Steps = [];
    }

    /// <summary>A run of meshes as last drawn: unknown until first drawn after a walk.</summary>
    struct StepDraw
    {
        public bool Known;
        public bool Blend;
        public MergedDraw Unlit, Lit;
    }

    struct MergedDraw
    {
        public bool Known;
        public MeshBatches.Entry? Entry;
        public int Builds;
        public ColorRGBA Emission;
    }

    PassDraw PassDrawAt(int index)
    {
        while (passDraws_.Count <= index)
            passDraws_.Add(new PassDraw());
        return passDraws_[index];
    }

    void DrawPass(CameraPass pass, PassDraw passDraw)
    {
        Rlgl.DrawRenderBatchActive();
        if (pass.ClearColor)
        {
            Raylib.ClearBackground(ToColor(pass.Background.WithAlpha(1f)));
        }
        else
        {
            // Depth only: a camera that draws over the ones before it must not be hidden by their depth.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var screenProjection = Rlgl.GetMatrixProjection();
        var screenView = Rlgl.GetMatrixModelview();
        var in3D = false;
        var depthWrite = true;
        void Begin3D()
        {
            if (in3D)
                return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(ToRaylib(pass.Projection));
            Rlgl.SetMatrixModelView(ToRaylib(pass.View));
            Rlgl.EnableDepthTest();
            // The mirrored view reverses the winding on screen, and scene meshes may be one-sided
            // sheets seen from either side: draw both faces (the shader lights the side facing the eye).
            Rlgl.DisableBackfaceCulling();
            in3D = true;
        }
        // Opaque meshes are drawn with blending off: the same pixels, and with a software
        // rasteriser a read of the colour buffer saved for every sample they cover.
        var blending = true;
        void Blend(bool on)
        {
            if (on == blending)
                return;
            Rlgl.DrawRenderBatchActive();
            blending = on;
            if (on)
                Rlgl.EnableColorBlend();
            else
                Rlgl.DisableColorBlend();
        }
        void End3D()
        {
            if (!in3D)
                return;
            Rlgl.DrawRenderBatchActive();
            Blend(true);
            Rlgl.EnableDepthMask();
            depthWrite = true;
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(screenProjection);
            Rlgl.SetMatrixModelView(screenView);
            in3D = false;
        }

        SetLitUniforms(pass);
        void DepthWrite(bool transparent)
        {
            if (transparent != depthWrite)
                return;
            Rlgl.DrawRenderBatchActive();
            depthWrite = !transparent;
            if (depthWrite)
                Rlgl.EnableDepthMask();
            else
                Rlgl.DisableDepthMask();
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.Items);
        var plan = passDraw.Plan;
        if (passDraw.Walk != frame_.Walk)
        {
            plan.Build(items);
            passDraw.Steps.Clear();
            passDraw.Steps.AddRange(Enumerable.Repeat(default(StepDraw), plan.Steps.Count));
            passDraw.Walk = frame_.Walk;
        }
        var stepDraws = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(passDraw.Steps);
        for (var s = 0; s < plan.Steps.Count; s++)
        {
            var step = plan.Steps[s];
            switch (step.Kind)
            {
                case DrawStepKind.Labels:
                    End3D();
                    for (var i = step.Start; i < step.Start + step.Count; i++)
                    {
                        // Placed for the pose the disc has now: the item is kept in its frame.
                        var label = items[plan.Labels[i]];
                        if (FrameCollector.Place(ref label, pass))
                            DrawLabel(label, pass.Height);
                    }
                    break;
                case DrawStepKind.Meshes:
                    var run = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(plan.Meshes).Slice(step.Start, step.Count);
                    ref var known = ref stepDraws[s];
                    if (!known.Known)
                    {
                        known.Blend = NeedsBlending(items, run);
                        known.Known = true;
                    }
                    Begin3D();
                    DepthWrite(items[run[0]].Transparent);
                    Blend(known.Blend);
                    if (run.Length == 1)
                        DrawMesh(items[run[0]]);
                    else
                        DrawBatch(items, run, ref known);
                    break;
                default:
                    Begin3D();
                    DepthWrite(items[step.Start].Transparent);
                    Blend(true);
                    DrawSprite(items[step.Start]);
                    break;
            }
        }
        End3D();
        Rlgl.DrawRenderBatchActive();

        if (pass.Glows.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var g in pass.Glows)
            {
                var c = ToRaylibScreen(g.ScreenCentre, pass.Height);
                Raylib.DrawCircleGradient((int)c.X, (int)c.Y, g.Radius, ToColor(g.Color), ToColor(g.Color.WithAlpha(0f)));
            }
            Raylib.EndBlendMode();
        }
        DrawUi(pass.Ui);
    }

    void DrawUi(List<UiItem> items)
    {
        foreach (var item in items)
        {
            if (item.Size.X <= 0 || item.Size.Y <= 0)
                continue;
            // Text never leaves its box: cut drawing at the box (and at any scroll viewport).
            var clip = item.Clip;
            if (item.Kind is UiKind.Text or UiKind.Caret)
                clip = clip is { } c ? c.Intersect(Bounds(item)) : Bounds(item);
            if (clip is { } cut)
            {
                if (cut.width < 0.5f || cut.height < 0.5f)
                    continue;
                Raylib.BeginScissorMode((int)MathF.Floor(cut.x), (int)MathF.Floor(cut.y), (int)MathF.Ceiling(cut.width + (cut.x - MathF.Floor(cut.x))), (int)MathF.Ceiling(cut.height + (cut.y - MathF.Floor(cut.y))));
            }
            var tl = item.TopLeft;
            // Canvas units of the box (x right, y down from its top-left corner) to window pixels.
            var local = new Matrix4x4(
                item.Right.X, item.Right.Y, 0, 0,
                item.Down.X, item.Down.Y, 0, 0,
                0, 0, 1, 0,
                tl.X, tl.Y, 0, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ToRaylib(local));
            var colour = ToColor(item.Color);
            var box = new Rectangle(0, 0, item.Size.X, item.Size.Y);
            switch (item.Kind)
            {
                case UiKind.Fill:
                    Raylib.DrawRectangleRec(box, colour);
                    break;
                case UiKind.Picture:
                    var texture = Gpu(item.Texture!, out var flipped);
                    // A render target is stored bottom row first: take the same rows from the bottom, upside down.
                    var src = flipped
                        ? new Rectangle(item.Source.x, texture.Height - item.Source.y - item.Source.height, item.Source.width, -item.Source.height)
                        : new Rectangle(item.Source.x, item.Source.y, item.Source.width, item.Source.height);
                    Raylib.DrawTexturePro(texture, src, box, Vector2.Zero, 0f, colour);
                    break;
                case UiKind.Text:
                    DrawUiText(item, colour);
                    break;
                case UiKind.Caret:
                    DrawCaret(item, colour);
                    break;
            }
            Rlgl.PopMatrix();
            if (clip is not null)
                Raylib.EndScissorMode();
        }
    }

    /// <summary>The screen-aligned bounds of an item's box (raylib pixels).</summary>
    static Engine.Rendering.Rect Bounds(in UiItem item)
    {
        var tl = item.TopLeft;
        var tr = tl + item.Right * item.Size.X;
        var bl = tl + item.Down * item.Size.Y;
        var br = tr + item.Down * item.Size.Y;
        return Engine.Rendering.Rect.MinMax(Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(bl, br)), Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(bl, br)));
    }

    void DrawUiText(in UiItem item, Color colour)
    {
        var bold = item.Bold;
        Func<string, float> unit = s => fonts_.UnitWidth(s, bold);
        var w = item.Size.X;
        var h = item.Size.Y;
        var anchor = item.Alignment.ToFraction();
        if (item.KeepVisible >= 0)
        {
            // An input field: one line, slid left so the caret stays in view.
            var size = item.FontSize;
            var shift = FieldShift(item, unit);
            var width = unit(item.Text!) * size;
            var x = width <= w ? anchor.X * (w - width) : -shift;
            var y = (1f - anchor.Y) * (h - size * TextFit.LineFactor) + (TextFit.LineFactor - 1f) * 0.5f * size;
            fonts_.Draw(item.Text!, new Vector2(x, y), size, size * item.PixelsPerUnit, bold, colour);
            return;
        }
        var layout = TextFit.Fit(item.Text!, item.FontSize, w, h, unit, item.Wrap, item.BestFit ? item.MinFontSize : null);
        if (layout.Lines.Count == 0)
            return;
        var top = (1f - anchor.Y) * (h - layout.Height);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var lx = anchor.X * (w - unit(line) * layout.Size);
            var ly = top + i * layout.LineHeight + (layout.LineHeight - layout.Size) * 0.5f;
            fonts_.Draw(line, new Vector2(lx, ly), layout.Size, layout.Size * item.PixelsPerUnit, bold, colour);
        }
    }

    /// <summary>How far an input field's text slides left to keep the caret in view (canvas units).</summary>
    static float FieldShift(in UiItem item, Func<string, float> unit)
    {
        var text = item.Text ?? "";
        var caret = Math.Clamp(item.KeepVisible, 0, text.Length);
        var caretX = unit(text[..caret]) * item.FontSize;
        var margin = item.FontSize * 0.1f;
        return Math.Max(0f, caretX - item.Size.X + margin);
    }

    void DrawCaret(in UiItem item, Color colour)
    {
        var bold = item.Bold;
        Func<string, float> unit = s => fonts_.UnitWidth(s, bold);
        var text = item.Text ?? "";
        var size = item.FontSize;
        var anchor = item.Alignment.ToFraction();
        var width = unit(text) * size;
        var start = width <= item.Size.X ? anchor.X * (item.Size.X - width) : -FieldShift(item, unit);
        var x = start + unit(text[..Math.Clamp(item.KeepVisible, 0, text.Length)]) * size;
        var lineHeight = size * TextFit.LineFactor;
        var y = (1f - anchor.Y) * (item.Size.Y - lineHeight);
        var thickness = Math.Max(1f / Math.Max(item.PixelsPerUnit, 1e-3f), size * 0.07f);
        Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.05f, thickness, lineHeight - size * 0.1f), colour);
    }

    /// <summary>The GPU texture for an engine texture: a camera's render target when one draws into it
    /// (<paramref name="flipped"/>: stored bottom row first), else the uploaded copy.</summary>
    Texture2D Gpu(Engine.Rendering.Texture texture, out bool flipped)
    {
        flipped = targets_.TryGet(texture, out var target);
        return flipped ? target : textures_.Get(texture, drawn_);
    }

    /// <summary>Whether a run of meshes must be blended: when any of them is transparent, is
    /// coloured less than fully opaque, or carries a texture (which may have see-through pixels).</summary>
    static bool NeedsBlending(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> run)
    {
        foreach (var i in run)
        {
            ref readonly var item = ref items[i];
            if (item.Transparent || item.Color.a < 1f || item.Texture is not null)
                return true;
        }
        return false;
    }

    void DrawMesh(in DrawItem item)
    {
        if (!meshes_.TryGet(item.Mesh!, drawn_, out var gpu))
            return;
        var material = item.Unlit ? unlit_ : lit_;
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(item.Color);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture is null ? white_ : Gpu(item.Texture, out _);
        }
        if (!item.Unlit)
            Raylib.SetShaderValue(litShader_, locEmission_, ToVector3(item.Emission), ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(gpu, material, ToRaylib(item.World));
    }

    /// <summary>
    /// A run of meshes as merged meshes in their root's frame: the unlit parts with raylib's
    /// default shader and the lit parts with the lit shader, the kind the run starts with first,
    /// each part in its own colour (vertex colours), so every part gets the pixels its own draw
    /// would have given it.
    /// </summary>
    void DrawBatch(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> run, ref StepDraw known)
    {
        var first = items[run[0]];
        // Roots have no parent: a root's local matrix is its world matrix.
        var model = ToRaylib(first.Root!.localMatrix);
        var texture = first.Texture is null ? white_ : Gpu(first.Texture, out _);
        DrawMerged(items, run, first.Unlit, texture, model, ref first.Unlit ? ref known.Unlit : ref known.Lit);
        DrawMerged(items, run, !first.Unlit, texture, model, ref first.Unlit ? ref known.Lit : ref known.Unlit);
    }

    void DrawMerged(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> run, bool unlit, Texture2D texture, Matrix4x4 model, ref MergedDraw known)
    {
        // The same items as when this run was last merged: its merged meshes stand, unless merged
        // afresh or freed since.
        if (!known.Known || (known.Entry is { } kept && !batches_.Reuse(kept, known.Builds, drawn_)))
        {
            known.Entry = batches_.Find(items, run, unlit, drawn_, out known.Emission);
            known.Builds = known.Entry?.Builds ?? 0;
            known.Known = true;
        }
        if (known.Entry is not { } entry || entry.Chunks.Count == 0)
            return;
        var chunks = entry.Chunks;
        var emission = known.Emission;
        var material = unlit ? unlit_ : lit_;
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        }
        if (!unlit)
            Raylib.SetShaderValue(litShader_, locEmission_, ToVector3(emission), ShaderUniformDataType.Vec3);
        foreach (var chunk in chunks)
            Raylib.DrawMesh(chunk, material, model);
    }

    void DrawSprite(in DrawItem item)
    {
        var flipped = false;
        var texture = item.Texture is null ? white_ : Gpu(item.Texture, out flipped);
        var c = ToColor(item.Color);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var world = item.World;
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(item.Uvs[i].X, flipped ? 1f - item.Uvs[i].Y : item.Uvs[i].Y);
            var corner = Vec3.Transform(item.Corners[i], world);
            Rlgl.Vertex3f(corner.X, corner.Y, corner.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flush now: the depth-write state and the meshes drawn next apply when the batch is drawn.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Where a label's edge is drawn round each glyph, in units of the edge's width.</summary>
    static readonly Vector2[] EdgeSteps =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    ];

    /// <summary>A 3D label, flat on the screen at its projected place (see <see cref="FrameCollector"/>).</summary>
    void DrawLabel(in DrawItem item, int height)
    {
        float size;
        IReadOnlyList<string> lines;
        if (item.Fitted)
        {
            var bold = item.Bold;
            var layout = WedgeFit.Fit(item.Text!, item.LineHeight, item.MinLineHeight, item.WedgeApex, item.WedgeHalfAngle, item.WedgeInner, item.MaxLines, item.ThinIndex, s => fonts_.UnitWidth(s, bold), item.LeastLineHeight);
            if (layout is null)
                return;
            size = layout.Size;
            lines = layout.Lines;
        }
        else
        {
            size = item.LineHeight;
            // Text this small is a smear of pixels, not words; leaving it out keeps the picture clean.
            if (size < MinLabelPixels)
                return;
            lines = item.Text!.Replace("\r\n", "\n").Split('\n');
        }
        var advance = size * TextFit.LineFactor * Math.Max(0.1f, item.LineSpacing);
        var widths = new float[lines.Count];
        var blockWidth = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            widths[i] = fonts_.UnitWidth(lines[i], item.Bold) * size;
            blockWidth = Math.Max(blockWidth, widths[i]);
        }
        var blockHeight = lines.Count * advance;
        // Block corner relative to the anchor point, in text space (x along the baseline, y up).
        var bx = -item.Anchor.X * blockWidth;
        var by = -item.Anchor.Y * blockHeight;
        var colour = ToColor(item.Color);
        Color? edge = item.Outline.a > 0f ? ToColor(item.Outline) : null;
        var edgeWidth = Math.Clamp(size * 0.045f, 1f, 2.5f);
        var position = ToRaylibScreen(item.ScreenOrigin, height);
        var rotation = ToRaylibDegrees(item.Angle);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = item.Alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[i]) * 0.5f,
                TextAlignment.Right => blockWidth - widths[i],
                _ => 0f,
            };
            // Top of line i, then raylib's origin: from the text's top-left (y down) to the pivot.
            var top = by + blockHeight - i * advance - (advance - size) * 0.5f;
            Rlgl.PushMatrix();
            Rlgl.Translatef(position.X, position.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            Rlgl.Translatef(bx + x, -top, 0f);
            if (edge is { } e)
            {
                foreach (var d in EdgeSteps)
                    fonts_.Draw(lines[i], d * edgeWidth, size, size, item.Bold, e);
            }
            fonts_.Draw(lines[i], Vector2.Zero, size, size, item.Bold, colour);
            Rlgl.PopMatrix();
        }
    }

    void SetLitUniforms(CameraPass pass)
    {
        Raylib.SetShaderValue(litShader_, locLightDir_, pass.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader_, locLightColor_, ToVector3(pass.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader_, locAmbient_, ToVector3(pass.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader_, locEye_, pass.Eye, ShaderUniformDataType.Vec3);

    }

    bool SaveScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log_.Error($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        // Read the back buffer before EndDrawing swaps it away. Its own pixel size: raylib's
        // screen capture multiplies by the content scale, which on X11 reads past the buffer.
        Rlgl.DrawRenderBatchActive();
        Image image;
        unsafe
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            image = new Image
            {
                Data = Rlgl.ReadScreenPixels(w, h),
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
            log_.Info($"Screenshot written to {path}");
        else
            log_.Error($"Cannot write the screenshot {path}");
        return ok;
    }

    public void Dispose()
    {
        meshes_.Dispose();
        batches_.Dispose();
        textures_.Dispose();
        fonts_.Dispose();
        targets_.Dispose();
        smoother_.Dispose();
        unsafe
        {
            // The maps may still point at textures the cache already freed: give them back the
            // default texture so unloading the material frees only what it owns.
            lit_.Maps[(int)MaterialMapIndex.Albedo].Texture = white_;
            unlit_.Maps[(int)MaterialMapIndex.Albedo].Texture = white_;
        }
        Raylib.UnloadMaterial(lit_);
        Raylib.UnloadMaterial(unlit_);

    }
}
