using Engine;
using Vardon;

namespace Bench;

/// <summary>
/// The player running and aiming around the arena with the camera rig, its see-through check and 20 occluders:
/// one headless frame at 1/60 s, turning every two seconds so it never stops at a wall.
/// </summary>
public static class PlayerBench
{
    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        using var runtime = new Runtime();
        SceneManager.Register("PlayerBench", _ => PlayerDemo.Build(null, occluders: 20, hitInterval: 0f));
        runtime.Boot("PlayerBench");
        var keyboard = Engine.Input.Keyboard;
        var cast = PlayerDemo.Last!;
        cast.Player.Status.AlwaysAim = true;
        Key[] turns = { Key.W, Key.D, Key.S, Key.A };
        int frame = 0;
        keyboard.SetKey(Key.LeftShift, true);
        void Frame()
        {
            int leg = frame / 120 % 4;
            for (int i = 0; i < turns.Length; i++) keyboard.SetKey(turns[i], i == leg || i == (leg + 1) % 4);
            keyboard.SetKey(Key.K, true);
            runtime.Step(1f / 60f);
            frame++;
        }
        Measure.Report("player", quick ? 300 : 1200, quick ? 600 : 3000, Frame);
        if (!cast.Player.Aiming || cast.Player.isDead()) Console.WriteLine("player: warning: the player was not running and aiming");
    }
}
