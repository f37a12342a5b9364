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
    private const int MaxSlices = 50;
    private const float SliceWidth = 0.01f / MaxSlices;
    private int _litFrame = -1, _sliceFrame = -1, _slice;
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

        var eye = new Vector3(screenW * 0.5f, screenH * 0.5f, 2000f);
        BeginMode3D(new Camera3D(eye, eye - Vector3.UnitZ, -Vector3.UnitY, 45f, CameraProjection.Orthographic));
        var nearSliver = Matrix4x4.Identity;
        // Each picture of the frame gets its own slice, nearer than the one before, so a dialog's picture is never
        // hidden by a tile's picture drawn earlier underneath it.
        if (_sliceFrame != frame) { _sliceFrame = frame; _slice = 0; }
        int slice = Math.Min(_slice++, MaxSlices - 1);
        nearSliver.M33 = SliceWidth / 2f;
        nearSliver.M34 = -0.99f - (slice + 0.5f) * SliceWidth;
        // A depth range just deep enough for this mesh keeps its own faces sorted finely.
        float depth = k * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 1f;
        Rlgl.SetMatrixProjection(nearSliver * Raymath.MatrixOrtho(0, screenW, screenH, 0, -depth, depth));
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
