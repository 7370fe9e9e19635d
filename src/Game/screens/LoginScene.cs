using Engine;

namespace Mirvel.UI;

/// <summary>
/// The "Login" scene and the "MainGame" scene (the main menu).
/// </summary>
public static class MenuScenes
{
    public const string Login = "Login";
    public const string MainGame = "MainGame";

    public static void Register()
    {
        SceneManager.Register(Login, scene => LoginLayout.Build(scene));
        SceneManager.Register(MainGame, scene => MainGameLayout.Build(scene));
    }
}
