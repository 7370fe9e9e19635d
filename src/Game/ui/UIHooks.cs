using Engine;
using Mirvel.Net;

namespace Mirvel.UI;

/// <summary>Connects the core and the account client to the interface before the first scene.</summary>
public static class UIHooks
{
    [StartupHook(StartupStage.BeforeSceneLoad)]
    public static void Install()
    {
        CoreHooks.SetReconnectOverlay = UIReconnect.SetActive;
        var master = NetMaster.GetInstance();
        master.SignFailed = UIReconnect.SetTimeOut;
        master.ShowTip = UIMessageTips.Show;
    }
}
