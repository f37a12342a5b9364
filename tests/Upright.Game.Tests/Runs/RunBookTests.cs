/*
 * Checks how a RunBook counts tries and wins per level and keeps the best run as a file in the
 * replays folder. Most tests hand made-up wins straight to Won and read them back through Record,
 * which gives the counts and best numbers, and Best, which gives the run itself; the last one
 * plays a real level. A test's sessions share one data directory and, where a later session must
 * know the earlier one, one preference store. Several tests spoil or fill the folder by hand
 * between wins, so the order of their steps is the point.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>Per level: tries, wins and the best win (fewest kicks, then least time), its run kept as a small file.</summary>
public sealed class RunBookTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder, while the runners
    /// within one test share it as sessions of one game would.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-runbook-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind instead of failing a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string CourseA = "00112233445566aa", CourseB = "ffeeddccbbaa9988";

    /// <summary>
    /// Makes a finished run with the given number of kicks at steps 10, 20, 30 and so on; Win(3,
    /// 123) kicks at 10, 20 and 30. The default level 3 is why the tests look for indoor-003.
    /// </summary>
    private static RunRecord Win(int kicks, int steps, string course = CourseA, int level = 3) =>
        new(RunRecord.Indoor, level, course, 0, Enumerable.Range(1, kicks).Select(k => k * 10).ToArray(), Array.Empty<int>(), steps, RunOutcome.Finished);

    /// <summary>
    /// The caller must dispose the runner. Without a store of its own a book starts with empty
    /// counts, though files already in the folder are still there.
    /// </summary>
    private (HeadlessRunner runner, RunBook book) Book(IPreferenceStore? prefs = null)
    {
        var runner = new HeadlessRunner(Array.Empty<SceneDefinition>(), new HostServices { Prefs = prefs ?? new InMemoryPreferenceStore(), DataDirectory = _dir });
        return (runner, RunBook.For(runner.Host));
    }

    [Fact]
    public void Fewer_kicks_win_then_less_time_and_a_win_on_a_changed_course_replaces_an_outdated_best()
    {
        var (runner, book) = Book();
        using var _ = runner;
        // kicks, steps, course, new best?, best kicks and steps after it
        var wins = new (int kicks, int steps, string course, bool best, int bestKicks, int bestSteps)[]
        {
            (5, 300, CourseA, true, 5, 300),
            (6, 200, CourseA, false, 5, 300), // faster, but more kicks
            (5, 250, CourseA, true, 5, 250),  // as many kicks, less time
            (5, 250, CourseA, false, 5, 250), // a tie is not a new best
            (9, 900, CourseB, true, 9, 900),  // the course changed: the old best no longer fits it
            (4, 100, CourseA, true, 4, 100),
        };
        foreach (var w in wins)
        {
            // Started books the try and Won books the win, so after six rounds both counts are
            // six, whether or not a win was a new best.
            book.Started(RunRecord.Indoor, 3);
            Assert.Equal(w.best, book.Won(Win(w.kicks, w.steps, w.course)));
            var record = book.Record(RunRecord.Indoor, 3);
            Assert.Equal((w.bestKicks, w.bestSteps), (record.BestKicks, record.BestSteps));
            // The numbers in the record and the stored run must agree after each win, also after
            // one that changed nothing.
            Assert.Equal(w.bestKicks, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
        }
        Assert.Equal((wins.Length, wins.Length), (book.Record(RunRecord.Indoor, 3).Tries, book.Record(RunRecord.Indoor, 3).Wins));
        Assert.Null(book.CurrentBest(RunRecord.Indoor, 3, CourseB)); // outdated: not offered as a ghost
        Assert.NotNull(book.CurrentBest(RunRecord.Indoor, 3, CourseA));
        Assert.Equal(new LevelRecord(0, 0, 0, 0), book.Record(RunRecord.Outdoor, 3)); // worlds keep apart
    }

    [Fact]
    public void A_best_run_is_one_small_file_written_whole_and_read_back_by_a_later_session()
    {
        var prefs = new InMemoryPreferenceStore();
        var (first, book) = Book(prefs);
        // The first session is closed before the second opens on the same store and folder, so
        // what is read back below comes from them and not from memory.
        using (first) book.Won(Win(3, 123));
        var file = Path.Combine(_dir, "replays", "indoor-003.txt");
        Assert.True(File.Exists(file));
        Assert.True(new FileInfo(file).Length < 400, $"{new FileInfo(file).Length} bytes");
        // A .tmp file left here would mean that a write never reached its final name.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "replays"), "*.tmp"));

        var (second, again) = Book(prefs);
        using var _ = second;
        Assert.Equal(Win(3, 123).ToText(), again.Best(RunRecord.Indoor, 3)!.ToText());
        // Fewer steps (100 against 123) but more kicks: it loses to the best of the earlier
        // session, which shows that the new session compares with the file.
        Assert.False(again.Won(Win(4, 100)));
    }

    [Fact]
    public void A_damaged_best_file_is_ignored_with_a_line_and_the_next_win_replaces_it()
    {
        var log = new MemoryLogSink();
        var runner = new HeadlessRunner(Array.Empty<SceneDefinition>(), new HostServices { DataDirectory = _dir, LogSink = log });
        using var _ = runner;
        var book = RunBook.For(runner.Host);
        Directory.CreateDirectory(Path.Combine(_dir, "replays"));
        // Written before the book first looks for a best, so the damaged file is what that first
        // read meets.
        File.WriteAllText(Path.Combine(_dir, "replays", "indoor-003.txt"), RunRecord.Header + "\nworld indoor\nlevel 3\n"); // cut short
        Assert.Null(book.Best(RunRecord.Indoor, 3));
        Assert.True(log.Contains("Replay indoor-003 is damaged"), string.Join("\n", log.Lines));
        // With no readable best to beat, any win is a new best, and its file takes the damaged
        // one's place.
        Assert.True(book.Won(Win(7, 700)));
        Assert.Equal(7, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
    }

    [Fact]
    public void A_full_replays_folder_takes_no_new_file_and_keeps_the_old_best()
    {
        var log = new MemoryLogSink();
        var runner = new HeadlessRunner(Array.Empty<SceneDefinition>(), new HostServices { DataDirectory = _dir, LogSink = log });
        using var _ = runner;
        var book = RunBook.For(runner.Host);
        Assert.True(book.Won(Win(5, 500)));
        // This file alone is as big as the whole folder may be, so there is no room for another
        // write. It comes after the first win, whose file must survive.
        File.WriteAllBytes(Path.Combine(_dir, "replays", "filler.txt"), new byte[ReplayFolder.MaxTotalBytes]);
        // Won answers whether the run beats the best, not whether it was stored: it returns true
        // here, while Best and Record below stay at 5 kicks.
        Assert.True(book.Won(Win(2, 200))); // a new best, but it cannot be kept
        Assert.True(log.Contains("at its cap"), string.Join("\n", log.Lines));
        Assert.Equal(5, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
        Assert.Equal(5, book.Record(RunRecord.Indoor, 3).BestKicks); // the record follows the file it has
    }

    [Fact]
    public void Room_made_in_the_replays_folder_from_outside_is_used_at_the_next_win()
    {
        var runner = new HeadlessRunner(Array.Empty<SceneDefinition>(), new HostServices { DataDirectory = _dir, LogSink = new MemoryLogSink() });
        using var _ = runner;
        var book = RunBook.For(runner.Host);
        Assert.True(book.Won(Win(5, 500)));
        var filler = Path.Combine(_dir, "replays", "filler.txt");
        File.WriteAllBytes(filler, new byte[ReplayFolder.MaxTotalBytes]);
        // Beats 5 kicks but finds the folder full, so the stored best stays at 5.
        Assert.True(book.Won(Win(4, 400)));
        Assert.Equal(5, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
        // The folder's sizes are kept between wins: a file gone, or a new one, must still count as the folder is now.
        File.Delete(filler);
        // With the filler gone there is room again, and the best goes from 5 straight to 3; the
        // 4-kick win was not kept for later.
        Assert.True(book.Won(Win(3, 300)));
        Assert.Equal(3, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
        // Fills the folder again under another level's name, so the 2-kick win is refused and 3
        // stays.
        File.WriteAllBytes(Path.Combine(_dir, "replays", "indoor-009.txt"), new byte[ReplayFolder.MaxTotalBytes]);
        Assert.True(book.Won(Win(2, 200)));
        Assert.Equal(3, book.Best(RunRecord.Indoor, 3)!.Kicks.Count);
    }

    [Fact]
    public void Winning_a_level_in_the_game_books_a_try_and_a_win_and_says_new_best_only_when_it_is()
    {
        var prefs = new InMemoryPreferenceStore();
        // Plays the first indoor level in a new session on the shared store and folder, and
        // returns what the result strip shows. The second call therefore meets the first call's
        // best.
        string Play(int[] clicks)
        {
            using var player = new LevelPlayer(ShippedContent.Load(), SceneNames.IndoorPlay, 0, prefs, dataDirectory: _dir);
            Assert.Equal(RunState.Finished, player.Run(clicks, 600).State);
            player.Step(false);
            player.Step(false); // the recorder books the win on the step after the finish
            // The search includes inactive objects, so a strip that is not shown is still found
            // and reported as hidden instead of making Single throw.
            var strip = UI.Require().levelComplete!.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "RunRecordText");
            return strip.gameObject.activeInHierarchy ? strip.text : "(hidden)";
        }
        Assert.Equal(RunResultStrip.NewBestText, Play(new[] { 20, 80, 147 }));
        var first = new FileInfo(Path.Combine(_dir, "replays", "indoor-000.txt")).Length;
        // The same clicks give the same run, and a tie is not a new best, so the strip now shows
        // the standing one.
        Assert.StartsWith("Best: 3 kicks, ", Play(new[] { 20, 80, 147 }));
        var record = RunRecord.Parse(File.ReadAllText(Path.Combine(_dir, "replays", "indoor-000.txt")), out _)!;
        Assert.Equal(3, record.Kicks.Count);
        Assert.True(first > 0);
        // The tie still counts as a try and a win, so both are two. Levels count from 0 in the
        // keys and file names.
        Assert.Equal(2, prefs.GetInt(RunBook.Key(RunRecord.Indoor, 0, "Tries")));
        Assert.Equal(2, prefs.GetInt(RunBook.Key(RunRecord.Indoor, 0, "Wins")));
    }
}
