namespace Upright.Engine;

/// <summary>A scene of the build list: its name, position and the code that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action<GameHost> Build);

/// <summary>The loaded scene as game code sees it.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid() => buildIndex >= 0;
}

/// <summary>Static access to the running host's scene list.</summary>
public static class SceneManager
{
    private static GameHost Host => GameHost.Current ?? throw new InvalidOperationException("No game host is running.");

    public static Scene GetActiveScene() => Host.ActiveScene;

    /// <summary>Loads a scene by name at the end of the current frame.</summary>
    public static void LoadScene(string name) => Host.RequestSceneLoad(name);

    public static void LoadScene(int buildIndex) => Host.RequestSceneLoad(buildIndex);

    public static int sceneCountInBuildSettings => Host.SceneCount;
}
