/*
 * Checks the names in the configuration tables in two passes that share one list of faults. The
 * first pass needs only the tables and holds icon and template names to their patterns. The second
 * boots the home scene and looks the names up in its weapon, prefab and pick-up registries, and in
 * the sound, icon, material and scene lists. Mismatches are collected instead of thrown, and the
 * test fails at the end with the list.
 */
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.Screens;
using Mirvel;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.Scenes;

namespace Game.Tests.GameplayScenes;

/// <summary>
/// Every name the tables hand to templates, icons, clips and scenes, held to its pattern and looked up in the
/// registry that serves it in a running game.
/// </summary>
[Collection(Mirror.MirrorCollection.Name)]
public sealed class AssetNameTests : IDisposable
{
    readonly GameWorld W = new();
    /// <summary>
    /// Collected so that one run shows many bad rows instead of stopping at the first.
    /// </summary>
    readonly List<string> m_Faults = new();

    public AssetNameTests()
    {
        VdManagerMono.HomeMisionList = null;
        // The chapter id is static and outlives the test, so Dispose puts it back to 0 after the
        // world is gone.
        VdChapterManager.SetChapterID(-1);
    }

    public void Dispose()
    {
        W.Dispose();
        VdChapterManager.SetChapterID(0);
        VdManagerMono.HomeMisionList = null;
    }

    /// <summary>
    /// Called without a filter, so it gives the whole table.
    /// </summary>
    static List<T> All<T>() where T : Game.DataBase.IDBase, new() => ManagerConfig.GetInstance().GetConfigs<T>()!;

    void Fault(string text) => m_Faults.Add(text);

    /// <summary>
    /// The message is cut to 50 lines, so a longer list shows its remainder only after the first
    /// ones are mended.
    /// </summary>
    void AssertClean() => Assert.True(m_Faults.Count == 0, string.Join("\n", m_Faults.Take(50)));

    /// <summary>
    /// The quotes keep a missing name visible in the message: null and empty both print as "".
    /// </summary>
    static string Q(string? name) => "\"" + name + "\"";

    /// <summary>The patterns: icons "icon_kind_name", templates by the prefix of their kind, one row per template name.</summary>
    void Patterns()
    {
        // Each name travels with a label of its table and row id, so one loop can check all tables
        // and still say where a fault lies.
        var icons = new List<(string, string?)>();
        icons.AddRange(All<cfg_Item_original>().Select(r => ("item " + r.id, r.icon)));
        icons.AddRange(All<cfg_equip_original>().Select(r => ("weapon " + r.id, r.icon)));
        icons.AddRange(All<cfg_prop>().Select(r => ("prop " + r.id, r.icon)));
        icons.AddRange(All<cfg_build_original>().Select(r => ("building " + r.id, r.icon)));
        icons.AddRange(All<cfg_talent>().Select(r => ("talent " + r.id, r.icon)));
        icons.AddRange(All<cfg_mission>().Select(r => ("mission " + r.id, r.icon)));
        icons.AddRange(All<cfg_achievement>().Select(r => ("achievement " + r.id, r.icon)));
        icons.AddRange(All<cfg_pay>().Select(r => ("pay " + r.id, r.icon)));
        icons.AddRange(All<cfg_signin>().Select(r => ("sign-in " + r.id, r.icon)));
        icons.AddRange(All<cfg_role>().Select(r => ("role " + r.id, r.icon)));
        icons.AddRange(All<cfg_model>().Where(m => m.type == 3).Select(r => ("monster " + r.id, r.icon)));
        // Exactly three parts in lower case, digits only in the last: "icon_item_wood2" passes,
        // while "icon_Item_wood", "icon_item_old_wood" and an empty or null icon are faults.
        foreach (var (where, icon) in icons)
            if (icon == null || !Regex.IsMatch(icon, "^icon_[a-z]+_[a-z0-9]+$")) Fault(where + ": icon " + Q(icon));
        // Model rows of type 3 are the monsters, whose icons were checked above; an icon on
        // another type is reported once for the table, not by row.
        if (All<cfg_model>().Any(m => m.type != 3 && !string.IsNullOrEmpty(m.icon))) Fault("only monsters carry an icon (the guide lists models with one)");

        var templates = new List<(string, string?, string)>();
        templates.AddRange(All<cfg_equip_original>().Select(r => ("weapon " + r.id, r.modelName, "Weapon_")));
        templates.AddRange(All<cfg_Item_original>().Where(r => r.type == 9).Select(r => ("grenade " + r.id, r.modelName, "Grenade_")));
        templates.AddRange(All<cfg_model>().Select(r => ("model " + r.id, r.modelName, r.type == 3 ? "Enemy_" : "NPC_")));
        // The prefix follows the id range: 5099 needs "Build_", 5100 to 5199 "Tower_", and 5200
        // upwards "Trap_".
        templates.AddRange(All<cfg_build_original>().Select(r => ("building " + r.id, r.modelName, r.id < 5100 ? "Build_" : r.id < 5200 ? "Tower_" : "Trap_")));
        // A bare prefix such as "Weapon_" is a fault too, since nothing after it tells one
        // template from another.
        foreach (var (where, name, prefix) in templates)
            if (name == null || !name.StartsWith(prefix, StringComparison.Ordinal) || name.Length == prefix.Length) Fault(where + ": template " + Q(name));
        // Compared across all four tables together, so a weapon and a building may not share a
        // name either. Two null names also count as a duplicate.
        var distinct = templates.Select(t => t.Item2).ToList();
        if (distinct.Distinct().Count() != distinct.Count) Fault("two rows share a template name");
    }

    /// <summary>Each name looked up where the running game looks it up, on the home base's registries.</summary>
    void Registries()
    {
        // The registries are read from the booted scene, so the boot and two frames come before
        // any lookup.
        W.Boot(GameplayScene.HomeScene);
        W.Step(2);
        var shell = GameplayScene.Last!;
        var prefabs = shell.Prefabs;

        // Weapons and throwables: the weapon registry serves a kind by the template named by its row.
        var weapons = shell.Weapons.List;
        // Initialised before its weapons and throwables are asked for.
        weapons.Initialize();
        var weaponNames = weapons.m_Weapons.Where(w => w != null).Select(w => w!.SceneObject.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var r in All<cfg_equip_original>())
            if (!weaponNames.Contains(r.modelName ?? "")) Fault("weapon " + r.id + ": no template " + Q(r.modelName) + " in VdWList");
        // A cfg_equip row has no template of its own; it points to its kind through originalId, so
        // that kind must have a row.
        var kinds = All<cfg_equip_original>().Select(r => r.id).ToHashSet();
        foreach (var e in All<cfg_equip>())
            if (!kinds.Contains(e.originalId)) Fault("equip " + e.id + ": kind " + e.originalId + " has no row for VdWList");
        foreach (var r in All<cfg_Item_original>().Where(r => r.type == 9))
            if (weapons.GetThrowPrefab(r.id) == null) Fault("grenade " + r.id + ": no throwable " + Q(r.modelName) + " in VdWList");

        // Enemies and NPCs by model id; towers and traps by building id; the two UI templates by name.
        var models = All<cfg_model>().ToDictionary(m => m.id);
        foreach (var m in models.Values)
        {
            // A missing container gives null through the ?. below, so it is reported as a missing
            // template for each of its models instead of throwing.
            var container = m.type == 3 ? prefabs.Enemies : prefabs.NPC;
            if (container?.GetPrefabById(m.id) == null)
                Fault("model " + m.id + ": no template " + Q(m.modelName) + " in " + (m.type == 3 ? "the enemies" : "the NPCs"));
        }
        // Two links are checked: the enemy's model must have a row, and the enemy container must
        // serve that id. Without a row m is null, and the message gives the number alone.
        foreach (var e in All<cfg_enemies>())
            if (!models.TryGetValue(e.model, out var m) || prefabs.Enemies?.GetPrefabById(e.model) == null)
                Fault("enemy " + e.id + ": no enemy template for model " + e.model + (m != null ? " " + Q(m.modelName) : ""));
        foreach (var n in All<cfg_npc>())
            if (!models.TryGetValue(n.modelID, out var m) || prefabs.NPC?.GetPrefabById(n.modelID) == null)
                Fault("npc " + n.id + ": no NPC template for model " + n.modelID + (m != null ? " " + Q(m.modelName) : ""));
        var homeBuildings = SceneObject.FindObjectsOfType<VdBuilding>(true).Select(b => b.m_OriginalID).ToHashSet();
        foreach (var b in All<cfg_build_original>())
        {
            // Ids below 5100 must stand as buildings in the home scene itself; from 5100 on, a
            // template in the buildings container is enough.
            if (b.id < 5100)
            {
                if (!homeBuildings.Contains(b.id)) Fault("building " + b.id + ": " + Q(b.modelName) + " is not built in " + GameplayScene.HomeScene);
            }
            else if (prefabs.Buildings?.GetPrefabById(b.id) == null) Fault("building " + b.id + ": no template " + Q(b.modelName) + " in the buildings");
        }
        foreach (var name in new[] { Vardon.HUD.HUDNameBar.TemplateName, Vardon.Weapon.VdWTurret.TextTemplate })
            if (prefabs.UI?.GetPrefab(name) == null) Fault("UI template " + Q(name) + " is missing");

        // Items lying on the ground, placed or dropped by a wave, by item id.
        var pickups = shell.Resource.m_PickList!.items.Where(p => p != null).Select(p => p!.m_ID).ToHashSet();
        var itemIds = All<cfg_Item_original>().Select(r => r.id).ToHashSet();
        foreach (var id in itemIds)
            if (!pickups.Contains(id)) Fault("item " + id + ": no pick-up in VdPickupList");
        // Drops are pieces split by "|" whose first "_" field is the item id: "2001_3|2002_1"
        // checks 2001 and 2002. Null or empty means no drops, but an id that is not a number
        // throws and ends the test at once.
        foreach (var s in All<cfg_chapter_spawner>())
            foreach (var piece in (s.dropItems ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                var id = int.Parse(piece.Split('_')[0], System.Globalization.CultureInfo.InvariantCulture);
                if (!itemIds.Contains(id) || !pickups.Contains(id)) Fault("spawner " + s.id + ": dropped item " + id + " has no pick-up in VdPickupList");
            }

        // Clips by name, icons by name, the grey material, the scenes.
        var audios = Resources.Load<VdAudioList>(ManagerAudio.AudioListResource);
        if (audios == null) Fault("no sound list " + Q(ManagerAudio.AudioListResource));
        else
        {
            // Initialised before GetAudio is asked. The clip names come from the members of the
            // MusicType.UI enum, so a new member needs a clip in the list.
            audios.Initialize();
            foreach (var clip in Enum.GetNames<MusicType.UI>().Append(MusicType.LoginMusic))
                if (audios.GetAudio(clip) == null) Fault("clip " + Q(clip) + " is not in " + ManagerAudio.AudioListResource);
        }
        var iconResource = Resources.Load<IconResource>(RuntimeInitialize.IconResourcePath);
        // Without the resource the set is empty, so the fault for the resource comes with one more
        // for each row that names an icon.
        var iconNames = iconResource?.icons.Where(i => i != null).Select(i => i!.Name).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        if (iconResource == null) Fault("no icon resource " + Q(RuntimeInitialize.IconResourcePath));
        var icons = new List<(string, string?)>();
        icons.AddRange(All<cfg_Item_original>().Select(r => ("item " + r.id, r.icon)));
        icons.AddRange(All<cfg_equip_original>().Select(r => ("weapon " + r.id, r.icon)));
        icons.AddRange(All<cfg_prop>().Select(r => ("prop " + r.id, r.icon)));
        icons.AddRange(All<cfg_build_original>().Select(r => ("building " + r.id, r.icon)));
        icons.AddRange(All<cfg_talent>().Select(r => ("talent " + r.id, r.icon)));
        icons.AddRange(All<cfg_mission>().Select(r => ("mission " + r.id, r.icon)));
        icons.AddRange(All<cfg_achievement>().Select(r => ("achievement " + r.id, r.icon)));
        icons.AddRange(All<cfg_pay>().Select(r => ("pay " + r.id, r.icon)));
        icons.AddRange(All<cfg_signin>().Select(r => ("sign-in " + r.id, r.icon)));
        icons.AddRange(All<cfg_role>().Select(r => ("role " + r.id, r.icon)));
        icons.AddRange(All<cfg_model>().Where(m => m.type == 3).Select(r => ("monster " + r.id, r.icon)));
        // Chapters, traders and tips are looked up here only; their icons are not held to the
        // pattern of the first pass.
        icons.AddRange(All<cfg_chapter>().Select(r => ("chapter " + r.id, r.icon)));
        icons.AddRange(All<cfg_home_trader>().Select(r => ("trader " + r.id, r.icon)));
        icons.AddRange(All<cfg_tips>().Select(r => ("tip " + r.id, r.icon)));
        // A blank icon is passed over, which lets chapters, traders and tips go without one; for
        // the other tables the first pass has already reported it.
        foreach (var (where, icon) in icons)
            if (!string.IsNullOrEmpty(icon) && !iconNames.Contains(icon)) Fault(where + ": icon " + Q(icon) + " is not in " + RuntimeInitialize.IconResourcePath);
        if (Resources.Load(Mirvel.ListView.RowUI.GreyMaterial) == null) Fault("no material " + Q(Mirvel.ListView.RowUI.GreyMaterial));
        foreach (var c in All<cfg_chapter>())
            if (string.IsNullOrEmpty(c.mapScene) || !SceneManager.IsInBuild(c.mapScene)) Fault("chapter " + c.id + ": scene " + Q(c.mapScene) + " is not in the scene list");
        // These scenes are named by constants in the code, not by a table row, so the chapter loop
        // would not cover them.
        foreach (var scene in new[] { RuntimeInitialize.LoginScene, RuntimeInitialize.MainGameScene, LoadingSync.SceneName, GameBoot.FirstScene })
            if (!SceneManager.IsInBuild(scene)) Fault("scene " + Q(scene) + " is not in the scene list");
        // Asserts directly instead of adding a fault, so an error logged by the world ends the
        // test before the collected faults are printed.
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void Asset_and_scene_names_follow_the_agreed_patterns()
    {
        Patterns();
        Registries();
        AssertClean();
    }
}
