// The UI's 3D pictures (shop bottles): drawn live, or from a kept preview picture while they stand still.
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
/// A picture that stands still (every shop tile but the selected, turning one) is drawn once into a texture of its
/// own and from then on pasted as one quad: under software GL a grid of lathe meshes, each with its own batch flush
/// and depth set-up, was most of the shop's frame.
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
    private static readonly PointLamp[] NoLamps = Array.Empty<PointLamp>();

    /// <summary>Everything a still picture's pixels depend on besides where it stands on screen.</summary>
    private readonly record struct PictureKey(
        Upright.Engine.Mesh Mesh, int MeshVersion, Upright.Engine.Material? Material, Upright.Engine.Color Color,
        Upright.Engine.Texture2D? Texture, Quaternion Rotation, float Fill, float Width, float Height);

    /// <summary>A kept picture: its texture, where its top-left corner sits from the model's centre, and where it was made.</summary>
    private sealed class Picture(Raylib_cs.Texture2D texture, Vector2 corner, Vector2 madeAt, bool translucent)
    {
        public readonly Raylib_cs.Texture2D Texture = texture;
        public readonly Vector2 Corner = corner, MadeAt = madeAt;
        public readonly bool Translucent = translucent;
        public Vector2 LastAt = madeAt;
        public int LastFrame = -1;

        /// <summary>Whether pasting at <paramref name="at"/> puts every pixel where a live draw would (a whole-pixel move).</summary>
        public bool ExactAt(Vector2 at)
        {
            var d = at - MadeAt;
            return MathF.Abs(d.X - MathF.Round(d.X)) < 1e-3f && MathF.Abs(d.Y - MathF.Round(d.Y)) < 1e-3f;
        }
    }

    private readonly PreviewCache<PictureKey, Picture> _pictures = new(p => UnloadTexture(p.Texture));
    private int _picturesW = -1, _picturesH = -1;

    public ModelPreviewPainter(MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        _material = LoadMaterialDefault();
        if (_lit.Valid) _material.Shader = _lit.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <param name="clipped">Whether a scissor clip is on (a scroll view): making a kept picture lifts it for the while.</param>
    public void Draw(in UiDrawCommand c, int frame, bool clipped = false)
    {
        var model = c.Model;
        if (model?.mesh == null || c.Rect.Z < 1f || c.Rect.W < 1f) return;
        var entry = _meshes.Get(model.mesh, frame);
        if (!entry.Valid) return;

        int screenW = GetScreenWidth(), screenH = GetScreenHeight();
        if (screenW != _picturesW || screenH != _picturesH)
        {
            _pictures.Clear(); // the lighting's eye sits at the screen's centre; a new size is a new picture
            (_picturesW, _picturesH) = (screenW, screenH);
        }

        // Screen pixels as world units: one orthographic view for every picture, so none needs its own viewport.
        var size = entry.Max - entry.Min;
        var centre = (entry.Max + entry.Min) * 0.5f;
        float fill = Math.Clamp(model.fill, 0.05f, 1f);
        float k = MathF.Min(c.Rect.W * fill / MathF.Max(size.Y, 1e-5f), c.Rect.Z * fill / MathF.Max(MathF.Max(size.X, size.Z), 1e-5f));
        var at = new Vector3(c.Rect.X + c.Rect.Z * 0.5f, c.Rect.Y + c.Rect.W * 0.5f, 0f);
        var world = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateFromQuaternion(model.rotation)
            * Matrix4x4.CreateFromYawPitchRoll(0f, 0.25f, 0f) * Matrix4x4.CreateScale(k, -k, k) * Matrix4x4.CreateTranslation(at);
        // A depth range just deep enough for this mesh keeps its own faces sorted finely.
        float depth = k * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 1f;

        var key = KeyOf(c, model, fill);
        switch (_pictures.Request(key, frame, out var kept))
        {
            case PreviewUse.Cached:
                var here = new Vector2(at.X, at.Y);
                // A picture made while its tile slid between pixels is pasted to the nearest pixel while it moves, and
                // made again once it rests off the whole-pixel grid it was made on.
                bool resting = kept!.LastFrame == frame - 1 && kept.LastAt == here;
                if (!kept.ExactAt(here) && resting && _pictures.TakeKeep(frame))
                {
                    kept = Keep(entry, model, world, at, depth, frame, screenW, screenH, clipped);
                    _pictures.Add(key, kept);
                }
                kept.LastAt = here;
                kept.LastFrame = frame;
                Paste(kept, at);
                return;
            case PreviewUse.Keep:
                var made = Keep(entry, model, world, at, depth, frame, screenW, screenH, clipped);
                _pictures.Add(key, made);
                Paste(made, at);
                return;
        }

        Rlgl.DrawRenderBatchActive();
        var eye = new Vector3(screenW * 0.5f, screenH * 0.5f, 2000f);
        BeginMode3D(new Camera3D(eye, eye - Vector3.UnitZ, -Vector3.UnitY, 45f, CameraProjection.Orthographic));
        // Each picture of the frame gets its own slice, nearer than the one before, so a dialog's picture is never
        // hidden by a tile's picture drawn earlier underneath it.
        if (_sliceFrame != frame) { _sliceFrame = frame; _slice = 0; }
        int slice = Math.Min(_slice++, MaxSlices - 1);
        Rlgl.SetMatrixProjection(NearSliver(slice) * Raymath.MatrixOrtho(0, screenW, screenH, 0, -depth, depth));
        DrawModelMesh(entry, model, world, eye, frame);
        EndMode3D();
    }

    /// <summary>
    /// Whether drawing the command now would only paste a kept picture where it was made (or draw nothing): then it
    /// can go into a kept layer, which must not make pictures of its own while it is drawn.
    /// </summary>
    public bool IsKept(in UiDrawCommand c, int frame)
    {
        var model = c.Model;
        if (model?.mesh == null || c.Rect.Z < 1f || c.Rect.W < 1f) return true;
        if (!_meshes.Get(model.mesh, frame).Valid) return true;
        if (GetScreenWidth() != _picturesW || GetScreenHeight() != _picturesH) return false;
        return _pictures.TryPeek(KeyOf(c, model, Math.Clamp(model.fill, 0.05f, 1f)), out var kept)
            && kept!.ExactAt(new Vector2(c.Rect.X + c.Rect.Z * 0.5f, c.Rect.Y + c.Rect.W * 0.5f));
    }

    private static PictureKey KeyOf(in UiDrawCommand c, UiModel model, float fill)
    {
        var m = model.material;
        return new PictureKey(model.mesh!, model.mesh!.version, m, m?.color ?? Upright.Engine.Color.white, m?.mainTexture,
            model.rotation, fill, c.Rect.Z, c.Rect.W);
    }

    private static Matrix4x4 NearSliver(int slice)
    {
        var nearSliver = Matrix4x4.Identity;
        nearSliver.M33 = SliceWidth / 2f;
        nearSliver.M34 = -0.99f - (slice + 0.5f) * SliceWidth;
        return nearSliver;
    }

    private void DrawModelMesh(MeshCache.Entry entry, UiModel model, Matrix4x4 world, Vector3 eye, int frame)
    {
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
    }

    /// <summary>
    /// Draws the picture into a texture just big enough for it, with the very projection it would get on screen
    /// (moved to the texture's corner), so its pixels are the ones a live draw makes. The colour is kept
    /// premultiplied by its coverage: pasted with premultiplied blending it lands on the tile as if drawn there.
    /// </summary>
    private Picture Keep(MeshCache.Entry entry, UiModel model, Matrix4x4 world, Vector3 at, float depth, int frame, int screenW, int screenH, bool clipped)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? entry.Min.X : entry.Max.X, (i & 2) == 0 ? entry.Min.Y : entry.Max.Y, (i & 4) == 0 ? entry.Min.Z : entry.Max.Z);
            var p = Vector3.Transform(corner, world);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        int left = (int)MathF.Floor(x0) - 1, top = (int)MathF.Floor(y0) - 1;
        int w = Math.Max(1, (int)MathF.Ceiling(x1) + 1 - left), h = Math.Max(1, (int)MathF.Ceiling(y1) + 1 - top);

        Rlgl.DrawRenderBatchActive();
        if (clipped) Rlgl.DisableScissorTest();
        var target = LoadRenderTexture(w, h);
        BeginTextureMode(target);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blends as on screen; coverage adds up the way it would hide what lies behind.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, ADD, ADD
        BeginBlendMode(BlendMode.CustomSeparate);
        var eye = new Vector3(screenW * 0.5f, screenH * 0.5f, 2000f);
        BeginMode3D(new Camera3D(eye, eye - Vector3.UnitZ, -Vector3.UnitY, 45f, CameraProjection.Orthographic));
        Rlgl.SetMatrixProjection(NearSliver(0) * Raymath.MatrixOrtho(left, left + w, top, top + h, -depth, depth));
        DrawModelMesh(entry, model, world, eye, frame);
        EndMode3D();
        EndBlendMode();
        EndTextureMode();
        if (clipped) Rlgl.EnableScissorTest();
        // Kept as a plain texture: sampling one that is still a framebuffer's attachment makes software GL finish
        // the frame drawn so far at every paste.
        var image = LoadImageFromTexture(target.Texture);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        UnloadRenderTexture(target);

        var m = model.material;
        bool translucent = (m?.color.a ?? 1f) < 1f || m?.mainTexture != null;
        return new Picture(texture, new Vector2(left - at.X, top - at.Y), new Vector2(at.X, at.Y), translucent) { LastFrame = frame };
    }

    /// <summary>
    /// Pastes a kept picture with its corner on a whole pixel: exactly where it was made when the tile has not moved,
    /// at most half a pixel off while a scroll leaves it between pixels.
    /// </summary>
    private static void Paste(Picture picture, Vector3 at)
    {
        var tex = picture.Texture;
        var corner = new Vector2(MathF.Round(at.X + picture.Corner.X), MathF.Round(at.Y + picture.Corner.Y));
        // An opaque picture's coverage is all or nothing, where premultiplied and plain blending agree; only a
        // see-through one needs the blend switch (and the batch flush it costs).
        if (picture.Translucent) BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, tex.Height), corner, Raylib_cs.Color.White);
        if (picture.Translucent) EndBlendMode();
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _lit.Dispose();
    }
}
