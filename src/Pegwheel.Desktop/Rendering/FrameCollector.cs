using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Walks the scene once per frame and fills a <see cref="Frame"/>: which cameras draw, with which
/// matrices and light, and every mesh, sprite and 3D label in the engine's draw order
/// (<see cref="RenderOrder"/>), plus a signature of all of it. Runs on the main thread and touches no window library, so tests check it headless.
/// </summary>
sealed class FrameCollector
{
    readonly List<Camera> cameras_ = [];
    readonly List<Renderer> renderers_ = [];
    readonly List<Light> lights_ = [];
    readonly UiCollector ui_ = new();

    /// <summary>The hierarchy root met last and its world matrix (a root's world matrix is its
    /// local one): the items of one disc come one after another.</summary>
    SceneObject? lastRoot_;
    float density_ = 1f;
    float labelScale_ = 1f;
    Matrix4x4 lastRootMatrix_;

    /// <summary>Light used when the scene has no directional light: from above, to the left and in front of the camera.</summary>
    static readonly Vec3 KeyLightInCamera = Vec3.Normalize(new Vec3(-0.35f, 0.75f, -0.55f));

    static readonly ColorRGBA DefaultLight = new(0.62f, 0.62f, 0.6f);
    static readonly ColorRGBA Ambient = new(0.5f, 0.5f, 0.52f);

    /// <summary>What the last walk was made from: the scene's and the assets' change counts and
    /// the screen. While they stand (and the clock has not reached a caret's next blink), the
    /// frame it filled is still the picture, and nothing is walked.</summary>
    readonly record struct Stamp(Scene Scene, Frame Frame, long Draw, long RootPoses, long Assets, int Width, int Height, float Dpi, float TextScale);

    Stamp last_;
    double clockChangeAt_ = double.PositiveInfinity;

    /// <summary>Walks the whole scene on every call, as if every frame had changed (to check the
    /// change flags against, and for measuring the walk).</summary>
    public bool AlwaysWalk { get; set; }

    /// <summary>Calls that walked the scene (the others found nothing changed).</summary>
    public long Walks { get; private set; }

    static Stamp StampOf(Scene scene, Frame frame) =>
        new(scene, frame, scene.DrawVersion, scene.RootPoseVersion, DrawChanges.Assets, scene.Screen.width, scene.Screen.height, scene.Screen.dpi, scene.UI.textScale);

    /// <summary>
    /// Fills <paramref name="frame"/> with what the scene draws now. When nothing was flagged as
    /// changed since the last call for the same scene and frame, the frame is left as it is (it
    /// still shows the scene), at a cost that does not grow with the scene.
    /// </summary>
    /// <param name="now">Real time in seconds, for the caret's blink.</param>
    public void Collect(Scene scene, Frame frame, double now = 0)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var stamp = StampOf(scene, frame);
        if (!AlwaysWalk && stamp == last_ && now < clockChangeAt_)
        {
            scene.FrameTimings.Collect += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            return;
        }
        Walks++;
        frame.Clear();
        lastRoot_ = null;
        var sig = new Signature();
        frame.Width = scene.Screen.width;
        frame.Height = scene.Screen.height;
        density_ = scene.Screen.dpi / 96f;
        // The user's text size raises the smallest size a name on the disc may shrink to, too.
        labelScale_ = scene.UI.textScale;
        sig.Add(frame.Width);
        sig.Add(frame.Height);

        lights_.Clear();
        Light? sun = null;
        foreach (var l in scene.All<Light>())
        {
            if (!l.isActiveAndEnabled)
                continue;
            lights_.Add(l);
            if (sun is null && l.type == LightType.Directional)
                sun = l;
        }

        // Texture cameras first: the window's passes may show what they drew.
        cameras_.Clear();
        cameras_.AddRange(RenderOrder.TextureCameras(scene));
        cameras_.AddRange(RenderOrder.WindowCameras(scene));
        foreach (var cam in cameras_)
        {
            // A camera with a target texture draws into it, not into the window.
            var target = cam.targetTexture;
            var pass = frame.AddPass(toTexture: target is not null);
            pass.Camera = cam;
            pass.Target = target;
            pass.Width = target?.width ?? frame.Width;
            pass.Height = target?.height ?? frame.Height;
            var aspect = pass.Width / (float)pass.Height;
            sig.AddIdentity(target);
            pass.View = cam.GetViewMatrix();
            pass.Projection = cam.GetProjectionMatrix(aspect, openGlDepth: true);
            pass.ViewProjection = pass.View * pass.Projection;
            pass.Eye = cam.sceneObject.position;
            pass.ClearColor = cam.clearColor;
            pass.Background = cam.backgroundColor;
            if (sun is not null)
            {
                pass.LightDirection = -Vec3.Normalize(sun.direction);
                pass.LightColor = Scale(sun.color, sun.intensity);
            }
            else
            {
                pass.LightDirection = Vec3.Normalize(Vec3.Transform(KeyLightInCamera, cam.sceneObject.rotation));
                pass.LightColor = DefaultLight;
            }
            pass.Ambient = Ambient;
            sig.Add(pass.ViewProjection);
            sig.Add(pass.ClearColor);
            sig.Add(pass.Background);
            sig.Add(pass.LightDirection);
            sig.Add(pass.LightColor);

            // A camera that sees no layer (the UI camera) draws no renderer: skip the scene walk.
            if (cam.cullingMask == 0)
                renderers_.Clear();
            else
                RenderOrder.Collect(scene, cam, renderers_);
            // Each item is filled where it lies in the list (a draw item is a few hundred bytes).
            var items = pass.Items;
            var view = new View(pass.ViewProjection, pass.Width, pass.Height);
            foreach (var r in renderers_)
            {
                var count = items.Count;
                CollectionsMarshal.SetCount(items, count + 1);
                ref var item = ref CollectionsMarshal.AsSpan(items)[count];
                item = default;
                if (MakeItem(r, view, ref item))
                    sig.Add(Sign(item, view));
                else
                    CollectionsMarshal.SetCount(items, count);
            }

            foreach (var l in lights_)
            {
                if (l.type != LightType.Point || (cam.cullingMask & (1 << l.sceneObject.layer)) == 0)
                    continue;
                if (Glow(l, cam, pass) is { } glow)
                {
                    pass.Glows.Add(glow);
                    sig.AddPixels(glow.ScreenCentre);
                    sig.AddQuantized(glow.Radius, Signature.PixelStep);
                    sig.Add(glow.Color);
                }
            }
        }
        clockChangeAt_ = ui_.Collect(scene, frame, ref sig, now);
        frame.Signature = sig.Value;
        // Read before the walk: a change made while walking (there should be none) is seen next time.
        last_ = stamp;
        scene.FrameTimings.Collect += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Fills <paramref name="item"/> (cleared by the caller) for one renderer; false when it draws nothing.</summary>
    bool MakeItem(Renderer r, in View view, ref DrawItem item)
    {
        var mat = r.sharedMaterial;
        var world = WorldOf(r.sceneObject, out item.Root, out item.Relative);
        item.World = world;
        item.Color = mat?.color ?? ColorRGBA.white;
        item.Texture = mat?.mainTexture;
        item.Unlit = mat?.unlit ?? false;
        item.Emission = mat?.emission ?? ColorRGBA.black;
        item.Queue = r.renderQueue;
        switch (r)
        {
            case MeshRenderer meshRenderer:
                var mesh = meshRenderer.filter?.mesh;
                if (mesh is null || mesh.vertexCount == 0 || mesh.TrianglesSpan.Length < 3)
                    return false;
                item.Kind = DrawKind.Mesh;
                item.Mesh = mesh;
                item.MeshVersion = mesh.Version;
                break;
            case SpriteRenderer sprite:
                Span<Vec3> corners = stackalloc Vec3[4];
                Span<Vector2> uvs = stackalloc Vector2[4];
                if (!sprite.GetLocalQuad(corners, uvs))
                    return false;
                item.Kind = DrawKind.Sprite;
                item.Texture = sprite.sprite!.texture;
                item.Color = sprite.drawColor;
                item.Unlit = true;
                for (var i = 0; i < 4; i++)
                {
                    item.Corners[i] = Vec3.Transform(corners[i], world);
                    item.Uvs[i] = uvs[i];
                }
                break;
            case TextLabel label:
                if (string.IsNullOrEmpty(label.text) || !PlaceLabel(label, world, view, density_ * labelScale_, ref item))
                    return false;
                break;
            default:
                return false;
        }
        item.TextureVersion = item.Texture?.Version ?? 0;
        return true;
    }

    /// <summary>
    /// The object's world matrix, split into its hierarchy root and the matrix from the object's
    /// frame into the root's (<paramref name="relative"/>, scale included): everything under one
    /// root moves together when only the root moves, which lets the renderer keep one merged mesh
    /// for the disc while it turns.
    /// </summary>
    Matrix4x4 WorldOf(SceneObject o, out SceneObject root, out Matrix4x4 relative)
    {
        root = o.root;
        if (root != lastRoot_)
        {
            lastRoot_ = root;
            lastRootMatrix_ = root.localMatrix;
        }
        if (root == o)
        {
            relative = Matrix4x4.Identity;
            return lastRootMatrix_;
        }
        // Kept by the object while only the root moves (see SceneObject.rootRelativeMatrix).
        relative = o.rootRelativeMatrix;
        return relative * lastRootMatrix_;
    }

    /// <summary>
    /// Where a label shows on the screen: its origin and its local +x axis are projected, the text
    /// runs along that screen direction, turned half a turn (anchor mirrored, so the block covers
    /// the same place) when it would otherwise read upside down.
    /// </summary>
    static bool PlaceLabel(TextLabel label, Matrix4x4 world, in View view, float density, ref DrawItem item)
    {
        var h = label.lineHeight;
        if (!(h > 0))
            return false;
        // The origin and the ends of the two axes in clip space: one transform and two rows.
        var toClip = world * view.ViewProjection;
        var clipOrigin = new Vector4(toClip.M41, toClip.M42, toClip.M43, toClip.M44);
        var o = view.Screen(clipOrigin);
        var px = view.Screen(clipOrigin + h * new Vector4(toClip.M11, toClip.M12, toClip.M13, toClip.M14));
        var py = view.Screen(clipOrigin + h * new Vector4(toClip.M21, toClip.M22, toClip.M23, toClip.M24));
        if (o is not { } origin || px is not { } xEnd || py is not { } yEnd)
            return false;
        var o2 = new Vector2(origin.X, origin.Y);
        var xAxis = new Vector2(xEnd.X, xEnd.Y) - o2;
        var yAxis = new Vector2(yEnd.X, yEnd.Y) - o2;
        if (xAxis.LengthSquared() < 1e-8f)
        {
            // Seen exactly edge-on along x: run the text across the screen.
            xAxis = new Vector2(1, 0);
        }
        var dir = Vector2.Normalize(xAxis);
        // The line height on screen: the part of the projected up axis across the baseline.
        var across = MathF.Abs(dir.X * yAxis.Y - dir.Y * yAxis.X);
        if (across < 1f)
            return false;
        var anchor = label.anchor.ToFraction();
        if (dir.X < -1e-4f || (MathF.Abs(dir.X) <= 1e-4f && dir.Y < 0))
        {
            dir = -dir;
            anchor = Vector2.One - anchor;
        }
        item.Kind = DrawKind.Label;
        item.Text = label.text;
        item.ScreenOrigin = o2;
        item.Angle = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
        item.LineHeight = across;
        item.LineSpacing = label.lineSpacing;
        item.Anchor = anchor;
        item.Alignment = label.alignment;
        item.Bold = label.bold;
        item.Outline = label.outline;
        item.Color = label.color * (label.sharedMaterial?.color ?? ColorRGBA.white);
        item.Unlit = true;
        item.Texture = null;
        if (label.wedge is { } w)
        {
            // Lengths along the text in pixels by the projected x axis; the wedge's angle as the
            // screen shows it (a tilted disc narrows sectors that run across the tilt).
            var perUnit = xAxis.Length() / h;
            item.Fitted = true;
            item.WedgeApex = w.Apex * perUnit;
            item.WedgeHalfAngle = ScreenHalfAngle(xAxis, yAxis, w.HalfAngle);
            item.WedgeInner = w.Inner * perUnit;
            item.MinLineHeight = label.minScreenHeight * density;
            item.MaxLines = Math.Max(1, label.maxLines);
            item.ThinIndex = w.Index;
        }
        return true;
    }

    /// <summary>
    /// The half angle on the screen of a wedge of <paramref name="halfAngle"/> laid about a label's
    /// x axis, from the projections of its x and y axes (the narrower side where the view skews
    /// them). Half turns and wider keep their angle: the fit no longer depends on it there.
    /// </summary>
    internal static float ScreenHalfAngle(Vector2 xAxis, Vector2 yAxis, float halfAngle)
    {
        if (!(halfAngle < MathF.PI * 0.5f) || xAxis.LengthSquared() < 1e-8f)
            return halfAngle;
        var dir = Vector2.Normalize(xAxis);
        var (sin, cos) = MathF.SinCos(halfAngle);
        var narrowest = halfAngle;
        for (var side = -1; side <= 1; side += 2)
        {
            var edge = xAxis * cos + yAxis * (sin * side);
            var angle = MathF.Atan2(MathF.Abs(dir.X * edge.Y - dir.Y * edge.X), Vector2.Dot(dir, edge));
            narrowest = side < 0 ? angle : MathF.Min(narrowest, angle);
        }
        return narrowest;
    }

    static GlowItem? Glow(Light light, Camera cam, CameraPass pass)
    {
        var centre = light.sceneObject.position;
        var radiusWorld = Math.Clamp(light.range * 0.08f, 0.1f, 2f);
        var c = CameraMath.Project(pass.ViewProjection, centre, pass.Width, pass.Height);
        var e = CameraMath.Project(pass.ViewProjection, centre + cam.sceneObject.up * radiusWorld, pass.Width, pass.Height);
        if (c is not { } cs || e is not { } es)
            return null;
        var radius = Vector2.Distance(new Vector2(cs.X, cs.Y), new Vector2(es.X, es.Y));
        if (radius < 1f)
            return null;
        return new GlowItem
        {
            ScreenCentre = new Vector2(cs.X, cs.Y),
            Radius = Math.Min(radius, Math.Max(pass.Width, pass.Height)),
            Color = Scale(light.color, Math.Clamp(light.intensity, 0f, 1f)).WithAlpha(0.55f),
        };
    }

    static ColorRGBA Scale(ColorRGBA c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>A pass's view-projection and picture size, read once for all its items.</summary>
    readonly struct View(Matrix4x4 viewProjection, int width, int height)
    {
        public readonly Matrix4x4 ViewProjection = viewProjection;
        public readonly float Width = width, Height = height;

        /// <summary>Engine screen point (pixels, bottom-left origin) of a clip-space point, with
        /// the distance along the view axis in z, as <see cref="CameraMath.Project"/> gives it;
        /// null behind the camera.</summary>
        public Vec3? Screen(Vector4 clip)
        {
            if (clip.W <= 1e-5f)
                return null;
            return new Vec3((clip.X / clip.W + 1f) * 0.5f * Width, (clip.Y / clip.W + 1f) * 0.5f * Height, clip.W);
        }
    }

    /// <summary>
    /// What an item shows, hashed on its own (the caller folds it into the frame's signature).
    /// Poses count by where they land on the screen, to an eighth of a pixel, so a body coasting
    /// to rest (its angle still changing in the last digits) stops causing redraws once its motion
    /// can no longer be seen. Split in small methods, each hash kept in a register.
    /// </summary>
    static ulong Sign(in DrawItem m, in View view)
    {
        var sig = new Signature();
        sig.Add(SignLook(m));
        sig.Add(m.Kind switch
        {
            DrawKind.Mesh => SignMesh(m, view),
            DrawKind.Sprite => SignSprite(m, view),
            _ => SignLabel(m),
        });
        return sig.Value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ulong SignLook(in DrawItem m)
    {
        var sig = new Signature();
        sig.Add((uint)m.Kind, (uint)m.MeshVersion);
        sig.AddIdentities(m.Mesh, m.Texture);
        sig.Add((uint)m.TextureVersion, m.Unlit ? 1u : 2u);
        sig.Add(m.Color);
        sig.Add(m.Emission);
        return sig.Value;
    }

    /// <summary>The bounds' centre and the ends of its three half-axes, as seen: one transform
    /// into clip space for the centre, the ends by adding the matrix's rows.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static ulong SignMesh(in DrawItem m, in View view)
    {
        var b = m.Mesh!.bounds;
        var e = b.extents;
        if (e == Vec3.Zero)
            e = Vec3.One;
        var toClip = m.World * view.ViewProjection;
        var centre = Vector4.Transform(new Vector4(b.center, 1f), toClip);
        var sig = new Signature();
        SignClip(ref sig, view, centre);
        SignClip(ref sig, view, centre + Math.Max(e.X, 1e-3f) * new Vector4(toClip.M11, toClip.M12, toClip.M13, toClip.M14));
        SignClip(ref sig, view, centre + Math.Max(e.Y, 1e-3f) * new Vector4(toClip.M21, toClip.M22, toClip.M23, toClip.M24));
        SignClip(ref sig, view, centre + Math.Max(e.Z, 1e-3f) * new Vector4(toClip.M31, toClip.M32, toClip.M33, toClip.M34));
        return sig.Value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ulong SignSprite(in DrawItem m, in View view)
    {
        var sig = new Signature();
        for (var i = 0; i < 4; i++)
        {
            SignClip(ref sig, view, Vector4.Transform(new Vector4(m.Corners[i], 1f), view.ViewProjection));
            sig.Add(m.Uvs[i]);
        }
        return sig.Value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ulong SignLabel(in DrawItem m)
    {
        var sig = new Signature();
        sig.Add(m.Text);
        sig.AddPixels(m.ScreenOrigin);
        sig.AddPixels(new Vector2(m.Angle * (Signature.PixelStep / 0.01f), m.LineHeight));
        sig.Add(m.Anchor);
        sig.Add(BitConverter.SingleToUInt32Bits(m.LineSpacing), (uint)m.Alignment | (m.Bold ? 0x100u : 0u));
        sig.Add(m.Outline);
        if (m.Fitted)
        {
            sig.AddPixels(new Vector2(m.WedgeApex, m.WedgeInner));
            sig.Add(BitConverter.SingleToUInt32Bits(m.WedgeHalfAngle), (uint)m.ThinIndex);
        }
        return sig.Value;
    }

    /// <summary>A clip-space point where <see cref="View.Screen"/> puts it, to an eighth of a pixel, and its depth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SignClip(ref Signature sig, in View view, Vector4 clip)
    {
        if (clip.W > 1e-5f)
        {
            var half = 0.5f / clip.W;
            sig.AddPixels(new Vector2((clip.X * half + 0.5f) * view.Width, (clip.Y * half + 0.5f) * view.Height));
            // Depth only matters for what covers what: a relative step is enough.
            sig.AddRelative(clip.W);
        }
        else
        {
            sig.Add(-1);
        }
    }
}
