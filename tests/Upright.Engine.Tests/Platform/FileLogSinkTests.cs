/*
 * Runs the log sink against real files in a temporary folder and reads the result back from disk.
 * A fixed clock makes whole lines comparable in the first test; the others cover writing from
 * several threads, rotation at a size cap, and paths that cannot hold a log. xUnit builds a new
 * instance for each test, so each gets its own folder, which Dispose removes.
 */
using Upright.Engine;

namespace Upright.Engine.Tests.Platform;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "upright-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The state folder does not exist in the ordinary tests, so the sink has to create it.
    /// </summary>
    private string LogPath => Path.Combine(_dir, "state", "upright.log");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static string[] ReadLines(string path)
    {
        // FileShare.ReadWrite is needed because the sink may still have the file open for writing;
        // a share mode that excluded writers could make this open fail.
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
        // Opens the same path again: truncating here would leave one line instead of three.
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
        // 8 threads times 200 lines. The anchored pattern below fails if two lines run together or
        // one is cut.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void An_unusable_path_is_reported_instead_of_thrown()
    {
        Directory.CreateDirectory(_dir);
        // A plain file named state sits where the log's folder belongs, so that folder cannot be
        // made.
        File.WriteAllText(Path.Combine(_dir, "state"), "not a folder");
        Assert.Null(FileLogSink.TryOpen(LogPath, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
    [Fact]
    public void The_file_stays_under_its_cap_by_keeping_one_older_file()
    {
        const int cap = 2000;
        // A line takes about 75 bytes, so some 26 fit under 2000 and 300 lines force about 11
        // rotations. Only the last two files may remain.
        using (var sink = new FileLogSink(LogPath, maxBytes: cap))
            for (int i = 0; i < 300; i++) sink.Write(LogLevel.Info, $"line {i:000} " + new string('x', 40));
        var rotated = LogPath + FileLogSink.RotatedSuffix;
        Assert.InRange(new FileInfo(LogPath).Length, 1, cap);
        Assert.InRange(new FileInfo(rotated).Length, cap / 2, cap);
        Assert.Equal(new[] { "upright.log", "upright.log.1" }, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(Path.GetFileName).Order());
        // The newest lines are in the file, the ones just before them in the older file, none lost between the two.
        var numbers = ReadLines(rotated).Concat(ReadLines(LogPath)).Select(l => int.Parse(l.Split(' ')[2])).ToList();
        // Index 2 is the line number because Info lines carry no level tag: timestamp, the word
        // line, then the number.
        Assert.Equal(299, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);

        // A file already at its cap when the game starts is moved aside before the first line.
        File.WriteAllText(LogPath, new string('y', cap));
        // The file holds exactly 2000 bytes, so reaching the cap is enough to rotate, and the
        // older file from before is replaced.
        using (var next = new FileLogSink(LogPath, maxBytes: cap)) next.Write(LogLevel.Info, "started");
        Assert.Single(ReadLines(LogPath));
        Assert.Equal(new string('y', cap), File.ReadAllText(rotated));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_log_file_is_refused_without_waiting_for_a_reader()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", LogPath)) await mk.WaitForExitAsync();
        // Opening a pipe for writing normally blocks until a reader appears, so the call runs on
        // another thread and the ten-second limit turns a hang into a failure.
        var open = Task.Run(() => (FileLogSink.TryOpen(LogPath, out var error), error));
        var (sink, reason) = await open.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(sink);
        Assert.Contains("not a regular file", reason);
    }
}
