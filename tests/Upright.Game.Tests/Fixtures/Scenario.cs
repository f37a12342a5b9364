using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Fixtures;

/// <summary>Starts the game headless on the fixture content and enters a play scene.</summary>
public static class Scenario
{
    public static HeadlessRunner Home(GameContent? content = null, IPreferenceStore? prefs = null, string? randomLevels = null)
    {
        var texts = new DictionaryTextResources();
        if (randomLevels != null) texts.Add("RandomLevels", randomLevels);
        var services = new HostServices { Prefs = prefs ?? new InMemoryPreferenceStore(), Texts = texts };
        var r = new HeadlessRunner(GameScenes.All(content ?? TestContent.Build()), services);
        // Ads fill at once and their cards close themselves after a moment, watched to the end: flows go on by themselves.
        AdNetworks.Use(r.Host, AdSettings.Instant, stepMode: true);
        r.Start(SceneNames.Home);
        return r;
    }

    /// <summary>Home screen first (it creates the host), then the play scene; runs one frame so everything started.</summary>
    public static HeadlessRunner Level(string scene = SceneNames.IndoorPlay, int level = 0, GameContent? content = null,
        Action<IPreferenceStore>? prefs = null, string? randomLevels = null)
    {
        var r = Home(content, randomLevels: randomLevels);
        r.Frame();
        r.Services.Prefs.SetInt(PrefKeys.WorldPrefix(scene) + PrefKeys.currentlevel, level);
        prefs?.Invoke(r.Services.Prefs);
        r.Host.LoadSceneNow(scene);
        r.Frame();
        return r;
    }

    /// <summary>One "RandomLevels" line per level index.</summary>
    public static string RandomLevels(params int[][] levels) =>
        string.Join("\n", levels.Select(l => "{\"roomsIndexes\":[" + string.Join(",", l) + "]}")) + "\n";

    public static bool Settled(BottleControl b) => !b.isInAir && b.GO == 1;

    /// <summary>The first indoor level with the bottle come to rest on its spawn, a few frames after it settled.</summary>
    public static (HeadlessRunner r, BottleControl b) Resting()
    {
        var r = Level();
        var b = BottleControl.Require();
        Assert.True(r.RunUntil(() => Settled(b), 60), "the bottle never came to rest on its spawn");
        r.Frames(5);
        return (r, b);
    }
}
