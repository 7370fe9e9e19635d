using System.Globalization;
using Engine;
using Mirvel;
using Mirvel.Configs;
using StaticData;

namespace Vardon;

/// <summary>Places the missions' NPCs at birth points.</summary>
public static class VdStaticManager
{
    /// <summary>Places NPC row <paramref name="id"/> at birth point <paramref name="birthid"/>.</summary>
    public static void LoadNPC(int id, int birthid)
    {
        var inv = CultureInfo.InvariantCulture;
        var row = ManagerConfig.GetInstance().GetConfig<cfg_npc>(id);
        if (row == null)
        {
            Debug.LogError("can not find Npc:" + id.ToString(inv));
            return;
        }
        var birth = VdBirthManager.Get(birthid);
        if (birth == null)
        {
            Debug.LogError("can not find Npc birthid:" + birthid.ToString(inv));
            return;
        }
        var container = PrefabManager.Instance?.NPC;
        if (container == null)
        {
            Debug.LogError("can not find Npc:" + id.ToString(inv) + " (the scene has no PrefabManager.NPC)");
            return;
        }
        var npc = container.GetPrefab(row.modelID, birth.Position, birth.Rotation, null);
        if (npc == null) return;
        npc.GetComponent<VdNPC>()?.SetID(id);
    }

    /// <summary>Places each npcid_birthid entry of the text; entries of another length are skipped.</summary>
    public static void LoadNpcList(string? text)
    {
        foreach (var entry in ConfigParse.ParseArrayIntList(text))
            if (entry.Length == 2) LoadNPC(entry[0], entry[1]);
    }
}
