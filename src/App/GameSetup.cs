/*
 * Fills the scene registry before the engine boots. Program calls Register once its Runtime
 * exists, and only then can it check a --scene name or list the known ones through SceneNames.
 * Some modules register their own scenes; for others the name and the build method are paired
 * here. EnterSceneOnStart is the small behaviour behind the LoadingDemo scene.
 */
using Engine;
using Samples;

namespace App;

/// <summary>Registers every scene, template and start-up hook of the game with an engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the program starts in.</summary>
    public static string FirstScene => Mirvel.GameBoot.FirstScene;

    /// <summary>
    /// Has to run before Boot, which starts a scene by its name.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        // The only call here that takes the runtime; the rest register through static members.
        Mirvel.GameBoot.Register(runtime);
        DemoScenes.Register();
        // Hands over the method itself, so nothing is built at this point.
        SceneManager.Register(Mirvel.UI.UiFrameworkPreview.SceneName, Mirvel.UI.UiFrameworkPreview.Build);
        Mirvel.UI.HudPreview.Register();
        SceneManager.Register(Mirvel.UI.LoginLayout.PreviewCreateRole, Mirvel.UI.LoginLayout.BuildPreview);
        Vardon.ActorsDemo.Register();
        Vardon.Weapon.WeaponRange.Register();
        Vardon.Enemy.EnemiesDemo.Register();
        Vardon.WavesDemo.Register();
        SceneManager.Register(DevTools.MazeDemo.SceneName, DevTools.MazeDemo.Build);
        DevTools.CombineDemo.Register();
        GuideDemo.Register();
        // A class with several previews needs one line for each; a scene left out here is refused
        // by --scene as unknown.
        SceneManager.Register(Mirvel.UI.MonetisationPreviews.AdRewardTipsScene, Mirvel.UI.MonetisationPreviews.BuildAdRewardTips);
        SceneManager.Register(Mirvel.UI.MonetisationPreviews.PurchasePromptScene, Mirvel.UI.MonetisationPreviews.BuildPurchasePrompt);
        SceneManager.Register(Mirvel.UI.MenuPopupPreviews.SignIn30Scene, Mirvel.UI.MenuPopupPreviews.BuildSignIn30);
        SceneManager.Register(Mirvel.UI.MenuPopupPreviews.MissionsScene, Mirvel.UI.MenuPopupPreviews.BuildMissions);
        SceneManager.Register(Mirvel.UI.MenuPopupPreviews.RewardPopupScene, Mirvel.UI.MenuPopupPreviews.BuildRewardPopup);
        SceneManager.Register(Mirvel.UI.MenuPopupPreviews.MainGameScene, Mirvel.UI.MenuPopupPreviews.BuildMainGame);
        SceneManager.Register(Mirvel.UI.MenuPopupPreviews.ActivityScene, Mirvel.UI.MenuPopupPreviews.BuildActivity);
        SceneManager.Register(Mirvel.UI.MenuPopupPreviews.WelfareScene, Mirvel.UI.MenuPopupPreviews.BuildWelfare);
        SceneManager.Register(Mirvel.ListView.RowsPreview.SceneName, Mirvel.ListView.RowsPreview.Build);
        Vardon.Building.HomeBuildingsDemo.Register();
        Vardon.WorldDemo.Register();
        Vardon.Scenes.ChapterPreview.Register();
        Vardon.Building.DefenceYard.Register();
        DevTools.TestBehavioursDemo.Register();
        DevTools.FpsDemo.Register();
        Vardon.PlayerDemo.Register();
        Vardon.LevelFlowDemo.Register();
        SceneManager.Register(Mirvel.UI.ScreenPreviews.ShopRechargeScene, Mirvel.UI.ScreenPreviews.BuildShopRecharge);
        SceneManager.Register(Mirvel.UI.ScreenPreviews.ResearchCharacterScene, Mirvel.UI.ScreenPreviews.BuildResearchCharacter);
        SceneManager.Register(Mirvel.UI.ScreenPreviews.ResearchWeaponScene, Mirvel.UI.ScreenPreviews.BuildResearchWeapon);
        Mirvel.UI.ChapterEndPreviews.Register();
        Mirvel.UI.HomeScreenPreviews.Register();
        // Goes to the engine demo through the loading scene.
        SceneManager.Register("LoadingDemo", _ =>
            new SceneObject("LoadingDemo").AddComponent<EnterSceneOnStart>().Target = DemoScenes.Primitives);
    }

    /// <summary>
    /// An iterator: the registry is read while the caller enumerates, not when this is called, so
    /// it must be enumerated after Register.
    /// </summary>
    public static IEnumerable<string> SceneNames()
    {
        // The index stays below the scene count, which is what the null-forgiving mark relies on.
        for (int i = 0; i < SceneManager.SceneCountInBuild; i++)
            yield return SceneManager.GetSceneNameByBuildIndex(i)!;
    }
}

/// <summary>Changes to <see cref="Target"/> through the loading scene when it starts.</summary>
public sealed class EnterSceneOnStart : Behaviour
{
    /// <summary>
    /// Has to be set after AddComponent and before Start runs, as the LoadingDemo scene does; Start
    /// reads it once.
    /// </summary>
    public string Target = "";
    protected override void Start() => global::LoadingSync.EnterScene(Target);
}
