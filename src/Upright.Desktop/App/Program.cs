namespace Upright.Desktop;

public static class Program
{
    public const string NoDisplayMessage = "no display found: run under a desktop session or xvfb-run";

    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"Upright: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Opening a window with no display crashes inside the native library, so look before touching it.
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem.Length == 0 ? NoDisplayMessage : $"{NoDisplayMessage} ({problem})");
            return 1;
        }
        // The content is put together on a worker while the window and its GL context open on this thread.
        var content = Task.Run(() => Upright.Game.ContentLibrary.Shared);
        return new DesktopApp(options, () => Upright.Game.GameScenes.All(content.GetAwaiter().GetResult())).Run();
    }
}
