/*
 * Renders one frame of the 3D scene per Draw call. It takes the first enabled camera, paints the
 * background, collects body poses, mesh draws and lights, then draws opaque meshes, shadows,
 * transparent meshes and particles in that order. CollectBodies has to run before CollectDraws,
 * which places meshes by the body poses and gathers the boxes that DrawShadows drops its discs on.
 * The lists are fields that are cleared and refilled rather than allocated per frame. The
 * constructor loads textures and a shader, so the raylib window must already be open.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;
using EngineCamera = Upright.Engine.Camera;
using EngineMaterial = Upright.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Upright.Desktop;

/// <summary>
/// Draws the scene's 3D part: sky, lit meshes in render-queue order, soft blob shadows under dynamic bodies and
/// particles. Game space is left-handed (+Z away from a camera that looks down +Z, +X to its right); OpenGL is
/// right-handed, so the view mirrors Z and front faces turn clockwise.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Materials from this queue number up are sorted far to near and drawn without depth writes;
    /// 2999 still counts as opaque.
    /// </summary>
    public const int TransparentQueue = 3000;
    private const int RL_CULL_FACE_FRONT = 0, RL_CULL_FACE_BACK = 1;

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly LitShader _lit;
    /// <summary>
    /// One material shared by all meshes; DrawItemNow overwrites its colour and texture before each
    /// draw.
    /// </summary>
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _white, _blob, _puff;
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    /// <summary>
    /// Interpolated world pose of each body this frame, keyed by the object that carries the body.
    /// WorldOf and BelongsToBody search it up the parent chain.
    /// </summary>
    private readonly Dictionary<GameObject, (Vector3 pos, Quaternion rot)> _bodyPoses = new();
    private readonly List<(GameObject go, Vector3 pos)> _dynamicBodies = new();
    /// <summary>
    /// World boxes of drawn meshes that hang under no body. Filled only while there are dynamic
    /// bodies, as only their shadows need them.
    /// </summary>
    private readonly List<(Vector3 min, Vector3 max, GameObject go)> _staticBoxes = new();
    private readonly List<(Vector3, Vector3, float)> _points = new();

    /// <summary>
    /// Depth is the squared distance from the eye to the mesh's origin. Order is the collection
    /// sequence and breaks ties between opaque items.
    /// </summary>
    private readonly record struct DrawItem(MeshCache.Entry Mesh, EngineMaterial Material, Matrix4x4 World, float Depth, int Order);

    public SceneRenderer(MeshCache meshes, TextureCache textures, Logger log)
    {
        _meshes = meshes;
        _textures = textures;
        _lit = new LitShader();
        if (!_lit.Valid) log.Warning("lit shader was refused by the graphics driver; drawing unlit");
        _material = LoadMaterialDefault();
        if (_lit.Valid) _material.Shader = _lit.Shader;
        // The default material's plain white texture, used where only a colour should show.
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var img = GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(0, 0, 0, 150), new Raylib_cs.Color(0, 0, 0, 0));
        _blob = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_blob, TextureFilter.Bilinear);
        // White, so that each particle's own colour can tint it; the shadow blob above has its
        // darkness built in.
        var soft = GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _puff = LoadTextureFromImage(soft);
        UnloadImage(soft);
        SetTextureFilter(_puff, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Counts mesh draws only; shadow and particle quads go through raylib's batch and are not
    /// included.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    public void Draw(GameHost host, int width, int height)
    {
        var camera = FindCamera(host);
        if (camera == null)
        {
            ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
            return;
        }
        ClearBackground(camera.backgroundColor.ToRl());
        // A flat 2D rectangle, so it is drawn before 3D mode begins and the scene covers it.
        if (camera.horizonColor is { } horizon)
            DrawRectangleGradientV(0, 0, width, height, camera.backgroundColor.ToRl(), horizon.ToRl());

        var ct = camera.transform;
        Vector3 eye = ct.position, forward = ct.forward, up = ct.up;
        int frame = host.Clock.frameCount;
        CollectBodies(host);
        CollectDraws(host, eye, frame);
        SetLights(host, eye);

        // Switches raylib to 3D drawing; the projection and view it sets are replaced just below,
        // to use the camera's own clip planes and the mirrored Z.
        BeginMode3D(new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), camera.fieldOfView, CameraProjection.Perspective));
        float aspect = width / (float)Math.Max(1, height);
        // The limits keep the frustum from collapsing: near 0.3 with far 0.3 gives a far plane of
        // 0.4.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * MathUtil.Deg2Rad, aspect,
            Math.Max(0.01f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.1f, camera.farClipPlane)));
        var view = Raymath.MatrixLookAt(Mirror(eye), Mirror(eye + forward), Mirror(up));
        // The Z flip is applied to points before the view, matching the mirrored eye. With the eye
        // at the origin looking down +Z, a point at z = 5 lands at -5, in front of a camera that
        // looks down -Z.
        Rlgl.SetMatrixModelView(Raymath.MatrixMultiply(Raymath.MatrixScale(1, 1, -1), view));
        // Mirroring reverses the winding of each triangle, so the culled side has to be swapped
        // too.
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);

        DrawCallsLastFrame = 0;
        foreach (var item in _opaque) DrawItemNow(item);
        DrawShadows();
        // Transparent surfaces are still tested against the opaque depth but write none, so they
        // cannot hide each other or the particles.
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) DrawItemNow(item);
        DrawParticles(host, ct);
        // Queued quads have to be drawn before depth writes and culling are put back for whatever
        // is drawn next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        EndMode3D();

        if (frame % 120 == 0) _meshes.Sweep(frame, 240);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The first match in LiveObjects order wins. With none, Draw only clears the screen.
    /// </summary>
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

    /// <summary>Dynamic bodies at their poses between the last two physics steps.</summary>
    private void CollectBodies(GameHost host)
    {
        _bodyPoses.Clear();
        _dynamicBodies.Clear();
        float fraction = host.Clock.fixedStepFraction;
        foreach (var go in host.LiveObjects)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
            {
                if (c is not IInterpolatedPose body || c.isDestroyed) continue;
                if (!body.TryGetInterpolatedPose(fraction, out var pos, out var rot)) continue;
                _bodyPoses[go] = (pos, rot);
                if (body.IsDynamicBody) _dynamicBodies.Add((go, pos));
                // One pose per object is enough; a component that yields no pose lets the next one
                // try.
                break;
            }
        }
    }

    /// <summary>
    /// Moves an object along with the nearest body at or above it. The matrix is taken into that
    /// body's local space and out again through the interpolated pose. With no rotation or scaling,
    /// a child at x = 3 under a body at x = 2 whose pose says 1.9 is drawn at 2.9.
    /// </summary>
    private Matrix4x4 WorldOf(GameObject go)
    {
        var world = go.transform.localToWorldMatrix;
        if (_bodyPoses.Count == 0) return world;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (!_bodyPoses.TryGetValue(t.gameObject, out var pose)) continue;
            Matrix4x4.Invert(t.localToWorldMatrix, out var inv);
            // The pose holds only position and rotation, so the scale comes from the transform.
            var bodyWorld = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(pose.rot) * Matrix4x4.CreateTranslation(pose.pos);
            return world * inv * bodyWorld;
        }
        return world;
    }

    /// <summary>
    /// True for bodies that are not dynamic as well, so their meshes receive no blob shadow either.
    /// </summary>
    private bool BelongsToBody(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (_bodyPoses.ContainsKey(t.gameObject)) return true;
        return false;
    }

    private void CollectDraws(GameHost host, Vector3 eye, int frame)
    {
        _opaque.Clear(); _transparent.Clear(); _staticBoxes.Clear();
        int order = 0;
        foreach (var go in host.LiveObjects)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer == null || !renderer.enabled || renderer.sharedMaterials.Length == 0) continue;
            var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) continue;
            var entry = _meshes.Get(mesh, frame);
            if (!entry.Valid) continue;
            var world = WorldOf(go);
            float depth = Vector3.DistanceSquared(world.Translation, eye);
            // Each non-null material adds one item that draws the whole mesh again.
            foreach (var m in renderer.sharedMaterials)
            {
                if (m == null) continue;
                var item = new DrawItem(entry, m, world, depth, order++);
                (m.renderQueue >= TransparentQueue ? _transparent : _opaque).Add(item);
            }
            if (_dynamicBodies.Count > 0 && !BelongsToBody(go)) _staticBoxes.Add(WorldBox(entry, world, go));
        }
        // Order is compared last because List.Sort does not keep equal items in sequence, and
        // their draw order could change between frames.
        _opaque.Sort(static (a, b) => a.Material.renderQueue != b.Material.renderQueue
            ? a.Material.renderQueue.CompareTo(b.Material.renderQueue) : a.Order.CompareTo(b.Order));
        // Within a queue the farthest item comes first, so nearer ones blend over it.
        _transparent.Sort(static (a, b) => a.Material.renderQueue != b.Material.renderQueue
            ? a.Material.renderQueue.CompareTo(b.Material.renderQueue) : b.Depth.CompareTo(a.Depth));
    }

    private static (Vector3, Vector3, GameObject) WorldBox(MeshCache.Entry e, Matrix4x4 world, GameObject go)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max for X, Y and Z; i = 5 gives max X, min Y,
            // max Z. A rotated mesh gets a box larger than itself, since the box stays aligned to
            // the axes.
            var corner = new Vector3((i & 1) == 0 ? e.Min.X : e.Max.X, (i & 2) == 0 ? e.Min.Y : e.Max.Y, (i & 4) == 0 ? e.Min.Z : e.Max.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max, go);
    }

    private void SetLights(GameHost host, Vector3 eye)
    {
        // Used as they are when the scene has no directional light.
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f)), sunColor = new(0.75f), ambient = new(0.45f);
        bool haveSun = false;
        _points.Clear();
        foreach (var go in host.LiveObjects)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            var light = go.GetComponent<Light>();
            if (light == null || !light.enabled) continue;
            var c = light.color.Rgb() * light.intensity;
            if (light.type == LightType.Directional)
            {
                // Only the first directional light counts, for the ambient colour too; later ones
                // are skipped.
                if (haveSun) continue;
                haveSun = true;
                sunDir = Vector3.Normalize(go.transform.forward);
                sunColor = c;
                ambient = light.ambient.Rgb();
            }
            else _points.Add((go.transform.position, c, light.range));
        }
        // Sorted only when there are more than the shader takes, so that the nearest to the eye
        // lead the list.
        if (_points.Count > LitShader.MaxPointLights)
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Item1, eye).CompareTo(Vector3.DistanceSquared(b.Item1, eye)));
        if (_lit.Valid) _lit.SetFrame(sunDir, sunColor, ambient, eye, _points);
    }

    private void DrawItemNow(in DrawItem item)
    {
        var m = item.Material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.color.ToRl();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.mainTexture != null ? _textures.Get(m.mainTexture) : _white;
        if (_lit.Valid) _lit.SetMaterial(m);
        // System.Numerics keeps translation in the last row, while raylib expects it in the last
        // column.
        DrawMesh(item.Mesh.Gpu, _material, Matrix4x4.Transpose(item.World));
        DrawCallsLastFrame++;
    }

    /// <summary>A soft dark disc on the highest surface under each dynamic body, fainter the higher the body flies.</summary>
    private void DrawShadows()
    {
        if (_dynamicBodies.Count == 0) return;
        Rlgl.DisableDepthMask();
        // The discs are flat quads that should show whichever way they are wound.
        Rlgl.DisableBackfaceCulling();
        foreach (var (_, pos) in _dynamicBodies)
        {
            float ground = float.NegativeInfinity;
            // Looks for the highest box top under the body's position. The 0.05 allowance keeps a
            // surface that lies slightly above that position.
            foreach (var (min, max, _) in _staticBoxes)
                if (pos.X >= min.X && pos.X <= max.X && pos.Z >= min.Z && pos.Z <= max.Z && max.Y <= pos.Y + 0.05f && max.Y > ground)
                    ground = max.Y;
            if (float.IsNegativeInfinity(ground)) continue;
            float height = pos.Y - ground;
            // At height 3 the alpha is 0.5 and the radius 0.47; from 5.1 upwards the alpha stays
            // at 0.15.
            float alpha = Math.Clamp(1f - height / 6f, 0.15f, 1f);
            float r = 0.35f + height * 0.04f;
            // Raised 0.012 above the surface so the two do not flicker at equal depth.
            Quad(new Vector3(pos.X, ground + 0.012f, pos.Z), new Vector3(r, 0, 0), new Vector3(0, 0, r), _blob, new Raylib_cs.Color(255, 255, 255, (int)(alpha * 255)));
        }
        // Flushes the queued discs while depth writes and culling are still off.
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
                        // A flake turns about its own spin axis and is 0.6 times as high as it is
                        // wide.
                        Quad(pos, Vector3.Transform(Vector3.UnitX, q) * half, Vector3.Transform(Vector3.UnitY, q) * half * 0.6f, _white, col);
                        break;
                    }
                    case ParticleShape.Puff:
                        // Spanned by the camera's right and up, so the puff always faces the
                        // viewer.
                        Quad(pos, right * half, up * half, _puff, col);
                        break;
                    case ParticleShape.Streak:
                    {
                        // A particle almost at rest has no direction to normalise, so the camera's
                        // right is used instead.
                        var along = p.velocity.LengthSquared() > 1e-6f ? Vector3.Normalize(p.velocity) : right;
                        var side = Vector3.Normalize(Vector3.Cross(along, camera.forward)) * half;
                        // Fourteen times as long as wide: a half size of 0.05 gives a streak 1.4
                        // long and 0.1 wide.
                        Quad(pos, along * (half * 14f), side, _white, col);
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
        // Corners run round the edge of the quad, in game space, because the model-view matrix
        // does the mirroring.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - u.X - v.X, c.Y - u.Y - v.Y, c.Z - u.Z - v.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - u.X + v.X, c.Y - u.Y + v.Y, c.Z - u.Z + v.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + u.X + v.X, c.Y + u.Y + v.Y, c.Z + u.Z + v.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + u.X - v.X, c.Y + u.Y - v.Y, c.Z + u.Z - v.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Frees only what the constructor created; the mesh and texture caches were passed in and are
    /// left alone.
    /// </summary>
    public void Dispose()
    {
        UnloadTexture(_blob);
        UnloadTexture(_puff);
        _lit.Dispose();
        // The default material's maps belong to raylib's default material set; only the shader is ours, freed above.
    }
}
