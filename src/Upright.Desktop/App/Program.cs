namespace Upright.Desktop;

public static class Program
{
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
        // The content and the fonts' atlases are put together on workers while the window and its GL context open here.
        var content = Task.Run(() => Upright.Game.ContentLibrary.Shared);
        var fonts = Task.Run(() => FontLibrary.BuildAtlases(FontLibrary.ShippedFolder));
        startup.Mark("main");
        return new DesktopApp(options, () => Upright.Game.GameScenes.All(content.GetAwaiter().GetResult())) { Startup = startup, FontAtlases = fonts }.Run();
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
        if (o.DumpUiPath != null && OutputPathCheck.Problem(o.DumpUiPath, folderMayBeMade: true) is { } badDump) return "--dump-ui: " + badDump;
        return null;
    }
}
