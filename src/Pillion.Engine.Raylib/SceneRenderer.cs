using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Pillion.Engine.Raylib;

/// <summary>
/// The scene shader built for one shadow filter, with its uniform locations and the surface values
/// last sent to it (to skip repeated writes).
/// </summary>
sealed unsafe class SceneProgram : IDisposable
{
    public readonly int ShadowTaps;
    public readonly Shader Shader;
    public readonly int LocLightVP, LocUvOffset, LocUvScale, LocNormalOffset, LocLightDir, LocLightColor, LocAmbient,
        LocFogColor, LocFogPlane, LocFogOn, LocUnlit, LocShadowTexel, LocShadowBias;
    public Vector2 LastOffset = new(float.NaN), LastScale = new(float.NaN);
    public int LastUnlit = -1, LastFogOn = -1;
    /// <summary>The frame whose light and shadow values were last sent.</summary>
    public int Frame = -1;

    public SceneProgram(int shadowTaps, bool textured, bool worldSpace, bool vertexFog)
    {
        ShadowTaps = shadowTaps;
        FramePhases.Note(FrameEvent.ShaderBuild);
        bool compare = ShadowCompare.Available;
        Shader = LoadShaderFromMemory(Shaders.SceneVertex(shadowTaps, textured, compare, worldSpace, vertexFog), Shaders.SceneFragment(shadowTaps, textured, compare, worldSpace, vertexFog));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The scene shader did not compile; see the log for the driver's message.");
        // without shadows there is no shadow map to bind, and Raylib skips a map whose location is -1
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(Shader, "shadowMap");
        LocLightVP = GetShaderLocation(Shader, "lightVP");
        LocUvOffset = GetShaderLocation(Shader, "uvOffset");
        LocUvScale = GetShaderLocation(Shader, "uvScale");
        LocNormalOffset = GetShaderLocation(Shader, "shadowNormalOffset");
        LocLightDir = GetShaderLocation(Shader, "lightDir");
        LocLightColor = GetShaderLocation(Shader, "lightColor");
        LocAmbient = GetShaderLocation(Shader, "ambient");
        LocFogColor = GetShaderLocation(Shader, "fogColor");
        LocFogPlane = GetShaderLocation(Shader, "fogPlane");
        LocFogOn = GetShaderLocation(Shader, "fogOn");
        LocUnlit = GetShaderLocation(Shader, "unlit");
        LocShadowTexel = GetShaderLocation(Shader, "shadowTexel");
        LocShadowBias = GetShaderLocation(Shader, "shadowBias");
    }

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>
/// Draws the scene from the engine's data: every enabled camera in ascending depth (those with a
/// target texture into it), with the engine camera's own view and projection matrices, one sun
/// with an optional shadow map, ambient light and distance fog. Window cameras draw at the
/// quality's render scale (stretched to the window); cameras that draw into textures (the minimap)
/// use the plain shader, without shadows or fog.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly GpuResources gpu;
    readonly StaticBatches statics = new();
    readonly MoverBatches movers = new();
    // every view of this frame (the cameras', the sun's): movers outside all of them are left out
    readonly List<(Frustum frustum, Vector3 eye, Vector3 forward, float far, int moving)> views = new();
    // where each texture camera last drew from, and when
    readonly Dictionary<Camera, (Vector3 position, Vector3 forward, int frame)> targetViews = new(ReferenceEqualityComparer.Instance);
    const int TargetFrameStride = 3;
    readonly Shader depth;
    readonly Shader plainColor;
    // by shadow filter (none, 1, 4 and 16 lookups), whether the fog is worked out per vertex, whether
    // the surface has a texture and whether its mesh is in world space already; built when first used
    readonly SceneProgram?[] programs = new SceneProgram?[32];
    SceneProgram program = null!;
    // the camera being drawn: its shadow filter, fog, position and view direction
    int camTaps;
    bool camFog;
    Vector3 camEye, camForward;
    // how far along the view the camera being drawn draws, and its fog's start and end
    float camFar = float.PositiveInfinity, fogStart, fogEnd;
    bool camChanged;
    RMaterial sceneMaterial, depthMaterial;

    // the main view's draws handed to a software GL in parts (see FlushBudget)
    readonly FlushBudget flushes = new();
    readonly bool flushInParts = FlushBudget.Software(FlushBudget.Renderer());

    readonly UnmergedRenderers unmerged = new();
    readonly Func<MeshRenderer, bool> isMerged;
    readonly List<MeshRenderer> opaque = new();
    readonly List<(MeshRenderer r, float distance)> transparent = new();
    readonly List<Camera> cameras = new();
    // the render textures drawn into this frame, shown from the next
    readonly List<GpuRenderTarget> drawnTargets = new();
    readonly List<MeshRenderer> outsideSunView = new();
    readonly List<(StaticBatch batch, int part, float key, bool shadowed)> visibleParts = new();

    // shadow map
    int shadowSize;
    uint shadowFbo;
    Texture2D shadowDepth;
    // The casters that stand still, kept in two maps: the one read (front) and the next one. When
    // the sun's view moves to another cell or the near tiles change, the next map is drawn a slice
    // a frame (ShadowSlices) while the front one is read, and the two change places when it is
    // done; a new scene, new static geometry or a jump of more than a couple of cells draws the
    // front map again at once.
    readonly uint[] staticShadowFbo = new uint[2];
    readonly Texture2D[] staticShadowDepth = new Texture2D[2];
    readonly bool[] staticShadowCasters = new bool[2];
    int front;
    bool staticShadowValid, redrawNow;
    ShadowView frontView, buildView, wantedView;
    long buildNear;
    int staticShadowGeneration, staticGeneration;
    readonly ShadowSlices slices = new();
    // where the moving casters were drawn over the kept map's copy in shadowFbo
    readonly ShadowMoverArea moverArea = new();
    // the map this frame's shaders read
    Texture2D shadowSample;
    // each map's lookup filter: -1 not set yet, 0 one texel, 1 a blend of 2x2 (the moving casters' map, then the two kept ones)
    readonly int[] shadowFilters = [-1, -1, -1];
    bool shadowReady, shadowFailed;
    Matrix4x4 lightViewProj = Matrix4x4.Identity, lightView, lightProj;
    int shadowTaps;
    float shadowTexelWorld;
    float shadowBiasDepth;
    // how far out along its normal a surface's point is looked up in the shadow map (against acne)
    float ShadowNormalOffset => shadowTexelWorld * 1.5f;

    // the window cameras' picture below full scale
    RenderTexture2D scaled;
    bool scaledReady;

    RenderSettings settings = null!;
    Light? light;
    int frame;
    Light? sun;
    Scene? sunScene;
    int sunFrame = -1000;

    /// <summary>Half the width of the area the shadow map covers, in metres.</summary>
    public float ShadowRadius { get; set; } = 45f;

    /// <summary>What to draw (shadows, their filter and map size, render scale); the host sets it each frame from the settings.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.ForPreset(GraphicsQuality.DefaultPreset);

    /// <summary>Draw calls in the last frame (for measurements).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices sent since the start by the window cameras, the cameras that draw into textures and the shadow pass (for measurements).</summary>
    public (long main, long textures, long shadow) Vertices => (passVertices[0], passVertices[1], passVertices[2]);
    readonly long[] passVertices = new long[3];
    int pass;
    const int MainPass = 0, TexturePass = 1, ShadowPass = 2;
    // the window's main camera: the shadow pass picks near and far tiles as it does
    Vector3 mainEye;
    // which tiles the kept shadow map drew near (a sum over them), to draw it again when that changes
    long staticShadowNear = -1, lastNear = -1;
    bool swapPending;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        isMerged = statics.IsMerged;
        // the scene shader's builds are made when a camera first needs them (each costs a compile at start-up)
        sceneMaterial = LoadMaterialDefault();

        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!IsShaderValid(depth)) throw new InvalidOperationException("The shadow shader did not compile; see the log for the driver's message.");
        depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depth;
        plainColor = LoadShaderFromMemory(Shaders.ColorVertex, Shaders.ColorFragment);
        if (!IsShaderValid(plainColor)) throw new InvalidOperationException("The horizon's shader did not compile; see the log for the driver's message.");
    }

    SceneProgram Program(int taps, bool textured, bool worldSpace, bool vertexFog = false)
    {
        int filter = taps switch { 0 => 0, 1 => 1, 4 => 2, _ => 3 };
        return programs[filter * 8 + (vertexFog ? 4 : 0) + (textured ? 2 : 0) + (worldSpace ? 1 : 0)] ??= new SceneProgram(filter == 3 ? 16 : taps, textured, worldSpace, vertexFog);
    }

    /// <summary>Draws every camera of the world; call between BeginDrawing and EndDrawing.</summary>
    public void Render(World world)
    {
        // what the texture cameras drew last frame is shown from now on
        foreach (var t in drawnTargets) t.Pictures.EndFrame();
        drawnTargets.Clear();
        DrawCalls = 0;
        var rendering = world.Rendering;
        if (statics.Update(rendering)) { gpu.Sweep(); staticGeneration++; FramePhases.Note(FrameEvent.StaticsRebuilt); }
        if (++frame % 600 == 0) gpu.Sweep();

        settings = world.Scenes.ActiveScene.RenderSettings;
        light = FindSun(world);
        cameras.Clear();
        var all = rendering.Cameras;
        for (int n = 0; n < all.Count; n++)
        {
            var c = all[n];
            if (!c.IsActiveAndEnabled) continue;
            // ascending depth; cameras of equal depth keep their order (a stable insertion)
            int i = cameras.Count;
            while (i > 0 && cameras[i - 1].Depth > c.Depth) i--;
            cameras.Insert(i, c);
        }

        var quality = Quality;
        shadowTaps = 0;
        var main = rendering.MainCamera;
        bool shadows = quality.Shadows && light != null && light.Shadows != ShadowMode.None && main != null && EnsureShadowMap(quality.ShadowMapSize);
        if (main != null) mainEye = main.Transform.Position;
        if (shadows) { PlaceShadowMap(main!, light!); ScheduleStaticShadow(); }
        var (fs, fe) = DrawDistance.Fog(settings.FogStart, settings.FogEnd, quality.DrawDistance);
        fogStart = fs;
        fogEnd = fe;
        views.Clear();
        foreach (var cam in cameras)
        {
            // cameras that draw into textures have no fog, so they draw everything they see
            float far = cam.TargetTexture == null ? DrawDistance.Far(settings.Fog, fogEnd, quality.DrawDistance) : float.PositiveInfinity;
            views.Add((new Frustum(cam.ViewMatrix * cam.ProjectionMatrix), cam.Transform.Position, cam.Transform.Forward, far, cam.CullingMask & cam.MovingMask));
        }
        if (shadows) views.Add((new Frustum(lightViewProj), Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, ~0));

        SortRenderers(rendering, shadows ? new Frustum(lightViewProj) : null);

        if (shadows)
        {
            pass = ShadowPass;
            RenderShadowMap();
            // a sun asking for hard shadows gets at most the smoothed 2x2 edge
            shadowTaps = light!.Shadows == ShadowMode.Hard ? Math.Min(quality.ShadowFilterTaps, 4) : quality.ShadowFilterTaps;
            SetShadowFilter(shadowTaps > 1);
        }
        FramePhases.Mark(FramePhases.Shadow);

        // cameras that draw into textures first, so the UI can show them this frame
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null || !TargetDue(cam)) continue;
            pass = TexturePass;
            FramePhases.Note(FrameEvent.TextureCamera);
            var drawing = gpu.GetTarget(cam.TargetTexture);
            drawnTargets.Add(drawing);
            var target = drawing.Pictures.DrawInto();
            BeginTextureMode(target);
            ClearBackground(Conv.ToRl(cam.ClearColor ?? settings.SkyColor));
            DrawCamera(cam, 0, fog: false);
            EndTextureMode();
        }
        FramePhases.Mark(FramePhases.Textures);

        int width = GetScreenWidth(), height = GetScreenHeight();
        bool scale = quality.RenderScalePercent < 100 && BeginScaled(width, height, quality.RenderScalePercent);
        bool first = true;
        pass = MainPass;
        // a camera that clears its colour hides the window cameras before it: they are not drawn
        int bottom = CameraStack.Bottom(cameras);
        for (int n = Math.Max(bottom, 0); n < cameras.Count; n++)
        {
            var cam = cameras[n];
            if (cam.TargetTexture != null) continue;
            if (first) ClearBackground(Conv.ToRl(cam.ClearColor ?? settings.SkyColor));
            else ClearDepth();
            DrawCamera(cam, shadowTaps, settings.Fog, horizon: first && settings.Fog);
            first = false;
        }
        if (first) ClearBackground(Conv.ToRl(settings.SkyColor));
        if (scale)
        {
            EndTextureMode();
            // render textures are stored bottom row first: a negative source height flips them upright
            var t = scaled.Texture;
            DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        }
    }

    /// <summary>
    /// The fog-coloured band along the horizon (see <see cref="Horizon"/>), drawn after the opaque
    /// scene just inside the far clip plane, so only the pixels still showing the sky are shaded.
    /// </summary>
    void DrawHorizon(Camera cam)
    {
        const int segments = 32;
        var rows = Horizon.Elevations;
        var sky = cam.ClearColor ?? settings.SkyColor;
        Span<RColor> colors = stackalloc RColor[rows.Length];
        for (int j = 0; j < rows.Length; j++) colors[j] = Conv.ToRl(Horizon.ColorAt(rows[j], sky, settings.FogColor));
        // a ring this far out lies behind everything drawn (nothing is drawn past the fog's end)
        float radius = cam.FarClip * 0.98f;
        var eye = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // its colours are opaque: no blending, so a pixel is written without reading the one below
        Rlgl.DisableColorBlend();
        BeginShaderMode(plainColor);
        Rlgl.Begin(DrawMode.Triangles);
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
            for (int j = 0; j + 1 < rows.Length; j++)
            {
                var p00 = eye + Horizon.Direction(a0, rows[j]) * radius;
                var p10 = eye + Horizon.Direction(a1, rows[j]) * radius;
                var p01 = eye + Horizon.Direction(a0, rows[j + 1]) * radius;
                var p11 = eye + Horizon.Direction(a1, rows[j + 1]) * radius;
                Vertex(p00, colors[j]); Vertex(p10, colors[j]); Vertex(p11, colors[j + 1]);
                Vertex(p00, colors[j]); Vertex(p11, colors[j + 1]); Vertex(p01, colors[j + 1]);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Whether a camera that draws into a texture (the minimap) draws this frame: every second frame
    /// while it moves or turns fast, else every third frame (the picture shows the last one meanwhile).
    /// </summary>
    bool TargetDue(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        if (!targetViews.TryGetValue(cam, out var last) || frame - last.frame >= TargetFrameStride
            || (frame - last.frame >= 2 && (Vector3.DistanceSquared(pos, last.position) > 0.25f * 0.25f || Vector3.Dot(fwd, last.forward) < 0.99985f)))
        {
            if (targetViews.Count > 32) targetViews.Clear(); // cameras of scenes gone by
            targetViews[cam] = (pos, fwd, frame);
            return true;
        }
        return false;
    }

    /// <summary>Starts drawing into the scaled-down picture (made or remade for this window size); false if it cannot be made.</summary>
    bool BeginScaled(int width, int height, int percent)
    {
        int w = Math.Max(1, width * percent / 100), h = Math.Max(1, height * percent / 100);
        if (scaledReady && (scaled.Texture.Width != w || scaled.Texture.Height != h))
        {
            UnloadRenderTexture(scaled);
            scaledReady = false;
        }
        if (!scaledReady)
        {
            scaled = LoadRenderTexture(w, h);
            if (scaled.Id == 0) return false;
            SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
            scaledReady = true;
        }
        BeginTextureMode(scaled);
        return true;
    }

    /// <summary>
    /// The scene's sun. Looking it up walks the whole scene, so the one found is kept while it stays
    /// active in the same scene, and looked for again twice a second otherwise.
    /// </summary>
    Light? FindSun(World world)
    {
        var scene = world.Scenes.ActiveScene;
        if (sun != null && sunScene == scene && sun.IsActiveAndEnabled) return sun;
        if (sunScene == scene && frame - sunFrame < 30) return null;
        sun = world.Rendering.Sun;
        sunScene = scene;
        sunFrame = frame;
        return sun;
    }

    /// <summary>
    /// Splits this frame's renderers into merged movers (small, opaque, moving, seen by some view)
    /// and those drawn on their own (opaque, then transparent).
    /// </summary>
    void SortRenderers(RenderWorld rendering, Frustum? sunView)
    {
        opaque.Clear();
        transparent.Clear();
        outsideSunView.Clear();
        movers.Begin();
        if (sunView != null) moverArea.Begin(lightViewProj, shadowSize);
        var all = unmerged.Of(rendering, isMerged, staticGeneration);
        for (int n = 0; n < all.Count; n++)
        {
            var r = all[n];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            if (!r.GameObject.IsStatic && MoverBatches.Mergeable(r))
            {
                // movers in the shadow map's area go first in their batch, so the shadow pass draws only them
                if (sunView is { } sun && !sun.Intersects(r.WorldBounds)) { if (SeenByAnyView(r.WorldBounds, r.GameObject.Layer)) outsideSunView.Add(r); }
                else if (SeenByAnyView(r.WorldBounds, r.GameObject.Layer))
                {
                    movers.Add(r);
                    if (sunView != null && r.CastShadows) moverArea.Add(r.WorldBounds);
                }
            }
            else if (r.Material.Color.A < 0.999f) transparent.Add((r, 0f));
            else opaque.Add(r);
        }
        movers.MarkShadowCasters();
        foreach (var r in outsideSunView) movers.Add(r);
        movers.End();
    }

    /// <summary>Whether a moving object on <paramref name="layer"/> within <paramref name="b"/> is drawn by some view (the map's draws only its own layer's).</summary>
    bool SeenByAnyView(Bounds b, int layer)
    {
        foreach (var v in views) if ((v.moving & (1 << layer)) != 0 && v.frustum.Intersects(b) && DrawDistance.Within(b, v.eye, v.forward, v.far)) return true;
        return false;
    }

    /// <summary>Sends this frame's light, fog colour and shadow values to <paramref name="p"/> (once a frame).</summary>
    void SetSceneUniforms(SceneProgram p)
    {
        if (p.Frame == frame) return;
        p.Frame = frame;
        var s = p.Shader;
        var dir = light != null ? light.Direction : -Vector3.UnitY;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var lightColor = light != null ? Conv.Rgb(light.Color) * light.Intensity : Vector3.Zero;
        SetShaderValue(s, p.LocLightDir, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.LocLightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.LocAmbient, Conv.Rgb(settings.AmbientColor), ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.LocFogColor, Conv.Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        if (p.ShadowTaps > 0)
        {
            SetShaderValueMatrix(s, p.LocLightVP, Conv.ToRl(lightViewProj));
            SetShaderValue(s, p.LocShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            SetShaderValue(s, p.LocShadowBias, shadowBiasDepth, ShaderUniformDataType.Float);
            SetShaderValue(s, p.LocNormalOffset, ShadowNormalOffset, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Points the scene material at <paramref name="p"/>, with fog from the camera at
    /// <paramref name="eye"/> looking along <paramref name="forward"/>: the fog amount is the
    /// distance along the view, 0 at the fog's start and 1 at its end.
    /// </summary>
    void UseProgram(SceneProgram p, bool fog, Vector3 eye, Vector3 forward)
    {
        if (p == program && p.Frame == frame && !camChanged) return;
        camChanged = false;
        program = p;
        SetSceneUniforms(p);
        sceneMaterial.Shader = p.Shader;
        sceneMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = p.ShadowTaps > 0 ? shadowSample : default;
        int on = fog ? 1 : 0;
        if (on != p.LastFogOn) { SetShaderValue(p.Shader, p.LocFogOn, on, ShaderUniformDataType.Int); p.LastFogOn = on; }
        if (fog)
        {
            float range = MathF.Max(fogEnd - fogStart, 0.001f);
            var n = forward / range;
            var plane = new Vector4(n, -Vector3.Dot(n, eye) - fogStart / range);
            SetShaderValue(p.Shader, p.LocFogPlane, plane, ShaderUniformDataType.Vec4);
        }
    }

    void DrawCamera(Camera cam, int taps, bool fog, bool horizon = false)
    {
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var frustum = new Frustum(view * proj);
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask, moving = mask & cam.MovingMask;
        camTaps = taps;
        camFog = fog;
        camEye = eye;
        camForward = cam.Transform.Forward;
        camFar = fog ? DrawDistance.Far(true, fogEnd, Quality.DrawDistance) : float.PositiveInfinity;
        camChanged = true;
        UseProgram(Program(taps, true, true), fog, eye, camForward);

        Begin3D(view, proj);
        // The engine's view matrix mirrors X, so front faces wind clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        // Visible static parts nearest first, so hidden surfaces fail the depth test before they are shaded (see DrawOrder).
        visibleParts.Clear();
        // parts wholly outside the shadow map's box are drawn without its lookups (see ShadowReach)
        float normalOffset = ShadowNormalOffset;
        var batches = statics.Batches;
        // cameras that draw into textures (the minimap) see every tile far
        bool window = cam.TargetTexture == null;
        float detail = settings.DetailDistance;
        for (int n = 0; n < batches.Count; n++)
        {
            var b = batches[n];
            if ((mask & (1 << b.Layer)) == 0) continue;
            if (!StaticBatches.Shows(b, eye, detail, window)) continue;
            for (int i = 0; i < b.Parts.Count; i++)
            {
                var bounds = b.PartBounds[i];
                if (!frustum.Intersects(bounds) || !DrawDistance.Within(bounds, eye, camForward, camFar)) continue;
                bool shadowed = taps > 0 && ShadowReach.Reaches(bounds, lightViewProj, normalOffset);
                visibleParts.Add((b, i, DrawOrder.Key(bounds, eye, b.Opaque, shadowed), shadowed));
            }
        }
        visibleParts.Sort(static (a, b) => a.key.CompareTo(b.key));
        BeginWorldDraws();
        bool flushing = flushInParts && pass == MainPass;
        if (flushing) flushes.Start(passVertices[pass]);
        // Fully opaque parts are drawn without blending: a pixel then only writes its colour
        // instead of also reading and mixing the one below (the same result at an alpha of 1).
        bool blending = true;
        foreach (var (b, i, _, shadowed) in visibleParts)
        {
            if (b.Opaque == blending)
            {
                blending = !b.Opaque;
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            }
            SetSurface(b.Texture, Color.White, b.Unlit, b.Offset, b.Scale, worldSpace: true, shadowed, b.PartVertexFog[i]);
            DrawWorld(b.Parts[i]);
            if (flushing && flushes.Due(passVertices[pass])) FlushBudget.Flush();
        }
        if (!blending) Rlgl.EnableColorBlend();
        if (pass == MainPass) FramePhases.Mark(FramePhases.MainStatic);

        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if ((moving & (1 << b.Layer)) == 0 || !frustum.Intersects(b.Bounds) || !DrawDistance.Within(b.Bounds, eye, camForward, camFar)) continue;
            if (b.Opaque) Rlgl.DisableColorBlend();
            SetSurface(b.Texture, Color.White, b.Unlit, b.Offset, b.Scale, worldSpace: true, taps > 0 && ShadowReach.Reaches(b.Bounds, lightViewProj, normalOffset));
            DrawWorld(b.Mesh);
            if (b.Opaque) Rlgl.EnableColorBlend();
        }
        EndWorldDraws();
        if (pass == MainPass) FramePhases.Mark(FramePhases.MainMovers);

        foreach (var r in opaque)
        {
            if (!cam.Draws(r.GameObject) || !frustum.Intersects(r.WorldBounds) || !DrawDistance.Within(r.WorldBounds, eye, camForward, camFar)) continue;
            DrawRenderer(r);
        }
        if (pass == MainPass) FramePhases.Mark(FramePhases.MainSingles);

        if (horizon) DrawHorizon(cam);

        if (transparent.Count > 0)
        {
            for (int i = 0; i < transparent.Count; i++)
                transparent[i] = (transparent[i].r, Vector3.DistanceSquared(transparent[i].r.WorldBounds.Center, eye));
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                if (!cam.Draws(r.GameObject) || !frustum.Intersects(r.WorldBounds)) continue;
                DrawRenderer(r);
            }
            Rlgl.EnableDepthMask();
        }

        EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    void DrawRenderer(MeshRenderer r)
    {
        var m = r.Material;
        SetSurface(m.MainTexture, m.Color, m.Unlit, m.MainTextureOffset, m.MainTextureScale, worldSpace: false);
        var world = Conv.ToRl(r.Transform.LocalToWorldMatrix);
        foreach (var part in gpu.Get(r.Mesh!).Parts) Draw(part, sceneMaterial, world);
    }

    void SetSurface(Texture? texture, Color color, bool unlit, Vector2 offset, Vector2 scale, bool worldSpace, bool shadowed = true, bool smallTriangles = false)
    {
        // untextured surfaces use the build without the texture lookup, unshadowed ones that without
        // the shadow lookups, and plain unshadowed ones of small triangles that with the fog per vertex
        int taps = shadowed ? camTaps : 0;
        var wanted = Program(taps, texture != null, worldSpace, vertexFog: smallTriangles && taps == 0 && texture == null);
        if (wanted != program) UseProgram(wanted, camFog, camEye, camForward);
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null ? gpu.Get(texture) : gpu.White;
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Conv.ToRl(color);
        var p = program;
        int u = unlit ? 1 : 0;
        if (u != p.LastUnlit) { SetShaderValue(p.Shader, p.LocUnlit, u, ShaderUniformDataType.Int); p.LastUnlit = u; }
        if (offset != p.LastOffset) { SetShaderValue(p.Shader, p.LocUvOffset, offset, ShaderUniformDataType.Vec2); p.LastOffset = offset; }
        if (scale != p.LastScale) { SetShaderValue(p.Shader, p.LocUvScale, scale, ShaderUniformDataType.Vec2); p.LastScale = scale; }
    }

    // The texture units the scene shader reads: the surface's texture and the shadow map.
    const int SurfaceUnit = 0, ShadowUnit = (int)MaterialMapIndex.Occlusion;
    // what the world-space draws of this camera have bound, and the program they last used
    readonly TextureUnits units = new(ShadowUnit + 1);
    SceneProgram? worldProgram;
    Matrix4x4 worldMvp;

    /// <summary>
    /// Starts the camera's world-space draws (merged static geometry and movers). They go through
    /// rlgl rather than DrawMesh, which binds every texture before each draw and unbinds it after.
    /// With the shadow map as a second texture, that made Mesa's software renderer store a fresh
    /// copy of its whole fragment state (33 KB, in newly allocated memory) for every draw: 230
    /// copies a frame in the city instead of 37, 8-13 ms of the main thread's time. Here a texture
    /// is bound only when it changes, and nothing is unbound until the camera's last such draw.
    /// </summary>
    void BeginWorldDraws()
    {
        units.Clear();
        worldProgram = null;
        // what DrawMesh works out for an identity transform
        var model = Raymath.MatrixMultiply(Matrix4x4.Identity, Rlgl.GetMatrixTransform());
        worldMvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
    }

    void DrawWorld(RMesh mesh)
    {
        var p = program;
        var shader = p.Shader;
        // setting a surface's values may have switched programs in between
        Rlgl.EnableShader(shader.Id);
        if (p != worldProgram)
        {
            worldProgram = p;
            var color = new Vector4(1f);
            int surfaceUnit = SurfaceUnit, shadowUnit = ShadowUnit;
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &surfaceUnit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapOcclusion], &shadowUnit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], worldMvp);
        }
        uint surface = sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (units.Bind(SurfaceUnit, surface))
        {
            Rlgl.ActiveTextureSlot(SurfaceUnit);
            Rlgl.EnableTexture(surface);
        }
        uint shadow = p.ShadowTaps > 0 ? shadowSample.Id : 0;
        if (units.Bind(ShadowUnit, shadow))
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadow);
            Rlgl.ActiveTextureSlot(SurfaceUnit);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) DrawElements(0, mesh.TriangleCount * 3, null);
        else DrawArrays(0, mesh.VertexCount);
        DrawCalls++;
        passVertices[pass] += Math.Min(mesh.VertexCount, mesh.TriangleCount * 3);
    }

    /// <summary>Unbinds what the world-space draws bound, as DrawMesh leaves things.</summary>
    void EndWorldDraws()
    {
        if (worldProgram == null) return;
        if (units.IsBound(ShadowUnit)) { Rlgl.ActiveTextureSlot(ShadowUnit); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(SurfaceUnit);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        worldProgram = null;
    }

    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlDrawVertexArrayElements")]
    static extern void DrawElements(int offset, int count, void* buffer);

    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlDrawVertexArray")]
    static extern void DrawArrays(int offset, int count);

    void Draw(RMesh mesh, RMaterial material, Matrix4x4 transform)
    {
        DrawMesh(mesh, material, transform);
        DrawCalls++;
        passVertices[pass] += Math.Min(mesh.VertexCount, mesh.TriangleCount * 3);
    }

    /// <summary>A sum over the static batches that names those drawn for an eye at <paramref name="eye"/> (which change with its distance to their tiles and cells).</summary>
    long NearTiles(Vector3 eye)
    {
        long sum = 0;
        var batches = statics.Batches;
        for (int n = 0; n < batches.Count; n++)
        {
            if (StaticBatches.Shows(batches[n], eye, settings.DetailDistance, window: true)) sum += (n + 1L) * (n + 7919L);
        }
        return sum;
    }

    /// <summary>Places the sun's view for the shadow map around what <paramref name="main"/> looks at.</summary>
    void PlaceShadowMap(Camera main, Light light)
    {
        float radius = ShadowRadius;
        var center = main.Transform.Position + main.Transform.Forward * (radius * 0.6f);
        wantedView = ShadowPlacement.Place(center, light.Direction, radius, shadowSize);
    }

    /// <summary>
    /// Decides what the kept static map does this frame (see <see cref="staticShadowFbo"/>) and
    /// sets the sun's view that this frame's shadows use: the front map's.
    /// </summary>
    void ScheduleStaticShadow()
    {
        if (!slices.Building && swapPending)
        {
            front = 1 - front;
            frontView = buildView;
            staticShadowNear = buildNear;
            swapPending = false;
            moverArea.Invalidate();
        }
        long near = NearTiles(mainEye);
        if (near != lastNear) { FramePhases.Note(FrameEvent.NearTiles); lastNear = near; }
        float step = ShadowPlacement.Step(ShadowRadius, shadowSize);
        redrawNow = !staticShadowValid || staticShadowGeneration != staticGeneration
            || Vector3.DistanceSquared(frontView.View.Translation, wantedView.View.Translation) > 4f * step * step;
        if (redrawNow)
        {
            FramePhases.Note(staticShadowGeneration != staticGeneration ? FrameEvent.ShadowStatics : FrameEvent.ShadowCell);
            slices.Cancel();
            swapPending = false;
            frontView = wantedView;
            staticShadowNear = near;
        }
        else if (!slices.Building && (frontView.ViewProjection != wantedView.ViewProjection || staticShadowNear != near))
        {
            FramePhases.Note(frontView.ViewProjection != wantedView.ViewProjection ? FrameEvent.ShadowCell : FrameEvent.ShadowNear);
            buildView = wantedView;
            buildNear = near;
            slices.Start();
            var frustum = new Frustum(buildView.ViewProjection);
            var batches = statics.Batches;
            for (int n = 0; n < batches.Count; n++)
            {
                var b = batches[n];
                if (!StaticCaster(b)) continue;
                for (int i = 0; i < b.Parts.Count; i++)
                    if (frustum.Intersects(b.PartBounds[i])) slices.Add(n, i, b.Parts[i].VertexCount);
            }
        }
        UseShadowView(frontView);
    }

    /// <summary>Whether <paramref name="b"/> goes into the kept map as the main camera sees its tile now.</summary>
    bool StaticCaster(StaticBatch b) =>
        b.CastShadows && StaticBatches.Shows(b, mainEye, settings.DetailDistance, window: true);

    void UseShadowView(ShadowView placed)
    {
        lightView = placed.View;
        lightProj = placed.Projection;
        lightViewProj = placed.ViewProjection;
        shadowTexelWorld = placed.Texel;
        shadowBiasDepth = 0.03f * 0.5f / (placed.Far - placed.Near);
    }

    /// <summary>
    /// Draws the depth of everything that casts a shadow, seen from the sun. What stands still is
    /// drawn into a map of its own, kept while the sun's view and the static geometry stay the
    /// same; each frame the moving casters are drawn over a copy of it (or the kept map is used
    /// as it is when nothing moving casts a shadow in its area). The copy stays from frame to
    /// frame: only where the last frame's movers were drawn is copied back (see <see cref="ShadowMoverArea"/>),
    /// all of it after the kept map changed.
    /// </summary>
    void RenderShadowMap()
    {
        var frustum = new Frustum(lightViewProj);
        if (redrawNow)
        {
            staticShadowValid = true;
            staticShadowGeneration = staticGeneration;
            moverArea.Invalidate();
            bool any = false;
            BeginShadowPass(staticShadowFbo[front], staticShadowDepth[front], frontView, clear: true);
            var identity = Matrix4x4.Identity;
            var batches = statics.Batches;
            for (int n = 0; n < batches.Count; n++)
            {
                var b = batches[n];
                if (!StaticCaster(b)) continue;
                for (int i = 0; i < b.Parts.Count; i++)
                    if (frustum.Intersects(b.PartBounds[i])) { Draw(b.Parts[i], depthMaterial, identity); any = true; }
            }
            EndShadowPass();
            staticShadowCasters[front] = any;
        }
        else if (slices.Building)
        {
            // the next slice of the map being drawn, into the other map
            FramePhases.Note(FrameEvent.ShadowSlice);
            int back = 1 - front;
            var (from, to, first, last) = slices.Next();
            BeginShadowPass(staticShadowFbo[back], staticShadowDepth[back], buildView, clear: first);
            if (first) staticShadowCasters[back] = false;
            var identity = Matrix4x4.Identity;
            var batches = statics.Batches;
            var parts = slices.Parts;
            for (int k = from; k < to; k++)
            {
                var (n, i, _) = parts[k];
                Draw(batches[n].Parts[i], depthMaterial, identity);
                staticShadowCasters[back] = true;
            }
            EndShadowPass();
            if (last) swapPending = true;
        }

        if (!AnyMovingCaster(frustum))
        {
            shadowSample = staticShadowDepth[front];
            return;
        }
        bool whole = moverArea.Whole;
        BeginShadowPass(shadowFbo, shadowDepth, frontView, clear: whole && !staticShadowCasters[front]);
        if (whole ? staticShadowCasters[front] : moverArea.Drawn.Count > 0)
        {
            // the kept map's depth, copied as it is: both maps share the size and format
            Rlgl.BindFramebuffer(ReadFramebuffer, staticShadowFbo[front]);
            Rlgl.BindFramebuffer(DrawFramebuffer, shadowFbo);
            if (whole) BlitFramebuffer(0, 0, shadowSize, shadowSize, 0, 0, shadowSize, shadowSize, DepthBufferBit);
            else
            {
                var drawn = moverArea.Drawn;
                for (int k = 0; k < drawn.Count; k++)
                {
                    var t = drawn[k];
                    BlitFramebuffer(t.X, t.Y, t.Right, t.Top, t.X, t.Y, t.Right, t.Top, DepthBufferBit);
                }
            }
            Rlgl.EnableFramebuffer(shadowFbo);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (!b.CastShadows || b.ShadowTriangles == 0) continue;
            var inArea = b.Mesh;
            inArea.TriangleCount = b.ShadowTriangles;
            Draw(inArea, depthMaterial, Matrix4x4.Identity);
        }
        foreach (var r in opaque)
        {
            var bounds = r.WorldBounds;
            if (!r.CastShadows || !frustum.Intersects(bounds)) continue;
            moverArea.Add(bounds);
            var world = Conv.ToRl(r.Transform.LocalToWorldMatrix);
            foreach (var part in gpu.Get(r.Mesh!).Parts) Draw(part, depthMaterial, world);
        }
        EndShadowPass();
        moverArea.Commit();
        shadowSample = shadowDepth;
    }

    /// <summary>Has the map read this frame blend 2x2 texels in each lookup (four or sixteen taps) or not (one).</summary>
    void SetShadowFilter(bool smooth)
    {
        int state = smooth ? 1 : 0;
        int map = shadowSample.Id == staticShadowDepth[0].Id ? 1 : shadowSample.Id == staticShadowDepth[1].Id ? 2 : 0;
        if (shadowFilters[map] != state) ShadowCompare.Enable(shadowSample.Id, smooth);
        shadowFilters[map] = state;
    }

    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    // Raylib-cs binds an older form of this call without its rectangles and buffer mask
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    bool AnyMovingCaster(Frustum frustum)
    {
        for (int i = 0; i < movers.Count; i++)
            if (movers[i].CastShadows && movers[i].ShadowTriangles > 0) return true;
        foreach (var r in opaque)
            if (r.CastShadows && frustum.Intersects(r.WorldBounds)) return true;
        return false;
    }

    void BeginShadowPass(uint fbo, Texture2D depthTexture, ShadowView view, bool clear)
    {
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = shadowSize, Height = shadowSize, Mipmaps = 1 },
            Depth = depthTexture,
        };
        BeginTextureMode(target);
        if (clear) ClearBackground(new RColor(255, 255, 255, 255));
        Begin3D(view.View, view.Projection);
        // The light's view is not mirrored, so front faces wind counter-clockwise here. Keeping only
        // the faces turned away from the sun halves the pixels drawn, and the lit faces then sit
        // well in front of the stored depth (no speckled self-shadowing).
        Rlgl.SetCullFace(CullFront);
    }

    static void EndShadowPass()
    {
        EndMode3D();
        Rlgl.SetCullFace(CullBack);
        EndTextureMode();
    }

    /// <summary>Makes the shadow maps (again when their size setting changed); false if the driver cannot.</summary>
    bool EnsureShadowMap(int size)
    {
        if (shadowReady && size == shadowSize) return true;
        if (shadowFailed) return false;
        if (shadowReady) UnloadShadowMap();
        shadowSize = size;
        shadowReady = MakeDepthTarget(size, out shadowFbo, out shadowDepth)
            & MakeDepthTarget(size, out staticShadowFbo[0], out staticShadowDepth[0]) & MakeDepthTarget(size, out staticShadowFbo[1], out staticShadowDepth[1]);
        staticShadowValid = false;
        moverArea.Invalidate();
        Array.Fill(shadowFilters, -1);
        if (!shadowReady)
        {
            UnloadShadowMap();
            shadowFailed = true;
            Log.Warning("The shadow map could not be set up on this graphics driver; drawing without shadows.");
        }
        return shadowReady;
    }

    static bool MakeDepthTarget(int size, out uint fbo, out Texture2D depthTexture)
    {
        fbo = Rlgl.LoadFramebuffer();
        uint depthId = Rlgl.LoadTextureDepth(size, size, false);
        depthTexture = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return complete;
    }

    void UnloadShadowMap()
    {
        if (shadowDepth.Id != 0) Rlgl.UnloadTexture(shadowDepth.Id);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        for (int k = 0; k < 2; k++)
        {
            if (staticShadowDepth[k].Id != 0) Rlgl.UnloadTexture(staticShadowDepth[k].Id);
            if (staticShadowFbo[k] != 0) Rlgl.UnloadFramebuffer(staticShadowFbo[k]);
            staticShadowDepth[k] = default;
            staticShadowFbo[k] = 0;
        }
        shadowDepth = shadowSample = default;
        shadowFbo = 0;
        shadowReady = false;
        staticShadowValid = false;
        moverArea.Invalidate();
        slices.Cancel();
        swapPending = false;
    }

    /// <summary>Sets the engine camera's matrices (as Raylib's transposed ones) and turns the depth test on.</summary>
    static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Conv.ToRl(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Conv.ToRl(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Clears only the depth buffer (a later window camera draws over the earlier ones).</summary>
    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        statics.Dispose();
        movers.Dispose();
        UnloadShadowMap();
        if (scaledReady) UnloadRenderTexture(scaled);
        // The materials share our shaders and borrowed textures: free only their map arrays.
        MemFree(sceneMaterial.Maps);
        MemFree(depthMaterial.Maps);
        foreach (var p in programs) p?.Dispose();
        UnloadShader(depth);
        UnloadShader(plainColor);
    }
}
