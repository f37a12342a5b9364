using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Runs;

/// <summary>
/// The window game writes a win's replay files on a worker: in the order asked, seen by reads before they reach the
/// disk, all of them on disk once the host closes, and a file that cannot be written costs one line and no other file.
/// </summary>
public sealed class ReplayWritesBehindTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-writes-behind-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static RunRecord Win(int kicks, int steps, int level = 3) =>
        new(RunRecord.Indoor, level, "00112233445566aa", 0, Enumerable.Range(1, kicks).Select(k => k * 10).ToArray(), Array.Empty<int>(), steps, RunOutcome.Finished);

    private static GhostPoses Poses(int steps)
    {
        var poses = new GhostPoses();
        for (int i = 0; i < steps; i++) poses.Add(i * 0.01f, 1f, i);
        return poses;
    }

    private (HeadlessRunner runner, RunBook book) Book()
    {
        var runner = new HeadlessRunner(Array.Empty<SceneDefinition>(), new HostServices { Prefs = new InMemoryPreferenceStore(), DataDirectory = _dir });
        var book = RunBook.For(runner.Host);
        book.Folder.WritesBehind = true;
        return (runner, book);
    }

    private string Replays(string name) => Path.Combine(_dir, ReplayFolder.FolderName, name);

    [Fact]
    public void Wins_closed_at_once_leave_every_file_as_the_last_win_made_it_and_reads_before_that_see_it()
    {
        var (runner, book) = Book();
        using (runner)
        {
            // Several wins of one level, each a new best, queued faster than a disk takes them: the last one is kept.
            for (int kicks = 9; kicks >= 5; kicks--)
            {
                Assert.True(book.Won(Win(kicks, 100 * kicks), Poses(100 * kicks)));
                Assert.Equal(kicks, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
                Assert.Equal(100 * kicks, book.Folder.ReadPoses("indoor-003")!.Count);
            }
        } // the game closing right after the win

        Assert.Equal(Win(5, 500).ToText(), File.ReadAllText(Replays("indoor-003.txt")));
        Assert.Equal(Win(5, 500).ToText(), File.ReadAllText(Replays(RunBook.LastRunKey + ReplayFolder.Extension)));
        Assert.Equal(500, GhostPoses.FromBytes(File.ReadAllBytes(Replays("indoor-003" + GhostPoses.Extension)))!.Count);
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, ReplayFolder.FolderName), "*.tmp"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_one_line_and_the_others_are_still_written()
    {
        // Something in the way of the best run's file: its rename onto a folder fails.
        Directory.CreateDirectory(Replays("indoor-003.txt"));
        var (runner, book) = Book();
        using (runner)
        {
            book.Won(Win(4, 300), Poses(300));
            book.Folder.Flush();
            var lines = runner.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("indoor-003", StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            Assert.Contains("could not be written", lines[0].Message, StringComparison.Ordinal);
        }
        Assert.Equal(Win(4, 300).ToText(), File.ReadAllText(Replays(RunBook.LastRunKey + ReplayFolder.Extension)));
        Assert.True(File.Exists(Replays("indoor-003" + GhostPoses.Extension)));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, ReplayFolder.FolderName), "*.tmp"));
    }
}
