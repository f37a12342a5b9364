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
    private const float FieldOfView = 30f;

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly LitShader _lit = new();
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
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
        int screenH = GetRenderHeight();
        int x = (int)MathF.Round(c.Rect.X), w = (int)MathF.Round(c.Rect.Z), h = (int)MathF.Round(c.Rect.W);
        int y = screenH - (int)MathF.Round(c.Rect.Y) - h;

        // Fit the mesh's height into the chosen share of the view at the camera distance.
        var size = entry.Max - entry.Min;
        var centre = (entry.Max + entry.Min) * 0.5f;
        float tall = MathF.Max(size.Y, MathF.Max(size.X, size.Z) * h / Math.Max(1f, w));
        float distance = 4f;
        float viewHeight = 2f * distance * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float k = tall > 1e-5f ? viewHeight * Math.Clamp(model.fill, 0.05f, 1f) / tall : 1f;
        var world = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(k, k, -k)
            * Matrix4x4.CreateFromQuaternion(model.rotation);

        Rlgl.Viewport(x, y, w, h);
        var eye = new Vector3(0, 0.6f, distance);
        BeginMode3D(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, FieldOfView, CameraProjection.Perspective));
        var projection = Raymath.MatrixPerspective(FieldOfView * MathUtil.Deg2Rad, w / (float)h, 0.5f, 20f);
        var nearSliver = Matrix4x4.Identity;
        nearSliver.M33 = 0.001f;
        nearSliver.M34 = -0.999f;
        Rlgl.SetMatrixProjection(nearSliver * projection);
        Rlgl.DisableBackfaceCulling();

        var m = model.material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = (m?.color ?? Upright.Engine.Color.white).ToRl();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m?.mainTexture != null ? _textures.Get(m.mainTexture) : _white;
        if (_lit.Valid)
        {
            _lit.SetFrame(Vector3.Normalize(new Vector3(-0.4f, -0.6f, -1f)), new Vector3(0.8f), new Vector3(0.5f), eye, NoLamps);
            _material.Shader = m != null ? _lit.SetSurface(SurfaceKey.Of(m), false) : _lit.Shader;
        }
        DrawMesh(entry.Gpu, _material, Matrix4x4.Transpose(world));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        Rlgl.Viewport(0, 0, GetRenderWidth(), screenH);
    }

    public void Dispose() => _lit.Dispose();
}
