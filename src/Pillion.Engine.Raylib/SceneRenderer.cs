using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Draws the scene from the engine's data: every enabled camera in ascending depth (those with a
/// target texture into it), with the engine camera's own view and projection matrices, one sun
/// with an optional shadow map, ambient light and distance fog.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly GpuResources gpu;
    readonly StaticBatches statics = new();
    readonly Shader scene, depth;
    RMaterial sceneMaterial, depthMaterial;
    readonly int locLightVP, locUvOffset, locUvScale, locNormalOffset, locLightDir, locLightColor, locAmbient,
        locViewPos, locFogColor, locFogRange, locFogOn, locUnlit, locShadowMode, locShadowTexel, locShadowBias;

    readonly List<MeshRenderer> opaque = new();
    readonly List<(MeshRenderer r, float distance)> transparent = new();
    readonly List<Camera> cameras = new();
    readonly List<(StaticBatch batch, int part, float distance)> visibleParts = new();

    // shadow map
    readonly int shadowSize;
    uint shadowFbo;
    Texture2D shadowDepth;
    bool shadowReady;
    Matrix4x4 lightViewProj = Matrix4x4.Identity;
    int shadowMode;
    float shadowTexelWorld;
    float shadowBiasDepth;

    // last values sent, to skip repeated uniform writes
    Vector2 lastOffset = new(float.NaN), lastScale = new(float.NaN);
    int lastUnlit = -1;
    int frame;
    Light? sun;
    Scene? sunScene;
    int sunFrame = -1000;

    /// <summary>Half the width of the area the shadow map covers, in metres.</summary>
    public float ShadowRadius { get; set; } = 45f;

    /// <summary>Whether shadows are drawn at all (a player setting).</summary>
    public bool ShadowsEnabled { get; set; }

    /// <summary>Draw calls in the last frame (for measurements).</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer(GpuResources gpu, bool shadows, int shadowMapSize)
    {
        this.gpu = gpu;
        ShadowsEnabled = shadows;
        shadowSize = Math.Clamp(shadowMapSize, 256, 4096);

        scene = LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        if (!IsShaderValid(scene)) throw new InvalidOperationException("The scene shader did not compile; see the log for the driver's message.");
        scene.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(scene, "shadowMap");
        locLightVP = GetShaderLocation(scene, "lightVP");
        locUvOffset = GetShaderLocation(scene, "uvOffset");
        locUvScale = GetShaderLocation(scene, "uvScale");
        locNormalOffset = GetShaderLocation(scene, "shadowNormalOffset");
        locLightDir = GetShaderLocation(scene, "lightDir");
        locLightColor = GetShaderLocation(scene, "lightColor");
        locAmbient = GetShaderLocation(scene, "ambient");
        locViewPos = GetShaderLocation(scene, "viewPos");
        locFogColor = GetShaderLocation(scene, "fogColor");
        locFogRange = GetShaderLocation(scene, "fogRange");
        locFogOn = GetShaderLocation(scene, "fogOn");
        locUnlit = GetShaderLocation(scene, "unlit");
        locShadowMode = GetShaderLocation(scene, "shadowMode");
        locShadowTexel = GetShaderLocation(scene, "shadowTexel");
        locShadowBias = GetShaderLocation(scene, "shadowBias");
        sceneMaterial = LoadMaterialDefault();
        sceneMaterial.Shader = scene;

        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!IsShaderValid(depth)) throw new InvalidOperationException("The shadow shader did not compile; see the log for the driver's message.");
        depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depth;
    }

    /// <summary>Draws every camera of the world; call between BeginDrawing and EndDrawing.</summary>
    public void Render(World world)
    {
        DrawCalls = 0;
        var rendering = world.Rendering;
        if (statics.Update(rendering)) gpu.Sweep();
        if (++frame % 600 == 0) gpu.Sweep();

        var settings = world.Scenes.ActiveScene.RenderSettings;
        var light = FindSun(world);
        cameras.Clear();
        foreach (var c in rendering.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            // ascending depth; cameras of equal depth keep their order (a stable insertion)
            int i = cameras.Count;
            while (i > 0 && cameras[i - 1].Depth > c.Depth) i--;
            cameras.Insert(i, c);
        }

        SortRenderers(rendering);

        shadowMode = 0;
        var main = rendering.MainCamera;
        if (ShadowsEnabled && light != null && light.Shadows != ShadowMode.None && main != null && RenderShadowMap(main, light))
            shadowMode = light.Shadows == ShadowMode.Hard ? 1 : 2;

        SetSceneUniforms(settings, light);

        // cameras that draw into textures first, so the UI can show them this frame
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null) continue;
            var target = gpu.GetTarget(cam.TargetTexture).Target;
            BeginTextureMode(target);
            ClearBackground(Conv.ToRl(cam.ClearColor ?? settings.SkyColor));
            DrawCamera(cam);
            EndTextureMode();
        }

        bool first = true;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (first) ClearBackground(Conv.ToRl(cam.ClearColor ?? settings.SkyColor));
            else ClearDepth();
            first = false;
            DrawCamera(cam);
        }
        if (first) ClearBackground(Conv.ToRl(settings.SkyColor));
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

    /// <summary>Splits this frame's renderers into those drawn on their own (opaque, then transparent).</summary>
    void SortRenderers(RenderWorld rendering)
    {
        opaque.Clear();
        transparent.Clear();
        foreach (var r in rendering.Renderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled || statics.IsMerged(r)) continue;
            if (r.Material.Color.A < 0.999f) transparent.Add((r, 0f));
            else opaque.Add(r);
        }
    }

    void SetSceneUniforms(RenderSettings settings, Light? light)
    {
        var dir = light != null ? light.Direction : -Vector3.UnitY;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var lightColor = light != null ? Conv.Rgb(light.Color) * light.Intensity : Vector3.Zero;
        SetShaderValue(scene, locLightDir, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(scene, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(scene, locAmbient, Conv.Rgb(settings.AmbientColor), ShaderUniformDataType.Vec3);
        SetShaderValue(scene, locFogOn, settings.Fog ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(scene, locFogColor, Conv.Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(scene, locFogRange, new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
        SetShaderValue(scene, locShadowMode, shadowMode, ShaderUniformDataType.Int);
        if (shadowMode > 0)
        {
            SetShaderValueMatrix(scene, locLightVP, Conv.ToRl(lightViewProj));
            SetShaderValue(scene, locShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            SetShaderValue(scene, locShadowBias, shadowBiasDepth, ShaderUniformDataType.Float);
            SetShaderValue(scene, locNormalOffset, shadowTexelWorld * 1.5f, ShaderUniformDataType.Float);
            sceneMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowDepth;
        }
        else sceneMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
    }

    void DrawCamera(Camera cam)
    {
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var frustum = new Frustum(view * proj);
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;
        SetShaderValue(scene, locViewPos, eye, ShaderUniformDataType.Vec3);

        Begin3D(view, proj);
        // The engine's view matrix mirrors X, so front faces wind clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        // Visible static parts nearest first, so hidden surfaces fail the depth test before they are shaded.
        visibleParts.Clear();
        foreach (var b in statics.Batches)
        {
            if ((mask & (1 << b.Layer)) == 0) continue;
            for (int i = 0; i < b.Parts.Count; i++)
            {
                var bounds = b.PartBounds[i];
                if (!frustum.Intersects(bounds)) continue;
                var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
                visibleParts.Add((b, i, Vector3.DistanceSquared(nearest, eye)));
            }
        }
        visibleParts.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        foreach (var (b, i, _) in visibleParts)
        {
            SetSurface(b.Texture, Color.White, b.Unlit, b.Offset, b.Scale);
            Draw(b.Parts[i], sceneMaterial, Matrix4x4.Identity);
        }

        foreach (var r in opaque)
        {
            if ((mask & (1 << r.GameObject.Layer)) == 0 || !frustum.Intersects(r.WorldBounds)) continue;
            DrawRenderer(r);
        }

        if (transparent.Count > 0)
        {
            for (int i = 0; i < transparent.Count; i++)
                transparent[i] = (transparent[i].r, Vector3.DistanceSquared(transparent[i].r.WorldBounds.Center, eye));
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                if ((mask & (1 << r.GameObject.Layer)) == 0 || !frustum.Intersects(r.WorldBounds)) continue;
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
        SetSurface(m.MainTexture, m.Color, m.Unlit, m.MainTextureOffset, m.MainTextureScale);
        var world = Conv.ToRl(r.Transform.LocalToWorldMatrix);
        foreach (var part in gpu.Get(r.Mesh!).Parts) Draw(part, sceneMaterial, world);
    }

    void SetSurface(Texture? texture, Color color, bool unlit, Vector2 offset, Vector2 scale)
    {
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null ? gpu.Get(texture) : gpu.White;
        sceneMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Conv.ToRl(color);
        int u = unlit ? 1 : 0;
        if (u != lastUnlit) { SetShaderValue(scene, locUnlit, u, ShaderUniformDataType.Int); lastUnlit = u; }
        if (offset != lastOffset) { SetShaderValue(scene, locUvOffset, offset, ShaderUniformDataType.Vec2); lastOffset = offset; }
        if (scale != lastScale) { SetShaderValue(scene, locUvScale, scale, ShaderUniformDataType.Vec2); lastScale = scale; }
    }

    void Draw(RMesh mesh, RMaterial material, Matrix4x4 transform)
    {
        DrawMesh(mesh, material, transform);
        DrawCalls++;
    }

    bool RenderShadowMap(Camera main, Light light)
    {
        if (!EnsureShadowMap()) return false;
        var dir = light.Direction;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        float radius = ShadowRadius;
        const float back = 200f;
        var center = main.Transform.Position + main.Transform.Forward * (radius * 0.6f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(center - dir * back, center, up);

        // Snap the covered area to whole texels so shadow edges do not crawl as the camera moves.
        float texel = 2f * radius / shadowSize;
        var c = Vector3.Transform(center, view);
        var snapped = new Vector3(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel, c.Z);
        view *= Matrix4x4.CreateTranslation(snapped.X - c.X, snapped.Y - c.Y, 0);

        float near = 1f, far = back + radius * 1.5f;
        var proj = Matrix4x4.CreateOrthographic(2f * radius, 2f * radius, near, far);
        lightViewProj = view * proj;
        shadowTexelWorld = texel;
        shadowBiasDepth = 0.03f * 0.5f / (far - near);
        var frustum = new Frustum(lightViewProj);

        var target = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Texture2D { Id = 0, Width = shadowSize, Height = shadowSize, Mipmaps = 1 },
            Depth = shadowDepth,
        };
        BeginTextureMode(target);
        ClearBackground(new RColor(255, 255, 255, 255));
        Begin3D(view, proj);
        // The light's view is not mirrored, so front faces wind counter-clockwise here. Keeping only
        // the faces turned away from the sun halves the pixels drawn, and the lit faces then sit
        // well in front of the stored depth (no speckled self-shadowing).
        Rlgl.SetCullFace(CullFront);
        var identity = Matrix4x4.Identity;
        foreach (var b in statics.Batches)
        {
            if (!b.CastShadows) continue;
            for (int i = 0; i < b.Parts.Count; i++)
                if (frustum.Intersects(b.PartBounds[i])) Draw(b.Parts[i], depthMaterial, identity);
        }
        foreach (var r in opaque)
        {
            if (!r.CastShadows || !frustum.Intersects(r.WorldBounds)) continue;
            var world = Conv.ToRl(r.Transform.LocalToWorldMatrix);
            foreach (var part in gpu.Get(r.Mesh!).Parts) Draw(part, depthMaterial, world);
        }
        EndMode3D();
        Rlgl.SetCullFace(CullBack);
        EndTextureMode();
        return true;
    }

    bool EnsureShadowMap()
    {
        if (shadowReady) return true;
        if (shadowFbo != 0) return false; // tried before and failed
        shadowFbo = Rlgl.LoadFramebuffer();
        uint depthId = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        shadowDepth = new Texture2D { Id = depthId, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.FramebufferAttach(shadowFbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!shadowReady)
        {
            Log.Warning("The shadow map could not be set up on this graphics driver; drawing without shadows.");
        }
        return shadowReady;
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
        if (shadowDepth.Id != 0) Rlgl.UnloadTexture(shadowDepth.Id);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        // The materials share our shaders and borrowed textures: free only their map arrays.
        MemFree(sceneMaterial.Maps);
        MemFree(depthMaterial.Maps);
        UnloadShader(scene);
        UnloadShader(depth);
    }
}
