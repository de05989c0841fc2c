using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln.Quality;
using Kiln.Rendering;
using Rl = Raylib_cs;

namespace Kiln.Desktop.Rendering;

/// <summary>How much the 3D renderer does; made from the quality preset (see <see cref="QualityProfiles.For"/>).</summary>
public sealed record RenderSettings
{
    public string Name { get; init; } = "";
    public bool Shadows { get; init; }
    public int ShadowMapSize { get; init; } = 1024;
    /// <summary>Metres in front of the camera that the sun's shadow covers.</summary>
    public float ShadowDistance { get; init; } = 40f;
    /// <summary>Shadow casters whose bounds are smaller than this (the longest half side, metres) cast none.</summary>
    public float MinCasterSize { get; init; } = 0.12f;
    /// <summary>
    /// Things whose bounds stay farther than this from the camera (metres) cast no shadow: a little beyond the
    /// shadow's reach, so that a tall caster just outside still darkens the ground inside.
    /// </summary>
    public float ShadowCasterDistance { get; init; } = 50f;
    /// <summary>Multiplies the scene's fog distances (lower presets bring the fog closer).</summary>
    public float DrawDistanceScale { get; init; } = 1f;
    /// <summary>Things wholly farther than this from the camera (metres) are not drawn.</summary>
    public float DrawDistance { get; init; } = 250f;
    public int MaxPointLights { get; init; } = ShaderSources.MaxPointLights;
    /// <summary>Fraction of the window's resolution the main camera's 3D view is drawn at (the UI stays sharp).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Multiplies the distances at which detail levels switch.</summary>
    public float DetailDistanceScale { get; init; } = 1f;
    /// <summary>Light flat-shaded matte surfaces per vertex.</summary>
    public bool VertexLighting { get; init; } = true;
}

/// <summary>Counts of the last frame, for the benchmark and the debug overlay.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Culled;
    public int Cameras;
    /// <summary>Merged chunks drawn (each one draw for several visuals).</summary>
    public int MergedDraws;
    public int ShadowDraws;
    /// <summary>Whether the shadow map was drawn again this frame (it is kept while nothing in it moved).</summary>
    public bool ShadowMapDrawn;
}

/// <summary>
/// Draws what the scene's draw list holds for every camera: opaque surfaces lit by the sun (with a shadow map when
/// the settings allow), the ambient light and the nearest point lights, fog, highlight outlines, the sky where
/// nothing covers it, then transparent and scanner surfaces sorted back to front without depth writes. Still
/// visuals are drawn merged per material (<see cref="StaticMerger"/>), detail levels are chosen for the main
/// camera, and flat-shaded matte surfaces are lit per vertex. The settings follow the engine's current quality
/// preset from the next frame on (multisampling excepted, fixed when the window opens); below a render scale of
/// one the main camera draws into a smaller target that is stretched over the window before the UI.
/// Cameras with a target texture draw into it first; the main camera draws the screen.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuMeshes _meshes = new();
    readonly GpuTextures _textures = new();
    readonly SceneDrawList _drawList = new();

    // Surface program variants by SurfaceKey; made on first use.
    readonly Program?[] _lits = new Program?[16];
    readonly Rl.Material[] _litMats = new Rl.Material[16];
    readonly Program _glow, _outline, _depth, _sky, _sun;
    Rl.Material _glowMat, _outlineMat, _depthMat;
    Rl.Texture2D _shadowTex;

    uint _shadowFbo, _shadowDepth;
    int _shadowSize;
    Matrix4x4 _lightViewProj;
    bool _shadowReady;
    // The shadow map drawn last and what was in it: drawn again only when that changes.
    bool _shadowValid;
    int _shadowSignature;

    Rl.RenderTexture2D _scaled;

    readonly List<DrawItem> _opaque = new(), _transparent = new(), _outlined = new(), _casters = new();
    readonly List<LightSource> _points = new();
    bool _loggedFallback;
    QualityPreset? _followed;
    RenderSettings _settings = QualityProfiles.For(QualityLevels.StandardPresets[2]);

    /// <summary>The settings in force. Setting them stops the renderer following the quality preset.</summary>
    public RenderSettings Settings
    {
        get => _settings;
        set { _settings = value; FollowQuality = false; }
    }

    /// <summary>Take the settings from the engine's current quality preset at the start of every frame (the default).</summary>
    public bool FollowQuality { get; set; } = true;

    public RenderStats Stats;
    internal GpuTextures Textures => _textures;
    /// <summary>Textures uploaded whole so far (see <see cref="GpuTextures.Uploads"/>).</summary>
    public int TextureUploads => _textures.Uploads;

    /// <summary>The draw list of the scene (detail levels, merged chunks); rebuilt every frame.</summary>
    public SceneDrawList DrawList => _drawList;

    /// <summary>GPU objects (programs, frame buffers, depth and colour targets) this renderer has made and freed.</summary>
    public int GpuObjectsCreated { get; private set; }
    public int GpuObjectsFreed { get; private set; }
    /// <summary>Meshes and textures uploaded and still held.</summary>
    public int UploadedMeshes => _meshes.Count;
    public int UploadedTextures => _textures.Count;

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
        public void SetArray(string name, Span<Vector3> v, int count)
        {
            int l = Loc(name);
            if (l >= 0 && count > 0) Rl.Raylib.SetShaderValueV(Shader, l, v, Rl.ShaderUniformDataType.Vec3, count);
        }
        public void SetArray(string name, Span<float> v, int count)
        {
            int l = Loc(name);
            if (l >= 0 && count > 0) Rl.Raylib.SetShaderValueV(Shader, l, v, Rl.ShaderUniformDataType.Float, count);
        }
        public void Unload() { if (Valid) Rl.Raylib.UnloadShader(Shader); }
    }

    public SceneRenderer()
    {
        _glow = NewProgram("see-through glow", ShaderSources.SurfaceVertex, ShaderSources.SeeThroughGlowFragment);
        _outline = NewProgram("outline", ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        _depth = NewProgram("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sky = NewProgram("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _sun = NewProgram("sun disc", ShaderSources.SkyVertex, ShaderSources.SunDiscFragment);
        _glowMat = MakeMaterial(_glow);
        _outlineMat = MakeMaterial(_outline);
        _depthMat = MakeMaterial(_depth);
    }

    Program NewProgram(string name, string vs, string fs)
    {
        var p = new Program(name, vs, fs);
        if (p.Valid) GpuObjectsCreated++;
        return p;
    }

    void FreeProgram(Program? p)
    {
        if (p == null || !p.Valid) return;
        p.Unload();
        GpuObjectsFreed++;
    }

    const int CutoutKey = 1, ShadowsKey = 2, UnlitKey = 4, VertexLitKey = 8;

    static int SurfaceKey(bool cutout, bool shadows, bool unlit, bool vertexLit) =>
        (cutout ? CutoutKey : 0) | (shadows && !unlit ? ShadowsKey : 0) | (unlit ? UnlitKey : 0) | (vertexLit && !unlit ? VertexLitKey : 0);

    /// <summary>The surface program of a variant, compiled on first use with this frame's scene uniforms set.</summary>
    (Program Program, Rl.Material Material) Surface(int key)
    {
        var p = _lits[key];
        if (p == null)
        {
            bool cutout = (key & CutoutKey) != 0, shadows = (key & ShadowsKey) != 0, unlit = (key & UnlitKey) != 0, vertexLit = (key & VertexLitKey) != 0;
            string name = (unlit ? "unlit" : vertexLit ? "vertex-lit" : "lit") + (cutout ? " cut-out" : "") + (shadows ? " shadowed" : "");
            p = _lits[key] = NewProgram(name, ShaderSources.SurfaceVertexFor(vertexLit), ShaderSources.LitFragment(cutout, shadows, unlit, vertexLit));
            if (p.Valid) p.Shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = p.Loc("shadowMap");
            _litMats[key] = MakeMaterial(p);
            if (_sceneUniformsSet) SetSceneUniforms(p);
        }
        _litMats[key].Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _shadowTex;
        return (p, _litMats[key]);
    }

    static Rl.Material MakeMaterial(Program p)
    {
        var m = Rl.Raylib.LoadMaterialDefault();
        m.Shader = p.Shader;
        return m;
    }

    // ---------------------------------------------------------------- settings

    /// <summary>Takes the current quality preset's settings when it changed since the last frame.</summary>
    void FollowPreset()
    {
        if (!FollowQuality) return;
        var current = QualityLevels.Current;
        if (ReferenceEquals(current, _followed)) return;
        _followed = current;
        _settings = QualityProfiles.For(current);
    }

    /// <summary>
    /// Frees what the settings no longer need (the shadow map when shadows are off or change size, the scaled target
    /// at full scale), so a preset change holds no more GPU memory than the preset itself.
    /// </summary>
    void ReleaseUnused(int width, int height)
    {
        if (_shadowFbo != 0 && (!_settings.Shadows || _shadowSize != _settings.ShadowMapSize)) FreeShadowTarget();
        if (_scaled.Id != 0)
        {
            var (w, h) = ScaledSize(width, height);
            if (_settings.RenderScale >= 0.999f || _scaled.Texture.Width != w || _scaled.Texture.Height != h) FreeScaledTarget();
        }
    }

    (int W, int H) ScaledSize(int width, int height) =>
        (Math.Max(16, (int)MathF.Round(width * _settings.RenderScale)), Math.Max(16, (int)MathF.Round(height * _settings.RenderScale)));

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Starts the frame (quality preset, detail levels, merging, the shadow map round the main camera) and draws the
    /// cameras that render into textures.
    /// Call before the screen's drawing begins.
    /// </summary>
    public void RenderTargetCameras()
    {
        FollowPreset();
        _meshes.BeginFrame();
        _textures.BeginFrame();
        Stats = default;
        var main = CameraView.Main;
        _drawList.Gather(main != null ? main.Object.Position : Vector3.Zero, _settings.DetailDistanceScale);
        // One shadow map a frame, round the main camera; the cameras drawing into textures use it too.
        if (main != null && main.IsActiveAndEnabled) PrepareShadows(main);
        else _shadowReady = false;
        var all = CameraView.All;
        for (int i = 0; i < all.Count; i++)
        {
            var cam = all[i];
            if (cam.TargetTexture == null || !cam.IsActiveAndEnabled) continue;
            var rt = _textures.GetTarget(cam.TargetTexture);
            if (rt.Id == 0) continue;
            Rl.Raylib.BeginTextureMode(rt);
            RenderCamera(cam, rt.Texture.Width, rt.Texture.Height);
            Rl.Raylib.EndTextureMode();
            cam.TargetTexture.Touch();
        }
    }

    /// <summary>Draws the main camera into the current frame buffer (between BeginDrawing and the UI).</summary>
    public void RenderMain(int width, int height)
    {
        ReleaseUnused(width, height);
        var cam = CameraView.Main;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            Rl.Raylib.ClearBackground(new Rl.Color(20, 22, 26, 255));
            return;
        }
        if (_settings.RenderScale >= 0.999f)
        {
            RenderCamera(cam, width, height);
            return;
        }
        var (w, h) = ScaledSize(width, height);
        if (_scaled.Id == 0)
        {
            _scaled = Rl.Raylib.LoadRenderTexture(w, h);
            if (_scaled.Id == 0)
            {
                RenderCamera(cam, width, height);
                return;
            }
            GpuObjectsCreated++;
            Rl.Raylib.SetTextureFilter(_scaled.Texture, Rl.TextureFilter.Bilinear);
        }
        Rl.Raylib.BeginTextureMode(_scaled);
        RenderCamera(cam, w, h);
        Rl.Raylib.EndTextureMode();
        // Render targets hold their rows bottom-up.
        Rl.Raylib.DrawTexturePro(_scaled.Texture, new Rl.Rectangle(0, 0, w, -h), new Rl.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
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
        PrepareSceneUniforms(camPos);

        _shadowTex = _shadowReady ? new Rl.Texture2D { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1 } : _textures.White;

        // Opaque surfaces write their colour without blending (its alpha is one): the rasteriser then need not read
        // back what lies under each fragment. Those that may be partly see-through blend as before.
        Rl.Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaque.Count; i++) DrawSurface(_opaque[i], opaquePass: true);
        Rl.Rlgl.EnableColorBlend();

        if (_outlined.Count > 0 && _outline.Valid)
        {
            _outline.Set("resolution", new Vector2(width, height));
            Rl.Rlgl.SetCullFace(0); // front faces away: only the pushed-out back of the hull shows
            for (int i = 0; i < _outlined.Count; i++)
            {
                var it = _outlined[i];
                var c = it.Material.OutlineColor;
                _outline.Set("outlineColor", new Vector4(c.R, c.G, c.B, c.A));
                _outline.Set("outlineWidth", Math.Clamp(it.Material.OutlineWidth, 0f, 32f));
                foreach (var part in _meshes.GetHull(it.Mesh)) Draw(part, _outlineMat, it.World);
            }
            Rl.Rlgl.SetCullFace(1);
        }

        DrawSky(cam, view, proj, width, height);
        if (_transparent.Count > 0)
        {
            Rl.Rlgl.DisableDepthMask();
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            for (int i = 0; i < _transparent.Count; i++)
            {
                var it = _transparent[i];
                if (it.Material.Shading == ShadingModel.SeeThroughGlow) DrawSeeThroughGlow(it);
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

    /// <summary>Cells of the sky's grid across and down the view.</summary>
    const int SkyColumns = 24, SkyRows = 14;

    /// <summary>
    /// The sky fills what the opaque surfaces left uncovered: a grid over the view at the far plane, depth tested but
    /// not written, before the see-through surfaces blend over it. The gradient and the sun's glow are worked out at
    /// the grid's corners (<see cref="SkyColour"/>) and only interpolated; the sun's sharp disc is worked out per
    /// pixel, and only in the rectangle round the sun where it can show (<see cref="SunDiscRect"/>).
    /// </summary>
    void DrawSky(CameraView cam, Matrix4x4 view, Matrix4x4 proj, int width, int height)
    {
        if (!cam.Sky || !_sky.Valid) return;
        var sun = LightSource.Sun;
        bool sunOn = sun != null && sun.IsActiveAndEnabled;
        var sunDir = sunOn ? SafeNormalize(sun!.Direction, new Vector3(0, -1, 0)) : new Vector3(0, -1, 0);
        var tint = sunOn ? sun!.Color * Math.Clamp(sun.Intensity, 0f, 2f) : Color.Black;
        // The view direction through a pixel is linear in the pixel's position: right * x + up * y + forward.
        Matrix4x4.Invert(view, out var camToWorld);
        float tanY = 1f / proj.M22, tanX = 1f / proj.M11;
        var right = Vector3.TransformNormal(Vector3.UnitX, camToWorld) * tanX;
        var up = Vector3.TransformNormal(Vector3.UnitY, camToWorld) * tanY;
        var forward = Vector3.TransformNormal(-Vector3.UnitZ, camToWorld);

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(OrthoGL(0, width, height, 0, 0, 1)));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Raylib.BeginShaderMode(_sky.Shader);
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.SetTexture(Rl.Rlgl.GetTextureIdDefault());
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        for (int r = 0; r < SkyRows; r++)
        {
            for (int c = 0; c < SkyColumns; c++)
            {
                // Counter-clockwise on screen: top left, bottom left, bottom right, top right.
                SkyVertex(c, r, width, height, right, up, forward, sunDir, tint);
                SkyVertex(c, r + 1, width, height, right, up, forward, sunDir, tint);
                SkyVertex(c + 1, r + 1, width, height, right, up, forward, sunDir, tint);
                SkyVertex(c + 1, r, width, height, right, up, forward, sunDir, tint);
            }
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();

        if (sunOn && _sun.Valid && tint.R + tint.G + tint.B > 0f && SunDiscRect(view, proj, -sunDir, width, height, out var rect))
        {
            // For gl_FragCoord (origin bottom left): ndc = coord / size * 2 - 1.
            _sun.Set("pixelRight", right * (2f / width));
            _sun.Set("pixelUp", up * (2f / height));
            _sun.Set("pixelOrigin", forward - right - up);
            _sun.Set("sunDirection", sunDir);
            _sun.Set("sunTint", tint);
            Rl.Raylib.BeginShaderMode(_sun.Shader);
            Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
            Rl.Rlgl.SetTexture(Rl.Rlgl.GetTextureIdDefault());
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            Rl.Rlgl.Color4ub(255, 255, 255, 255);
            Rl.Rlgl.Vertex2f(rect.X, rect.Y);
            Rl.Rlgl.Vertex2f(rect.X, rect.W);
            Rl.Rlgl.Vertex2f(rect.Z, rect.W);
            Rl.Rlgl.Vertex2f(rect.Z, rect.Y);
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
            Rl.Raylib.EndBlendMode();
            Rl.Raylib.EndShaderMode();
            Rl.Rlgl.DrawRenderBatchActive();
        }

        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>
    /// Half the angle of the cone round the sun where its disc adds anything to the sky: beyond about 9 degrees the
    /// disc's term (the 600th power of the cosine) stays below half a step of an 8-bit colour.
    /// </summary>
    public const float SunDiscAngle = 10f * MathF.PI / 180f;

    /// <summary>
    /// The rectangle of the screen (pixels, left, top, right, bottom) that the cone round the sun covers, or false
    /// when it is wholly off screen. A cone that reaches round behind the camera (only with a very wide view) covers
    /// the screen.
    /// </summary>
    public static bool SunDiscRect(Matrix4x4 view, Matrix4x4 proj, Vector3 toSun, int width, int height, out Vector4 rect)
    {
        rect = default;
        toSun = SafeNormalize(toSun, Vector3.UnitY);
        // Wholly outside the cone that holds the view (through its corners): nothing to draw.
        Matrix4x4.Invert(view, out var camToWorld);
        var forward = SafeNormalize(Vector3.TransformNormal(-Vector3.UnitZ, camToWorld), -Vector3.UnitZ);
        float corner = MathF.Atan(MathF.Sqrt(1f / (proj.M11 * proj.M11) + 1f / (proj.M22 * proj.M22)));
        if (MathF.Acos(Math.Clamp(Vector3.Dot(forward, toSun), -1f, 1f)) > corner + SunDiscAngle) return false;
        var viewProj = view * proj;
        var a = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(toSun, a);
        // The outline's points, pushed out so that the polygon through them holds the circle.
        const int Points = 16;
        float spread = MathF.Tan(SunDiscAngle) / MathF.Cos(MathF.PI / Points);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int behind = 0;
        for (int i = 0; i < Points; i++)
        {
            float t = i * MathF.Tau / Points;
            var d = toSun + (a * MathF.Cos(t) + b * MathF.Sin(t)) * spread;
            // A direction is a point at infinity: w = 0.
            var clip = Vector4.Transform(new Vector4(d, 0f), viewProj);
            if (clip.W <= 1e-5f) { behind++; continue; }
            float px = (clip.X / clip.W + 1f) * 0.5f * width, py = (1f - clip.Y / clip.W) * 0.5f * height;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        if (behind == Points) return false;
        if (behind > 0) { rect = new Vector4(0, 0, width, height); return true; }
        rect = new Vector4(MathF.Max(0f, MathF.Floor(x0) - 1f), MathF.Max(0f, MathF.Floor(y0) - 1f),
            MathF.Min(width, MathF.Ceiling(x1) + 1f), MathF.Min(height, MathF.Ceiling(y1) + 1f));
        return rect.Z > rect.X && rect.W > rect.Y;
    }

    /// <summary>A corner of the sky's grid; <paramref name="right"/> and <paramref name="up"/> reach the view's edges.</summary>
    static void SkyVertex(int column, int row, int width, int height, Vector3 right, Vector3 up, Vector3 forward, Vector3 sunDir, Color tint)
    {
        float u = (float)column / SkyColumns, v = (float)row / SkyRows;
        var dir = Vector3.Normalize(forward + right * (u * 2f - 1f) + up * (1f - v * 2f));
        var c = SkyColour(dir, SceneLighting.SkyTop, SceneLighting.SkyHorizon, SceneLighting.Ground, sunDir, tint);
        Rl.Rlgl.Color4f(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
        Rl.Rlgl.Vertex2f(u * width, v * height);
    }

    /// <summary>
    /// The sky's colour in a view direction, without the sun's disc: above the horizon from the horizon colour to
    /// the zenith's, below it to the ground's within a few degrees, plus the sun's broad glow.
    /// </summary>
    public static Color SkyColour(Vector3 dir, Color top, Color horizon, Color ground, Vector3 sunDir, Color tint)
    {
        var c = dir.Y >= 0f ? Color.Lerp(horizon, top, MathF.Pow(Math.Clamp(dir.Y, 0f, 1f), 0.6f)) : Color.Lerp(horizon, ground, Math.Clamp(-dir.Y * 6f, 0f, 1f));
        var glow = tint * (MathF.Pow(MathF.Max(Vector3.Dot(dir, -sunDir), 0f), 12f) * 0.12f);
        return new Color(c.R + glow.R, c.G + glow.G, c.B + glow.B, 1f);
    }

    void Collect(Matrix4x4 viewProj, Vector3 camPos)
    {
        _opaque.Clear(); _transparent.Clear(); _outlined.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProj, planes);
        float far = _settings.DrawDistance;
        var items = _drawList.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!Visible(planes, item.Centre, item.Extent)) { Stats.Culled++; continue; }
            var nearest = Vector3.Clamp(camPos, item.Centre - item.Extent, item.Centre + item.Extent);
            if (Vector3.DistanceSquared(nearest, camPos) > far * far) { Stats.Culled++; continue; }
            var mat = item.Material;
            _textures.Get(mat.Texture);
            if (mat.Shading == ShadingModel.SeeThroughGlow || mat.Transparent) _transparent.Add(item);
            else
            {
                _opaque.Add(item);
                if (mat.Shading == ShadingModel.Highlight && mat.OutlineWidth > 0) _outlined.Add(item);
            }
        }
        // Opaque: nearest first, so the depth test rejects what they hide before it is shaded (every draw sets
        // its own uniforms, so grouping by material would save little); transparent: farthest first.
        _sortFrom = camPos;
        _opaque.Sort(_nearFirst);
        _transparent.Sort(_farFirst);
    }

    static Vector3 _sortFrom;
    static readonly Comparison<DrawItem> _nearFirst = (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : Vector3.DistanceSquared(a.Centre, _sortFrom).CompareTo(Vector3.DistanceSquared(b.Centre, _sortFrom));
    };
    static readonly Comparison<DrawItem> _farFirst = (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : Vector3.DistanceSquared(b.Centre, _sortFrom).CompareTo(Vector3.DistanceSquared(a.Centre, _sortFrom));
    };

    bool Cutout(in DrawItem it) =>
        it.Material.Color.A < 1f || _textures.HasSeeThroughPixels(it.Material.Texture) || _meshes.HasSeeThroughVertices(it.Mesh);

    bool _sceneUniformsSet;
    Vector3 _uCamPos, _uSunDir;
    Color _uSunCol, _uAmb, _uGround;
    float _uFogScale;

    void PrepareSceneUniforms(Vector3 camPos)
    {
        var sun = LightSource.Sun;
        bool sunOn = sun != null && sun.IsActiveAndEnabled;
        _uSunDir = sunOn ? SafeNormalize(sun!.Direction, new Vector3(0, -1, 0)) : new Vector3(0, -1, 0);
        _uSunCol = sunOn ? sun!.Color * Math.Max(0f, sun.Intensity) : Color.Black;
        _uAmb = SceneLighting.Ambient;
        _uGround = Color.Lerp(_uAmb * 0.55f, SceneLighting.Ground * _uAmb, 0.5f);
        _uFogScale = Math.Max(0.05f, _settings.DrawDistanceScale);
        _uCamPos = camPos;
        _sceneUniformsSet = true;

        _glow.Set("viewPos", camPos);
        _glow.Set("time", GameClock.RealTime);
        CollectPointLights(camPos);
        foreach (var p in _lits) if (p != null) SetSceneUniforms(p);
    }

    void SetSceneUniforms(Program lit)
    {
        lit.Set("viewPos", _uCamPos);
        lit.Set("sunDir", _uSunDir);
        lit.Set("sunColor", _uSunCol);
        lit.Set("ambient", _uAmb);
        lit.Set("groundColor", _uGround);
        lit.Set("fogOn", SceneLighting.Fog ? 1 : 0);
        lit.Set("fogColor", SceneLighting.FogColor);
        lit.Set("fogRange", new Vector2(SceneLighting.FogStart * _uFogScale, SceneLighting.FogEnd * _uFogScale));
        lit.Set("shadowTexel", _shadowSize > 0 ? 1f / _shadowSize : 0f);
        lit.SetMatrix("lightVP", Matrix4x4.Transpose(_lightViewProj));
    }

    int _pointCount;
    readonly Vector3[] _pointPos = new Vector3[ShaderSources.MaxPointLights];
    readonly Vector3[] _pointCol = new Vector3[ShaderSources.MaxPointLights];
    readonly float[] _pointRange = new float[ShaderSources.MaxPointLights];
    static Vector3 _lightsFrom;
    static readonly Comparison<LightSource> _nearestReach = (a, b) =>
        (Vector3.Distance(a.Object.Position, _lightsFrom) - a.Range).CompareTo(Vector3.Distance(b.Object.Position, _lightsFrom) - b.Range);

    /// <summary>The nearest point lights whose reach touches the view.</summary>
    void CollectPointLights(Vector3 camPos)
    {
        _points.Clear();
        var all = LightSource.All;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (l.Kind == LightKind.Point && l.IsActiveAndEnabled && l.Intensity > 0 && l.Range > 0) _points.Add(l);
        }
        if (_points.Count > _settings.MaxPointLights)
        {
            _lightsFrom = camPos;
            _points.Sort(_nearestReach);
        }
        int n = Math.Min(_points.Count, Math.Min(_settings.MaxPointLights, ShaderSources.MaxPointLights));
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

    /// <summary>
    /// Hands a surface only the chosen point lights whose reach touches its bounds: the others add nothing to
    /// it, and each light costs every fragment a pass of the light loop.
    /// </summary>
    void SetSurfaceLights(Program lit, in DrawItem it)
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

    /// <summary>
    /// Flat-shaded, one-sided, matte and opaque: lit per vertex with no visible difference, since the sun and
    /// ambient light of such a triangle are the same everywhere on it.
    /// </summary>
    bool VertexLit(in DrawItem it)
    {
        return _settings.VertexLighting && StaticMerger.MayLightPerVertex(MaterialLook.Of(it.Material)) && it.Mesh.IsFaceted;
    }

    void DrawSurface(in DrawItem it, bool opaquePass = false)
    {
        var m = it.Material;
        var (tex, flip) = _textures.Get(m.Texture);
        // Transparent surfaces keep the cut-out: they write no depth, so it hides nothing from them.
        bool unlit = m.Shading == ShadingModel.Unlit;
        bool cutout = m.Transparent || Cutout(it);
        bool blend = opaquePass && cutout;
        var (lit, litMat) = Surface(SurfaceKey(cutout, _shadowReady, unlit, VertexLit(it)));
        if (!lit.Valid) (lit, litMat) = Surface(SurfaceKey(true, false, false, false));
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
        var parts = _meshes.Get(it.Mesh);
        if (blend) Rl.Rlgl.EnableColorBlend();
        for (int i = 0; i < parts.Length; i++) Draw(parts[i], litMat, it.World);
        if (blend) Rl.Rlgl.DisableColorBlend();
        if (it.Chunk != null) Stats.MergedDraws++;
        if (m.DoubleSided) Rl.Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rl.Rlgl.SetCullFace(1);
    }

    void DrawSeeThroughGlow(in DrawItem it)
    {
        var m = it.Material;
        _glow.Set("baseColor", m.Color.ToVector4());
        _glow.Set("emission", m.Emission);
        var parts = _meshes.Get(it.Mesh);
        // Inner side first, then the outer side, so the glow of the near surface lies on top.
        Rl.Rlgl.SetCullFace(0);
        foreach (var part in parts) Draw(part, _glowMat, it.World);
        Rl.Rlgl.SetCullFace(1);
        foreach (var part in parts) Draw(part, _glowMat, it.World);
    }

    void Draw(Rl.Mesh part, Rl.Material mat, Matrix4x4 world)
    {
        Rl.Raylib.DrawMesh(part, mat, Matrix4x4.Transpose(world));
        Stats.DrawCalls++;
        Stats.Triangles += part.TriangleCount;
    }

    // ---------------------------------------------------------------- shadows

    /// <summary>
    /// The sun's shadow map around the camera. Its box moves in steps of an eighth of its size, so small camera
    /// moves keep it where it is; casters are the draw list's items inside the box, within the caster distance of
    /// the camera and not tiny (<see cref="ShadowCasters.Select"/>); and it is drawn again only when the box, the sun
    /// or anything in it changed since the last time.
    /// </summary>
    void PrepareShadows(CameraView cam)
    {
        _shadowReady = false;
        var sun = LightSource.Sun;
        if (!_settings.Shadows || sun == null || !sun.IsActiveAndEnabled || !sun.CastShadows || !_depth.Valid) return;
        int size = Math.Clamp(_settings.ShadowMapSize, 256, 4096);
        if (!EnsureShadowTarget(size)) return;

        var dir = SafeNormalize(sun.Direction, new Vector3(0, -1, 0));
        float dist = Math.Max(5f, _settings.ShadowDistance);
        var centre = cam.Object.Position + cam.Object.Forward * dist * 0.45f;
        float radius = dist * 0.6f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to a coarse grid of whole shadow texels: edges do not crawl while the camera moves, and
        // the map can be kept while the camera stays within a step.
        var lightView0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var ls = Vector3.Transform(centre, lightView0);
        float texel = 2f * radius / size;
        float step = MathF.Max(texel, MathF.Round(radius / 8f / texel) * texel);
        ls.X = MathF.Floor(ls.X / step) * step;
        ls.Y = MathF.Floor(ls.Y / step) * step;
        ls.Z = MathF.Floor(ls.Z / step) * step;
        Matrix4x4.Invert(lightView0, out var invLightView0);
        centre = Vector3.Transform(ls, invLightView0);

        var eye = centre - dir * radius * 3f;
        var view = Matrix4x4.CreateLookAt(eye, centre, up);
        var proj = OrthoGL(-radius, radius, -radius, radius, 0.1f, radius * 6f);
        _lightViewProj = view * proj;

        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(_lightViewProj, planes);
        _casters.Clear();
        var hash = new HashCode();
        hash.Add(_lightViewProj);
        hash.Add(size);
        ShadowCasters.Select(_drawList.Items, planes, cam.Object.Position, _settings.MinCasterSize, _settings.ShadowCasterDistance, _casters);
        for (int i = 0; i < _casters.Count; i++)
        {
            var it = _casters[i];
            hash.Add(it.World);
            hash.Add(RuntimeHelpers.GetHashCode(it.Mesh));
            hash.Add(it.Mesh.Version);
        }
        int signature = hash.ToHashCode();
        _shadowReady = true;
        if (_shadowValid && signature == _shadowSignature) return;
        _shadowSignature = signature;
        _shadowValid = true;
        Stats.ShadowMapDrawn = true;

        BeginPass(view, proj);
        Rl.Rlgl.EnableFramebuffer(_shadowFbo);
        Rl.Rlgl.Viewport(0, 0, size, size);
        Rl.Rlgl.ClearColor(255, 255, 255, 255);
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Rlgl.DisableBackfaceCulling();

        int before = Stats.DrawCalls;
        for (int i = 0; i < _casters.Count; i++)
        {
            var it = _casters[i];
            var parts = _meshes.Get(it.Mesh);
            for (int p = 0; p < parts.Length; p++) Draw(parts[p], _depthMat, it.World);
        }
        Stats.ShadowDraws = Stats.DrawCalls - before;

        EndPass();
        Rl.Rlgl.DisableFramebuffer();
        Rl.Rlgl.Viewport(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
    }

    bool EnsureShadowTarget(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        FreeShadowTarget();
        _shadowFbo = Rl.Rlgl.LoadFramebuffer();
        _shadowDepth = Rl.Rlgl.LoadTextureDepth(size, size, false);
        if (_shadowFbo != 0) GpuObjectsCreated++;
        if (_shadowDepth != 0) GpuObjectsCreated++;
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
            _settings = _settings with { Shadows = false };
            return false;
        }
        return true;
    }

    void FreeShadowTarget()
    {
        if (_shadowFbo != 0) { Rl.Rlgl.UnloadFramebuffer(_shadowFbo); GpuObjectsFreed++; }
        if (_shadowDepth != 0) { Rl.Rlgl.UnloadTexture(_shadowDepth); GpuObjectsFreed++; }
        _shadowFbo = _shadowDepth = 0;
        _shadowSize = 0;
        _shadowValid = false;
    }

    void FreeScaledTarget()
    {
        if (_scaled.Id == 0) return;
        Rl.Raylib.UnloadRenderTexture(_scaled);
        GpuObjectsFreed++;
        _scaled = default;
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
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes) => SceneDrawList.FrustumPlanes(m, planes);

    public static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 centre, Vector3 extent) => SceneDrawList.Visible(planes, centre, extent);

    public static (Vector3 Centre, Vector3 Extent) WorldBounds(Mesh mesh, Matrix4x4 world) => SceneDrawList.WorldBounds(mesh, world);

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
        FreeScaledTarget();
        foreach (var p in _lits) FreeProgram(p);
        FreeProgram(_glow);
        FreeProgram(_outline);
        FreeProgram(_depth);
        FreeProgram(_sky);
        FreeProgram(_sun);
    }
}
