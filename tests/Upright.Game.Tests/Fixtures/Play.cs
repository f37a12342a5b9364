using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Fixtures;

/// <summary>Starts the game headless on the fixture content and enters a play scene.</summary>
public static class Play
{
    public static HeadlessRunner Home(GameContent? content = null, InMemoryPreferenceStore? prefs = null)
    {
        var services = new HostServices { Prefs = prefs ?? new InMemoryPreferenceStore() };
        var r = new HeadlessRunner(GameScenes.All(content ?? TestContent.Build()), services);
        r.Start(SceneNames.Home);
        return r;
    }

    /// <summary>Home screen first (it creates the host), then the play scene; runs one frame so everything started.</summary>
    public static HeadlessRunner Level(string scene = SceneNames.IndoorPlay, int level = 0, GameContent? content = null,
        Action<IPreferenceStore>? prefs = null)
    {
        var r = Home(content);
        r.Frame();
        r.Services.Prefs.SetInt(PrefKeys.WorldPrefix(scene) + PrefKeys.currentlevel, level);
        prefs?.Invoke(r.Services.Prefs);
        r.Host.LoadSceneNow(scene);
        r.Frame();
        return r;
    }

    public static bool Settled(BottleControl b) => !b.isInAir && b.GO == 1;
}
