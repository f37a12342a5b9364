using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The player's own runs, one per host: per level the tries, the wins and the best win (kept in the preference
/// store, the best run's kicks in the replays folder), the last run played, and the run asked to be watched next.
/// </summary>
public sealed class RunBook : IDisposable
{
    public const string LastRunKey = "last";

    private readonly IPreferenceStore _prefs;

    private RunBook(GameHost host)
    {
        _prefs = host.Services.Prefs;
        Folder = new ReplayFolder(host.Services.DataDirectory, host.Log);
    }

    /// <summary>The host is closing: the replay files still being written are finished first.</summary>
    public void Dispose() => Folder.Flush();

    public static RunBook For(GameHost host) => host.GetOrAddSystem(() => new RunBook(host));
    public static RunBook Current => For(GameHost.Current ?? throw new InvalidOperationException("No game host is running."));

    public ReplayFolder Folder { get; }

    /// <summary>The run the last level ended with (won or crashed), for watching and export.</summary>
    public RunRecord? LastRun { get; private set; }

    /// <summary>Whether the last win beat the level's stored best.</summary>
    public bool LastWinWasBest { get; private set; }

    /// <summary>A run to play back instead of playing, taken by the next play scene that is built.</summary>
    public RunRecord? WatchNext { get; set; }

    /// <summary>Whether the run being watched is the practice that just ended: the replay's Continue practises again.</summary>
    public bool WatchFromPractice { get; set; }

    /// <summary>The headless runner checks a replay under the game's own rules (finish, crash, pay); the game only shows it.</summary>
    public bool WatchWithRules { get; set; }

    /// <summary>The step the next watched run starts at (a scrub replays the run from its start to there).</summary>
    public int SeekNext { get; set; }

    /// <summary>A won level to play for practice, taken by the next play scene of its world that is built.</summary>
    public (string World, int Level)? PracticeNext { get; set; }

    /// <summary>The world whose level list the next home screen opens with (after leaving a practice by "Levels").</summary>
    public string? LevelListNext { get; set; }

    public (string World, int Level)? TakePractice()
    {
        var practice = PracticeNext;
        PracticeNext = null;
        return practice;
    }

    public string? TakeLevelList()
    {
        var world = LevelListNext;
        LevelListNext = null;
        return world;
    }

    public int TakeSeek()
    {
        int step = SeekNext;
        SeekNext = 0;
        return step;
    }

    public RunRecord? TakeWatch()
    {
        var run = WatchNext;
        WatchNext = null;
        return run;
    }

    public static string Key(string world, int level, string what) => "Run_" + RunRecord.KeyOf(world, level) + "_" + what;

    public LevelRecord Record(string world, int level) => new(
        _prefs.GetInt(Key(world, level, "Tries")),
        _prefs.GetInt(Key(world, level, "Wins")),
        _prefs.GetInt(Key(world, level, "BestKicks")),
        _prefs.GetInt(Key(world, level, "BestSteps")));

    public RunRecord? Best(string world, int level) => Folder.Read(RunRecord.KeyOf(world, level));

    /// <summary>A level's best run that still fits its course (same fingerprint): the one a ghost may follow.</summary>
    public RunRecord? CurrentBest(string world, int level, string course) =>
        Best(world, level) is { } best && best.Course == course ? best : null;

    /// <summary>The poses a ghost of the level follows: those of its best run, if that run fits the course.</summary>
    public GhostPoses? GhostFor(string world, int level, string course) =>
        CurrentBest(world, level, course) != null && Folder.ReadPoses(RunRecord.KeyOf(world, level)) is { Count: > 0 } poses ? poses : null;

    public void Started(string world, int level)
    {
        var key = Key(world, level, "Tries");
        // A count like the statistics: kept if the game is killed, without a wait for the disk in the level's first frame.
        using var batch = _prefs.BeginBatch(BatchFlush.ToSystem);
        _prefs.SetInt(key, _prefs.GetInt(key) + 1);
    }

    /// <summary>A crash ends the run as it stands (a revive may carry it on; the next end replaces it).</summary>
    public void Crashed(RunRecord run)
    {
        LastRun = run;
        Folder.Write(LastRunKey, run);
    }

    /// <summary>Books a win; returns whether it is the level's new best. A best from a course that has changed since
    /// is beaten by any win on the shipped course.</summary>
    public bool Won(RunRecord run, GhostPoses? poses = null)
    {
        LastRun = run;
        Folder.Write(LastRunKey, run);
        var wins = Key(run.World, run.Level, "Wins");
        _prefs.SetInt(wins, _prefs.GetInt(wins) + 1);
        var old = Best(run.World, run.Level);
        bool best = old == null || old.Course != run.Course || run.BeatsOrNull(old);
        if (best && Folder.Write(RunRecord.KeyOf(run.World, run.Level), run))
        {
            _prefs.SetInt(Key(run.World, run.Level, "BestKicks"), run.Kicks.Count);
            _prefs.SetInt(Key(run.World, run.Level, "BestSteps"), run.EndStep);
            if (poses != null) Folder.WritePoses(RunRecord.KeyOf(run.World, run.Level), poses);
        }
        LastWinWasBest = best;
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"run: best of {run.LevelKey} {(best ? "is this run" : "stays")} ({run.Kicks.Count} kicks, {run.Seconds:0.00} s)"));
        return best;
    }
}
