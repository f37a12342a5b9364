/*
 * Draws a frame from back to front, the 3D scene, the game's UI list and the toast, and then
 * presents it. The constructor makes one mesh cache, one texture cache and one colour-only shader
 * and shares them among the painters, so what one uploads another can reuse. Dispose frees these,
 * but not the fonts, device and optional stage timer, which come from the caller.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>Draws one frame: the 3D scene, the UI on top, the toast, then queued screenshots, then shows it.</summary>
public sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiPainter _ui;
    private readonly FontLibrary _fonts;
    private readonly DesktopDevice _device;
    private readonly TextureCache _textures;
    private readonly MeshCache _meshes;
    private readonly ModelPreviewPainter _previews;
    private readonly FrameSplit? _split;
    private readonly ColourOnlyShader _colourOnly;

    public FrameRenderer(Logger log, FontLibrary fonts, DesktopDevice device, FrameSplit? split = null)
    {
        _split = split;
        _fonts = fonts;
        _device = device;
        _textures = new TextureCache();
        _meshes = new MeshCache(log);
        _colourOnly = new ColourOnlyShader();
        _scene = new SceneRenderer(_meshes, _textures, log, _colourOnly) { Split = split };
        _previews = new ModelPreviewPainter(_meshes, _textures);
        _ui = new UiPainter(fonts, _textures, _previews, _colourOnly);
    }

    /// <summary>The UI of the last drawn frame (for --dump-ui).</summary>
    public IReadOnlyList<UiDrawCommand> LastUi { get; private set; } = Array.Empty<UiDrawCommand>();
    public double LastDrawSeconds { get; private set; }
    public int LastMeshDraws => _scene.DrawCallsLastFrame;

    public void Render(GameHost host)
    {
        double t0 = GetTime();
        _split?.End(FrameSplit.Update);
        int w = GetScreenWidth(), h = GetScreenHeight();
        BeginDrawing();
        // The UI is laid out first so the scene can skip the rows an opaque sheet hides.
        var list = host.GetSystem<IUiDrawSource>()?.BuildDrawList(w, h);
        _split?.End(FrameSplit.UiBuild);
        // Without a UI list nothing can cover the scene, so all h rows count as visible.
        _scene.Draw(host, w, h, list == null ? h : SceneCover.VisibleRows(list.Commands, w, h));
        _split?.End(FrameSplit.Scene);
        if (list != null)
        {
            _ui.Draw(list, host.Clock.frameCount);
            // Copied so that later changes to the list do not show here; a frame without a list
            // leaves the earlier copy.
            LastUi = list.Commands.ToArray();
        }
        DrawToast(w, h);
        _split?.End(FrameSplit.UiDraw);
        // This has to come before EndDrawing, because the swap leaves the back buffer's contents
        // undefined.
        _device.WritePendingScreenshots();
        EndDrawing();
        _split?.End(FrameSplit.Present);
        // The time takes in EndDrawing, so waiting there for the display or a frame limit counts
        // too.
        LastDrawSeconds = GetTime() - t0;
    }

    private void DrawToast(int w, int h)
    {
        _device.ExpireToast();
        if (_device.Toast is not { } toast) return;
        float size = MathF.Max(14f, h / 40f);
        var m = MeasureTextEx(_fonts.Regular, toast.text, size, 0);
        // One text size of padding on each side: a text 200 wide at size 27 in a 1280 window gives
        // X 513 and width 254.
        var rect = new Rectangle((w - m.X) / 2 - size, h * 0.82f, m.X + 2 * size, size * 2f);
        DrawRectangleRounded(rect, 0.5f, 12, new Raylib_cs.Color(20, 20, 24, 220));
        DrawTextEx(_fonts.Regular, toast.text, new Vector2(rect.X + size, rect.Y + size * 0.5f), size, 0, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        // The painters go first, then the shader and caches they draw with.
        _scene.Dispose();
        _previews.Dispose();
        _colourOnly.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
