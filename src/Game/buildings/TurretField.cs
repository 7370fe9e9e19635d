/*
 * Sets up a repeatable load scene: first the services the towers rely on, then the towers, then
 * the ground and the walking dummies. Build does it all in one call and returns a Field listing
 * what was made. Each tower goes through VdTowerManager.AddTower with its part put in the bag
 * beforehand, and one jump of the calendar then ends the building times. FieldDummy only walks and
 * counts hits, so the load does not shrink while measuring.
 */
using System.Numerics;
using Engine;
using Mirvel;
using Vardon.Weapon;

namespace Vardon.Building;

/// <summary>
/// A load field for measuring the defences: twenty towers, five of each kind, placed and paid as in a fight, with
/// enemy dummies walking past them in lanes. Builds what the scene lacks (layers, pool, templates, calendar, a bag).
/// </summary>
public static class TurretField
{
    /// <summary>
    /// Runs parallel to Parts: the tower of Rows[k] is paid with Parts[k], so both arrays need the
    /// same length and order.
    /// </summary>
    public static readonly int[] Rows = { 51011, 51021, 51031, 51041 };
    public static readonly int[] Parts = { 7001, 7002, 7003, 7004 };

    public sealed class Field
    {
        public readonly List<VdTower> Towers = new();
        public readonly List<FieldDummy> Dummies = new();
    }

    /// <summary>
    /// With towers false, no weapons, calendar or bag are set up and the Towers list stays empty;
    /// ground and dummies are still made.
    /// </summary>
    public static Field Build(bool towers, int dummies, int perKind = 5, float walk = 40f)
    {
        var field = new Field();
        if (SceneObject.FindObjectOfType<LayerManager>() == null) new SceneObject("LayerManager").AddComponent<LayerManager>();
        if (ObjectPool.Instance == null) new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        // Assigned only when no hook is set, so a running game keeps its own lookup.
        CoreHooks.BuildIdsForTemplate ??= name =>
            ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_build_original>(x => x.modelName == name).Select(r => r.id);
        if (towers)
        {
            var weapons = WeaponTemplates.Build();
            var prefabs = PrefabManager.Instance;
            if (prefabs == null)
            {
                var holder = new SceneObject("PrefabManager");
                // Kept inactive until both containers are assigned, so that the manager's start-up
                // code finds them filled. An existing manager is already running, which is why the
                // other branch calls InitDictionary itself.
                holder.SetActive(false);
                prefabs = holder.AddComponent<PrefabManager>();
                prefabs.UI = new PrefabContainer("UI", null, TowerTemplates.Text());
                prefabs.Buildings = TowerTemplates.Container(weapons);
                holder.SetActive(true);
            }
            else
            {
                prefabs.Buildings = TowerTemplates.Container(weapons);
                prefabs.Buildings.InitDictionary();
            }
            var calendar = VdCalendar.Instance ?? new SceneObject("Calendar").AddComponent<VdCalendar>();
            VdCalendar.SetScale(0);
            var bag = BuildPay.Player ?? new SceneObject("FieldBag").AddComponent<FieldBag>();
            var manager = VdTowerManager.GetInstance();
            // Raises the limit to what the loops place, 4 * 5 = 20 by default.
            manager.m_MaxTower = Rows.Length * perKind;
            var spot = TowerTemplates.Spot();
            for (int k = 0; k < Rows.Length; k++)
                for (int i = 0; i < perKind; i++)
                {
                    bag.Inventory.AddItem(Parts[k], 1, false, true);
                    // One row per kind along Z, from -12 to 12, with towers 8 apart along X
                    // starting at -16.
                    var at = new Vector3(-16f + 8f * i, 0f, -12f + 8f * k);
                    var pad = SceneObject.Instantiate(spot, at, Quaternion.Identity).GetComponent<VdPlaceTower>()!;
                    // A refused tower is left out, so the list can be shorter than the number
                    // asked for. The new tower is read from the end of the manager's list.
                    if (manager.AddTower(Rows[k], pad)) field.Towers.Add(manager.Towers[^1].GetComponent<VdTower>()!);
                }
            // Moves the clock past the end of the building times; a building notices this in its
            // next Update, not here.
            calendar.SetTime(calendar.GetTime() + 100_000);
        }
        var ground = new SceneObject("FieldGround");
        // The box is 1 thick, so its top lies at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (int i = 0; i < dummies; i++)
        {
            var o = new SceneObject("Dummy");
            o.SetActive(false);
            int lane = i % 15;
            // Fifteen lanes 3 apart, filled before the next column starts. With walk 40, i = 20 is
            // lane 5 in column 1: x = -40 + 8 = -32 and z = -21 + 15 = -6.
            o.Transform.Position = new Vector3(-walk + 2f * walk * (i / 15) / 10f, 0f, -21f + 3f * lane);
            var hit = new SceneObject("Hit", o.Transform) { Layer = LayerManager.Limbs };
            hit.Transform.LocalPosition = new Vector3(0, 1f, 0);
            hit.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
            hit.AddComponent<VdDamageReceiver>().m_Aiming = true;
            var dummy = o.AddComponent<FieldDummy>();
            dummy.m_Type = CharacterType.TeamEnemy;
            // Even lanes walk towards +X and odd ones towards -X, so neighbours pass each other.
            dummy.Speed = lane % 2 == 0 ? 2f : -2f;
            dummy.Limit = walk;
            o.SetActive(true);
            field.Dummies.Add(dummy);
        }
        return field;
    }
}

/// <summary>An enemy that walks a straight lane back and forth and takes hits without dying.</summary>
public sealed class FieldDummy : CharacterBase
{
    public float Speed = 2f;
    public float Limit = 40f;
    public int Hits;

    public override bool isDead() => false;
    public override int GetTeam() => 1;
    /// <summary>
    /// Counts calls, whatever the amount of damage.
    /// </summary>
    public override void ApplyDamage(DamageData damage) => Hits++;

    protected override void Update()
    {
        base.Update();
        var p = Transform.Position;
        p.X += Speed * Time.DeltaTime;
        if (p.X > Limit || p.X < -Limit) Speed = -Speed;
        Transform.Position = p;
    }
}

/// <summary>The bag the field's towers are paid from.</summary>
public sealed class FieldBag : Behaviour, IBuildingPlayer
{
    readonly Inventory m_Inventory = new();
    readonly CharProperty m_Property = new();

    public Inventory Inventory => m_Inventory;
    public CharProperty GetCharPropertyNum() => m_Property;
    public void SetEnergy(float value) => m_Property.Energy = value;
    public VdItem? UseItem(int id) => m_Inventory.UseItem(id, 1) ? m_Inventory.GetItem(id) : null;
}
