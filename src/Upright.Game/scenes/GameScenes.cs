using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The build list: "Home screen" first (it holds the app host), then the two play worlds and the consent scene.</summary>
public static class GameScenes
{
    /// <summary>The build list over the shipped content; <paramref name="buildHomeScreen"/> adds the home screen's own objects.</summary>
    public static IReadOnlyList<SceneDefinition> All(Action<GameHost>? buildHomeScreen = null) => All(ContentLibrary.Shared, buildHomeScreen);

    public static IReadOnlyList<SceneDefinition> All(GameContent content, Action<GameHost>? buildHomeScreen = null) => new[]
    {
        Scene(SceneNames.Home, host =>
        {
            AppHostBuilder.Build(content);
            (buildHomeScreen ?? BuildStandInHome)(host);
        }),
        Scene(SceneNames.IndoorPlay, host => PlayScenes.Build(host, SceneNames.IndoorPlay, content)),
        Scene(SceneNames.OuterPlay, host => PlayScenes.Build(host, SceneNames.OuterPlay, content)),
        Scene(SceneNames.Consent, BuildStandInConsent),
    };

    // Layer names belong to the host, so whichever scene a host loads first names them.
    private static SceneDefinition Scene(string name, Action<GameHost> build) => new(name, host =>
    {
        GameLayers.Define(host);
        build(host);
    });

    /// <summary>A minimal home: one button per world.</summary>
    private static void BuildStandInHome(GameHost host)
    {
        var canvas = UiFactory.Canvas("HomeCanvas", 0);
        FullScreen(canvas, "Background", new Color(0.2f, 0.35f, 0.55f));
        Label(canvas, "Title", "Upright", Top, new Vector2(0, -420), new Vector2(900, 200), 140);
        PendingHome.Build();
        Button(canvas, "PlayIndoor", "Play", Center, new Vector2(0, 0), new Vector2(600, 150), () => Play(SceneNames.IndoorPlay));
        Button(canvas, "PlayOutdoor", "Play outdoors", Center, new Vector2(0, -220), new Vector2(600, 150), () => Play(SceneNames.OuterPlay));
    }

    private static void Play(string scene) => Home_Controller.instance_home.PlayGame(scene);

    private static void BuildStandInConsent(GameHost host)
    {
        var canvas = UiFactory.Canvas("ConsentCanvas", 0);
        FullScreen(canvas, "Background", new Color(0.15f, 0.15f, 0.2f));
        Label(canvas, "Title", "Privacy choices", Top, new Vector2(0, -400), new Vector2(900, 160), 80);
        Button(canvas, "Continue", "Continue", Center, Vector2.Zero, new Vector2(600, 150), () => SceneManager.LoadScene(SceneNames.Home));
    }
}
