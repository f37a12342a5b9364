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

    public static int Run(GameContent content, string scene, IPreferenceStore prefs, TextWriter output)
    {
        var services = new HostServices
        {
            Prefs = prefs,
            Texts = new EmbeddedTextResources(typeof(GameContent).Assembly),
            LogSink = new ProblemsToStderr(),
        };
        using var runner = new HeadlessRunner(GameScenes.All(content), services);
        AdNetworks.Use(runner.Host, AdSettings.Instant, stepMode: true);
        runner.Start(SceneNames.Home);
        runner.Frame();
        runner.Host.LoadSceneNow(scene);
        runner.Frame();
        Say(output, "ready");
        var prefix = PrefKeys.WorldPrefix(scene);
        try
        {
            for (int step = 0; WorldControl.Instance.currentLevel < LastLevel; step++)
            {
                var level = WorldControl.Instance;
                switch (step % 4)
                {
                    case 0:
                        Win(runner, output, prefix);
                        break;
                    case 1:
                        Win(runner, output, prefix);
                        DoubleCoins(runner, prefs, output, prefix);
                        break;
                    case 2:
                        Crash(runner);
                        Say(output, $"revive level={level.currentLevel}");
                        UI.instance.ReviveLevel();
                        Require(runner.RunUntil(() => UI.instance.win_bool && UI.instance.levelFail is not { activeSelf: true }, FrameBudget), "revive");
                        Book(output, prefix);
                        Win(runner, output, prefix);
                        break;
                    default:
                        Crash(runner);
                        Say(output, $"skip level={level.currentLevel}");
                        UI.instance.SkipLevel_click();
                        Require(runner.RunUntil(() => WorldControl.Instance != null && WorldControl.Instance != level, FrameBudget), "skip");
                        Book(output, prefix);
                        continue;
                }
                LevelComplete.instance.loadNextScene();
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

    /// <summary>The bottle placed in the finish trigger: the game books the win.</summary>
    private static void Win(HeadlessRunner runner, TextWriter output, string prefix)
    {
        var bottle = BottleControl.Instance;
        bottle.body.velocity = Vector3.Zero;
        bottle.body.angularVelocity = Vector3.Zero;
        bottle.body.position = Objects.FindObjectOfType<FinishTrigger>()!.transform.position + new Vector3(0f, 0.5f, 0f);
        Require(runner.RunUntil(() => GamePlayControl.Instance.IsWon, 30), "win");
        runner.Frame();
        Book(output, prefix);
    }

    private static void DoubleCoins(HeadlessRunner runner, IPreferenceStore prefs, TextWriter output, string prefix)
    {
        int before = prefs.GetInt(PrefKeys.total_coin);
        UI.instance.doubleCoin();
        Require(runner.RunUntil(() => prefs.GetInt(PrefKeys.total_coin) > before, FrameBudget), "double coins");
        Book(output, prefix);
    }

    /// <summary>The bottle dropped onto the open floor in front of the furniture: the level fails.</summary>
    private static void Crash(HeadlessRunner runner)
    {
        var bottle = BottleControl.Instance;
        var at = bottle.transform.position;
        bottle.body.velocity = new Vector3(0f, -3f, 0f);
        bottle.body.angularVelocity = Vector3.Zero;
        bottle.body.position = new Vector3(at.X, 0.6f, RoomShell.FloorFront / 2f);
        Require(runner.RunUntil(() => UI.instance.levelFail is { activeSelf: true }, 120), "crash");
    }

    private static void Book(TextWriter output, string prefix)
    {
        var bottles = Enumerable.Range(1, 30).Where(n => PlayerPrefs.GetInt(PrefKeys.Bottle(n)) == 1);
        Say(output, $"booked level={PlayerPrefs.GetInt(prefix + PrefKeys.currentlevel)} coins={PlayerPrefs.GetInt(PrefKeys.total_coin)} " +
            $"bottles={string.Join(",", bottles)}");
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
