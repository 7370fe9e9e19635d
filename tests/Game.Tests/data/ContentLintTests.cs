/*
 * Reads the configuration database copied next to the test binaries and fails when its content
 * contradicts itself. The constructor points the shared reader at that file, and each fact then
 * loads rows, builds id sets or dictionaries from them and looks up the ids that other tables
 * hold. Problems go through Fault into one list, so a single run reports many of them, and
 * AssertClean at the end of each fact turns that list into a failure. Groups splits the packed
 * text cells strictly, and ItemList and RewardList build on it while also running the game's own
 * parsers over the same text.
 */
using System.Globalization;
using System.Reflection;
using Engine;
using Mirvel;
using StaticData;
using Gameplay = Mirvel.Configs.ConfigParse;
using Records = Game.DataBase.ConfigParse;

namespace Game.Tests.Data;

/// <summary>Checks the shipped configuration database: cells, references, texts and names.</summary>
[Collection(ConfigCollection.Name)]
public sealed class ContentLintTests : ConfigTestBase
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "the shared instance, closed by the base class when it resets the database path")]
    readonly ManagerConfig m_Config;
    /// <summary>
    /// The test framework creates a new instance of the class for each fact, so the list starts
    /// empty and faults never carry over from one fact to the next.
    /// </summary>
    readonly List<string> m_Faults = new();

    /// <summary>
    /// The base constructor runs first and sets the database path to null, so the path has to be
    /// set here and not in a field initializer, which would run before that reset.
    /// </summary>
    public ContentLintTests()
    {
        // The database this build ships, wherever other tests pointed the folders.
        ManagerConfig.DatabasePath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");
        // Fetched only after the path is set, the same order TempConfigDb.Open uses.
        m_Config = ManagerConfig.GetInstance();
    }

    /// <summary>
    /// Nothing here handles a null result: it would surface as an exception in the calling fact,
    /// not as a collected fault.
    /// </summary>
    List<T> All<T>() where T : Game.DataBase.IDBase, new() => m_Config.GetConfigs<T>()!;
    /// <summary>
    /// Repeated ids collapse into one entry, which suits existence checks only. Where repeats
    /// matter the facts use ToDictionary, which throws on a duplicate, or build their own keys, as
    /// the talent check does with id and level.
    /// </summary>
    HashSet<int> Ids<T>() where T : Game.DataBase.IDBase, new() => All<T>().Select(r => r.id).ToHashSet();

    /// <summary>
    /// Records the problem and lets the check go on. The direct Assert calls in the facts stop at
    /// once instead, so faults gathered before them are not printed.
    /// </summary>
    void Fault(string text) => m_Faults.Add(text);

    /// <summary>
    /// Has to be the last call of a fact, because a fault recorded after it fails nothing. The
    /// message is cut to 50 entries to stay readable when one bad id breaks many rows.
    /// </summary>
    void AssertClean() => Assert.True(m_Faults.Count == 0, string.Join("\n", m_Faults.Take(50)));

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else: "-5" passes, while " 5",
    /// "1,000" and an empty string do not. The invariant culture keeps the result the same on every
    /// machine.
    /// </summary>
    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>Strict reading of a list cell: no empty piece, every field an integer.</summary>
    List<int[]> Groups(string where, string? text, int? fields = null, int minFields = 1)
    {
        // Holds only the pieces that passed. A rejected piece is reported and left out, so a
        // caller may index up to the field count it asked for, but the number of groups can be
        // lower than the number of pieces.
        var groups = new List<int[]>();
        // An empty cell is a valid empty list here. Callers that need content must test the count
        // or the text themselves.
        if (string.IsNullOrEmpty(text)) return groups;
        foreach (var piece in text.Split('|'))
        {
            // A doubled, leading or trailing bar produces such a piece: "1_2||3_4" gives one fault
            // and the two groups {1,2} and {3,4}.
            if (piece.Length == 0) { Fault(where + ": empty piece in \"" + text + "\""); continue; }
            var f = piece.Split('_');
            var nums = new int[f.Length];
            bool ok = true;
            // The non-short-circuit &= keeps parsing after a bad field, so the loop always runs
            // over the whole piece and one fault covers it however many fields are wrong.
            for (int i = 0; i < f.Length; i++) ok &= Int(f[i], out nums[i]);
            if (!ok) { Fault(where + ": \"" + piece + "\" is not numbers"); continue; }
            // An exact field count takes precedence over the minimum. With fields set to 3, "7_1"
            // is reported and dropped, so later code can read index 2 without a check.
            if (fields != null && f.Length != fields) Fault(where + ": \"" + piece + "\" should have " + fields + " fields");
            else if (f.Length < minFields) Fault(where + ": \"" + piece + "\" should have at least " + minFields + " fields");
            else groups.Add(nums);
        }
        return groups;
    }

    /// <summary>An item list read by both parser families without a single error line.</summary>
    List<int[]> ItemList(string where, string? text, ISet<int> ids)
    {
        // Captures the log while both parsers run, because a parser may report a bad cell there
        // and still return a list. A null result or any error line counts as a failure.
        using var log = new LogCapture();
        var items = Gameplay.ParseCost(text);
        var infos = Records.ParseCostInfo(text);
        if (items == null || infos == null || log.Errors.Any()) Fault(where + ": item list \"" + text + "\" does not parse");
        // The strict reading supplies the groups that are checked and returned; the parser results
        // above serve only as evidence that the game can read the text.
        var groups = Groups(where, text);
        foreach (var g in groups)
        {
            if (g.Length > 2) Fault(where + ": \"" + text + "\" has more than id and count");
            // The caller chooses the id set, so the same check serves items and, for some recipes,
            // equipment. The count is optional: "12" and "12_3" both pass when 12 is known, "12_0"
            // does not.
            if (!ids.Contains(g[0])) Fault(where + ": unknown id " + g[0]);
            if (g.Length > 1 && g[1] <= 0) Fault(where + ": count " + g[1]);
        }
        return groups;
    }

    /// <summary>
    /// Each reward is kind_id_count. An empty cell is a fault here, unlike in ItemList, and single
    /// additionally demands exactly one reward.
    /// </summary>
    void RewardList(string where, string? text, ISet<int> items, ISet<int> props, bool single = false)
    {
        var groups = Groups(where, text, 3);
        if (single && groups.Count != 1) Fault(where + ": one reward expected in \"" + text + "\"");
        if (string.IsNullOrEmpty(text)) Fault(where + ": no rewards");
        foreach (var g in groups)
        {
            // The kind decides what the id means: 0 looks it up among items, 3 among props, and 1
            // and 2 need the id to be 0. So "3_7_2" passes only if cfg_prop has row 7, and
            // "1_0_50" passes without a lookup.
            bool ok = g[0] switch
            {
                0 => items.Contains(g[1]),
                1 or 2 => g[1] == 0,
                3 => props.Contains(g[1]),
                _ => false,
            };
            if (!ok || g[2] <= 0) Fault(where + ": bad reward " + string.Join("_", g));
        }
        // The lenient reader has to find as many rewards as the strict one, otherwise players
        // would get a different list from the one checked above.
        var parsed = Records.ParseListRewardInfo(text);
        if (parsed.Count != groups.Count) Fault(where + ": record parser reads " + parsed.Count + " rewards");
    }

    [Fact]
    public void The_shipped_database_holds_every_table_with_rows()
    {
        var all = ConfigTables.LoadAll(m_Config);
        // Comparing with the registered row types catches a table that was not loaded, which the
        // loop below could not see.
        Assert.Equal(ConfigTables.RowTypes.Count, all.Count);
        foreach (var (table, rows) in all)
            if (rows.Count == 0) Fault(table + " is empty");
        AssertClean();
    }

    [Fact]
    public void Items_weapons_and_properties_are_complete()
    {
        var props = Ids<cfg_property>();
        var items = All<cfg_Item_original>();
        foreach (var i in items)
        {
            if (i.type < 1 || i.type > 10) Fault("item " + i.id + ": type " + i.type);
            if (i.weight <= 0) Fault("item " + i.id + ": weight");
            // These item types must have a property row, so an id of 0 does not excuse them. The
            // next line lets other types leave it at 0 but rejects a nonzero id without a row.
            if (i.type is 3 or 4 or 5 or 6 or 9 && !props.Contains(i.propertyID)) Fault("item " + i.id + ": no property row");
            if (i.propertyID != 0 && !props.Contains(i.propertyID)) Fault("item " + i.id + ": property " + i.propertyID);
            if (i.type == 9 && string.IsNullOrEmpty(i.modelName)) Fault("grenade " + i.id + ": no template");
        }
        for (int kind = 1; kind <= 10; kind++)
            if (items.All(i => i.type != kind)) Fault("no item of kind " + kind);
        // Each slot from 1 to 6 must match exactly one type 3 item; both a gap and a double
        // booking are faults.
        for (int slot = 1; slot <= 6; slot++)
            if (items.Count(i => i.type == 3 && i.useIndex == slot) != 1) Fault("quick-eat slot " + slot + " needs exactly one food");
        if (items.Any(i => i.useIndex != 0 && i.type != 3)) Fault("only food sits on quick-eat slots");

        var bullets = items.Where(i => i.type == 1).Select(i => i.id).ToHashSet();
        var originals = All<cfg_equip_original>();
        var composites = All<cfg_composite>().ToDictionary(c => c.id);
        var propIds = Ids<cfg_prop>();
        foreach (var o in originals)
        {
            // Type 19 may leave the ammunition at 0, but a nonzero id must still be a type 1 item.
            // Other types need valid ammunition in any case.
            if (o.type == 19 ? o.bulletID != 0 && !bullets.Contains(o.bulletID) : !bullets.Contains(o.bulletID)) Fault("weapon " + o.id + ": ammunition " + o.bulletID);
            if (o.type != 19 && o.clipSize <= 0) Fault("weapon " + o.id + ": clip");
            if (string.IsNullOrEmpty(o.modelName)) Fault("weapon " + o.id + ": template");
        }
        var equips = All<cfg_equip>();
        foreach (var e in equips)
        {
            if (originals.All(o => o.id != e.originalId)) Fault("equip " + e.id + ": kind " + e.originalId);
            if (!props.Contains(e.propertyID)) Fault("equip " + e.id + ": property " + e.propertyID);
            if (e.unlockPropId != 0 && !propIds.Contains(e.unlockPropId)) Fault("equip " + e.id + ": unlock prop");
            // The link must hold both ways: the recipe named by the equip row exists, has type 1,
            // and its product is that same equip id. A compositeID of 0 means there is no recipe
            // to check.
            if (e.compositeID != 0 && (!composites.TryGetValue(e.compositeID, out var c) || c.type != 1 || Records.ParseItemInfo(c.product).id != e.id))
                Fault("equip " + e.id + ": recipe " + e.compositeID + " does not make it");
        }
        Assert.True(originals.Count >= 12);
        foreach (var kind in new[] { 1, 2, 3, 4, 5, 6, 19 })
            if (originals.All(o => o.type != kind)) Fault("no weapon of type " + kind);
        // Several cfg_equip rows share one originalId, one per level, so fewer than two rows means
        // a weapon without an upgrade.
        if (originals.Any(o => equips.Count(e => e.originalId == o.id) < 2)) Fault("every weapon has several levels");
        AssertClean();
    }

    [Fact]
    public void Buildings_levels_and_recipes_are_coherent()
    {
        var kinds = Ids<cfg_build_original>();
        var items = Ids<cfg_Item_original>();
        var equips = Ids<cfg_equip>();
        var props = Ids<cfg_property>();
        var propIds = Ids<cfg_prop>();
        var builds = All<cfg_build>();
        var byId = builds.ToDictionary(b => b.id);
        foreach (var home in new[] { 5011, 5012, 5013, 5014, 5015, 5016, 5017, 5018 })
        {
            // Sorting by level lets the loop compare position with level number: levels 1, 2, 4
            // fail at index 2, where 3 is expected, and a duplicate level fails the same way.
            var levels = builds.Where(b => b.bid == home).OrderBy(b => b.level).ToList();
            if (levels.Count < 2) Fault("home building " + home + " needs several levels");
            for (int i = 0; i < levels.Count; i++)
            {
                var b = levels[i];
                if (b.level != i + 1) Fault("building " + home + ": level numbers");
                if (string.IsNullOrEmpty(b.repair)) Fault("building " + b.id + ": no repair cost");
                // The first level has no predecessor. Later ones need an upgrade cost and must
                // name the row directly below as preid.
                if (i > 0 && (string.IsNullOrEmpty(b.upgrade) || b.preid != levels[i - 1].id)) Fault("building " + b.id + ": upgrade path");
                if (b.canBuild != 0) Fault("home building " + b.id + " is not placeable");
            }
        }
        foreach (var b in builds)
        {
            if (!kinds.Contains(b.bid)) Fault("build " + b.id + ": kind " + b.bid);
            // A predecessor must be the same kind of building exactly one level lower; 0 means
            // none.
            if (b.preid != 0 && (!byId.TryGetValue(b.preid, out var pre) || pre.bid != b.bid || pre.level != b.level - 1)) Fault("build " + b.id + ": preid");
            if (b.property_id != 0 && !props.Contains(b.property_id)) Fault("build " + b.id + ": property");
            if (b.unlockPropId != 0 && !propIds.Contains(b.unlockPropId)) Fault("build " + b.id + ": unlock prop");
            ItemList("build " + b.id + " upgrade", b.upgrade, items);
            ItemList("build " + b.id + " repair", b.repair, items);
            var kit = ItemList("build " + b.id + " build", b.build, items);
            // The build cell of a placeable must be a bare id without a count. The laboratory
            // check further down depends on this, since it compares the whole cell with the
            // product id as text.
            if (b.canBuild == 1 && (kit.Count != 1 || kit[0].Length != 1 || !props.Contains(b.property_id))) Fault("placeable " + b.id + " is built from one kit and has combat values");
        }
        var recipes = All<cfg_composite>();
        foreach (var c in recipes)
        {
            if (!kinds.Contains(c.bid)) Fault("recipe " + c.id + ": building " + c.bid);
            // Type 1 recipes produce equipment, the others items, so the product id is looked up
            // in a different table.
            var product = ItemList("recipe " + c.id + " product", c.product, c.type == 1 ? equips : items);
            if (product.Count != 1) Fault("recipe " + c.id + ": one product");
            if (ItemList("recipe " + c.id + " consume", c.consume, items).Count == 0) Fault("recipe " + c.id + ": free");
            // The product count is tested before indexing because a recipe without exactly one
            // product has already been reported. A product of 123 needs some building whose build
            // cell is exactly "123".
            if (c.bid == 5018 && (c.ctype is not (5 or 6) || product.Count == 1 && builds.All(b => b.build != product[0][0].ToString(CultureInfo.InvariantCulture))))
                Fault("laboratory recipe " + c.id + " must make a kit some tower or trap is built from");
            if (c.bid == 5013 && c.ctype is not (2 or 3 or 4)) Fault("workbench recipe " + c.id + ": tab");
        }
        foreach (var home in new[] { 5012, 5013, 5014, 5015, 5018 })
            if (recipes.All(c => c.bid != home)) Fault("no recipe for " + home);
        AssertClean();
    }

    [Fact]
    public void Talent_trees_link_to_existing_rows()
    {
        var talents = All<cfg_talent>();
        var bonus = Ids<cfg_property_talent>();
        // The 0 is added as a valid owner for talents that belong to no building or weapon; the
        // check for role talents below looks for exactly these.
        var owners = Ids<cfg_build_original>().Concat(Ids<cfg_equip>()).Append(0).ToHashSet();
        var props = Ids<cfg_prop>();
        // Talent ids repeat once per level, so id and level together identify a row. The first
        // loop fills the set completely before the second one uses it, because a prerequisite may
        // come later in the table.
        var keys = new HashSet<(int, int)>();
        foreach (var t in talents)
        {
            if (!keys.Add((t.id, t.level))) Fault("talent " + t.id + " level " + t.level + " twice");
            if (!owners.Contains(t.bid)) Fault("talent " + t.id + ": owner " + t.bid);
            if (!bonus.Contains(t.propertyId)) Fault("talent " + t.id + ": bonus row " + t.propertyId);
            // One positive price in either currency is enough.
            if (t.tech <= 0 && t.diamond <= 0) Fault("talent " + t.id + ": free");
            if (talents.Any(o => o.id == t.id && o.bid != t.bid)) Fault("talent " + t.id + ": one owner");
            foreach (var g in Groups("talent " + t.id + " props", t.props, 2))
                if (!props.Contains(g[0])) Fault("talent " + t.id + ": prop " + g[0]);
        }
        foreach (var t in talents)
        {
            // Above level 1 a talent may depend only on itself one level lower: level 3 of talent
            // 40 must hold preId 40 and prelevel 2.
            if (t.level > 1 && (t.preId != t.id || t.prelevel != t.level - 1)) Fault("talent " + t.id + " level " + t.level + ": follows its own lower level");
            // At level 1 the prerequisite id and its level are either both 0 or both set.
            if (t.level == 1 && (t.preId == 0) != (t.prelevel == 0)) Fault("talent " + t.id + ": prerequisite");
            if (t.level == 1 && t.preId != 0)
            {
                if (!keys.Contains((t.preId, t.prelevel))) Fault("talent " + t.id + ": prerequisite row missing");
                // the local server asks for the prerequisite at exactly this level: it must be that talent's top
                else if (keys.Contains((t.preId, t.prelevel + 1))) Fault("talent " + t.id + ": prerequisite below the top level can never be met again");
                if (talents.First(o => o.id == t.preId).bid != t.bid) Fault("talent " + t.id + ": prerequisite of another tree");
            }
        }
        if (talents.All(t => t.bid != 0)) Fault("no role talents");
        foreach (var tower in All<cfg_build>().Where(b => b.canBuild == 1 && b.bid < 5200))
            if (talents.All(t => t.bid != tower.bid)) Fault("turret " + tower.bid + " has no talents");
        foreach (var e in All<cfg_equip>().Where(e => e.compositeID != 0))
        {
            var tree = talents.Where(t => t.bid == e.id).ToList();
            // A weapon with a recipe needs a single starting point in its tree: one level 1 talent
            // without a prerequisite.
            if (tree.Count(t => t.level == 1 && t.preId == 0) != 1) Fault("weapon " + e.id + " needs one root talent");
            // Valid slots have two digits, neither of them 0: 11 and 37 pass, 30 and 9 do not.
            if (tree.Any(t => t.position < 11 || t.position > 99 || t.position % 10 == 0)) Fault("weapon " + e.id + ": talent slot");
        }
        AssertClean();
    }

    [Fact]
    public void Chapters_missions_spawners_and_npcs_are_coherent()
    {
        var chapters = All<cfg_chapter>();
        var missions = All<cfg_chapter_mission>().ToDictionary(m => m.id);
        var spawners = Ids<cfg_chapter_spawner>();
        var enemies = Ids<cfg_enemies>();
        var models = All<cfg_model>().ToDictionary(m => m.id);
        var items = Ids<cfg_Item_original>();
        var equips = Ids<cfg_equip>();
        var kinds = Ids<cfg_build_original>();
        var originals = Ids<cfg_equip_original>();
        var npcs = All<cfg_npc>().ToDictionary(n => n.id);
        var limits = All<cfg_chapter_limit>();
        var ads = Ids<cfg_ad>();

        Assert.Equal("Level_Home", m_Config.GetConfig<cfg_chapter>(700100)!.mapScene);
        Assert.NotNull(m_Config.GetConfig<cfg_chapter>(700002));
        foreach (var type in new[] { 1, 2, 3, 4, 5 })
            if (chapters.Count(c => c.type == type) < 2) Fault("fewer than two chapters of type " + type);

        // The highest reachable level is one above the last cfg_levelup id: a last id of 49 gives
        // 50. Chapter ranges that run further are cut to this value below.
        int maxLevel = All<cfg_levelup>().Max(l => l.id) + 1;
        var homeBuilt = new HashSet<int>();
        foreach (var c in chapters)
        {
            if (string.IsNullOrEmpty(c.mapScene) || !c.mapScene.StartsWith("Level_", StringComparison.Ordinal)) Fault("chapter " + c.id + ": scene");
            if (limits.All(l => l.type != c.type)) Fault("chapter type " + c.type + " has no limit row");
            for (int lv = c.levelBegin; lv <= Math.Min(c.levelEnd, maxLevel); lv++)
                if (c.type != 6 && m_Config.GetConfig<cfg_chapter_level>(x => x.level == lv && x.type == c.type) == null) Fault("no payout for type " + c.type + " level " + lv);
            // Called only for the format faults it records; the result is not needed.
            Groups("chapter " + c.id + " traps", c.trapsClosed);
            // In this cell kind 1 is equipment and kind 2 an item, and only items need a positive
            // count. The trader goods in the economy check number the two kinds the other way
            // round.
            foreach (var g in Groups("chapter " + c.id + " start items", c.InitializeItems, 3))
                if (!(g[0] == 1 && equips.Contains(g[1]) || g[0] == 2 && items.Contains(g[1]) && g[2] > 0)) Fault("chapter " + c.id + ": start item " + string.Join("_", g));
            var first = Groups("chapter " + c.id + " missions", c.missionid, 1);
            if (first.Count == 0) Fault("chapter " + c.id + " has no mission");
            bool mainLine = false;
            foreach (var f in first)
            {
                // Each starting mission gets its own set, so two chains of a chapter may share
                // missions, while a chain that returns to itself is reported and left instead of
                // looping forever.
                var seen = new HashSet<int>();
                for (int id = f[0]; id > 0;)
                {
                    if (!seen.Add(id)) { Fault("chapter " + c.id + ": mission chain loops at " + id); break; }
                    if (!missions.TryGetValue(id, out var m)) { Fault("chapter " + c.id + ": mission " + id + " missing"); break; }
                    // A chapter can be won if at least one chain ends in a type 0 mission. Only
                    // nextid is followed, not nextid2.
                    if (m.type == 0 && m.nextid == 0) mainLine = true;
                    // An objective is type, ids, count, so dropping the first and last field
                    // leaves the ids: "4_5011_5012_1" adds 5011 and 5012.
                    if (c.id == 700100)
                        foreach (var o in Groups("mission " + id, m.content).Where(o => o[0] == 4)) homeBuilt.UnionWith(o[1..^1]);
                    id = m.nextid;
                }
            }
            if (c.type != 6 && !mainLine) Fault("chapter " + c.id + " cannot be won");
        }
        foreach (var home in new[] { 5011, 5012, 5013, 5014, 5015, 5016, 5017, 5018 })
            if (!homeBuilt.Contains(home)) Fault("no home mission makes building " + home + " appear");

        foreach (var m in missions.Values)
        {
            string w = "mission " + m.id;
            if (string.IsNullOrEmpty(m.rewards)) Fault(w + ": no rewards");
            int alternatives = Gameplay.CountAlternatives(m.rewards);
            if (m.type is 2 or 3 && alternatives != 1) Fault(w + ": home missions pay their first alternative only");
            // A plus sign separates alternative rewards, and each alternative is an item list of
            // its own.
            foreach (var alt in (m.rewards ?? "").Split('+')) ItemList(w + " rewards", alt, items);
            if (m.nextid != 0 && !missions.ContainsKey(m.nextid)) Fault(w + ": next " + m.nextid);
            // A second follow-up is allowed only from type 0 to type 1 or from type 2 to type 3.
            if (m.nextid2 != 0 && (!missions.TryGetValue(m.nextid2, out var n2) || m.type is not (0 or 2) || n2.type != m.type + 1)) Fault(w + ": second follow-up");
            var objectives = Groups(w + " content", m.content, minFields: 3);
            // Labels pair with objectives by position, so the counts must match. A malformed
            // objective is missing from the list and therefore shows up here as well.
            var labels = (m.content_description ?? "").Split('|');
            if (objectives.Count == 0 || labels.Length != objectives.Count || labels.Any(l => l.Length == 0)) Fault(w + ": one label per objective");
            foreach (var o in objectives)
            {
                var ids = o[1..^1];
                // The objective type selects the table its ids belong to. In most cases 0 is
                // accepted in place of an id, but type 13 makes no such exception, and types 5, 9,
                // 16 and 17 have their ids left unchecked.
                bool known = o[0] switch
                {
                    1 => ids.All(i => i == 0 || models.ContainsKey(i) && models[i].type == 3),
                    2 or 3 => ids.All(i => i == 0 || items.Contains(i)),
                    4 => ids.All(i => i == 0 || kinds.Contains(i)),
                    5 or 9 or 16 or 17 => true,
                    13 => ids.All(originals.Contains),
                    14 or 15 => ids.All(i => i == 0 || models.ContainsKey(i) && models[i].type != 3),
                    _ => false,
                };
                if (!known || o[^1] <= 0) Fault(w + ": objective " + string.Join("_", o));
            }
            foreach (var s in Groups(w + " spawners", m.spawners, 1))
                if (!spawners.Contains(s[0])) Fault(w + ": spawner " + s[0]);
            Groups(w + " traps", m.trapsClose, 1);
            Groups(w + " traps", m.trapsOpen, 1);
            foreach (var g in Groups(w + " npcs", m.npclist, 2))
                if (!npcs.ContainsKey(g[0])) Fault(w + ": npc " + g[0]);
        }
        foreach (var s in All<cfg_chapter_spawner>())
        {
            if (!enemies.Contains(s.enemy_id)) Fault("spawner " + s.id + ": enemy " + s.enemy_id);
            if (s.max_count <= 0 || s.wave_count <= 0 || s.position < 0) Fault("spawner " + s.id + ": counts");
            foreach (var g in Groups("spawner " + s.id + " drops", s.dropItems, 3))
                if (!items.Contains(g[0]) || g[1] <= 0 || g[2] <= 0) Fault("spawner " + s.id + ": drop " + string.Join("_", g));
        }
        foreach (var e in All<cfg_enemies>())
            if (!models.TryGetValue(e.model, out var md) || md.type != 3 || e.hp <= 0 || e.attackRate <= 0) Fault("enemy " + e.id);
        if (models.Values.Count(m => m.type == 3) < 10) Fault("fewer than ten enemy kinds");
        foreach (var n in npcs.Values)
        {
            if (!models.ContainsKey(n.modelID)) Fault("npc " + n.id + ": model");
            ItemList("npc " + n.id + " needs", n.needItems, items);
            foreach (var (lang, text) in new[] { ("", n.content), ("en", n.content_en), ("kr", n.content_kr), ("jp", n.content_jp), ("de", n.content_de), ("fr", n.content_fr), ("tc", n.content_tc) })
            {
                // A dialog line is four integers and then the text, so the text itself cannot
                // contain an underscore or a bar. A missing translation becomes one empty line and
                // fails the format check.
                var lines = (text ?? "").Split('|');
                if (lines.Any(l => l.Split('_').Length != 5 || !l.Split('_').Take(4).All(f => Int(f, out _)))) Fault("npc " + n.id + " " + lang + ": dialog line format");
                // Translations must have as many lines as the default text, so that line n means
                // the same in each language.
                if (lines.Length != (n.content ?? "").Split('|').Length) Fault("npc " + n.id + " " + lang + ": line count");
            }
        }
        foreach (var l in limits)
            if (l.adid != 0 && !ads.Contains(l.adid)) Fault("limit " + l.type + ": ad " + l.adid);
        AssertClean();
    }

    [Fact]
    public void Economy_tables_reference_existing_goods()
    {
        var items = Ids<cfg_Item_original>();
        var props = Ids<cfg_prop>();
        var equips = All<cfg_equip>();
        var builds = All<cfg_build>();
        foreach (var m in All<cfg_mission>()) { RewardList("mission " + m.id, m.rewards, items, props); if (m.action_type is < 1 or > 17 || m.action_count <= 0) Fault("mission " + m.id + ": action"); }
        var achievements = All<cfg_achievement>();
        foreach (var a in achievements)
        {
            RewardList("achievement " + a.id, a.rewards, items, props);
            if (a.pre_id != 0 && achievements.All(o => o.id != a.pre_id)) Fault("achievement " + a.id + ": pre " + a.pre_id);
        }
        var ads = All<cfg_ad>();
        foreach (var a in ads) { RewardList("ad " + a.id, a.rewards, items, props); if (a.times <= 0 || a.delay < 0 || a.company is not (0 or 2)) Fault("ad " + a.id); }
        // At least one advertisement must have no androidID.
        if (!ads.Any(a => string.IsNullOrEmpty(a.androidID))) Fault("no advertisement pays out without a network");
        var pay = All<cfg_pay>();
        foreach (var p in pay)
        {
            RewardList("pay " + p.id, p.rewards, items, props, single: p.type == 1);
            RewardList("pay " + p.id + " first", p.firstRewards, items, props, single: p.type == 1);
            if (string.IsNullOrEmpty(p.googlePlayID) || string.IsNullOrEmpty(p.appStoreID) || string.IsNullOrEmpty(p.priceString)) Fault("pay " + p.id + ": store data");
        }
        if (!pay.Any(p => p.type == 1) || !pay.Any(p => p.type == 2)) Fault("recharges and gift packs");
        var shop = All<cfg_shop>();
        foreach (var s in shop)
        {
            RewardList("shop " + s.id, s.items, items, props, single: true);
            // The single reward's id is matched against unlockPropId, so a blueprint on page 1
            // must unlock some weapon and one on page 2 some building.
            var r = Records.ParseRewardInfo(s.items);
            if (s.page == 1 && !equips.Any(e => e.unlockPropId == r.id)) Fault("shop " + s.id + ": page 1 sells a weapon blueprint");
            if (s.page == 2 && !builds.Any(b => b.unlockPropId == r.id)) Fault("shop " + s.id + ": page 2 sells a tower blueprint");
            if (s.price_diamond <= 0) Fault("shop " + s.id + ": price");
        }
        var days = All<cfg_signin>();
        // Days 1 to 30 must all exist; further rows are allowed.
        if (!Enumerable.Range(1, 30).All(d => days.Any(s => s.id == d))) Fault("sign-in needs days 1 to 30");
        foreach (var d in days) RewardList("sign-in " + d.id, d.items, items, props);
        var adIds = ads.Select(a => a.id).ToHashSet();
        var shopIds = shop.Select(s => s.id).ToHashSet();
        var equipIds = equips.Select(e => e.id).ToHashSet();
        foreach (var t in All<cfg_home_trader>())
        {
            var price = Groups("trader " + t.id + " price", t.price, 2);
            if (price.Count != 1 || !props.Contains(price[0][0]) || price[0][1] <= 0) Fault("trader " + t.id + ": price");
            var goods = Groups("trader " + t.id + " goods", t.items, 3);
            // Here kind 1 is an item and kind 2 equipment, the reverse of chapter start items, and
            // both need a positive count.
            if (goods.Count == 0 || goods.Any(g => !(g[0] == 1 && items.Contains(g[1]) || g[0] == 2 && equipIds.Contains(g[1])) || g[2] <= 0)) Fault("trader " + t.id + ": goods");
            if (t.adid != 0 && !adIds.Contains(t.adid)) Fault("trader " + t.id + ": ad");
            if (t.shop_id != 0 && !shopIds.Contains(t.shop_id)) Fault("trader " + t.id + ": shop");
        }
        foreach (var l in All<cfg_chapter_level>()) { RewardList("chapter payout " + l.id, l.rewards, items, props); if (l.exp <= 0) Fault("chapter payout " + l.id + ": exp"); }
        // The pattern also fails on null, so a missing role row is reported like one with a zero
        // value.
        foreach (var cid in new[] { 100101, 100201 })
            if (m_Config.GetConfig<cfg_role>(cid) is not { capacity: > 0, hp: > 0, stamina: > 0, energy: > 0 }) Fault("role " + cid);
        AssertClean();
    }

    [Fact]
    public void Every_text_is_translated_and_in_the_text_table()
    {
        var texts = All<cfg_language>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in texts)
        {
            // The default text is itself the lookup key and must be unique by ordinal comparison.
            // An empty one is never added, so later lookups of empty text fail.
            if (string.IsNullOrEmpty(l.def) || !keys.Add(l.def)) Fault("text " + l.id + ": key");
            foreach (var v in new[] { l.en, l.kr, l.jp, l.de, l.fr, l.tc })
                if (string.IsNullOrEmpty(v)) Fault("text " + l.id + " (" + l.def + "): a language is missing");
        }
        foreach (var type in ConfigTables.RowTypes.Where(t => t != typeof(cfg_language)))
        {
            var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).ToDictionary(p => p.Name);
            // Translated columns are found by name: name_en yields the base "name". A new table or
            // column following this pattern is checked without changes here, but it must have all
            // six language suffixes, or the lookup below throws.
            var groups = props.Keys.Where(k => k.EndsWith("_en", StringComparison.Ordinal)).Select(k => k[..^3]).ToList();
            foreach (System.Collections.IList rows in new[] { ConfigTables.LoadAll(m_Config)[type.Name] })
                foreach (var row in rows)
                    foreach (var g in groups)
                    {
                        // A base name without a property of its own gives null; its translations
                        // are still checked, but there is no key to look up.
                        var def = props.TryGetValue(g, out var plain) ? (string?)plain.GetValue(row) : null;
                        string where = type.Name + " " + ((Game.DataBase.IDBase)row!).id + " " + g;
                        if (plain != null && string.IsNullOrEmpty(def)) { Fault(where + ": no default text"); continue; }
                        foreach (var suffix in new[] { "_en", "_kr", "_jp", "_de", "_fr", "_tc" })
                            if (string.IsNullOrEmpty((string?)props[g + suffix].GetValue(row))) Fault(where + suffix + ": missing");
                        // Dialog cells carry numbers in front of the text and would never match a
                        // key whole, so the loop at the end checks them line by line.
                        if (def == null || type == typeof(cfg_npc)) continue;
                        // Mission labels are separate keys joined by bars, so each one is looked
                        // up alone.
                        foreach (var piece in g == "content_description" ? def.Split('|') : new[] { def })
                            if (!keys.Contains(piece)) Fault(where + ": \"" + piece + "\" is not in the text table");
                    }
        }
        foreach (var n in All<cfg_npc>())
            foreach (var line in (n.content ?? "").Split('|'))
                if (!keys.Contains(line.Split('_')[^1])) Fault("npc " + n.id + ": line not in the text table");
        AssertClean();
    }
}
