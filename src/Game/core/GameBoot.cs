using Engine;
using Mirvel.Net;

namespace Mirvel;

/// <summary>Registers the game with an engine: its scenes, resources, start-up hooks and the links between services.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = StartupScene.SceneName;

    public static void Register(Runtime runtime)
    {
        SceneManager.Register(StartupScene.SceneName, StartupScene.Build);
        CoreSetup.Register();
        UI.MenuScenes.Register();
        Vardon.Scenes.GameplayScene.Register();
        CoreHooks.Audio = new EngineAudioOutput();
        NetConfig.LoadPreferences();
        // The grey look of locked icons and disabled buttons.
        Resources.Register("Mat/GreyShader", Engine.UI.UIMaterials.Grey);
        runtime.AddHooksFrom(typeof(GameBoot).Assembly);
        // Purchase records find their product rows in the purchase manager's list.
        GBuy.PayList = Pay.PayManager.CurrentPayList;

        // The online transport is idle, but what it receives would reach the bus and the mirror.
        NetServer.GetInstance().FrameReceived = data => ProtoParser.GetInstance().ExecuteEvent(data);
        NetServer.GetInstance().Opened = () =>
        {
            NetPlayer.Destroy();
            NetPlayer.GetInstance();
        };
    }
}
