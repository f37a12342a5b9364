using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play;

/// <summary>
/// Books outcomes against a real store as fast as the game allows, for durability runs that kill the process. Levels
/// take turns: a win; a win with double coins; a crash, a revive and then the win; a crash and a skip. A skip or a
/// revive is only offered on a failed level, so those levels crash first (the bottle dropped onto the floor in front
/// of the furniture), which also loads the rewarded ad they show. Before a skip or a revive it prints "skip level=N"
/// or "revive level=N"; after every booking, one "booked level=N coins=C bottles=a,b" line with what the store now
/// holds, flushed; a kill after that line must not lose any of it. A step the game does not finish in time ends the
/// run with one "soak: … did not finish" line and exit code 1, never a stack trace.
/// </summary>
public static class Soak
{
    public const int LastLevel = 290;
    private const int FrameBudget = 60 * 30;

    /// <param name="steps">When given, every booking waits for a line from it before play goes on (tests that change
    /// the disk under the game between two bookings).</param>
    public static int Run(GameContent content, string scene, IPreferenceStore prefs, TextWriter output, TextReader? steps = null)
    {
        using var runner = OpenLevel(content, scene, prefs, output);
        var prefix = PrefKeys.WorldPrefix(scene);
        try
        {
            for (int step = 0; WorldControl.Require().currentLevel < LastLevel; step++)
            {
                var level = WorldControl.Require();
                switch (step % 4)
                {
                    case 0:
                        Win(runner, output, prefix, steps);
                        break;
                    case 1:
                        Win(runner, output, prefix, steps);
                        DoubleCoins(runner, prefs, output, prefix, steps);
                        break;
                    case 2:
                        Crash(runner);
                        Say(output, $"revive level={level.currentLevel}");
                        UI.Require().ReviveLevel();
                        Require(runner.RunUntil(() => UI.Require().win_bool && UI.Require().levelFail is not { activeSelf: true }, FrameBudget), "revive");
                        Book(output, prefix, steps);
                        Win(runner, output, prefix, steps);
                        break;
                    default:
                        Crash(runner);
                        Say(output, $"skip level={level.currentLevel}");
                        UI.Require().SkipLevel_click();
                        Require(runner.RunUntil(() => WorldControl.Instance != null && WorldControl.Instance != level, FrameBudget), "skip");
                        Book(output, prefix, steps);
                        continue;
                }
                LevelComplete.Require().loadNextScene();
                Require(runner.RunUntil(() => WorldControl.Instance != null && WorldControl.Instance != level, FrameBudget), "next level");
            }
        }
        catch (SoakStalled stalled)
        {
            Console.Error.WriteLine(stalled.Message);
            return 1;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A fault of the game or of this loop: one line that says where, and a failing exit, for the test to report.
            Console.Error.WriteLine($"soak: {ex.GetType().Name}: {ex.Message} (level {WorldControl.Instance?.currentLevel}, at {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()})");
            return 1;
        }
        Say(output, "done");
        return 0;
    }

    /// <summary>
    /// Wins the level the store is at (or level <paramref name="practice"/> as a practice) and ends the process by
    /// SIGKILL right after the win's <paramref name="killAtWrite"/>th store write, or at the end of the win's frame
    /// when it writes fewer. Never returns.
    /// </summary>
    public static int KillInWin(GameContent content, string scene, IPreferenceStore prefs, int killAtWrite, TextWriter output, int practice = -1)
    {
        var store = new KillingStore(prefs);
        using var runner = OpenLevel(content, scene, store, output, practice);
        store.KillAfter(killAtWrite);
        var bottle = BottleControl.Require();
        bottle.body.velocity = Vector3.Zero;
        bottle.body.position = Objects.FindObjectOfType<FinishTrigger>()!.transform.position + new Vector3(0f, 0.5f, 0f);
        Require(runner.RunUntil(() => GamePlayControl.Require().IsWon, 30), "win");
        Say(output, $"won after {store.Writes} writes");
        KillingStore.Die();
        return 0;
    }

    /// <summary>Passes everything to the store and SIGKILLs the process right after the chosen write.</summary>
    private sealed class KillingStore : IPreferenceStore
    {
        private readonly IPreferenceStore _inner;
        private int _killAt = int.MaxValue;

        public KillingStore(IPreferenceStore inner) => _inner = inner;

        public int Writes { get; private set; }

        public void KillAfter(int writes)
        {
            Writes = 0;
            _killAt = writes;
        }

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public bool HasKey(string key) => _inner.HasKey(key);
        public IDisposable BeginBatch() => _inner.BeginBatch();

        public void SetInt(string key, int value)
        {
            _inner.SetInt(key, value);
            Count();
        }

        public void SetString(string key, string value)
        {
            _inner.SetString(key, value);
            Count();
        }

        private void Count()
        {
            if (++Writes >= _killAt) Die();
        }

        public static void Die()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            self.Kill(); // SIGKILL: no finaliser, no flush, no exit handler runs
            Thread.Sleep(Timeout.Infinite);
        }
    }

    /// <summary>The bottle placed in the finish trigger: the game books the win.</summary>
    private static void Win(HeadlessRunner runner, TextWriter output, string prefix, TextReader? steps)
    {
        var bottle = BottleControl.Require();
        bottle.body.velocity = Vector3.Zero;
        bottle.body.angularVelocity = Vector3.Zero;
        bottle.body.position = Objects.FindObjectOfType<FinishTrigger>()!.transform.position + new Vector3(0f, 0.5f, 0f);
        Require(runner.RunUntil(() => GamePlayControl.Require().IsWon, 30), "win");
        runner.Frame();
        Book(output, prefix, steps);
    }

    private static void DoubleCoins(HeadlessRunner runner, IPreferenceStore prefs, TextWriter output, string prefix, TextReader? steps)
    {
        int before = prefs.GetInt(PrefKeys.total_coin);
        UI.Require().doubleCoin();
        Require(runner.RunUntil(() => prefs.GetInt(PrefKeys.total_coin) > before, FrameBudget), "double coins");
        Book(output, prefix, steps);
    }

    /// <summary>The bottle dropped onto the open floor in front of the furniture: the level fails.</summary>
    private static void Crash(HeadlessRunner runner)
    {
        var bottle = BottleControl.Require();
        var at = bottle.transform.position;
        bottle.body.velocity = new Vector3(0f, -3f, 0f);
        bottle.body.angularVelocity = Vector3.Zero;
        bottle.body.position = new Vector3(at.X, 0.6f, RoomShell.FloorFront / 2f);
        Require(runner.RunUntil(() => UI.Require().levelFail is { activeSelf: true }, 120), "crash");
    }

    /// <summary>A headless game on the store, past the home screen into the world's level; prints "ready".</summary>
    private static HeadlessRunner OpenLevel(GameContent content, string scene, IPreferenceStore prefs, TextWriter output, int practice = -1)
    {
        var services = new HostServices
        {
            Prefs = prefs,
            Texts = new EmbeddedTextResources(typeof(GameContent).Assembly),
            LogSink = new ProblemsToStderr(),
        };
        var runner = new HeadlessRunner(GameScenes.All(content), services);
        AdNetworks.Use(runner.Host, AdSettings.Instant, stepMode: true);
        runner.Start(SceneNames.Home);
        runner.Frame();
        if (practice >= 0) RunBook.For(runner.Host).PracticeNext = (RunRecord.WorldOf(scene), practice);
        runner.Host.LoadSceneNow(scene);
        runner.Frame();
        Say(output, "ready");
        return runner;
    }

    private static void Book(TextWriter output, string prefix, TextReader? steps)
    {
        var bottles = Enumerable.Range(1, 30).Where(n => PlayerPrefs.GetInt(PrefKeys.Bottle(n)) == 1);
        Say(output, $"booked level={PlayerPrefs.GetInt(prefix + PrefKeys.currentlevel)} coins={PlayerPrefs.GetInt(PrefKeys.total_coin)} " +
            $"bottles={string.Join(",", bottles)}");
        steps?.ReadLine();
    }

    private static void Require(bool done, string what)
    {
        if (!done) throw new SoakStalled($"soak: {what} did not finish in time (level {WorldControl.Instance?.currentLevel})");
    }

    private sealed class SoakStalled(string message) : Exception(message);

    private static void Say(TextWriter output, string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
