using Engine;
using Mirvel;
using StaticData;

namespace Vardon.Weapon;

/// <summary>
/// The weapon and throwable templates, matched to configuration rows by name: a template whose object name
/// equals a row's model name serves that row.
/// </summary>
public class VdWList : EngineObject
{
    public string m_Path = "";
    public VdWBase? m_DefaultWeapon;
    public VdWBase?[] m_Weapons;
    public SceneObject?[] m_Throws;

    readonly Dictionary<int, VdWBase> m_WeaponDict = new();
    readonly Dictionary<int, SceneObject> m_AmmoDict = new();

    public VdWList(string name = "VdWList", VdWBase? defaultWeapon = null, VdWBase?[]? weapons = null, SceneObject?[]? throws = null) : base(name)
    {
        m_DefaultWeapon = defaultWeapon;
        m_Weapons = weapons ?? Array.Empty<VdWBase?>();
        m_Throws = throws ?? Array.Empty<SceneObject?>();
    }

    /// <summary>Fills each map once, while it is empty; a kind keeps the first template that names it.</summary>
    public void Initialize()
    {
        var config = ManagerConfig.GetInstance();
        if (m_WeaponDict.Count == 0 && m_Weapons.Length > 0)
        {
            var kinds = config.GetConfigs<cfg_equip_original>() ?? new List<cfg_equip_original>();
            foreach (var template in m_Weapons)
            {
                if (template == null) continue;
                foreach (var kind in kinds)
                    if (kind.modelName == template.SceneObject.Name) m_WeaponDict.TryAdd(kind.id, template);
            }
        }
        if (m_AmmoDict.Count == 0 && m_Throws.Length > 0)
        {
            var items = config.GetConfigs<cfg_Item_original>() ?? new List<cfg_Item_original>();
            foreach (var template in m_Throws)
            {
                if (template == null) continue;
                foreach (var item in items)
                    if (item.modelName == template.Name) m_AmmoDict.TryAdd(item.id, template);
            }
        }
    }

    /// <summary>The template of an equip id's kind; the default weapon, after an error line, when the kind has none.</summary>
    public VdWBase? GetWeaponPrefab(int id)
    {
        var equip = ManagerConfig.GetInstance().GetConfig<cfg_equip>(id);
        if (equip == null) return null;
        if (m_WeaponDict.TryGetValue(equip.originalId, out var template)) return template;
        Debug.LogError("can not find weapon:" + equip.originalId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return m_DefaultWeapon;
    }

    /// <summary>The throwable template of an item id, or null.</summary>
    public SceneObject? GetThrowPrefab(int id) => m_AmmoDict.TryGetValue(id, out var template) ? template : null;

    /// <summary>The slots the equip id's template may be mounted in, or null without a template.</summary>
    public List<WeaponLocation>? GetWeaponLocations(int id) => GetWeaponPrefab(id)?.Locations;

    /// <summary>A copy of the equip id's template from the pool at the grip, parented to it; null without a template.</summary>
    public VdWBase? GetWeaopn(int id, Transform grip)
    {
        var template = GetWeaponPrefab(id);
        if (template == null) return null;
        var copy = ObjectPool.Spawn(template, grip.Position, grip.Rotation, grip);
        return copy?.GetComponent<VdWBase>();
    }

    /// <summary>A copy of the item's throwable template from the pool at the grip, without a parent; null without one.</summary>
    public SceneObject? GetThrow(int id, Transform grip)
    {
        if (!m_AmmoDict.TryGetValue(id, out var template)) return null;
        return ObjectPool.Spawn(template, grip.Position, grip.Rotation);
    }

    public string GetAssetsPath() => m_Path;

    /// <summary>Replaces the weapon templates by <paramref name="n"/> empty slots.</summary>
    public void ReSizeWeapon(int n) => m_Weapons = new VdWBase?[Math.Max(n, 0)];

    public void SetWeaponPrefab(int index, VdWBase? template)
    {
        if (index >= 0 && index < m_Weapons.Length) m_Weapons[index] = template;
    }
}
