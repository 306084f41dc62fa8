namespace yvLockstep;

/// <summary>The scenes of the logic world; there is always an active one.</summary>
public static class LSceneManager
{
    public const string DefaultSceneName = "Default Scene";

    private static readonly LList<LScene> _scenes = new();
    private static LScene _activeScene = CreateDefaultScene();

    /// <summary>Starts over with a single active default scene; the old scenes' objects are simply dropped.</summary>
    public static void Reset()
    {
        _scenes.Clear();
        _activeScene = CreateDefaultScene();
    }

    public static LScene CreateScene(string name)
    {
        var scene = new LScene(name);
        _scenes.Add(scene);
        return scene;
    }

    public static LScene GetActiveScene() => _activeScene;

    private static LScene CreateDefaultScene() => CreateScene(DefaultSceneName);
}
