using System.Numerics;

namespace Pillion.Engine;

/// <summary>An RGBA image made by code or loaded from a file; the backend uploads it on change.</summary>
public class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data must hold width × height × 4 bytes.", nameof(rgba));
    }

    public string Name { get; set; } = "texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }
    /// <summary>Smooth (bilinear) sampling; false gives crisp pixels.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Grows with each change.</summary>
    public int Version { get; private set; }
    /// <summary>The drawing or sound backend keeps its uploaded copy here; game code leaves it alone.</summary>
    public object? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = To(c.R); Pixels[i + 1] = To(c.G); Pixels[i + 2] = To(c.B); Pixels[i + 3] = To(c.A);
        static byte To(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>A two-colour checker board (cells of <paramref name="cell"/> pixels).</summary>
    public static Texture Checker(int size, int cell, Color a, Color b)
    {
        var t = new Texture(size, size) { Name = "checker" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return t;
    }
}

/// <summary>A texture a camera draws into (a minimap, a garage view).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) => Name = "render-target";
}

/// <summary>How a surface looks: colour, texture and the texture's offset and tiling.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Shifts the texture (scrolling belts, animated signs).</summary>
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Ignores the light (signs, sky props, markers).</summary>
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color, string name = "material") { Color = color; Name = name; }
}

/// <summary>How a light casts shadows.</summary>
public enum ShadowMode { None, Hard, Soft }

/// <summary>The scene's sun: a directional light along the object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public ShadowMode Shadows = ShadowMode.Soft;

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material Material = new();
    public bool CastShadows = true;
    /// <summary>
    /// A plainer mesh that static geometry shows past the scene's <see cref="RenderSettings.DetailDistance"/>
    /// (and in cameras that draw into textures); a mesh without vertices leaves it out there. Null
    /// shows <see cref="Mesh"/> at every distance.
    /// </summary>
    public Mesh? FarMesh;

    [NonSerialized] internal bool visible;
    [NonSerialized] internal bool listenersKnown;
    [NonSerialized] internal bool hasListeners;
    // while enabled on an active object: its place among the renderers (their order of joining)
    [NonSerialized] internal bool listed;
    [NonSerialized] internal long listedOrder;

    /// <summary>Whether any camera saw it at the last visibility check.</summary>
    public bool IsVisible => visible;

    /// <summary>The mesh's bounds in the world.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transform(Transform.LocalToWorldMatrix);

    protected internal override void OnEnable() => World.RequireCurrent().Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.World?.Rendering.Remove(this);
}

/// <summary>A camera: the main one draws to the window; one with a target texture draws into it.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    /// <summary>Cameras draw in ascending depth; the highest-depth window camera draws last.</summary>
    public int Depth;
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>Clear colour; null uses the scene's sky.</summary>
    public Color? ClearColor;
    /// <summary>
    /// Drawn over the window cameras before it (a higher <see cref="Depth"/>), clear only the depth,
    /// so their picture shows wherever this one draws nothing: an overlay. By default a window
    /// camera clears to its colour, and the cameras before it are not drawn at all.
    /// </summary>
    public bool ClearDepthOnly;
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask = ~0;
    /// <summary>
    /// Layers whose moving objects are drawn (bit per layer): a map camera keeps only its own map
    /// layer's, so the traffic, the pedestrians and the bikes are left to the map's icons.
    /// </summary>
    public int MovingMask = ~0;
    public bool Orthographic;
    /// <summary>Half the view height in metres, for orthographic cameras.</summary>
    public float OrthographicSize = 50f;

    /// <summary>Whether this camera draws <paramref name="go"/>: its layer is in <see cref="CullingMask"/>, and a moving object's also in <see cref="MovingMask"/>.</summary>
    public bool Draws(GameObject go)
    {
        int bit = 1 << go.Layer;
        return (CullingMask & bit) != 0 && (go.IsStatic || (MovingMask & bit) != 0);
    }

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the first enabled window camera.</summary>
    public static Camera? Main => World.Current?.Rendering.MainCamera;

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect
    {
        get
        {
            if (TargetTexture != null) return TargetTexture.Width / (float)TargetTexture.Height;
            var s = World.Current?.UI.ScreenSize ?? new Vector2(1280, 720);
            return s.Y <= 0 ? 16f / 9f : s.X / s.Y;
        }
    }

    /// <summary>
    /// View matrix (world to camera; the camera looks along its forward axis). The world has +X to
    /// the right of +Z, so the right-handed look-at is mirrored in X: the object's right shows on
    /// the screen's right, and front faces wind clockwise on screen.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up) * Matrix4x4.CreateScale(-1, 1, 1);
        }
    }

    /// <summary>Projection matrix.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>Whether a world box is inside the view (frustum test).</summary>
    public bool CanSee(Bounds b)
    {
        var m = ViewMatrix * ProjectionMatrix;
        // Planes from the combined matrix (row-vector form): left, right, bottom, top, near, far.
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c3; planes[5] = c4 - c3;
        var center = b.Center; var e = b.Extents;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, center) + p.W + r < 0) return false;
        }
        return true;
    }

    /// <summary>Where a world point lands in window pixels (Z is the distance in front; negative means behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        var s = World.Current?.UI.ScreenSize ?? new Vector2(1280, 720);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, -1);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X * 0.5f + 0.5f) * s.X, (0.5f - ndc.Y * 0.5f) * s.Y, clip.W);
    }

    protected internal override void OnEnable() => World.RequireCurrent().Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.World?.Rendering.Remove(this);
}

/// <summary>Cameras, lights and renderers of the loaded scene; animation and visibility passes.</summary>
public sealed class RenderWorld
{
    readonly World world;
    readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Animator> animators = new();
    readonly List<Animation> animations = new();
    // copies to walk while behaviours add or remove entries (kept, so a frame allocates nothing)
    readonly List<Animation> animationsWalked = new();
    readonly List<Animator> animatorsWalked = new();
    readonly List<Component> componentsWalked = new();
    readonly List<MeshRenderer> renderersWalked = new();
    // the renderers whose objects listen for visibility, in renderer order, kept as renderers join
    // and leave; those that joined, or whose object's components changed, wait to be looked at
    readonly List<MeshRenderer> listening = new();
    readonly List<MeshRenderer> unsorted = new();
    long joined;

    internal RenderWorld(World world) => this.world = world;

    /// <summary>Enabled renderers on active objects.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>Enabled cameras on active objects.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>Grows whenever a renderer joins or leaves.</summary>
    public int RendererSetVersion { get; private set; }
    /// <summary>
    /// Grows whenever a renderer on a static object joins or leaves (the backend rebuilds its merged
    /// static geometry then); movers shown and hidden do not touch it.
    /// </summary>
    public int StaticRendererSetVersion { get; private set; }

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r); RendererSetVersion++;
        r.listed = true; r.listedOrder = ++joined;
        r.listenersKnown = false; unsorted.Add(r);
        if (r.GameObject.IsStatic) StaticRendererSetVersion++;
    }
    internal void Remove(MeshRenderer r)
    {
        renderers.Remove(r);
        RendererSetVersion++;
        r.listed = false;
        if (r.hasListeners) listening.Remove(r);
        if (r.GameObject.IsStatic) StaticRendererSetVersion++;
        if (r.visible)
        {
            r.visible = false;
            if (r.hasListeners) Notify(r.GameObject, false);
        }
    }
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);
    internal void Add(Animation a) => animations.Add(a);
    internal void Remove(Animation a) => animations.Remove(a);

    /// <summary>The main camera (see <see cref="Camera.Main"/>).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The scene's first active light, or null.</summary>
    public Light? Sun => world.Scenes.FindObjectOfType<Light>(false);

    /// <summary>Frame step 4 (after routines): plays clip animations and asks for inverse-kinematics goals.</summary>
    internal void Animate()
    {
        float dt = world.Clock.DeltaTime;
        // only what plays is advanced: its own flag is read before its object's
        foreach (var a in Walk(animations, animationsWalked)) if (a.AnyPlaying && a.IsActiveAndEnabled) a.Advance(dt);
        foreach (var a in Walk(animators, animatorsWalked))
        {
            if (!a.IsActiveAndEnabled) continue;
            foreach (var c in Walk(a.GameObject.components, componentsWalked))
                if (c != a && c.IsActiveAndEnabled && c.started && c.Info.Has(TypeFlags.AnimatorIK))
                    Lifecycle.Call(c, "OnAnimatorIK", static x => x.OnAnimatorIK(0));
        }
        animationsWalked.Clear();
        animatorsWalked.Clear();
        componentsWalked.Clear();
    }

    /// <summary>Fills <paramref name="copy"/> with <paramref name="items"/> and returns it: a copy to walk without allocating.</summary>
    static List<T> Walk<T>(List<T> items, List<T> copy)
    {
        copy.Clear();
        copy.AddRange(items);
        return copy;
    }

    /// <summary>
    /// Raised in frame step 5, after the late update (the cameras stand where they draw this frame
    /// from) and before the visibility reports: what only shows (a wheel's turn, a walker's stride)
    /// can be settled here for what the cameras see.
    /// </summary>
    public event Action? ViewsPlaced;

    /// <summary>Frame step 5: became-visible and became-invisible reports for renderers whose objects listen.</summary>
    internal void UpdateVisibility()
    {
        ViewsPlaced?.Invoke();
        if (unsorted.Count > 0) SortListeners();
        foreach (var r in Walk(listening, renderersWalked))
        {
            bool seen = false;
            var bounds = r.WorldBounds;
            foreach (var cam in cameras)
                if (cam.IsActiveAndEnabled && (cam.CullingMask & (1 << r.GameObject.Layer)) != 0 && cam.CanSee(bounds)) { seen = true; break; }
            if (seen == r.visible) continue;
            r.visible = seen;
            Notify(r.GameObject, seen);
        }
        renderersWalked.Clear();
    }

    /// <summary>Whether a component of <paramref name="go"/> overrides a became-visible or became-invisible report (known per type, not looked up each time).</summary>
    static bool HasVisibilityListener(GameObject go)
    {
        foreach (var c in go.components)
            if (c.Info.Has(TypeFlags.BecameVisible | TypeFlags.BecameInvisible)) return true;
        return false;
    }

    static void Notify(GameObject go, bool visible)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (visible) Lifecycle.Call(c, "OnBecameVisible", static x => x.OnBecameVisible());
            else Lifecycle.Call(c, "OnBecameInvisible", static x => x.OnBecameInvisible());
        }
    }

    /// <summary>The renderers that joined or were forgotten since the last look: whether they listen, and their place among the listening ones.</summary>
    void SortListeners()
    {
        foreach (var r in unsorted)
        {
            if (!r.listed || r.listenersKnown) continue;
            bool had = r.hasListeners && listening.Contains(r);
            r.hasListeners = HasVisibilityListener(r.GameObject);
            r.listenersKnown = true;
            if (r.hasListeners == had) continue;
            if (!r.hasListeners) { listening.Remove(r); continue; }
            int at = listening.Count;
            while (at > 0 && listening[at - 1].listedOrder > r.listedOrder) at--;
            listening.Insert(at, r);
        }
        unsorted.Clear();
    }

    /// <summary>A component was added to or taken from <paramref name="go"/>: its renderers look for listeners again.</summary>
    internal void ForgetListeners(GameObject go)
    {
        foreach (var c in go.components)
            if (c is MeshRenderer { listed: true, listenersKnown: true } r) { r.listenersKnown = false; unsorted.Add(r); }
    }
}
