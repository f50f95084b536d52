using System.Diagnostics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Raylib_cs;
using static Pegwheel.Desktop.RaylibConvert;
using IEngineRenderer = Pegwheel.Engine.Rendering.IRenderer;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Draws the scene into the raylib window. Each frame it collects what would be drawn; when that
/// is the same as the last picture drawn (nothing moved, nothing changed) it draws nothing, and the
/// loop sleeps instead, so an idle window costs next to no CPU. Main thread only.
/// </summary>
sealed class RaylibRenderer : IEngineRenderer, IDisposable
{
    readonly Log log_;
    readonly FrameCollector collector_ = new();
    readonly Frame frame_ = new();
    readonly MeshCache meshes_;
    readonly TextureCache textures_ = new();
    readonly Shader litShader_;
    Material lit_;
    Material unlit_;
    readonly int locLightDir_, locLightColor_, locAmbient_, locEmission_, locEye_;
    readonly Texture2D white_;
    ulong lastSignature_;
    bool invalid_ = true;
    long drawn_;
    double lastDrawAt_ = double.NegativeInfinity;
    string? screenshotPath_;

    public RaylibRenderer(Log log)
    {
        log_ = log;
        meshes_ = new MeshCache(log);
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

    /// <summary>Frames drawn so far.</summary>
    public long DrawnFrames => drawn_;

    /// <summary>While set (the window is minimised), nothing is drawn unless a screenshot is due.</summary>
    public bool Suspended { get; set; }

    /// <summary>Seconds an unchanged picture is kept before it is drawn again anyway (a window
    /// system without a compositor may have lost it under another window).</summary>
    public double RefreshSeconds { get; set; } = 5.0;

    /// <summary>Result of the last screenshot: null before one was taken.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Draws the next frame even if it did not change (after a resize, focus change, expose).</summary>
    public void Invalidate() => invalid_ = true;

    /// <summary>Writes the next frame, as drawn, to a PNG file.</summary>
    public void CaptureNextFrame(string path) => screenshotPath_ = path;

    public void Render(Scene scene)
    {
        collector_.Collect(scene, frame_);
        var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        var due = invalid_ || frame_.Signature != lastSignature_ || now - lastDrawAt_ >= RefreshSeconds;
        if (screenshotPath_ is null && (Suspended || !due))
        {
            LastFrameDrawn = false;
            return;
        }
        invalid_ = false;
        lastSignature_ = frame_.Signature;
        lastDrawAt_ = now;
        drawn_++;

        Raylib.BeginDrawing();
        if (frame_.Passes.Count == 0 || !frame_.Passes[0].ClearColor)
            Raylib.ClearBackground(Color.Black);
        foreach (var pass in frame_.Passes)
            DrawPass(pass);
        if (screenshotPath_ is { } path)
        {
            screenshotPath_ = null;
            ScreenshotSaved = SaveScreen(path);
        }
        Raylib.EndDrawing();
        LastFrameDrawn = true;
        meshes_.Sweep(drawn_);
        textures_.Sweep(drawn_);
    }

    void DrawPass(CameraPass pass)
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

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(ToRaylib(pass.Projection));
        Rlgl.SetMatrixModelView(ToRaylib(pass.View));
        Rlgl.EnableDepthTest();
        // The mirrored view reverses the winding on screen, and scene meshes may be one-sided
        // sheets seen from either side: draw both faces (the shader lights the side facing the eye).
        Rlgl.DisableBackfaceCulling();

        SetLitUniforms(pass);
        var depthWrite = true;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.Meshes))
        {
            if (!meshes_.TryGet(item.Mesh, drawn_, out var gpu))
                continue;
            if (item.Transparent == depthWrite)
            {
                depthWrite = !item.Transparent;
                if (depthWrite)
                    Rlgl.EnableDepthMask();
                else
                    Rlgl.DisableDepthMask();
            }
            var material = item.Unlit ? unlit_ : lit_;
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(item.Color);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture is null ? white_ : textures_.Get(item.Texture, drawn_);
            }
            if (!item.Unlit)
                Raylib.SetShaderValue(litShader_, locEmission_, ToVector3(item.Emission), ShaderUniformDataType.Vec3);
            Raylib.DrawMesh(gpu, material, ToRaylib(item.World));
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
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
        // Read the back buffer before EndDrawing swaps it away.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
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
        textures_.Dispose();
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
