using Upright.Engine;

namespace Upright.Engine.Tests.Platform;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "upright-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(_dir, "state", "upright.log");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static string[] ReadLines(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_are_on_disk_as_soon_as_written_and_appended_across_runs()
    {
        var at = new DateTime(2026, 12, 23, 7, 30, 5, 250, DateTimeKind.Utc);
        using (var first = new FileLogSink(LogPath, () => at))
        {
            first.Write(LogLevel.Info, "started");
            first.Write(LogLevel.Warning, "store moved aside");
            Assert.Equal(2, ReadLines(LogPath).Length); // still open: flushed per line
        }
        using (var second = new FileLogSink(LogPath, () => at))
            second.Write(LogLevel.Error, "write failed");

        Assert.Equal(new[]
        {
            "2026-12-23T07:30:05.250Z started",
            "2026-12-23T07:30:05.250Z [Warning] store moved aside",
            "2026-12-23T07:30:05.250Z [Error] write failed",
        }, ReadLines(LogPath));
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using (var sink = new FileLogSink(LogPath))
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++) sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', 100));
            });
        var lines = ReadLines(LogPath);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void An_unusable_path_is_reported_instead_of_thrown()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "state"), "not a folder");
        Assert.Null(FileLogSink.TryOpen(LogPath, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
