using System.Numerics;
using Engine;
using Engine.Purchasing;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Mirvel.Pay;
using Pb;
using StaticData;
using Vardon.Local;

namespace Mirvel.UI;

/// <summary>
/// Looks at the shop and the research screen. Each runs its own local server on a player database in a temporary
/// folder (removed at exit) with a fixture role, so nothing of the player's own data is touched.
/// </summary>
public static class ScreenPreviews
{
    public const string ShopRechargeScene = "Preview.ShopRecharge";
    public const string ResearchCharacterScene = "Preview.ResearchCharacter";
    public const string ResearchWeaponScene = "Preview.ResearchWeapon";

    public static void BuildShopRecharge(Scene scene)
    {
        var canvas = Backdrop();
        OwnServer("shop-preview");
        PayManager.Store = new OfflinePurchaseService(OfflineStoreMode.Prompt) { Prompt = new UIPurchasePrompt.Asker() };
        var shop = ShopLayout.Create(canvas.Transform);
        var driver = new SceneObject("Preview").AddComponent<Driver>();
        driver.OnStart = () => PayManager.GetInstance().InitPurchase();
        // The store's prices arrive a frame after it starts.
        driver.OnUpdate = () =>
        {
            if (!PayManager.GetInstance().IsReady) return false;
            shop.OnChooseOpenType(UIShopMgr.ShopType.Recharge);
            UIPopupManager.GetInstance().Push(shop);
            return true;
        };
    }

    internal static Canvas Backdrop()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.FromBytes(0x12, 0x15, 0x1B);
        return UIFactory.Canvas("Canvas", new Vector2(1280, 720));
    }

    /// <summary>A local server of its own on a new player database in a temporary folder, with a signed-in fixture role.</summary>
    internal static void OwnServer(string name, int sex = 1)
    {
        string folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var kit = GameDBKit.Open(Path.Combine(folder, "GameDB_preview.db"), GameDBKit.Md5Sum(GameDBKit.Salt));
        GameDBKit.Exchange(kit)?.CloseOwn();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            kit.CloseOwn();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        LocalServer.Destroy();
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => "preview-" + name, Sex = () => sex };
        ProtoEvent.Server = LocalServer.GetInstance();
        NetPlayer.GetInstance();
        ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "幸存者阿杰" });
    }

    /// <summary>Runs the preview's first step once the scene runs.</summary>
    internal sealed class Driver : Behaviour
    {
        public Action? OnStart;
        public Func<bool>? OnUpdate;

        protected override void Start() => OnStart?.Invoke();

        protected override void Update()
        {
            if (OnUpdate != null && OnUpdate()) OnUpdate = null;
        }
    }
}
