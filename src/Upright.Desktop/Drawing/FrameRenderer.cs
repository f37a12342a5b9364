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
    private readonly SheetLayer _layer = new();
    private readonly SheetLayerPlanner? _layerPlanner;
    private readonly Logger _log;
    private int _frame;
    private bool _layerBroken;

    /// <summary>Set to 0 to draw a full-screen sheet command by command every frame (for comparing pictures).</summary>
    public const string LayerVariable = "UPRIGHT_SHEET_LAYER";

    private readonly EdgeFilter? _edges;

    public FrameRenderer(Logger log, FontLibrary fonts, DesktopDevice device, FrameSplit? split = null, AntiAliasingMode smoothing = AntiAliasingMode.Multisample)
    {
        if (smoothing == AntiAliasingMode.EdgeFilter) _edges = EdgeFilter.TryCreate(log);
        _split = split;
        _log = log;
        _fonts = fonts;
        _device = device;
        _textures = new TextureCache();
        _meshes = new MeshCache(log);
        _colourOnly = new ColourOnlyShader();
        _scene = new SceneRenderer(_meshes, _textures, log, _colourOnly) { Split = split };
        _previews = new ModelPreviewPainter(_meshes, _textures);
        _ui = new UiPainter(fonts, _textures, _previews, _colourOnly);
        _shown = i => !_plan!.Hidden[i];
        _shownBefore = i => i < _start && !_plan!.Hidden[i];
        _sheet = i => i >= _start;
        _sheetStill = i => i >= _start && !_plan!.Live[i];
        _sheetLive = i => _plan!.Live[i];
        if (Environment.GetEnvironmentVariable(LayerVariable) != "0")
            _layerPlanner = new SheetLayerPlanner { Settled = c => _previews.IsKept(c, _frame) };
    }

    /// <summary>Whether <see cref="LastUi"/> is kept: a copy of every frame's UI list is only worth it for --dump-ui.</summary>
    public bool KeepUi { get; init; }
    /// <summary>The UI of the last drawn frame (for --dump-ui), when <see cref="KeepUi"/> is set.</summary>
    public IReadOnlyList<UiDrawCommand> LastUi { get; private set; } = Array.Empty<UiDrawCommand>();
    public double LastDrawSeconds { get; private set; }
    /// <summary>The camera and viewport of the last frame's scene (for --dump-view).</summary>
    public DrawnView? LastView => _scene.LastView;

    /// <summary>The rectangle a text of the UI covers as drawn, in window pixels.</summary>
    public Vector4 InkOf(in UiDrawCommand text) => _ui.InkOf(text);
    public int LastMeshDraws => _scene.DrawCallsLastFrame;

    /// <summary>How many frames drew a covering sheet directly, made its layer, or pasted it (for the frame report).</summary>
    public string LayerSummary => $"sheet-layer direct={_layerUses[0]} build={_layerUses[1]} paste={_layerUses[2]}" + (_layerPlanner == null ? " (off)" : "");
    private readonly int[] _layerUses = new int[3];

    public void SceneUnloaded() => _scene.SceneUnloaded();

    public void Render(GameHost host)
    {
        double t0 = GetTime();
        _split?.End(FrameSplit.Update);
        int w = GetScreenWidth(), h = GetScreenHeight();
        BeginDrawing();
        // The UI is laid out first so the scene can skip the rows an opaque sheet hides.
        _frame = host.Clock.frameCount;
        var list = host.GetSystem<IUiDrawSource>()?.BuildDrawList(w, h);
        var plan = list == null ? null : Plan(list, w, h);
        _split?.End(FrameSplit.UiBuild);
        int rows = plan?.Cover?.BodyTop ?? h;
        if (_edges != null)
        {
            _edges.Begin(w, h);
            _scene.Draw(host, w, h, rows);
            _edges.End(rows);
        }
        else _scene.Draw(host, w, h, rows);
        _split?.End(FrameSplit.Scene);
        if (list != null)
        {
            DrawUi(list, plan!, w, h);
            if (KeepUi) LastUi = list.Commands.ToArray();
        }
        DrawToast(w, h);
        _split?.End(FrameSplit.UiDraw);
        _device.WritePendingScreenshots();
        EndDrawing();
        _split?.End(FrameSplit.Present);
        LastDrawSeconds = GetTime() - t0;
    }

    private SheetLayerPlan Plan(UiDrawList list, int w, int h)
    {
        // The layer is drawn at twice the window's size; past what every GL takes as a texture, the sheet is drawn directly.
        if (_layerPlanner != null && !_layerBroken && w * SheetLayer.Scale <= 8192 && h * SheetLayer.Scale <= 8192) return _layerPlanner.Plan(list.Commands, w, h);
        var cover = SceneCover.Find(list.Commands, w, h);
        return new SheetLayerPlan(SheetLayerUse.Direct, cover, Array.Empty<bool>(), Array.Empty<bool>());
    }

    /// <summary>
    /// The UI in list order, except that what lies wholly under a covering sheet is skipped, and a sheet that holds
    /// still comes from its kept layer, with only its moving parts drawn over it.
    /// </summary>
    private void DrawUi(UiDrawList list, SheetLayerPlan plan, int w, int h)
    {
        _plan = plan;
        if (plan.Cover is not { } cover || plan.Hidden.Length == 0)
        {
            if (plan.Cover != null) _layerUses[0]++;
            _ui.Draw(list, _frame);
            return;
        }
        if (plan.Use == SheetLayerUse.Direct)
        {
            _layerUses[0]++;
            _ui.Draw(list, _frame, _shown);
            return;
        }
        _layerUses[(int)plan.Use]++;
        _start = cover.Index;
        var body = new Rectangle(0, cover.BodyTop, w, h - cover.BodyTop);
        _ui.Draw(list, _frame, _shownBefore);
        // Above the body (the sheet's rounded corners, anything drawn higher up) the sheet is drawn as usual.
        if (cover.BodyTop > 0) _ui.Draw(list, _frame, _sheet, new Rectangle(0, 0, w, cover.BodyTop));
        bool kept = plan.Use == SheetLayerUse.Paste ? _layer.Ready : _layer.Build(w, h, cover.BodyTop, () =>
        {
            _ui.TargetScale = SheetLayer.Scale;
            try { _ui.Draw(list, _frame, _sheetStill, body); }
            finally { _ui.TargetScale = 1f; }
        });
        if (!kept)
        {
            // Without an off-screen target the sheet is drawn as it always was, from now on.
            _layerBroken = true;
            _log.Warning("the sheet's kept picture could not be made; it is drawn command by command from now on");
            _ui.Draw(list, _frame, _sheet, body);
            return;
        }
        _layer.Paste();
        _ui.Draw(list, _frame, _sheetLive, body);
    }

    // The frame's plan and the sheet's first command, read by filters made once (a closure per frame is garbage per frame).
    private SheetLayerPlan? _plan;
    private int _start;
    private readonly Predicate<int> _shown, _shownBefore, _sheet, _sheetStill, _sheetLive;

    private void DrawToast(int w, int h)
    {
        _device.ExpireToast();
        if (_device.Toast is not { } toast) return;
        float size = MathF.Max(14f, h / 40f);
        var m = MeasureTextEx(_fonts.Regular, toast.text, size, 0);
        if (m.X + 3 * size > w)
        {
            // A long notice on a narrow window: smaller type rather than words past the edges.
            size = MathF.Max(8f, size * (w - 3 * size) / m.X);
            m = MeasureTextEx(_fonts.Regular, toast.text, size, 0);
        }
        var rect = new Rectangle((w - m.X) / 2 - size, h * 0.82f, m.X + 2 * size, size * 2f);
        DrawRectangleRounded(rect, 0.5f, 12, new Raylib_cs.Color(20, 20, 24, 220));
        DrawTextEx(_fonts.Regular, toast.text, new Vector2(rect.X + size, rect.Y + size * 0.5f), size, 0, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        _edges?.Dispose();
        _scene.Dispose();
        _layer.Dispose();
        _previews.Dispose();
        _colourOnly.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
