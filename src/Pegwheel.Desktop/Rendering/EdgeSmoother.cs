using Pegwheel.Engine.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Smooths the edges of the scene's picture. The window opens with one sample a pixel; the
/// camera passes are drawn into an offscreen buffer between <see cref="Begin"/> and
/// <see cref="End"/>, which puts the result into the window's buffer: resolved from four samples
/// a pixel (<see cref="EdgeSmoothingKind.Multisample"/>) or run through the edge filter
/// (<see cref="EdgeSmoothingKind.EdgeFilter"/>). The buffers follow the window's size. When the
/// multisampled buffers cannot be made, the filter is used; when the filter's shader does not
/// compile either, the picture is drawn straight into the window (hard edges, logged once).
/// Main thread only, after the window is open.
/// </summary>
sealed class EdgeSmoother : IDisposable
{
    const uint Rgba8 = 0x8058, Depth24 = 0x81A6;
    const int Samples = 4;

    readonly Log log_;
    readonly GlFunctions? gl_;
    Shader mark_, filter_;
    int width_, height_;
    uint framebuffer_, colour_, depth_;
    RenderTexture2D picture_;
    bool active_, resolved_;

    public EdgeSmoother(Log log, string? option)
    {
        log_ = log;
        gl_ = GlFunctions.Load();
        RendererName = gl_?.RendererName;
        Kind = EdgeSmoothing.Choose(option, Environment.GetEnvironmentVariable(EdgeSmoothing.EnvironmentVariable), RendererName, out var ignored);
        if (ignored is not null)
            log.Warning(ignored);
        if (Kind == EdgeSmoothingKind.Multisample && gl_?.CanMultisample != true)
        {
            log.Warning("The GL driver offers no multisampled buffers; edges are smoothed by the filter");
            Kind = EdgeSmoothingKind.EdgeFilter;
        }
        log.Info($"GL renderer: {RendererName ?? "unknown"}; edges smoothed by {(Kind == EdgeSmoothingKind.Multisample ? "4x multisampling" : "the edge filter")}");
    }

    public EdgeSmoothingKind Kind { get; private set; }

    /// <summary>The GL renderer's name, as the driver gives it; null when it could not be read.</summary>
    public string? RendererName { get; }

    /// <summary>Whether edges are smoothed at all (false once both ways failed).</summary>
    public bool Smoothing { get; private set; } = true;

    /// <summary>Set when the last <see cref="End"/> put nothing into the window: the frame must be drawn again.</summary>
    public bool Lost { get; set; }

    /// <summary>Sends what follows into the offscreen buffer of the window's size.</summary>
    public void Begin(int width, int height)
    {
        if (!Smoothing || width <= 0 || height <= 0)
            return;
        if (width != width_ || height != height_ || !Ready())
        {
            Release();
            width_ = width;
            height_ = height;
            if (!Make())
                return;
        }
        Rlgl.DrawRenderBatchActive();
        if (Kind == EdgeSmoothingKind.Multisample)
        {
            Rlgl.EnableFramebuffer(framebuffer_);
            Rlgl.Viewport(0, 0, width, height);
        }
        else
        {
            // Keeps the window's projection and view: the target is the window's size, drawn
            // top row first as the window is, and turned over when it is filtered into the window.
            var projection = Rlgl.GetMatrixProjection();
            var view = Rlgl.GetMatrixModelview();
            Raylib.BeginTextureMode(picture_);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
        }
        active_ = true;
    }

    /// <summary>Puts the smoothed picture into the window's buffer, which stays bound.</summary>
    public void End()
    {
        if (!active_)
            return;
        active_ = false;
        Rlgl.DrawRenderBatchActive();
        if (Kind == EdgeSmoothingKind.Multisample)
        {
            if (resolved_)
            {
                gl_!.ResolveToWindow(framebuffer_, width_, height_);
                return;
            }
            gl_!.Failed();
            gl_.ResolveToWindow(framebuffer_, width_, height_);
            if (gl_.Failed())
            {
                // A driver may refuse to resolve into a window buffer of another format, which
                // would leave the window black. The filter needs no such copy.
                log_.Warning("The GL driver could not resolve the multisampled picture into the window; edges are smoothed by the filter");
                Release();
                Kind = EdgeSmoothingKind.EdgeFilter;
                Lost = true;
                return;
            }
            resolved_ = true;
            return;
        }
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Raylib.EndTextureMode();
        // Two quads over the window in its own coordinates (-1 to 1, bottom row first as the
        // picture is stored), opaque: the picture replaces what the window holds. The first
        // copies the picture and marks its edges in the depth buffer; the second, halfway deep,
        // passes the depth test only on the marks. A software rasteriser runs every line of a
        // shader for every pixel of a block whichever way its branches go, but it skips the
        // blocks a depth test rejects before shading: so the costly blend runs only where edges are.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        FullQuad(mark_);
        Rlgl.DisableDepthMask();
        FullQuad(filter_);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    void FullQuad(Shader shader)
    {
        Raylib.BeginShaderMode(shader);
        Rlgl.SetTexture(picture_.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    bool Ready() => Kind == EdgeSmoothingKind.Multisample ? framebuffer_ != 0 : picture_.Id != 0;

    bool Make()
    {
        if (Kind == EdgeSmoothingKind.Multisample && MakeMultisampled())
            return true;
        if (Kind == EdgeSmoothingKind.Multisample)
        {
            log_.Warning("The multisampled buffer could not be made; edges are smoothed by the filter");
            Release();
            Kind = EdgeSmoothingKind.EdgeFilter;
        }
        if (MakeFiltered())
            return true;
        log_.Warning("The edge filter could not be set up; edges are drawn unsmoothed");
        Release();
        Smoothing = false;
        return false;
    }

    bool MakeMultisampled()
    {
        colour_ = gl_!.MultisampleBuffer(Rgba8, Samples, width_, height_);
        depth_ = gl_.MultisampleBuffer(Depth24, Samples, width_, height_);
        if (colour_ == 0 || depth_ == 0)
            return false;
        framebuffer_ = Rlgl.LoadFramebuffer();
        if (framebuffer_ == 0)
            return false;
        Rlgl.FramebufferAttach(framebuffer_, colour_, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer_, depth_, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        return Rlgl.FramebufferComplete(framebuffer_);
    }

    bool MakeFiltered()
    {
        if (filter_.Id == 0 && !(Compile(Shaders.EdgeMarkFragment, out mark_) && Compile(Shaders.EdgeFilterFragment, out filter_)))
        {
            UnloadShaders();
            return false;
        }
        picture_ = Raylib.LoadRenderTexture(width_, height_);
        if (!Raylib.IsRenderTextureValid(picture_))
            return false;
        return true;
    }

    static bool Compile(string fragment, out Shader shader)
    {
        shader = Raylib.LoadShaderFromMemory(null, fragment);
        // A shader that does not compile comes back as raylib's default one.
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            return true;
        shader = default;
        return false;
    }

    void Release()
    {
        if (framebuffer_ != 0)
            Rlgl.UnloadFramebuffer(framebuffer_);
        gl_?.DeleteBuffer(colour_);
        gl_?.DeleteBuffer(depth_);
        framebuffer_ = colour_ = depth_ = 0;
        if (picture_.Id != 0)
            Raylib.UnloadRenderTexture(picture_);
        picture_ = default;
    }

    void UnloadShaders()
    {
        if (mark_.Id != 0)
            Raylib.UnloadShader(mark_);
        if (filter_.Id != 0)
            Raylib.UnloadShader(filter_);
        mark_ = filter_ = default;
    }

    public void Dispose()
    {
        Release();
        UnloadShaders();
    }
}
