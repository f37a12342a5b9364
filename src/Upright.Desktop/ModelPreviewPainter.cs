using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Upright.Desktop;

/// <summary>
/// Draws the UI's 3D pictures (shop bottles) into their rectangles. Each gets its own viewport and projection; its
/// depth is squeezed into the nearest sliver of the depth range, so the scene drawn earlier never hides it while the
/// mesh still sorts its own faces. UI drawn later paints over it as usual.
/// </summary>
public sealed unsafe class ModelPreviewPainter : IDisposable
{
    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly LitShader _lit = new();
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private int _litFrame = -1;
    private SurfaceKey _lastSurface = new(null, new Vector2(float.NaN), Vector2.One, -1, default, false, -1f);
    private Shader _litShader;
    private static readonly (Vector3, Vector3, float)[] NoLamps = Array.Empty<(Vector3, Vector3, float)>();

    public ModelPreviewPainter(MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        _material = LoadMaterialDefault();
        if (_lit.Valid) _material.Shader = _lit.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public void Draw(in UiDrawCommand c, int frame)
    {
        var model = c.Model;
        if (model?.mesh == null || c.Rect.Z < 1f || c.Rect.W < 1f) return;
        var entry = _meshes.Get(model.mesh, frame);
        if (!entry.Valid) return;

        Rlgl.DrawRenderBatchActive();
        int screenW = GetScreenWidth(), screenH = GetScreenHeight();

        // Screen pixels as world units: one orthographic view for every picture, so none needs its own viewport.
        var size = entry.Max - entry.Min;
        var centre = (entry.Max + entry.Min) * 0.5f;
        float fill = Math.Clamp(model.fill, 0.05f, 1f);
        float k = MathF.Min(c.Rect.W * fill / MathF.Max(size.Y, 1e-5f), c.Rect.Z * fill / MathF.Max(MathF.Max(size.X, size.Z), 1e-5f));
        var at = new Vector3(c.Rect.X + c.Rect.Z * 0.5f, c.Rect.Y + c.Rect.W * 0.5f, 0f);
        var world = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateFromQuaternion(model.rotation)
            * Matrix4x4.CreateFromYawPitchRoll(0f, 0.25f, 0f) * Matrix4x4.CreateScale(k, -k, k) * Matrix4x4.CreateTranslation(at);

        var eye = new Vector3(screenW * 0.5f, screenH * 0.5f, 4000f);
        BeginMode3D(new Camera3D(eye, eye - Vector3.UnitZ, -Vector3.UnitY, 45f, CameraProjection.Orthographic));
        var nearSliver = Matrix4x4.Identity;
        nearSliver.M33 = 0.001f;
        nearSliver.M34 = -0.999f;
        Rlgl.SetMatrixProjection(nearSliver * Raymath.MatrixOrtho(0, screenW, screenH, 0, -2000, 2000));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();

        var m = model.material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = (m?.color ?? Upright.Engine.Color.white).ToRl();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m?.mainTexture != null ? _textures.Get(m.mainTexture) : _white;
        if (_lit.Valid)
        {
            if (_litFrame != frame)
            {
                _litFrame = frame; // every picture shares one light set-up
                _lit.SetFrame(Vector3.Normalize(new Vector3(0.45f, 0.55f, -1f)), new Vector3(0.8f), new Vector3(0.5f), eye, NoLamps);
            }
            // Small pictures look the same lit per vertex: matte, one program for all, so the driver never switches.
            var surface = m != null ? SurfaceKey.Of(m) with { Shininess = 0f } : default;
            if (surface != _lastSurface) { _lastSurface = surface; _litShader = _lit.SetSurface(surface, false); }
            _material.Shader = _litShader;
        }
        DrawMesh(entry.Gpu, _material, Matrix4x4.Transpose(world));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    public void Dispose() => _lit.Dispose();
}
