using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play;

/// <summary>
/// Books outcomes against a real store as fast as the game allows, for durability runs that kill the process:
/// wins (the bottle is placed in the finish trigger, the game pays), double coins, skips, then the next level.
/// After every booking it prints what the store now holds, one "booked level=N coins=C bottles=a,b" line, flushed;
/// a kill after that line must not lose any of it.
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

        for (int step = 0; WorldControl.Require().currentLevel < LastLevel; step++)
        {
            var level = WorldControl.Instance;
            if (step % 3 == 2)
            {
                UI.Require().SkipLevel_click();
                Require(runner.RunUntil(() => WorldControl.Instance != null && WorldControl.Instance != level, FrameBudget), "skip");
                Book(output, prefix);
                continue;
            }
            var bottle = BottleControl.Require();
            bottle.body.velocity = Vector3.Zero;
            bottle.body.position = Objects.FindObjectOfType<FinishTrigger>()!.transform.position + new Vector3(0f, 0.5f, 0f);
            Require(runner.RunUntil(() => GamePlayControl.Require().IsWon, 30), "win");
            runner.Frame();
            Book(output, prefix);
            if (step % 3 == 1)
            {
                int before = prefs.GetInt(PrefKeys.total_coin);
                UI.Require().doubleCoin();
                Require(runner.RunUntil(() => prefs.GetInt(PrefKeys.total_coin) > before, FrameBudget), "double coins");
                Book(output, prefix);
            }
            LevelComplete.Require().loadNextScene();
            Require(runner.RunUntil(() => WorldControl.Instance != null && WorldControl.Instance != level, FrameBudget), "next level");
        }
        Say(output, "done");
        return 0;
    }

    private static void Book(TextWriter output, string prefix)
    {
        var bottles = Enumerable.Range(1, 30).Where(n => PlayerPrefs.GetInt(PrefKeys.Bottle(n)) == 1);
        Say(output, $"booked level={PlayerPrefs.GetInt(prefix + PrefKeys.currentlevel)} coins={PlayerPrefs.GetInt(PrefKeys.total_coin)} " +
            $"bottles={string.Join(",", bottles)}");
    }

    private static void Require(bool done, string what)
    {
        if (!done) throw new InvalidOperationException($"soak: {what} did not finish in time");
    }

    private static void Say(TextWriter output, string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
