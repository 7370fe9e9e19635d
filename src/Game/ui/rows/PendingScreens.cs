using Engine;
using Mirvel;
using Mirvel.Net;
using StaticData;
using Vardon;
using Vardon.Building;

// What the recipe rows and the hand-slot picker call on screens and helpers that other work completes. Each keeps
// the name and the members the rows use; the full screens replace these declarations.

namespace Mirvel.UI
{
    /// <summary>A crafting building screen as the recipe rows see it: the building it was opened for.</summary>
    public abstract class RecipeScreenShell : UIPrefabBase
    {
        [NonSerialized] public VdComposite? m_Build;

        public VdComposite? GetBuildInfo() => m_Build != null && !m_Build.IsDestroyed ? m_Build : null;
    }

    public class UIDynamoMgr : RecipeScreenShell
    {
        public static UIDynamoMgr? Instance;
        public override void OnAwake() => Instance = this;
        protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; base.OnDestroy(); }
    }

    public class UIWorkBenchMgr : RecipeScreenShell
    {
        public static UIWorkBenchMgr? Instance;
        public override void OnAwake() => Instance = this;
        protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; base.OnDestroy(); }
    }

    public class UIKitchenMgr : RecipeScreenShell
    {
        public static UIKitchenMgr? Instance;
        public override void OnAwake() => Instance = this;
        protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; base.OnDestroy(); }
    }

    public class UIMedicineChestMgr : RecipeScreenShell
    {
        public static UIMedicineChestMgr? Instance;
        public override void OnAwake() => Instance = this;
        protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; base.OnDestroy(); }
    }

    public class UILabCenterMgr : RecipeScreenShell
    {
        public static UILabCenterMgr? Instance;
        public override void OnAwake() => Instance = this;
        protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; base.OnDestroy(); }
    }
}

/// <summary>Whether an item builds a tower or trap the player may build.</summary>
public class CompositeSort
{
    static readonly CompositeSort s_Instance = new();

    public static CompositeSort GetInstance() => s_Instance;

    List<cfg_build>? m_Builds;
    object? m_Db;

    public bool IsUnlockBuild(int id)
    {
        var db = ManagerConfig.GetInstance();
        if (m_Builds == null || !ReferenceEquals(m_Db, db)) { m_Builds = Mirvel.ListView.RowUI.Configs<cfg_build>(); m_Db = db; }
        var text = Mirvel.ListView.RowUI.Int(id);
        foreach (var b in m_Builds)
            if (!string.IsNullOrEmpty(b.build) && b.build == text && (b.unlockPropId == 0 || NetPlayer.GetInstance().HasProp(b.unlockPropId, 1))) return true;
        return false;
    }
}

/// <summary>Whether the player carries a weapon for a hand slot.</summary>
public static class CheckWeapon
{
    public const int MeleeType = 19;

    public static bool IsHaveRangedWeapon() => Has(melee: false);

    public static bool IsHaveMeleeWeapon() => Has(melee: true);

    static bool Has(bool melee)
    {
        var player = VdCharacterInventory.Instance;
        if (player == null) return false;
        foreach (var w in player.Inventory.GetWeapons())
        {
            if (w.Count <= 0) continue;
            var cfg = w.GetEquipConfig();
            if (cfg != null && (cfg.type == MeleeType) == melee) return true;
        }
        return false;
    }
}
