using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The build list: "Home screen" first (it holds the app host), then the two play worlds and the consent scene.</summary>
public static class GameScenes
{
    /// <summary>The build list's names in order, known before any content is built.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { SceneNames.Home, SceneNames.IndoorPlay, SceneNames.OuterPlay, SceneNames.Consent };

    /// <summary>The build list over the shipped content.</summary>
    public static IReadOnlyList<SceneDefinition> All() => All(ContentLibrary.Shared);

    public static IReadOnlyList<SceneDefinition> All(GameContent content) => new[]
    {
        Scene(SceneNames.Home, host =>
        {
            AppHostBuilder.Build(content);
            HomeScreenScene.Build(host, content);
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

    private static void BuildStandInConsent(GameHost host)
    {
        var canvas = UiFactory.Canvas("ConsentCanvas", 0);
        FullScreen(canvas, "Background", new Color(0.15f, 0.15f, 0.2f));
        Label(canvas, "Title", "Privacy choices", Top, new Vector2(0, -400), new Vector2(900, 160), 80);
        Button(canvas, "Continue", "Continue", Center, Vector2.Zero, new Vector2(600, 150), () => SceneManager.LoadScene(SceneNames.Home));
    }
}
