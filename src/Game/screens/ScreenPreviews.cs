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

    public static void BuildResearchCharacter(Scene scene) => BuildResearch(weapon: false);

    public static void BuildResearchWeapon(Scene scene) => BuildResearch(weapon: true);

    static void BuildResearch(bool weapon)
    {
        var canvas = Backdrop();
        var cam = SceneObject.FindWithTag("MainCamera")!;
        cam.Transform.Position = new Vector3(0f, 1.3f, -4.2f);
        cam.Transform.LookAt(new Vector3(0f, 1.0f, 0f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(40f, -30f, 0f);
        var floor = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.25f, 0.27f, 0.32f), "Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(6f, 0.1f, 6f);

        OwnServer(weapon ? "research-weapon-preview" : "research-character-preview", sex: weapon ? 0 : 1);
        Progress();
        // The model stands left of the panel.
        ResearchLayout.CreateModels(null, new Vector3(-1.6f, 0f, 0f));
        var research = ResearchLayout.Create(canvas.Transform);
        var shop = ShopLayout.Create(canvas.Transform);
        new SceneObject("Preview").AddComponent<Driver>().OnStart = () =>
        {
            UIPopupManager.GetInstance().Push(research);
            if (weapon && research.togWeaponTalent != null) research.togWeaponTalent.IsOn = true;
        };
        _ = shop;
    }

    /// <summary>Tech points and diamonds for the fixture role, and a few talents bought through the server.</summary>
    static void Progress()
    {
        var server = LocalServer.GetInstance();
        var me = server.CurrentRole;
        if (me == null) return;
        me.techPoint = 5000;
        me.diamond = 500;
        GameDBKit.GetInstance().GetConnection()!.Update(me);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Role, me.CreatePB(), 0);
        var config = ManagerConfig.GetInstance();
        var first = GTalentPair.GetPairList(0).FirstOrDefault()?.GetConfig();
        if (first != null) Unlock(first.id, 2);
        var craftable = config.GetConfigs<cfg_equip>(x => x.compositeID != 0).FirstOrDefault();
        if (craftable == null) return;
        var root = config.GetTalents(craftable.id).Where(t => t.preId == 0 && t.prelevel == 0).OrderBy(t => t.level).FirstOrDefault();
        if (root != null) Unlock(root.id, 2);
    }

    static void Unlock(int cid, int levels)
    {
        for (int l = 1; l <= levels; l++) ProtoEvent.SendMessage(PBDefine.TalentUnlock, new TalentUnlock { Cid = cid, Level = l });
    }

    internal static Canvas Backdrop() => PreviewStage.Backdrop();

    /// <summary>A local server of its own on a new player database in a temporary folder, with a signed-in fixture role.</summary>
    internal static void OwnServer(string name, int sex = 1) => PreviewStage.OwnServer(name, sex);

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
