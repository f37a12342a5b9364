namespace Upright.Desktop;

public static class Program
{
    /// <summary>Set to "1" to start up one step after another as the game once did (for measuring what overlapping saves).</summary>
    public const string SerialStartVariable = "UPRIGHT_SERIAL_START";

    public const string NoDisplayMessage = "no display found: run under a desktop session or xvfb-run";

    public static int Main(string[] args)
    {
        var startup = new StartupSplit();
        var (options, error) = CommandLine.Parse(args);
        if (options == null) return Refuse(error!);
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (StartupProblem(options, Upright.Game.GameScenes.Names) is { } problem) return Refuse(problem);
        // Opening a window with no display crashes inside the native library, so look before touching it.
        if (DisplayProbe.Problem() is { } display)
        {
            Console.Error.WriteLine(display.Length == 0 ? NoDisplayMessage : $"{NoDisplayMessage} ({display})");
            return 1;
        }
        if (Environment.GetEnvironmentVariable(SerialStartVariable) == "1")
        {
            // The start-up as it was: the content from here, everything else in turn on this thread.
            var built = Task.Run(() => Upright.Game.ContentLibrary.Shared);
            startup.Mark("main");
            return new DesktopApp(options, () => Upright.Game.GameScenes.All(built.GetAwaiter().GetResult())) { Startup = startup }.Run();
        }
        // The fonts' atlases, the content and the code of the first scene are made ready on workers while the window
        // and its GL context open here. The content and the code start only once the store is open: their
        // allocations (and the collections they bring) would make the store's first opening about three times as slow.
        var fonts = Task.Run(() => FontLibrary.BuildAtlases(FontLibrary.ShippedFolder));
        Task<Upright.Game.GameContent>? content = null;
        Task<Upright.Game.GameContent> Content() => content ??= Task.Run(() => Upright.Game.ContentLibrary.Shared);
        startup.Mark("main");
        return new DesktopApp(options, () => Upright.Game.GameScenes.All(Content().GetAwaiter().GetResult()))
        {
            Startup = startup,
            FontAtlases = fonts,
            WhileWindowOpens = () =>
            {
                Content();
                CodeWarmer.Start(workers: 2);
            },
        }.Run();
    }

    /// <summary>One line naming what is wrong; the full option list is one --help away.</summary>
    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"Upright: {problem} (see --help)");
        return 2;
    }

    /// <summary>What the parser cannot know: whether the scene exists and the output files can be written.</summary>
    public static string? StartupProblem(DesktopOptions o, IReadOnlyList<string> sceneNames)
    {
        if (o.StartScene != null && !sceneNames.Contains(o.StartScene, StringComparer.Ordinal))
            return $"--scene: no scene named '{o.StartScene}' (scenes: {string.Join(", ", sceneNames)})";
        if (o.ScreenshotPath != null)
        {
            var path = Path.IsPathRooted(o.ScreenshotPath) ? o.ScreenshotPath : Path.Combine(ScreenshotFolder.Resolve(o.DataDir), o.ScreenshotPath);
            if (OutputPathCheck.Problem(path, folderMayBeMade: true) is { } bad) return "--screenshot: " + bad;
        }
        if (o.ScriptedMinute != null && !File.Exists(o.ScriptedMinute)) return $"--scripted-minute: no replay file at {o.ScriptedMinute}";
        if (o.DumpUiPath != null && OutputPathCheck.Problem(o.DumpUiPath, folderMayBeMade: true) is { } badDump) return "--dump-ui: " + badDump;
        if (o.DumpViewPath != null && OutputPathCheck.Problem(o.DumpViewPath, folderMayBeMade: true) is { } badView) return "--dump-view: " + badView;
        return null;
    }
}
