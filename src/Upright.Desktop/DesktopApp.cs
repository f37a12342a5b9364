/*
 * Runs the game from opening the log and window to closing them, and returns the process exit
 * code. Run builds the backends, hands them to a GameHost as HostServices, then repeats one cycle:
 * measure the elapsed time, run a frame, record its cost, check for an end, and sleep off the rest
 * of the frame. The loop ends at the requested frame count, on a window close or when the device
 * reports a quit request. Only then are the optional UI dump and timing summary written, and the
 * resources released before the window closes.
 */
using System.Text.Json;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>The window and main loop: creates the backends, runs the scene list and paces frames.</summary>
public sealed class DesktopApp
{
    public const string Title = "Upright";
    public const string FirstFrameLine = "first frame drawn";

    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<SceneDefinition> _scenes;

    public DesktopApp(DesktopOptions options, IReadOnlyList<SceneDefinition> scenes)
    {
        _options = options;
        _scenes = scenes;
    }

    /// <summary>
    /// Returns 1 when no window could be opened and 0 after the loop ends. The file log is
    /// optional: without it the console sink carries on alone.
    /// </summary>
    public int Run()
    {
        var paths = DataPaths.Resolve(_options.DataDir);
        using var fileLog = FileLogSink.TryOpen(paths.LogFile, out var logError);
        ILogSink sink = fileLog == null ? new ConsoleLogSink() : new FanOutLogSink(new ConsoleLogSink(), fileLog);
        var log = new Logger(sink);
        if (fileLog == null) log.Warning($"log file {paths.LogFile} cannot be written ({logError}); logging to stderr only");

        SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow; multisampling cannot be added to an open window.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(_options.Width, _options.Height, Title);
        if (!IsWindowReady())
        {
            log.Error("the window could not be opened (no usable OpenGL 3.3 display)");
            return 1;
        }
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetTargetFPS(0);              // the loop paces frames itself, so frame work can be measured apart from waiting
        if (_options.Fullscreen) ToggleBorderlessWindowed();

        var fonts = new FontLibrary(log, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        TextMetrics.Measurer = new RaylibTextMeasurer(fonts);
        var audio = (IAudioBackend?)RaylibAudioBackend.TryOpen(log, _options.Mute) ?? new SilentAudioBackend();
        var device = new DesktopDevice(log, _options.Offline, ScreenshotFolder.Resolve(_options.DataDir));
        var input = new RaylibInput(_options.Clicks);
        var services = new HostServices
        {
            Prefs = SqlitePreferenceStore.Open(paths.PreferencesFile, sink),
            Input = input,
            Audio = audio,
            Device = device,
            Texts = new EmbeddedTextResources(typeof(Upright.Game.GameScenes).Assembly),
            LogSink = sink,
            StateDirectory = paths.StateDirectory,
        };

        var renderer = new FrameRenderer(log, fonts, device);
        var stats = new FrameStats();
        // The host is disposed at the end of this block, before the renderer, audio and
        // preferences it was given.
        using (var host = new GameHost(services, _scenes) { Renderer = renderer })
        {
            ConsentService.Use(host, new SimulatedConsentService(
                consentRequired: _options.Consent != "not-required", updateFails: _options.Consent == "fail", stateDirectory: paths.StateDirectory));
            // Scene 0 is loaded even when a start scene is named; the named one is loaded after
            // it.
            host.LoadSceneNow(0);
            if (_options.StartScene != null) host.LoadSceneNow(_options.StartScene);
            string scene = host.ActiveScene.name;
            log.Info($"scene loaded: {scene}");
            double last = GetTime();
            int frames = 0;
            bool screenshotTaken = false;
            while (true)
            {
                double start = GetTime();
                // The first frame has no predecessor, so it gets one nominal step, for example
                // 16.7 ms at a rate of 60. Later frames get the time from start to start, which
                // includes the wait at the end of the loop.
                double dt = frames == 0 ? 1.0 / device.EffectiveFrameRate : start - last;
                last = start;
                // With Frames = 3 this turns true when two frames are done, so the third is the
                // last. A value of 1 or less still runs one frame.
                bool lastFrame = _options.Frames is int n && frames + 1 >= n;
                // The screenshot is requested before RunFrame, so that the frame run next can
                // serve it.
                if (lastFrame && _options.ScreenshotPath != null) { device.SaveScreenshot(_options.ScreenshotPath); screenshotTaken = true; }

                host.RunFrame((float)dt);
                frames++;
                // Flushed at once, so a process reading redirected output sees the line while the
                // game is still running.
                if (frames == 1) { Console.Out.WriteLine(FirstFrameLine); Console.Out.Flush(); }
                if (host.ActiveScene.name != scene)
                {
                    scene = host.ActiveScene.name;
                    log.Info($"scene loaded: {scene}");
                }
                if (input.KeyDown(KeyCode.F11) || (input.KeyDown(KeyCode.Return) && (input.KeyHeld(KeyCode.LeftAlt) || input.KeyHeld(KeyCode.RightAlt))))
                    ToggleBorderlessWindowed();
                // Taken before the wait below, so the recorded time is the frame's work and not
                // the pacing.
                stats.Add(GetTime() - start, renderer.LastDrawSeconds, renderer.LastMeshDraws);

                if (lastFrame) break;
                if (WindowShouldClose() || device.QuitRequested)
                {
                    // On an early quit the planned last frame never came, so the screenshot is
                    // requested now and one extra frame is run for it.
                    if (_options.ScreenshotPath != null && !screenshotTaken)
                    {
                        device.SaveScreenshot(_options.ScreenshotPath);
                        host.RunFrame((float)(GetTime() - last));
                    }
                    break;
                }
                // At a rate of 60, 5 ms of work leaves about 11.7 ms to wait; 20 ms of work makes
                // this negative, and the next frame starts immediately.
                double remaining = 1.0 / device.EffectiveFrameRate - (GetTime() - start);
                if (remaining > 0) WaitTime(remaining);
            }
            if (_options.DumpUiPath != null) DumpUi(renderer.LastUi, _options.DumpUiPath, log);
            if (_options.ReportFrameTimes) Console.Out.WriteLine(stats.Summary());
        }
        // Everything that holds graphics resources must go before CloseWindow, which destroys the
        // OpenGL context they belong to.
        renderer.Dispose();
        (audio as IDisposable)?.Dispose();
        (services.Prefs as IDisposable)?.Dispose();
        fonts.Dispose();
        CloseWindow();
        return 0; // game exceptions were logged; they never fail the process
    }

    /// <summary>Writes the texts of a frame's UI with their screen rectangles, for tests that look for a label or a button.</summary>
    public static void DumpUi(IReadOnlyList<UiDrawCommand> commands, string path, Logger log)
    {
        // The rectangle's Z and W are its width and height. Commands without text are left out, so
        // a frame with none writes an empty list.
        var texts = commands.Where(c => c.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(c.Text))
            .Select(c => new UiTextRecord(c.Text!, c.Rect.X, c.Rect.Y, c.Rect.Z, c.Rect.W, c.FontSize)).ToList();
        try
        {
            // A bare file name such as ui.json has an empty directory part, which CreateDirectory
            // rejects; the full path supplies one.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(texts, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"UI dump could not be written to {path}: {ex.Message}");
        }
    }
}

/// <summary>One text of the UI and where it was drawn, in window pixels from the top-left.</summary>
public sealed record UiTextRecord(string text, float x, float y, float width, float height, float fontSize);
