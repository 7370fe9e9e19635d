using System.Numerics;
using Engine;

namespace Mirvel.UI;

/// <summary>
/// The "Login" scene and the "MainGame" scene as it stands until its screens arrive: a title and a line that says
/// where the player is.
/// </summary>
public static class MenuScenes
{
    public const string Login = "Login";
    public const string MainGame = "MainGame";

    public static void Register()
    {
        SceneManager.Register(Login, scene => LoginLayout.Build(scene));
        SceneManager.Register(MainGame, _ => Build("末日幸存者", "主界面"));
    }

    static void Build(string title, string line)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = new Color(0.09f, 0.1f, 0.13f);
        Label("Title", StaticData.LngTranslate.Replace(title), 64, new Color(0.878f, 0.416f, 0.165f), 0.38f);
        Label("Line", StaticData.LngTranslate.Replace(line), 28, Color.White, 0.52f);
    }

    static void Label(string name, string text, float size, Color color, float y)
    {
        var t = new SceneObject(name).AddComponent<ScreenText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = TextAlign.Center;
        t.Position = new Vector2(Camera.ScreenSize.X / 2f, Camera.ScreenSize.Y * y);
    }
}
