using ADSDK;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using StaticData;

namespace Game.Tests.Screens;

/// <summary>
/// A fresh engine on the shipped configuration in the default language with focus navigation, for the preview
/// scenes that each start their own local server; the mirror, server, store, advertisements, focus and language are
/// reset before and after.
/// </summary>
public sealed class PreviewWorld : IDisposable
{
    public static string ShippedConfig => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");

    public PreviewWorld()
    {
        Reset();
        Core = new CoreWorld();
        ManagerConfig.DatabasePath = ShippedConfig;
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        UIFocus.Install();
    }

    public CoreWorld Core { get; }

    static void Reset()
    {
        NetPlayer.ResetForTests();
        ServerReset.Singletons();
        GameDBKit.Exchange(null);
        ADManager.ResetForTests();
        PayManager.ResetForTests();
        UIFocus.Reset();
        LngTranslate.Reset();
        ManagerConfig.DatabasePath = null;
    }

    public void Dispose()
    {
        Core.Dispose();
        Reset();
    }
}
