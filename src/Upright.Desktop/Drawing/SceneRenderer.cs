using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;
using EngineCamera = Upright.Engine.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Upright.Desktop;

/// <summary>
/// Draws the scene's 3D part: sky, lit meshes in render-queue order, soft blob shadows under dynamic bodies and
/// particles. Game space is left-handed (+Z away from a camera that looks down +Z, +X to its right); OpenGL is
/// right-handed, so the view mirrors Z and front faces turn clockwise.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int RL_CULL_FACE_FRONT = 0, RL_CULL_FACE_BACK = 1;

    /// <summary>What the window shows while the scene has no camera.</summary>
    private static readonly Raylib_cs.Color NoCameraColour = new(20, 22, 30, 255);
    /// <summary>Nearest near plane and thinnest view depth a camera may ask for; less breaks the projection.</summary>
    private const float MinNearPlane = 0.01f, MinViewDepth = 0.1f;
    /// <summary>Every so many frames, GPU meshes unused for <see cref="MeshIdleFrames"/> are freed and mesh bounds forgotten.</summary>
    private const int SweepEveryFrames = 120, MeshIdleFrames = 240;

    /// <summary>The light a scene without a directional light gets.</summary>
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f)),
        DefaultSunColour = new(0.75f), DefaultAmbient = new(0.45f);

    /// <summary>Side of the radial gradient textures (blob shadow, smoke puff) in pixels.</summary>
    private const int GradientTextureSize = 64;
    /// <summary>Alpha at the centre of the blob shadow texture.</summary>
    private const int BlobCentreAlpha = 150;

    /// <summary>
    /// A body this high above the surface under it casts its faintest shadow, <see cref="ShadowMinAlpha"/>; the disc
    /// starts at <see cref="ShadowRadius"/> and widens with height. It lies just above the surface so it never fights it.
    /// </summary>
    private const float ShadowFadeHeight = 6f, ShadowMinAlpha = 0.15f, ShadowRadius = 0.35f, ShadowGrowthPerUnit = 0.04f, ShadowLift = 0.012f;

    /// <summary>A flake's height over its width; a streak's length over its width.</summary>
    private const float FlakeAspect = 0.6f, StreakStretch = 14f;
    /// <summary>Squared speed below which a streak has no direction of its own and lies along the camera's right.</summary>
    private const float StreakMinSpeedSquared = 1e-6f;

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly LitShader _lit;
    private readonly ColourOnlyShader _colourOnly;
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _white, _blob, _puff;
    private readonly RenderList _list = new();
    private readonly StillBatchPlanner _planner = new();
    private readonly StillBatchMeshes _batches = new();
    private readonly List<PointLamp> _points = new();
    private bool _blending = true;

    public SceneRenderer(MeshCache meshes, TextureCache textures, Logger log, ColourOnlyShader colourOnly)
    {
        _colourOnly = colourOnly;
        _meshes = meshes;
        _textures = textures;
        _lit = new LitShader();
        if (!_lit.Valid) log.Warning("lit shader was refused by the graphics driver; drawing unlit");
        _material = LoadMaterialDefault();
        if (_lit.Valid) _material.Shader = _lit.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var img = GenImageGradientRadial(GradientTextureSize, GradientTextureSize, 0f, new Raylib_cs.Color(0, 0, 0, BlobCentreAlpha), new Raylib_cs.Color(0, 0, 0, 0));
        _blob = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_blob, TextureFilter.Bilinear);
        var soft = GenImageGradientRadial(GradientTextureSize, GradientTextureSize, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _puff = LoadTextureFromImage(soft);
        UnloadImage(soft);
        SetTextureFilter(_puff, TextureFilter.Bilinear);
    }

    public int DrawCallsLastFrame { get; private set; }
    /// <summary>The camera and the rows the last frame's scene was drawn with; null before a camera was seen.</summary>
    public DrawnView? LastView { get; private set; }
    /// <summary>Where gathering ends and drawing begins, for the frame-time report; drawing ends with <see cref="Draw"/>.</summary>
    public FrameSplit? Split { get; init; }

    /// <summary>
    /// Lets go of the last scene: its draws, its still batches (their GPU copies are freed; the merge's chunks are
    /// kept for the next level). Whatever a frame keeps of a scene would otherwise live on into the next one.
    /// </summary>
    public void SceneUnloaded()
    {
        _list.Forget();
        _planner.Clear();
        _batches.Sync(_planner);
    }

    /// <summary>Draws the scene; only the top <paramref name="visibleRows"/> rows are rasterised (the UI covers the rest).</summary>
    public void Draw(GameHost host, int width, int height, int visibleRows)
    {
        var camera = FindCamera(host);
        if (camera == null)
        {
            ScreenClear.To(NoCameraColour);
            return;
        }
        var ct = camera.transform;
        Vector3 eye = ct.position, forward = ct.forward, up = ct.up;
        int frame = host.Clock.frameCount;
        // The picture ends above a strip the camera leaves free (a banner); the strip keeps the clear colour.
        int viewRows = camera.ViewRows(height), insetRows = height - viewRows;
        visibleRows = Math.Min(visibleRows, viewRows);
        float aspect = width / (float)viewRows;
        float near = Math.Max(MinNearPlane, camera.nearClipPlane), far = Math.Max(near + MinViewDepth, camera.farClipPlane);
        _list.Frustum = ViewFrustum.Perspective(eye, forward, up, camera.fieldOfView, aspect, near, far);
        _list.Build(host, eye);
        _planner.Update(_list.StillCandidates, frame);
        _batches.Sync(_planner);
        SetLights(eye);
        Split?.End(FrameSplit.Collect);

        var top = camera.backgroundColor.ToRl();
        ScreenClear.To(top);
        if (visibleRows <= 0) return;
        bool cut = visibleRows < height;
        if (insetRows > 0) DrawRectangle(0, viewRows, width, insetRows, new Raylib_cs.Color(24, 26, 34, 255));
        if (cut) BeginScissorMode(0, 0, width, visibleRows);
        if (camera.horizonColor?.ToRl() is { } horizon)
        {
            SetBlending(top.A < 255 || horizon.A < 255);
            if (_colourOnly.Valid) BeginShaderMode(_colourOnly.Shader);
            DrawRectangleGradientV(0, 0, width, viewRows, top, horizon);
            if (_colourOnly.Valid) EndShaderMode();
            SetBlending(true);
        }

        var camera3D = new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), camera.fieldOfView, CameraProjection.Perspective);
        LastView = new DrawnView(camera3D, width, viewRows);
        BeginMode3D(camera3D);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * MathUtil.Deg2Rad, aspect, near, far));
        if (insetRows > 0) Rlgl.Viewport(0, insetRows, width, viewRows); // GL counts rows from the bottom
        var view = Raymath.MatrixLookAt(Mirror(eye), Mirror(eye + forward), Mirror(up));
        Rlgl.SetMatrixModelView(Raymath.MatrixMultiply(Raymath.MatrixScale(1, 1, -1), view));
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);

        DrawCallsLastFrame = 0;
        DrawOpaque(frame);
        DrawShadows();
        Rlgl.DisableDepthMask();
        foreach (var item in _list.Transparent) DrawItemNow(item, frame);
        DrawParticles(host, ct);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        EndMode3D();
        if (insetRows > 0) Rlgl.Viewport(0, 0, width, height);
        if (cut) EndScissorMode();

        if (frame % SweepEveryFrames == 0) { _meshes.Sweep(frame, MeshIdleFrames); _list.ForgetBounds(); }
    }

    internal static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static EngineCamera? FindCamera(GameHost host)
    {
        foreach (var go in host.LiveObjects)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            var cam = go.GetComponent<EngineCamera>();
            if (cam != null && cam.enabled) return cam;
        }
        return null;
    }

    private void SetLights(Vector3 eye)
    {
        Vector3 sunDir = DefaultSunDirection, sunColor = DefaultSunColour, ambient = DefaultAmbient;
        bool haveSun = false;
        _points.Clear();
        foreach (var light in _list.Lights)
        {
            var go = light.gameObject;
            var c = light.color.Rgb() * light.intensity;
            if (light.type == LightType.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                sunDir = Vector3.Normalize(go.transform.forward);
                sunColor = c;
                ambient = light.ambient.Rgb();
            }
            else _points.Add(new PointLamp(go.transform.position, c, light.range));
        }
        if (_points.Count > LitShader.MaxPointLights)
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Position, eye).CompareTo(Vector3.DistanceSquared(b.Position, eye)));
        if (_lit.Valid) _lit.SetFrame(sunDir, sunColor, ambient, eye, _points);
    }

    /// <summary>Whether a lit lamp reaches any part of a world box.</summary>
    private bool LampNear(Vector3 min, Vector3 max)
    {
        int n = Math.Min(_points.Count, LitShader.MaxPointLights);
        for (int i = 0; i < n; i++)
        {
            var (pos, _, range) = _points[i];
            if (Vector3.DistanceSquared(Vector3.Clamp(pos, min, max), pos) < range * range) return true;
        }
        return false;
    }

    /// <summary>Merged batches and single draws, interleaved so render queues still draw in ascending order.</summary>
    private void DrawOpaque(int frame)
    {
        var batches = _batches.Uploaded;
        int b = 0;
        foreach (var item in _list.Opaque)
        {
            while (b < batches.Count && batches[b].batch.Surface.Queue <= item.Material.renderQueue) DrawBatch(batches[b++]);
            if (_planner.IsMerged(item)) continue;
            SetBlending(!Solid(item.Material.mainTexture, item.Material.color.ToRl().A == 255));
            DrawItemNow(item, frame);
        }
        while (b < batches.Count) DrawBatch(batches[b++]);
        SetBlending(true);
    }

    /// <summary>
    /// Blending on or off for what is drawn next. A solid draw (alpha 1 everywhere) comes out the same either way, and
    /// without blending software GL writes its samples without reading the ones behind.
    /// </summary>
    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private bool Solid(Upright.Engine.Texture2D? texture, bool colourSolid) =>
        colourSolid && (texture == null || _textures.IsSolid(texture));

    private void DrawBatch((StillBatch batch, List<UploadedChunk> chunks) b)
    {
        var s = b.batch.Surface;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = s.Texture != null ? _textures.Get(s.Texture) : _white;
        // The program is chosen for the whole batch, so a chunk looks the same whichever of its neighbours are in view.
        if (_lit.Valid) _material.Shader = _lit.SetSurface(s, LampNear(b.batch.BoundsMin, b.batch.BoundsMax));
        SetBlending(!Solid(s.Texture, b.batch.ColoursSolid));
        foreach (var chunk in b.chunks)
        {
            if (!_list.Frustum.MayContain((chunk.BoundsMin + chunk.BoundsMax) * 0.5f, Vector3.Distance(chunk.BoundsMin, chunk.BoundsMax) * 0.5f)) continue;
            DrawMesh(chunk.Mesh, _material, Matrix4x4.Identity);
            DrawCallsLastFrame++;
        }
    }

    private void DrawItemNow(in DrawItem item, int frame)
    {
        var mesh = _meshes.Get(item.Mesh, frame);
        if (!mesh.Valid) return;
        var m = item.Material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.color.ToRl();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.mainTexture != null ? _textures.Get(m.mainTexture) : _white;
        if (_lit.Valid) _material.Shader = _lit.SetSurface(SurfaceKey.Of(m), LampNear(item.BoundsMin, item.BoundsMax));
        DrawMesh(mesh.Gpu, _material, Matrix4x4.Transpose(item.World));
        DrawCallsLastFrame++;
    }

    /// <summary>A soft dark disc on the highest surface under each dynamic body, fainter the higher the body flies.</summary>
    private void DrawShadows()
    {
        if (_list.DynamicBodies.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var pos in _list.DynamicBodies)
        {
            if (_list.GroundBelow(pos) is not float ground) continue;
            float height = pos.Y - ground;
            float alpha = Math.Clamp(1f - height / ShadowFadeHeight, ShadowMinAlpha, 1f);
            float r = ShadowRadius + height * ShadowGrowthPerUnit;
            Quad(new Vector3(pos.X, ground + ShadowLift, pos.Z), new Vector3(r, 0, 0), new Vector3(0, 0, r), _blob, new Raylib_cs.Color(255, 255, 255, (int)(alpha * 255)));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(GameHost host, Upright.Engine.Transform camera)
    {
        var sim = host.GetSystem<ParticleSimulation>();
        if (sim == null || sim.Emitters.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Vector3 right = camera.right, up = camera.up;
        foreach (var e in sim.Emitters)
        {
            if (e.isDestroyed || !e.isActiveAndEnabled || e.particleCount == 0) continue;
            var shape = e.settings.shape;
            var ps = e.particles;
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                var pos = e.WorldPosition(p);
                float half = e.SizeOf(p) * 0.5f;
                var col = e.ColorOf(p).ToRl();
                switch (shape)
                {
                    case ParticleShape.Flake:
                    {
                        var q = Quaternion.CreateFromAxisAngle(p.spinAxis, p.angle * MathUtil.Deg2Rad);
                        Quad(pos, Vector3.Transform(Vector3.UnitX, q) * half, Vector3.Transform(Vector3.UnitY, q) * half * FlakeAspect, _white, col);
                        break;
                    }
                    case ParticleShape.Puff:
                        Quad(pos, right * half, up * half, _puff, col);
                        break;
                    case ParticleShape.Streak:
                    {
                        var along = p.velocity.LengthSquared() > StreakMinSpeedSquared ? Vector3.Normalize(p.velocity) : right;
                        var side = Vector3.Normalize(Vector3.Cross(along, camera.forward)) * half;
                        Quad(pos, along * (half * StreakStretch), side, _white, col);
                        break;
                    }
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A textured quad centred on <paramref name="c"/> spanning ±u and ±v, through the batch.</summary>
    private static void Quad(Vector3 c, Vector3 u, Vector3 v, Raylib_cs.Texture2D tex, Raylib_cs.Color col)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - u.X - v.X, c.Y - u.Y - v.Y, c.Z - u.Z - v.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - u.X + v.X, c.Y - u.Y + v.Y, c.Z - u.Z + v.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + u.X + v.X, c.Y + u.Y + v.Y, c.Z + u.Z + v.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + u.X - v.X, c.Y + u.Y - v.Y, c.Z + u.Z - v.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        UnloadTexture(_blob);
        UnloadTexture(_puff);
        _batches.Dispose();
        _lit.Dispose();
        // The default material's maps belong to raylib's default material set; only the shader is ours, freed above.
    }
}

/// <summary>
/// The camera a frame's scene was drawn with and the viewport it filled (the top <see cref="Rows"/> rows of the
/// window, <see cref="Width"/> wide).
/// </summary>
public sealed record DrawnView(Camera3D Camera, int Width, int Rows)
{
    /// <summary>Window pixel (from the top-left) where the frame showed a world point, through the frame's own projection.</summary>
    public Vector2 ToScreen(Vector3 world) => GetWorldToScreenEx(SceneRenderer.Mirror(world), Camera, Width, Rows);
}
