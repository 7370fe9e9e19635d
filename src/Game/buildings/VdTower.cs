using Engine;
using Google.Protobuf;
using Mirvel;
using Mirvel.Configs;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon.Building;
using Vardon.Weapon;

namespace Vardon
{
    /// <summary>The combat values of a tower level: its property row raised (or, for gaps and reloads, shortened) by the player's talents for the kind.</summary>
    public sealed class TowerProperty
    {
        public float Damage { get; }
        public float AttackGap { get; }
        public float AttackRange { get; }
        public float ReloadTime { get; }
        public int ClipSize { get; }
        public float HP { get; }
        public float BlastRange { get; }

        public TowerProperty(int bid, cfg_property? property)
        {
            if (bid <= 0)
            {
                Debug.LogError("bid is not true");
                return;
            }
            var t = NetPlayer.GetInstance().GetTalentConfig(bid);
            ClipSize = 30 + t.ClipSize;
            if (property == null) return;
            Damage = property.Damage * (1f + t.Damage);
            AttackGap = property.AttackGap * (1f - t.AttackGap);
            AttackRange = property.AttackRange * (1f + t.AttackRange);
            ReloadTime = property.ReloadTime * (1f - t.ReloadTime);
            HP = property.HP * (1f + t.HP);
            BlastRange = property.BlastRange * (1f + t.BlastRange);
        }
    }

    /// <summary>A screen that lists the towers a spot can take.</summary>
    public interface ITowerListScreen
    {
        void OnOpenTower(VdPlaceTower spot);
    }

    /// <summary>A screen that shows one standing tower.</summary>
    public interface ITowerInfoScreen
    {
        void OnOpenTurret(VdTower tower);
    }

    /// <summary>A build spot of a chapter map; using it opens the list of towers to place.</summary>
    public class VdPlaceTower : VdPlayerSelect
    {
        protected override void Awake() => SceneObject.Layer = LayerManager.ActionVirtual;

        public override void StartAction(CharacterBase character)
        {
            if (character == null) return;
            var screen = SceneObject.FindObjectOfType<ITowerListScreen>(true);
            if (screen == null) return;
            screen.OnOpenTower(this);
            if (screen is Mirvel.UI.UIPrefabBase popup) Mirvel.UI.UIPopupManager.GetInstance().Push(popup);
        }

        public override void EndAction(CharacterBase character) { }
    }

    /// <summary>Finds the tower beside it; towers are not saved.</summary>
    public class VdNetTower : Behaviour
    {
        [NonSerialized] VdTower? m_Tower;

        public VdTower? Tower => m_Tower;

        protected override void Awake() => m_Tower = GetComponent<VdTower>();
    }
}

namespace Vardon.Building
{
    /// <summary>
    /// A defence tower (or placed trap) on a build spot: built for the materials in the bag over game time, fighting
    /// with its turret once built, worn by every volley, and back in the pool two seconds after it falls.
    /// </summary>
    public class VdTower : VdBuilding, VdDestroyHandler
    {
        public const float PoolDelay = 2f;

        public Animator? m_AnimatorFBX;
        public AnimatorController? m_Controller;
        public VdBuildAnimation? m_BuildAnimation;
        public MeshRenderer? m_AreaMesh;
        public Collider? m_Collider;

        [NonSerialized] cfg_property? m_Property_config;
        [NonSerialized] TowerProperty? m_Property;
        [NonSerialized] VdPlaceTower? m_PlaceTower;
        [NonSerialized] VdDestroyableActor? m_Actor;
        [NonSerialized] VdWTurret? m_Turret;
        [NonSerialized] bool m_Started;
        [NonSerialized] readonly Action m_OnDestroyToPool;

        public VdTower() => m_OnDestroyToPool = OnDestroyToPool;

        public VdDestroyableActor? Actor => m_Actor;
        public VdWTurret? Turret => m_Turret;
        public VdPlaceTower? PlaceTower => m_PlaceTower;

        public Animator? GetAnimatorFBX() => m_AnimatorFBX;
        public AnimatorController? GetAnimatorController() => m_Controller;

        protected override void Awake()
        {
            base.Awake();
            m_Collider ??= GetComponent<Collider>();
            Initialize();
            m_BuildAnimation ??= GetComponentInChildren<VdBuildAnimation>(true);
            m_Actor = GetComponent<VdDestroyableActor>();
        }

        protected override void Start()
        {
            m_Started = true;
            ShowName();
        }

        protected override void OnEnable()
        {
            if (m_Started) ShowName();
        }

        void ShowName()
        {
            var kind = GetOriginal();
            if (kind != null && m_Actor != null) m_Actor.SetNameBar(kind.GetName());
        }

        /// <summary>Towers are placed on spots; a mission that shows a building kind leaves them alone.</summary>
        public override void OnActiveBuild(int id) { }

        public override void Initialize()
        {
            base.Initialize();
            // A new placement reads the talents afresh.
            m_Property_config = null;
            m_Property = null;
            m_Turret = GetComponent<VdWTurret>();
            m_Turret?.SetAreaMesh(m_AreaMesh, m_Collider);
        }

        public void SetPlaceTower(VdPlaceTower? spot)
        {
            m_PlaceTower = spot;
            if (spot != null) spot.SceneObject.SetActive(false);
        }

        public TowerProperty? GetProperty()
        {
            var row = GetConfig();
            if (row == null) return null;
            if (m_Property != null && m_Property_config != null && m_Property_config.id == row.property_id) return m_Property;
            m_Property_config = ManagerConfig.GetInstance().GetConfig<cfg_property>(row.property_id);
            m_Property = new TowerProperty(row.bid, m_Property_config);
            return m_Property;
        }

        /// <summary>Builds, repairs or upgrades paid from the bag alone; the Build mission event comes when the action ends.</summary>
        public override bool Upgrade(BuildActionType type, int nextid)
        {
            var calendar = VdCalendar.Instance;
            if (calendar == null || (m_Status != BuildStatus.None && m_Status != BuildStatus.Idle)) return false;
            if (!ActionRow(type, nextid, out var row, out var cost, out var next)) return false;
            if (!UseItemsBag(cost)) return false;
            if (type == BuildActionType.Upgrade) m_ConfigID = nextid;
            m_TimeEnd = calendar.GetTime() + row.time;
            m_Status = next;
            OnChangeStatus();
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            return true;
        }

        /// <summary>True when the bag alone holds the material text (repeated ids summed); false without a player or for a malformed text.</summary>
        public static bool HasItemsBag(string? text)
        {
            var bag = BuildPay.Player?.Inventory;
            var cost = ConfigParse.ParseCost(text);
            return bag != null && cost != null && bag.HasItems(cost);
        }

        /// <summary>Takes the material text from the bag, all or nothing.</summary>
        public static bool UseItemsBag(string? text)
        {
            var bag = BuildPay.Player?.Inventory;
            var cost = ConfigParse.ParseCost(text);
            return bag != null && cost != null && bag.UseItems(cost);
        }

        public override void OnChangeStatus()
        {
            var row = GetConfig();
            if (row != null && m_BuildAnimation != null)
            {
                m_BuildAnimation.SetLevel(row.level);
                m_BuildAnimation.SetUpgrading(GetTimeRemain() > 0);
            }
            var values = GetProperty();
            if (values == null) return;
            m_Health?.ChangeMaxHealth(values.HP);
            m_Turret?.UpdateProperty(values);
        }

        public void OnDestroyEvent()
        {
            OnChangeStatus();
            CancelInvoke(m_OnDestroyToPool);
            Invoke(m_OnDestroyToPool, PoolDelay);
        }

        public void OnDestroyToPool()
        {
            VdTowerManager.Instance?.RemoveTower(SceneObject);
            var spot = m_PlaceTower;
            m_PlaceTower = null;
            ObjectPool.Destroy(SceneObject, true);
            if (spot != null && !spot.IsDestroyed) spot.SceneObject.SetActive(true);
        }

        public override void OpenUI()
        {
            base.OpenUI();
            var screen = SceneObject.FindObjectOfType<ITowerInfoScreen>(true);
            if (screen == null) return;
            screen.OnOpenTurret(this);
            if (screen is Mirvel.UI.UIPrefabBase popup) Mirvel.UI.UIPopupManager.GetInstance().Push(popup);
        }

        public override void Set(IMessage? message)
        {
            OnLoad();
            OnChangeStatus();
        }

        public override BuildData? Get() => null;
    }
}
