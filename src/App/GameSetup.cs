using Engine;
using Engine.Demo;

namespace App;

/// <summary>Registers every scene, template and start-up hook of the game with an engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the program starts in.</summary>
    public static string FirstScene => DemoScenes.Primitives;

    public static void Register(Runtime runtime)
    {
        DemoScenes.Register();
    }

    public static IEnumerable<string> SceneNames()
    {
        for (int i = 0; i < SceneManager.SceneCountInBuild; i++)
            yield return SceneManager.GetSceneNameByBuildIndex(i)!;
    }
}
