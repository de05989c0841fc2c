using System.Numerics;
using Kiln.Rendering;
using Rl = Raylib_cs;

namespace Kiln.Desktop.Rendering;

/// <summary>How much the 3D renderer does; set from the quality preset.</summary>
public sealed record RenderSettings
{
    public bool Shadows { get; init; }
    public int ShadowMapSize { get; init; } = 2048;
    /// <summary>Metres in front of the camera that the sun's shadow covers.</summary>
    public float ShadowDistance { get; init; } = 45f;
    /// <summary>Multiplies the scene's fog distances (lower presets bring the fog closer).</summary>
    public float DrawDistanceScale { get; init; } = 1f;
    public int MaxPointLights { get; init; } = ShaderSources.MaxPointLights;
}

/// <summary>Counts of the last frame, for the benchmark and the debug overlay.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Culled;
    public int Cameras;
}

/// <summary>
/// Draws every enabled mesh renderer seen by a camera: sky gradient, opaque surfaces lit per pixel by the sun
/// (with a shadow map when the settings allow), the ambient light and the nearest point lights, fog,
/// highlight outlines, then transparent and scanner surfaces sorted back to front without depth writes.
/// Cameras with a target texture draw into it first; the main camera draws the screen.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuMeshes _meshes = new();
    readonly GpuTextures _textures = new();

    // Surface program variants by SurfaceKey; made on first use.
    readonly Program?[] _lits = new Program?[8];
    readonly Rl.Material[] _litMats = new Rl.Material[8];
    readonly Program _scanner, _outline, _depth, _sky;
    Rl.Material _scannerMat, _outlineMat, _depthMat;
    Rl.Texture2D _shadowTex;

    uint _shadowFbo, _shadowDepth;
    int _shadowSize;
    Matrix4x4 _lightViewProj;
    bool _shadowReady;

    readonly List<Item> _opaque = new(), _transparent = new(), _outlined = new();
    readonly List<LightSource> _points = new();
    bool _loggedFallback;

    public RenderSettings Settings { get; set; } = new();
    public RenderStats Stats;
    internal GpuTextures Textures => _textures;

    struct Item
    {
        public MeshVisual Renderer;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public bool Cutout;
        public Vector3 Centre, Extent;
    }

    /// <summary>A compiled program with the uniform locations we set.</summary>
    sealed class Program
    {
        public Rl.Shader Shader;
        public bool Valid;
        readonly Dictionary<string, int> _locs = new();

        public Program(string name, string vs, string fs)
        {
            Shader = Rl.Raylib.LoadShaderFromMemory(vs, fs);
            Valid = Shader.Id != 0 && Shader.Id != Rl.Rlgl.GetShaderIdDefault();
            if (!Valid)
            {
                Log.Error($"The {name} shader did not compile; those surfaces are drawn with raylib's plain shader.");
                Shader = new Rl.Shader { Id = Rl.Rlgl.GetShaderIdDefault(), Locs = Rl.Rlgl.GetShaderLocsDefault() };
            }
        }

        public int Loc(string name)
        {
            if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = Valid ? Rl.Raylib.GetShaderLocation(Shader, name) : -1;
            return l;
        }

        public void Set(string name, float v) { int l = Loc(name); if (l >= 0) Rl.Raylib.SetShaderValue(Shader, l, v, Rl.ShaderUniformDataType.Float); }
        public void Set(string name, int v) { int l = Loc(name); if (l >= 0) Rl.Raylib.SetShaderValue(Shader, l, v, Rl.ShaderUniformDataType.Int); }
        public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Rl.Raylib.SetShaderValue(Shader, l, v, Rl.ShaderUniformDataType.Vec2); }
        public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Rl.Raylib.SetShaderValue(Shader, l, v, Rl.ShaderUniformDataType.Vec3); }
        public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) Rl.Raylib.SetShaderValue(Shader, l, v, Rl.ShaderUniformDataType.Vec4); }
        public void Set(string name, Color c) => Set(name, new Vector3(c.R, c.G, c.B));
        public void SetMatrix(string name, Matrix4x4 raylibLayout) { int l = Loc(name); if (l >= 0) Rl.Raylib.SetShaderValueMatrix(Shader, l, raylibLayout); }
        public void SetArray(string name, Span<Vector3> v, int count) { int l = Loc(name); if (l >= 0 && count > 0) Rl.Raylib.SetShaderValueV(Shader, l, v,
            Rl.ShaderUniformDataType.Vec3, count); }
        public void SetArray(string name, Span<float> v, int count) { int l = Loc(name); if (l >= 0 && count > 0) Rl.Raylib.SetShaderValueV(Shader, l, v,
            Rl.ShaderUniformDataType.Float, count); }
        public void Unload() { if (Valid) Rl.Raylib.UnloadShader(Shader); }
    }

    public SceneRenderer()
    {
        _scanner = new Program("scanner", ShaderSources.SurfaceVertex, ShaderSources.ScannerFragment);
        _outline = new Program("outline", ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        _depth = new Program("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sky = new Program("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _scannerMat = MakeMaterial(_scanner);
        _outlineMat = MakeMaterial(_outline);
        _depthMat = MakeMaterial(_depth);
    }

    const int CutoutKey = 1, ShadowsKey = 2, UnlitKey = 4;

    static int SurfaceKey(bool cutout, bool shadows, bool unlit) =>
        (cutout ? CutoutKey : 0) | (shadows && !unlit ? ShadowsKey : 0) | (unlit ? UnlitKey : 0);

    /// <summary>The surface program of a variant, compiled on first use with this frame's scene uniforms set.</summary>
    (Program Program, Rl.Material Material) Surface(int key)
    {
        var p = _lits[key];
        if (p == null)
        {
            bool cutout = (key & CutoutKey) != 0, shadows = (key & ShadowsKey) != 0, unlit = (key & UnlitKey) != 0;
            string name = (unlit ? "unlit" : "lit") + (cutout ? " cut-out" : "") + (shadows ? " shadowed" : "");
            p = _lits[key] = new Program(name, ShaderSources.SurfaceVertex, ShaderSources.LitFragment(cutout, shadows, unlit));
            if (p.Valid) p.Shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = p.Loc("shadowMap");
            _litMats[key] = MakeMaterial(p);
            if (_sceneUniforms != null) _sceneUniforms(p);
        }
        _litMats[key].Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _shadowTex;
        return (p, _litMats[key]);
    }

    Action<Program>? _sceneUniforms;

    static Rl.Material MakeMaterial(Program p)
    {
        var m = Rl.Raylib.LoadMaterialDefault();
        m.Shader = p.Shader;
        return m;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Draws the cameras that render into textures. Call before the screen's drawing begins.</summary>
    public void RenderTargetCameras()
    {
        _meshes.BeginFrame();
        _textures.BeginFrame();
        Stats = default;
        foreach (var cam in CameraView.All.ToArray())
        {
            if (cam.TargetTexture == null || !cam.IsActiveAndEnabled) continue;
            var rt = _textures.GetTarget(cam.TargetTexture);
            if (rt.Id == 0) continue;
            PrepareShadows(cam);
            Rl.Raylib.BeginTextureMode(rt);
            RenderCamera(cam, rt.Texture.Width, rt.Texture.Height);
            Rl.Raylib.EndTextureMode();
            cam.TargetTexture.Touch();
        }
    }

    /// <summary>Draws the main camera into the current frame buffer (between BeginDrawing and the UI).</summary>
    public void RenderMain(int width, int height)
    {
        var cam = CameraView.Main;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            Rl.Raylib.ClearBackground(new Rl.Color(20, 22, 26, 255));
            return;
        }
        RenderCamera(cam, width, height);
    }

    /// <summary>Renders the shadow map for the main camera; call before BeginDrawing.</summary>
    public void PrepareMainShadows()
    {
        var cam = CameraView.Main;
        if (cam != null && cam.IsActiveAndEnabled) PrepareShadows(cam);
        else _shadowReady = false;
    }

    void RenderCamera(CameraView cam, int width, int height)
    {
        Stats.Cameras++;
        float aspect = (float)width / Math.Max(1, height);
        var view = cam.ViewMatrix;
        var proj = PerspectiveGL(cam.FieldOfView, aspect, cam.Near, cam.Far);
        var viewProj = view * proj;
        var camPos = cam.Object.Position;

        Rl.Raylib.ClearBackground(ToRl(cam.Background));

        BeginPass(view, proj);
        Rl.Rlgl.EnableBackfaceCulling();

        Collect(viewProj, camPos);
        SetSceneUniforms(camPos, width, height);

        _shadowTex = _shadowReady ? new Rl.Texture2D { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1 } : _textures.White;

        foreach (var it in _opaque) DrawSurface(it);

        if (_outlined.Count > 0 && _outline.Valid)
        {
            _outline.Set("resolution", new Vector2(width, height));
            Rl.Rlgl.SetCullFace(0); // front faces away: only the pushed-out back of the hull shows
            foreach (var it in _outlined)
            {
                var c = it.Material.OutlineColor;
                _outline.Set("outlineColor", new Vector4(c.R, c.G, c.B, c.A));
                _outline.Set("outlineWidth", Math.Clamp(it.Material.OutlineWidth, 0f, 32f));
                foreach (var part in _meshes.GetHull(it.Mesh)) Draw(part, _outlineMat, it.World, it.Mesh);
            }
            Rl.Rlgl.SetCullFace(1);
        }

        DrawSky(cam, view, proj, width, height);
        if (_transparent.Count > 0)
        {
            Rl.Rlgl.DisableDepthMask();
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            foreach (var it in _transparent)
            {
                if (it.Material.Shading == ShadingModel.Scanner) DrawScanner(it);
                else DrawSurface(it);
            }
            Rl.Rlgl.EnableDepthMask();
        }

        EndPass();
    }

    /// <summary>
    /// Starts a 3D pass: draws what raylib has batched, saves its projection and sets the pass's projection and
    /// view, with depth test and depth writes on. <see cref="EndPass"/> puts back what raylib's 2D drawing expects.
    /// </summary>
    static void BeginPass(Matrix4x4 view, Matrix4x4 proj)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
    }

    /// <summary>Ends a 3D pass: back faces culled again, the batch drawn, raylib's projection restored, no depth test.</summary>
    static void EndPass()
    {
        Rl.Rlgl.SetCullFace(1);
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The sky fills what the opaque surfaces left uncovered: a screen-sized rectangle at the far plane, depth
    /// tested but not written, before the see-through surfaces blend over it.
    /// </summary>
    void DrawSky(CameraView cam, Matrix4x4 view, Matrix4x4 proj, int width, int height)
    {
        if (!cam.Sky || !_sky.Valid) return;
        Matrix4x4.Invert(view * proj, out var inv);
        _sky.SetMatrix("invViewProj", Matrix4x4.Transpose(inv));
        _sky.Set("resolution", new Vector2(width, height));
        _sky.Set("skyTop", SceneLighting.SkyTop);
        _sky.Set("skyHorizon", SceneLighting.SkyHorizon);
        _sky.Set("skyGround", SceneLighting.Ground);
        var sun = LightSource.Sun;
        _sky.Set("sunDirection", sun != null && sun.IsActiveAndEnabled ? Vector3.Normalize(sun.Direction) : new Vector3(0, -1, 0));
        _sky.Set("sunTint", sun != null && sun.IsActiveAndEnabled ? sun.Color * Math.Clamp(sun.Intensity, 0f, 2f) : Color.Black);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(OrthoGL(0, width, height, 0, 0, 1)));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Raylib.BeginShaderMode(_sky.Shader);
        Rl.Raylib.DrawRectangle(0, 0, width, height, Rl.Color.White);
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    void Collect(Matrix4x4 viewProj, Vector3 camPos)
    {
        _opaque.Clear(); _transparent.Clear(); _outlined.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProj, planes);
        var all = MeshVisual.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Mesh == null || r.Mesh.TriangleCount == 0 || !r.IsActiveAndEnabled) continue;
            var mat = r.Material ?? Fallback;
            var world = r.Object.WorldMatrix;
            var (center, extent) = WorldBounds(r.Mesh, world);
            if (!Visible(planes, center, extent)) { Stats.Culled++; continue; }
            var item = new Item { Renderer = r, Mesh = r.Mesh, Material = mat, World = world, Distance = Vector3.DistanceSquared(center, camPos),
                Centre = center, Extent = extent };
            _textures.Get(mat.Texture);
            item.Cutout = mat.Color.A < 1f || _textures.HasSeeThroughPixels(mat.Texture) || _meshes.HasSeeThroughVertices(r.Mesh);
            if (mat.Shading == ShadingModel.Scanner || mat.Transparent) _transparent.Add(item);
            else
            {
                _opaque.Add(item);
                if (mat.Shading == ShadingModel.Highlight && mat.OutlineWidth > 0) _outlined.Add(item);
            }
        }
        // Opaque: nearest first, so the depth test rejects what they hide before it is shaded (every draw sets
        // its own uniforms, so grouping by material would save little); transparent: farthest first.
        _opaque.Sort((a, b) =>
        {
            int c = a.Renderer.SortOrder.CompareTo(b.Renderer.SortOrder);
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        });
        _transparent.Sort((a, b) =>
        {
            int c = a.Renderer.SortOrder.CompareTo(b.Renderer.SortOrder);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
    }

    static readonly Material Fallback = new("Fallback") { Color = new Color(1f, 0f, 1f) };

    void SetSceneUniforms(Vector3 camPos, int width, int height)
    {
        var sun = LightSource.Sun;
        bool sunOn = sun != null && sun.IsActiveAndEnabled;
        var sunDir = sunOn ? SafeNormalize(sun!.Direction, new Vector3(0, -1, 0)) : new Vector3(0, -1, 0);
        var sunCol = sunOn ? sun!.Color * Math.Max(0f, sun.Intensity) : Color.Black;
        var amb = SceneLighting.Ambient;
        var ground = Color.Lerp(amb * 0.55f, SceneLighting.Ground * amb, 0.5f);
        float fogScale = Math.Max(0.05f, Settings.DrawDistanceScale);

        _scanner.Set("viewPos", camPos);
        _scanner.Set("time", GameClock.RealTime);
        CollectPointLights(camPos);
        _sceneUniforms = p =>
        {
            p.Set("viewPos", camPos);
            SetLightUniforms(p, sunDir, sunCol, amb, ground, fogScale);
        };
        foreach (var p in _lits) if (p != null) _sceneUniforms(p);
    }

    int _pointCount;
    readonly Vector3[] _pointPos = new Vector3[ShaderSources.MaxPointLights];
    readonly Vector3[] _pointCol = new Vector3[ShaderSources.MaxPointLights];
    readonly float[] _pointRange = new float[ShaderSources.MaxPointLights];

    /// <summary>The nearest point lights whose reach touches the view.</summary>
    void CollectPointLights(Vector3 camPos)
    {
        _points.Clear();
        foreach (var l in LightSource.All)
            if (l.Kind == LightKind.Point && l.IsActiveAndEnabled && l.Intensity > 0 && l.Range > 0) _points.Add(l);
        if (_points.Count > Settings.MaxPointLights)
            _points.Sort((a, b) => (Vector3.Distance(a.Object.Position, camPos) - a.Range).CompareTo(Vector3.Distance(b.Object.Position, camPos) - b.Range));
        int n = Math.Min(_points.Count, Math.Min(Settings.MaxPointLights, ShaderSources.MaxPointLights));
        for (int i = 0; i < n; i++)
        {
            var l = _points[i];
            _pointPos[i] = l.Object.Position;
            var c = l.Color * l.Intensity;
            _pointCol[i] = new Vector3(c.R, c.G, c.B);
            _pointRange[i] = l.Range;
        }
        _pointCount = Math.Max(0, n);
    }

    void SetLightUniforms(Program lit, Vector3 sunDir, Color sunCol, Color amb, Color ground, float fogScale)
    {
        lit.Set("sunDir", sunDir);
        lit.Set("sunColor", sunCol);
        lit.Set("ambient", amb);
        lit.Set("groundColor", ground);
        lit.Set("fogOn", SceneLighting.Fog ? 1 : 0);
        lit.Set("fogColor", SceneLighting.FogColor);
        lit.Set("fogRange", new Vector2(SceneLighting.FogStart * fogScale, SceneLighting.FogEnd * fogScale));
        lit.Set("shadowTexel", _shadowSize > 0 ? 1f / _shadowSize : 0f);
        lit.SetMatrix("lightVP", Matrix4x4.Transpose(_lightViewProj));
    }

    /// <summary>
    /// Hands a surface only the chosen point lights whose reach touches its bounds: the others add nothing to
    /// it, and each light costs every fragment a pass of the light loop.
    /// </summary>
    void SetSurfaceLights(Program lit, in Item it)
    {
        Span<Vector3> pos = stackalloc Vector3[ShaderSources.MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[ShaderSources.MaxPointLights];
        Span<float> range = stackalloc float[ShaderSources.MaxPointLights];
        int n = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            var nearest = Vector3.Clamp(_pointPos[i], it.Centre - it.Extent, it.Centre + it.Extent);
            if (Vector3.DistanceSquared(nearest, _pointPos[i]) >= _pointRange[i] * _pointRange[i]) continue;
            pos[n] = _pointPos[i]; col[n] = _pointCol[i]; range[n] = _pointRange[i];
            n++;
        }
        lit.Set("pointCount", n);
        lit.SetArray("pointPos", pos, n);
        lit.SetArray("pointColor", col, n);
        lit.SetArray("pointRange", range, n);
    }

    void DrawSurface(in Item it)
    {
        var m = it.Material;
        var (tex, flip) = _textures.Get(m.Texture);
        // Transparent surfaces keep the cut-out: they write no depth, so it hides nothing from them.
        bool unlit = m.Shading == ShadingModel.Unlit;
        var (lit, litMat) = Surface(SurfaceKey(it.Cutout || m.Transparent, _shadowReady, unlit));
        if (!lit.Valid) (lit, litMat) = Surface(SurfaceKey(true, false, false));
        litMat.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex;
        lit.Set("baseColor", m.Color.ToVector4());
        lit.Set("emission", m.Emission);
        lit.Set("flipV", flip ? 1 : 0);
        lit.Set("smoothness", Math.Clamp(m.Smoothness, 0f, 1f));
        lit.Set("uvScale", m.TextureScale);
        if (!unlit) SetSurfaceLights(lit, it);
        bool mirrored = it.World.GetDeterminant() < 0;
        if (m.DoubleSided) Rl.Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rl.Rlgl.SetCullFace(0);
        foreach (var part in _meshes.Get(it.Mesh)) Draw(part, litMat, it.World, it.Mesh);
        if (m.DoubleSided) Rl.Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rl.Rlgl.SetCullFace(1);
    }

    void DrawScanner(in Item it)
    {
        var m = it.Material;
        _scanner.Set("baseColor", m.Color.ToVector4());
        _scanner.Set("emission", m.Emission);
        var parts = _meshes.Get(it.Mesh);
        // Inner side first, then the outer side, so the glow of the near surface lies on top.
        Rl.Rlgl.SetCullFace(0);
        foreach (var part in parts) Draw(part, _scannerMat, it.World, it.Mesh);
        Rl.Rlgl.SetCullFace(1);
        foreach (var part in parts) Draw(part, _scannerMat, it.World, it.Mesh);
    }

    void Draw(Rl.Mesh part, Rl.Material mat, Matrix4x4 world, Mesh src)
    {
        Rl.Raylib.DrawMesh(part, mat, Matrix4x4.Transpose(world));
        Stats.DrawCalls++;
        Stats.Triangles += part.TriangleCount;
    }

    // ---------------------------------------------------------------- shadows

    void PrepareShadows(CameraView cam)
    {
        _shadowReady = false;
        var sun = LightSource.Sun;
        if (!Settings.Shadows || sun == null || !sun.IsActiveAndEnabled || !sun.CastShadows || !_depth.Valid) return;
        int size = Math.Clamp(Settings.ShadowMapSize, 256, 4096);
        if (!EnsureShadowTarget(size)) return;

        var dir = SafeNormalize(sun.Direction, new Vector3(0, -1, 0));
        float dist = Math.Max(5f, Settings.ShadowDistance);
        var centre = cam.Object.Position + cam.Object.Forward * dist * 0.45f;
        float radius = dist * 0.6f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole shadow texels so edges do not crawl while the camera moves.
        var lightView0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var ls = Vector3.Transform(centre, lightView0);
        float texel = 2f * radius / size;
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        Matrix4x4.Invert(lightView0, out var invLightView0);
        centre = Vector3.Transform(ls, invLightView0);

        var eye = centre - dir * radius * 3f;
        var view = Matrix4x4.CreateLookAt(eye, centre, up);
        var proj = OrthoGL(-radius, radius, -radius, radius, 0.1f, radius * 6f);
        _lightViewProj = view * proj;

        BeginPass(view, proj);
        Rl.Rlgl.EnableFramebuffer(_shadowFbo);
        Rl.Rlgl.Viewport(0, 0, size, size);
        Rl.Rlgl.ClearColor(255, 255, 255, 255);
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Rlgl.DisableBackfaceCulling();

        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(_lightViewProj, planes);
        var all = MeshVisual.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.CastShadows || r.Mesh == null || r.Mesh.TriangleCount == 0 || !r.IsActiveAndEnabled) continue;
            var mat = r.Material;
            if (mat != null && (mat.Transparent || mat.Shading is ShadingModel.Scanner or ShadingModel.Unlit)) continue;
            var world = r.Object.WorldMatrix;
            var (c, e) = WorldBounds(r.Mesh, world);
            if (!Visible(planes, c, e)) continue;
            foreach (var part in _meshes.Get(r.Mesh)) Draw(part, _depthMat, world, r.Mesh);
        }

        EndPass();
        Rl.Rlgl.DisableFramebuffer();
        Rl.Rlgl.Viewport(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
        _shadowReady = true;
    }

    bool EnsureShadowTarget(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        FreeShadowTarget();
        _shadowFbo = Rl.Rlgl.LoadFramebuffer();
        _shadowDepth = Rl.Rlgl.LoadTextureDepth(size, size, false);
        _shadowSize = size;
        Rl.Rlgl.EnableFramebuffer(_shadowFbo);
        Rl.Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rl.Rlgl.FramebufferComplete(_shadowFbo);
        Rl.Rlgl.DisableFramebuffer();
        if (!ok)
        {
            if (!_loggedFallback) Log.Warning("The shadow map frame buffer is not supported here; drawing without shadows.");
            _loggedFallback = true;
            FreeShadowTarget();
            Settings = Settings with { Shadows = false };
            return false;
        }
        return true;
    }

    void FreeShadowTarget()
    {
        if (_shadowFbo != 0) Rl.Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rl.Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = _shadowDepth = 0;
        _shadowSize = 0;
    }

    // ---------------------------------------------------------------- maths

    /// <summary>An OpenGL perspective projection (depth -1..1) for row vectors.</summary>
    public static Matrix4x4 PerspectiveGL(float fovYDegrees, float aspect, float near, float far)
    {
        near = Math.Max(1e-4f, near);
        far = Math.Max(near * 1.001f, far);
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 OrthoGL(float l, float r, float b, float t, float n, float f) => new(
        2 / (r - l), 0, 0, 0,
        0, 2 / (t - b), 0, 0,
        0, 0, -2 / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>The six planes (xyz normal pointing in, w offset) of a row-vector view-projection.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    public static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 centre, Vector3 extent)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float d = Vector3.Dot(n, centre) + p.W + Vector3.Dot(Vector3.Abs(n), extent);
            if (d < 0) return false;
        }
        return true;
    }

    public static (Vector3 Centre, Vector3 Extent) WorldBounds(Mesh mesh, Matrix4x4 world)
    {
        var c = Vector3.Transform(mesh.BoundsCenter, world);
        var h = mesh.BoundsSize * 0.5f;
        var e = new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
        return (c, e);
    }

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : fallback;

    internal static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
        FreeShadowTarget();
        foreach (var p in _lits) p?.Unload();
        foreach (var p in new[] { _scanner, _outline, _depth, _sky }) p.Unload();
    }
}
