// The GPU side of a sheet layer: the texture a UI sheet's still part is drawn into once and then pasted from.
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// A kept picture of an opaque full-width sheet's body (the rows below its rounded top corners). It is drawn at
/// twice the window's size and pasted at half with bilinear sampling (each pixel the mean of four), which smooths
/// rounded edges the way the window's multisampling does; a texture target has none. Pasted without blending: the
/// body is opaque anyway, and the picture's alpha, which ordinary blending leaves below one, must not let the scene
/// through.
/// </summary>
public sealed class SheetLayer : IDisposable
{
    private RenderTexture2D _target;
    private Texture2D _picture;
    private int _width, _height, _bodyTop;

    public const int Scale = 2;

    public bool Ready => _picture.Id != 0;

    /// <summary>
    /// Draws the layer with <paramref name="draw"/> into an off-screen target, with UI pixels scaled by
    /// <see cref="Scale"/>, and keeps it as a plain texture.
    /// </summary>
    /// <returns>False when the GL could not make the target: the caller draws the sheet itself.</returns>
    public bool Build(int width, int height, int bodyTop, Action draw)
    {
        Rlgl.DrawRenderBatchActive();
        if (_target.Id == 0 || _width != width || _height != height)
        {
            Release();
            _target = LoadRenderTexture(width * Scale, height * Scale);
            (_width, _height) = (width, height);
            if (_target.Id == 0 || _target.Texture.Id == 0) { Release(); return false; }
        }
        BeginTextureMode(_target);
        ClearBackground(new Color(0, 0, 0, 255));
        Rlgl.Scalef(Scale, Scale, 1f);
        draw();
        EndTextureMode();
        // Sampling a texture that is still a framebuffer's attachment makes software GL finish the frame drawn so far
        // at every paste; a plain copy does not.
        if (_picture.Id != 0) UnloadTexture(_picture);
        var image = LoadImageFromTexture(_target.Texture);
        _picture = LoadTextureFromImage(image);
        UnloadImage(image);
        if (_picture.Id == 0) return false;
        SetTextureFilter(_picture, TextureFilter.Bilinear);
        _bodyTop = bodyTop;
        return true;
    }

    /// <summary>Pastes the body rows, opaque, where they were drawn.</summary>
    public void Paste()
    {
        if (!Ready) return;
        int rows = _height - _bodyTop;
        if (rows <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The target holds its rows bottom-up: the body's rows are the first ones, read flipped.
        DrawTexturePro(_picture, new Rectangle(0, 0, _width * Scale, -rows * Scale), new Rectangle(0, _bodyTop, _width, rows), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_picture.Id != 0) UnloadTexture(_picture);
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _picture = default;
        _target = default;
    }

    public void Dispose() => Release();
}
