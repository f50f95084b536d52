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

    /// <summary>The sun of the last walk (the first directional light), if any.</summary>
    Light? sun_;
    float density_ = 1f;
    float labelScale_ = 1f;

    /// <summary>Where each root's box is in the pass being walked, and the last one used (the
    /// items of one disc come one after another).</summary>
    readonly Dictionary<SceneObject, int> rootIndex_ = new(ReferenceEqualityComparer.Instance);
    SceneObject? boxRoot_;
    int boxIndex_;

    /// <summary>Light used when the scene has no directional light: from above, to the left and in front of the camera.</summary>
    static readonly Vec3 KeyLightInCamera = Vec3.Normalize(new Vec3(-0.35f, 0.75f, -0.55f));

    static readonly ColorRGBA DefaultLight = new(0.62f, 0.62f, 0.6f);
    static readonly ColorRGBA Ambient = new(0.5f, 0.5f, 0.52f);

    /// <summary>What the last walk was made from: the scene's and the assets' change counts and
    /// the screen. While they stand (and the clock has not reached a caret's next blink), the
    /// frame it filled is still the picture, and nothing is walked.</summary>
    readonly record struct Stamp(Scene Scene, Frame Frame, long Draw, long RootPoses, long Lights, int Looks, long Assets, int Width, int Height, float Dpi, float TextScale);

    Stamp last_;
    double clockChangeAt_ = double.PositiveInfinity;

    /// <summary>Walks the whole scene on every call, as if every frame had changed (to check the
    /// change flags against, and for measuring the walk).</summary>
    public bool AlwaysWalk { get; set; }

    /// <summary>Calls that walked the scene (the others found nothing changed).</summary>
    public long Walks { get; private set; }

    static Stamp StampOf(Scene scene, Frame frame) =>
        new(scene, frame, scene.DrawVersion, scene.RootPoseVersion, scene.LightVersion, scene.ChangedLooks.Count, DrawChanges.Assets, scene.Screen.width, scene.Screen.height, scene.Screen.dpi, scene.UI.textScale);

    /// <summary>
    /// Fills <paramref name="frame"/> with what the scene draws now. When nothing was flagged as
    /// changed since the last call for the same scene and frame, the frame is left as it is (it
    /// still shows the scene); when only hierarchy roots moved or lights changed colour, the items
    /// stay as they are (each is kept in its root's frame) and only the cameras, lights and the
    /// roots' places are looked at again. Neither grows with the scene; anything else walks it.
    /// </summary>
    /// <param name="now">Real time in seconds, for the caret's blink.</param>
    public void Collect(Scene scene, Frame frame, double now = 0)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var stamp = StampOf(scene, frame);
        if (!AlwaysWalk && now < clockChangeAt_ && stamp with { RootPoses = last_.RootPoses, Lights = last_.Lights, Looks = last_.Looks } == last_
            && (stamp.RootPoses == last_.RootPoses || !(frame.HasWorldUi || frame.BlendsAcrossRoots))
            && Redo(scene, frame, last_.Looks))
        {
            if (stamp != last_)
                MoveRoots(frame);
        }
        else
        {
            Walk(scene, frame, now);
        }
        // Read before the walk: a change made while walking (there should be none) is seen next time.
        last_ = stamp;
        scene.FrameTimings.Collect += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Where each renderer's item lies in each pass of the last walk, and the renderers
    /// that were to be drawn but made no item (a label without text).</summary>
    readonly Dictionary<(Renderer, CameraPass), int> slots_ = [];
    readonly HashSet<Renderer> unmade_ = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes again the items of the renderers whose own look changed since the walk (from
    /// <paramref name="from"/> on in the scene's list), in their places; false when one of them
    /// must be walked for (it made no item at the walk, or makes none now).
    /// </summary>
    bool Redo(Scene scene, Frame frame, int from)
    {
        var changed = scene.ChangedLooks;
        if (changed.Count == from)
            return true;
        var sig = new Signature();
        sig.Add(frame.WalkSignature);
        for (var i = from; i < changed.Count; i++)
        {
            var r = changed[i];
            if (unmade_.Contains(r))
                return false;
            if (!Redo(r, frame.TargetPasses, ref sig) || !Redo(r, frame.Passes, ref sig))
                return false;
        }
        frame.WalkSignature = sig.Value;
        return true;
    }

    bool Redo(Renderer r, List<CameraPass> passes, ref Signature sig)
    {
        foreach (var pass in passes)
        {
            if (!slots_.TryGetValue((r, pass), out var index))
                continue;
            var item = default(DrawItem);
            if (!MakeItem(r, ref item))
                return false;
            var world = item.World;
            var view = new View(pass.ViewProjection, pass.Width, pass.Height);
            var placed = item;
            var shown = item.Kind != DrawKind.Label || PlaceLabel(ref placed, world, view);
            sig.Add(index);
            sig.Add(shown ? Sign(placed, world, view) : NotShown);
            pass.Items[index] = item;
        }
        return true;
    }

    void Walk(Scene scene, Frame frame, double now)
    {
        Walks++;
        slots_.Clear();
        unmade_.Clear();
        frame.Clear();
        frame.Walk = Walks;
        boxRoot_ = null;
        var sig = new Signature();
        frame.Width = scene.Screen.width;
        frame.Height = scene.Screen.height;
        density_ = scene.Screen.dpi / 96f;
        // The user's text size raises the smallest size a name on the disc may shrink to, too.
        labelScale_ = scene.UI.textScale;
        sig.Add(frame.Width);
        sig.Add(frame.Height);

        lights_.Clear();
        sun_ = null;
        foreach (var l in scene.All<Light>())
        {
            if (!l.isActiveAndEnabled)
                continue;
            lights_.Add(l);
            if (sun_ is null && l.type == LightType.Directional)
                sun_ = l;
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
            sig.AddIdentity(target);
            Look(pass);
            SignLook(ref sig, pass);

            // A camera that sees no layer (the UI camera) draws no renderer: skip the scene walk.
            if (cam.cullingMask == 0)
                renderers_.Clear();
            else
                RenderOrder.Collect(scene, cam, renderers_);
            // Each item is filled where it lies in the list (a draw item is a few hundred bytes).
            var items = pass.Items;
            var view = new View(pass.ViewProjection, pass.Width, pass.Height);
            rootIndex_.Clear();
            boxRoot_ = null;
            SceneObject? blendRoot = null;
            foreach (var r in renderers_)
            {
                var count = items.Count;
                CollectionsMarshal.SetCount(items, count + 1);
                ref var item = ref CollectionsMarshal.AsSpan(items)[count];
                item = default;
                if (!MakeItem(r, ref item))
                {
                    CollectionsMarshal.SetCount(items, count);
                    unmade_.Add(r);
                    continue;
                }
                slots_[(r, pass)] = count;
                if (item.Transparent)
                {
                    frame.BlendsAcrossRoots |= blendRoot is not null && blendRoot != item.Root;
                    blendRoot = item.Root;
                }
                var world = item.World;
                // A label is kept while it cannot be placed (behind the camera, too small): the
                // root it is on may turn it into view without another walk.
                var shown = item.Kind != DrawKind.Label || PlaceLabel(ref item, world, view);
                sig.Add(shown ? Sign(item, world, view) : NotShown);
                AddToBox(pass, item);
            }
            Glows(pass);
            SignGlows(ref sig, pass);
        }
        clockChangeAt_ = ui_.Collect(scene, frame, ref sig, now);
        foreach (var pass in frame.TargetPasses)
            frame.HasWorldUi |= pass.Ui.Count > 0;
        foreach (var pass in frame.Passes)
            frame.HasWorldUi |= pass.Ui.Count > 0;
        frame.WalkSignature = sig.Value;
        frame.Signature = Compose(frame);
    }

    /// <summary>
    /// The frame's signature: the walk's, with each pass's view, light and glows and where each
    /// root's box shows now. A walk and a frame that only moved roots since give the same one for
    /// the same picture, so neither draws again for motion too small to see.
    /// </summary>
    static ulong Compose(Frame frame)
    {
        var sig = new Signature();
        sig.Add(frame.WalkSignature);
        foreach (var pass in frame.TargetPasses)
            SignRoots(ref sig, pass);
        foreach (var pass in frame.Passes)
            SignRoots(ref sig, pass);
        return sig.Value;
    }

    static void SignRoots(ref Signature sig, CameraPass pass)
    {
        SignLook(ref sig, pass);
        var view = new View(pass.ViewProjection, pass.Width, pass.Height);
        foreach (var box in pass.Roots)
            sig.Add(SignBox(box.Min, box.Max, box.Root.localMatrix, view));
        SignGlows(ref sig, pass);
    }

    /// <summary>A label that does not show, in a signature.</summary>
    const ulong NotShown = 0x9E3779B97F4A7C15UL;

    /// <summary>Only hierarchy roots moved or lights changed colour since the walk: the cameras'
    /// views, the lights and where each root's box shows are looked at again; the items stand.</summary>
    void MoveRoots(Frame frame)
    {
        foreach (var pass in frame.TargetPasses)
            MoveRoots(pass);
        foreach (var pass in frame.Passes)
            MoveRoots(pass);
        frame.Signature = Compose(frame);
    }

    void MoveRoots(CameraPass pass)
    {
        Look(pass);
        pass.Glows.Clear();
        Glows(pass);
    }

    /// <summary>The pass's matrices and light from its camera as it stands now.</summary>
    void Look(CameraPass pass)
    {
        var cam = pass.Camera!;
        var aspect = pass.Width / (float)pass.Height;
        pass.View = cam.GetViewMatrix();
        pass.Projection = cam.GetProjectionMatrix(aspect, openGlDepth: true);
        pass.ViewProjection = pass.View * pass.Projection;
        pass.Eye = cam.sceneObject.position;
        pass.ClearColor = cam.clearColor;
        pass.Background = cam.backgroundColor;
        if (sun_ is not null)
        {
            pass.LightDirection = -Vec3.Normalize(sun_.direction);
            pass.LightColor = Scale(sun_.color, sun_.intensity);
        }
        else
        {
            pass.LightDirection = Vec3.Normalize(Vec3.Transform(KeyLightInCamera, cam.sceneObject.rotation));
            pass.LightColor = DefaultLight;
        }
        pass.Ambient = Ambient;
    }

    static void SignLook(ref Signature sig, CameraPass pass)
    {
        sig.Add(pass.ViewProjection);
        sig.Add(pass.ClearColor);
        sig.Add(pass.Background);
        sig.Add(pass.LightDirection);
        sig.Add(pass.LightColor);
    }

    void Glows(CameraPass pass)
    {
        var cam = pass.Camera!;
        foreach (var l in lights_)
        {
            if (l.type != LightType.Point || (cam.cullingMask & (1 << l.sceneObject.layer)) == 0)
                continue;
            if (Glow(l, cam, pass) is { } glow)
                pass.Glows.Add(glow);
        }
    }

    static void SignGlows(ref Signature sig, CameraPass pass)
    {
        foreach (var glow in pass.Glows)
        {
            sig.AddPixels(glow.ScreenCentre);
            sig.AddQuantized(glow.Radius, Signature.PixelStep);
            sig.Add(glow.Color);
        }
    }

    /// <summary>Grows the box of the item's root by what the item covers in the root's frame.</summary>
    void AddToBox(CameraPass pass, in DrawItem item)
    {
        var root = item.Root!;
        if (root != boxRoot_ || boxIndex_ >= pass.Roots.Count || pass.Roots[boxIndex_].Root != root)
        {
            if (!rootIndex_.TryGetValue(root, out boxIndex_))
            {
                boxIndex_ = pass.Roots.Count;
                rootIndex_.Add(root, boxIndex_);
                pass.Roots.Add(new RootBox(root, item.Relative.Translation));
            }
            boxRoot_ = root;
        }
        ref var box = ref CollectionsMarshal.AsSpan(pass.Roots)[boxIndex_];
        switch (item.Kind)
        {
            case DrawKind.Mesh:
                var b = item.Mesh!.bounds;
                for (var i = 0; i < 8; i++)
                {
                    var corner = new Vec3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                    box.Add(Vec3.Transform(corner, item.Relative));
                }
                break;
            case DrawKind.Sprite:
                for (var i = 0; i < 4; i++)
                    box.Add(Vec3.Transform(item.Corners[i], item.Relative));
                break;
            default:
                box.Add(item.Relative.Translation);
                break;
        }
    }

    /// <summary>Fills <paramref name="item"/> (cleared by the caller) for one renderer; false when it draws nothing.</summary>
    bool MakeItem(Renderer r, ref DrawItem item)
    {
        var mat = r.sharedMaterial;
        item.Root = r.sceneObject.root;
        item.AtRoot = item.Root == r.sceneObject;
        item.Relative = r.sceneObject.rootRelativeMatrix;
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
                    item.Corners[i] = corners[i];
                    item.Uvs[i] = uvs[i];
                }
                break;
            case TextLabel label:
                if (string.IsNullOrEmpty(label.text) || !(label.lineHeight > 0))
                    return false;
                item.Kind = DrawKind.Label;
                item.Text = label.text;
                item.LocalLineHeight = label.lineHeight;
                item.LocalAnchor = label.anchor.ToFraction();
                item.LineSpacing = label.lineSpacing;
                item.Alignment = label.alignment;
                item.Bold = label.bold;
                item.Outline = label.outline;
                item.Color = label.color * (label.sharedMaterial?.color ?? ColorRGBA.white);
                item.Unlit = true;
                item.Texture = null;
                item.Wedge = label.wedge;
                item.MinScreenHeight = label.minScreenHeight * density_ * labelScale_;
                item.LeastScreenHeight = label.minScreenHeight * density_;
                item.MostLines = label.maxLines;
                break;
            default:
                return false;
        }
        item.TextureVersion = item.Texture?.Version ?? 0;
        return true;
    }

    /// <summary>Places a label of <paramref name="pass"/> on the screen for the pose its root has
    /// now; false when it does not show (behind the camera, seen edge on, too small).</summary>
    internal static bool Place(ref DrawItem item, CameraPass pass)
    {
        if (!PlaceLabel(ref item, item.World, new View(pass.ViewProjection, pass.Width, pass.Height)))
            return false;
        if (pass.Camera?.labelZoom is { } zoom && zoom > 0f && item.Fitted)
        {
            item.MinLineHeight *= zoom;
            item.LeastLineHeight *= zoom;
        }
        return true;
    }

    /// <summary>
    /// Where a label shows on the screen: its origin and its local +x axis are projected, the text
    /// runs along that screen direction, turned half a turn (anchor mirrored, so the block covers
    /// the same place) when it would otherwise read upside down.
    /// </summary>
    static bool PlaceLabel(ref DrawItem item, Matrix4x4 world, in View view)
    {
        var h = item.LocalLineHeight;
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
        var anchor = item.LocalAnchor;
        if (dir.X < -1e-4f || (MathF.Abs(dir.X) <= 1e-4f && dir.Y < 0))
        {
            dir = -dir;
            anchor = Vector2.One - anchor;
        }
        item.ScreenOrigin = o2;
        item.Angle = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
        item.LineHeight = across;
        item.Anchor = anchor;
        if (item.Wedge is { } w)
        {
            // Lengths along the text in pixels by the projected x axis; the wedge's angle as the
            // screen shows it (a tilted disc narrows sectors that run across the tilt).
            var perUnit = xAxis.Length() / h;
            item.Fitted = true;
            item.WedgeApex = w.Apex * perUnit;
            item.WedgeHalfAngle = ScreenHalfAngle(xAxis, yAxis, w.HalfAngle);
            item.WedgeInner = w.Inner * perUnit;
            item.MinLineHeight = item.MinScreenHeight;
            item.LeastLineHeight = item.LeastScreenHeight;
            item.MaxLines = Math.Max(1, item.MostLines);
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
    internal readonly struct View(Matrix4x4 viewProjection, int width, int height)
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
    static ulong Sign(in DrawItem m, in Matrix4x4 world, in View view)
    {
        var sig = new Signature();
        sig.Add(SignLook(m));
        sig.Add(m.Kind switch
        {
            DrawKind.Mesh => SignMesh(m.Mesh!.bounds.center, m.Mesh.bounds.extents, world, view),
            DrawKind.Sprite => SignSprite(m, world, view),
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
    static ulong SignMesh(Vec3 center, Vec3 extents, in Matrix4x4 world, in View view)
    {
        var e = extents;
        if (e == Vec3.Zero)
            e = Vec3.One;
        var toClip = world * view.ViewProjection;
        var centre = Vector4.Transform(new Vector4(center, 1f), toClip);
        var sig = new Signature();
        SignClip(ref sig, view, centre);
        SignClip(ref sig, view, centre + Math.Max(e.X, 1e-3f) * new Vector4(toClip.M11, toClip.M12, toClip.M13, toClip.M14));
        SignClip(ref sig, view, centre + Math.Max(e.Y, 1e-3f) * new Vector4(toClip.M21, toClip.M22, toClip.M23, toClip.M24));
        SignClip(ref sig, view, centre + Math.Max(e.Z, 1e-3f) * new Vector4(toClip.M31, toClip.M32, toClip.M33, toClip.M34));
        return sig.Value;
    }

    /// <summary>Where a root's box shows, as <see cref="SignMesh"/> for a mesh of those bounds.</summary>
    static ulong SignBox(Vec3 min, Vec3 max, in Matrix4x4 rootMatrix, in View view) =>
        SignMesh((min + max) * 0.5f, (max - min) * 0.5f, rootMatrix, view);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ulong SignSprite(in DrawItem m, in Matrix4x4 world, in View view)
    {
        var sig = new Signature();
        for (var i = 0; i < 4; i++)
        {
            SignClip(ref sig, view, Vector4.Transform(new Vector4(Vec3.Transform(m.Corners[i], world), 1f), view.ViewProjection));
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
