using Engine;
using Samples;

namespace App;

/// <summary>Registers every scene, template and start-up hook of the game with an engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the program starts in.</summary>
    public static string FirstScene => Mirvel.GameBoot.FirstScene;

    public static void Register(Runtime runtime)
    {
        Mirvel.GameBoot.Register(runtime);
        DemoScenes.Register();
        SceneManager.Register(Mirvel.UI.UiFrameworkPreview.SceneName, Mirvel.UI.UiFrameworkPreview.Build);
        Vardon.ActorsDemo.Register();
        Vardon.Enemy.EnemiesDemo.Register();
        SceneManager.Register(DevTools.MazeDemo.SceneName, DevTools.MazeDemo.Build);
        DevTools.CombineDemo.Register();
        SceneManager.Register(Mirvel.UI.MonetisationPreviews.AdRewardTipsScene, Mirvel.UI.MonetisationPreviews.BuildAdRewardTips);
        SceneManager.Register(Mirvel.UI.MonetisationPreviews.PurchasePromptScene, Mirvel.UI.MonetisationPreviews.BuildPurchasePrompt);
        SceneManager.Register(Mirvel.ListView.RowsPreview.SceneName, Mirvel.ListView.RowsPreview.Build);
        Vardon.Building.HomeBuildingsDemo.Register();
        // Goes to the engine demo through the loading scene.
        SceneManager.Register("LoadingDemo", _ =>
            new SceneObject("LoadingDemo").AddComponent<EnterSceneOnStart>().Target = DemoScenes.Primitives);
    }

    public static IEnumerable<string> SceneNames()
    {
        for (int i = 0; i < SceneManager.SceneCountInBuild; i++)
            yield return SceneManager.GetSceneNameByBuildIndex(i)!;
    }
}

/// <summary>Changes to <see cref="Target"/> through the loading scene when it starts.</summary>
public sealed class EnterSceneOnStart : Behaviour
{
    public string Target = "";
    protected override void Start() => global::LoadingSync.EnterScene(Target);
}
