/*
 * Tests how the weapon talent tree is laid out and kept up to date. Most tests hand
 * UpdateTalentItem the configuration rows of a weapon and the talents reached so far, then read
 * the slots: which are in the tree, which talent they offer, how their connecting lines look and
 * which one is selected. A slot's index is its place, with the row in the tens and the column in
 * the units. Shipped rows cover real weapons, and hand-made rows cover unusual shapes.
 */
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;

namespace Game.Tests.UI.Rows;

[Collection(UiCollection.Name)]
public sealed class TalentTreeTests : IDisposable
{
    readonly RowsWorld m_World = new();
    readonly WeaponTalentListView m_Tree;

    public TalentTreeTests()
    {
        // The tree is made once for a test, and later calls of UpdateTalentItem fill the same
        // slots again, so a reference such as root stays valid across updates.
        m_Tree = RowTemplates.TalentTree(m_World.Canvas);
        m_World.Step();
    }

    public void Dispose() => m_World.Dispose();

    const int Pistol = 10101;

    static List<cfg_talent> Rows(int bid) => ManagerConfig.GetInstance().GetTalents(bid);

    static GTalent Reached(int cid, int level)
    {
        // Id joins talent and level so that the levels of one talent stay apart: talent 101011 at
        // level 2 gets 1010112.
        var t = new GTalent();
        t.MergeFrom(new Pb.Talent { Id = cid * 10 + level, Cid = cid, Level = level });
        return t;
    }

    /// <summary>The player reached every level of the talent up to <paramref name="level"/> (and owns it at that level).</summary>
    static List<GTalent> Reach(int cid, int level)
    {
        // The mirror gets one record with the highest level, while the returned list has one entry
        // for each level: Reach(101011, 2) sends level 2 and returns levels 1 and 2. The record id
        // is the cid, so a later call with a higher level names the same record.
        RowsWorld.Talent(cid, cid, level);
        return Enumerable.Range(1, level).Select(l => Reached(cid, l)).ToList();
    }

    WeaponTalentListViewComponent Slot(int index) => m_Tree.listOfTalentItems.Single(s => s.index == index);

    /// <summary>
    /// Writes the visible lines as U, L or R, each followed by g for grey or c for coloured: a lone
    /// grey up line gives Ug, and a slot without lines gives an empty string.
    /// </summary>
    static string Lines(WeaponTalentListViewComponent s) =>
        string.Concat(new[] { (s.imgUp, "U"), (s.imgLeft, "L"), (s.imgRight, "R") }
            .Where(l => l.Item1!.SceneObject.ActiveSelf).Select(l => l.Item2 + (l.Item1!.IsGrey ? "g" : "c")));

    [Fact]
    public void A_shipped_weapon_builds_its_tree_from_the_root_with_grey_up_lines()
    {
        m_Tree.UpdateTalentItem(Rows(Pistol), new List<GTalent>());
        // Four of the nine slots are used, root first; the line checks below rely on this order.
        Assert.Equal(new[] { 12, 21, 22, 23 }, m_Tree.listofTreeItems.Select(s => s.index));
        Assert.Equal(new[] { 11, 12, 13, 21, 22, 23, 31, 32, 33 }, m_Tree.listOfTalentItems.Select(s => s.index));
        Assert.All(m_Tree.listOfTalentItems.Where(s => !m_Tree.listofTreeItems.Contains(s)), s => Assert.False(s.SceneObject.ActiveSelf));
        var root = Slot(12);
        Assert.Same(root, m_Tree.m_rootItem);
        Assert.Same(root, m_Tree.selectItem);
        Assert.Equal(new[] { 21, 22, 23 }, root.tree!.Nodes.Select(n => n.Data!.index));
        Assert.All(root.tree.Nodes, n => Assert.Same(root.tree, n.Parent));
        Assert.Equal(new[] { "", "Ug", "Ug", "Ug" }, m_Tree.listofTreeItems.Select(Lines));
        Assert.Equal((101011, 1), (root.currentTalent!.talent.id, root.currentTalent.talent.level));
        Assert.Equal((101012, 1), (Slot(22).currentTalent!.talent.id, Slot(22).currentTalent!.talent.level));
        Assert.True(root.imgSelected!.SceneObject.ActiveSelf);
        Assert.False(Slot(22).imgSelected!.SceneObject.ActiveSelf);
        Assert.All(m_Tree.listofTreeItems, s => { Assert.True(s.imgIcon!.IsGrey); Assert.False(s.imgLV!.ActiveSelf); });
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    [Fact]
    public void Reaching_levels_moves_the_offer_on_and_colours_the_lines_once_the_talent_is_complete()
    {
        m_Tree.UpdateTalentItem(Rows(Pistol), Reach(101011, 2));
        var root = Slot(12);
        Assert.Equal("Lv2", root.txtLV!.Text);
        Assert.True(root.imgLV!.ActiveSelf);
        Assert.False(root.imgIcon!.IsGrey);
        // The offer is the next level to reach, 3 after levels 1 and 2. The talent is complete
        // only when 3 itself is reached, so until then the lines of its children stay grey and
        // slot 22 stays locked.
        Assert.Equal(3, root.currentTalent!.talent.level);
        Assert.False(root.isAllActive);
        Assert.Equal(new[] { "Ug", "Ug", "Ug" }, new[] { 21, 22, 23 }.Select(i => Lines(Slot(i))));
        Assert.False(m_Tree.JudegeCanUnLock(Slot(22).currentTalent!));

        m_Tree.UpdateTalentItem(Rows(Pistol), Reach(101011, 3));
        Assert.True(root.isAllActive);
        // There is no level 4 to move on to, so the offer stays at 3, and isAllActive tells this
        // state from the one before.
        Assert.Equal(3, root.currentTalent!.talent.level);
        Assert.Equal("Lv3", root.txtLV!.Text);
        Assert.Equal(new[] { "Uc", "Uc", "Uc" }, new[] { 21, 22, 23 }.Select(i => Lines(Slot(i))));
        Assert.True(m_Tree.JudegeCanUnLock(Slot(22).currentTalent!));
    }

    [Fact]
    public void A_prerequisite_of_another_weapon_is_never_met_in_this_tree()
    {
        m_Tree.UpdateTalentItem(Rows(Pistol), Reach(101011, 3));
        // The tree still holds the pistol's talents, so the prerequisite of this row is not found
        // among them. A row with preId 0 has none to look for and passes.
        var other = Rows(10102).Single(r => r.id == 101022 && r.level == 1);
        Assert.False(m_Tree.JudegeCanUnLock(new Mirvel.UI.TalentItem(other, false)));
        Assert.True(m_Tree.JudegeCanUnLock(new Mirvel.UI.TalentItem(Rows(10102).First(r => r.preId == 0), false)));
    }

    [Fact]
    public void A_click_selects_the_slot_and_the_selection_survives_a_rebuild()
    {
        m_Tree.UpdateTalentItem(Rows(Pistol), new List<GTalent>());
        var offered = new List<int>();
        var selected = new List<int>();
        Action<Mirvel.UI.TalentItem?> onTalent = t => offered.Add(t?.talent.id ?? 0);
        Action<int> onSelect = i => selected.Add(i);
        // Registration is global and would outlast the test, hence the finally block.
        // Unregistering needs the same delegates, which is why they are kept in variables.
        global::EventHandler.RegisterEvent(EventName.OnClickWeaponTalent, onTalent);
        global::EventHandler.RegisterEvent(EventName.OnClickTalentUISelect, onSelect);
        try
        {
            Slot(23).btnItem!.Press();
            Assert.Equal(new[] { 101014 }, offered);
            Assert.Equal(new[] { 23 }, selected);
            Assert.True(Slot(23).imgSelected!.SceneObject.ActiveSelf);
            Assert.False(Slot(12).imgSelected!.SceneObject.ActiveSelf);
            // The root is at 12, so a rebuild that fell back to selecting the root would fail
            // here.
            m_Tree.UpdateTalentItem(Rows(Pistol), Reach(101011, 1));
            Assert.Same(Slot(23), m_Tree.selectItem);
            Assert.True(Slot(23).imgSelected!.SceneObject.ActiveSelf);
        }
        finally
        {
            global::EventHandler.UnregisterEvent(EventName.OnClickWeaponTalent, onTalent);
            global::EventHandler.UnregisterEvent(EventName.OnClickTalentUISelect, onSelect);
        }
    }

    static cfg_talent Row(int id, int position, int preId = 0, int prelevel = 0, int level = 1) =>
        new() { id = id, level = level, bid = 1, preId = preId, prelevel = prelevel, position = position, icon = "icon_talent_damage" };

    public static TheoryData<string, int[]> SingleLevelTrees() => new()
    {
        // Three roots of one row: every pair links both ways.
        { "roots", new[] { 11, 12, 13 } },
        // A root with two single-level talents above it that share their prerequisite.
        { "siblings", new[] { 12, 22, 23 } },
        // A single slot.
        { "alone", new[] { 12 } },
    };

    [Theory]
    [MemberData(nameof(SingleLevelTrees))]
    public void Single_level_talents_build_a_tree_that_terminates(string shape, int[] positions)
    {
        // Only the siblings need a prerequisite, level 1 of talent 1; the other shapes turn each
        // position into a root, with ids counted from 1.
        var rows = shape == "siblings"
            ? new List<cfg_talent> { Row(1, 12), Row(2, 22, 1, 1), Row(3, 23, 1, 1) }
            : positions.Select((p, i) => Row(i + 1, p)).ToList();
        m_Tree.UpdateTalentItem(rows, new List<GTalent>());
        Assert.Equal(positions, m_Tree.listofTreeItems.Select(s => s.index));
        Assert.Same(Slot(positions[0]), m_Tree.m_rootItem);
        // No slot is its own child.
        Assert.All(m_Tree.listofTreeItems, s => Assert.DoesNotContain(s.tree!, s.tree!.Nodes));
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    /// <summary>
    /// The row is compared first: 21 against 12 is up although the columns differ. Within a row, 13
    /// against 12 is left, since the direction points from the child to its parent. A child in a
    /// lower row than its parent, or a 0 on either side, gives none. Past 99 the tens keep
    /// counting, so 115 is in row 11 and 105 in row 10.
    /// </summary>
    [Theory]
    [InlineData(22, 12, TalentDirection.up)]
    [InlineData(21, 12, TalentDirection.up)]
    [InlineData(13, 12, TalentDirection.left)]
    [InlineData(11, 12, TalentDirection.right)]
    [InlineData(12, 22, TalentDirection.none)]
    [InlineData(0, 12, TalentDirection.none)]
    [InlineData(12, 0, TalentDirection.none)]
    [InlineData(105, 5, TalentDirection.up)]
    [InlineData(5, 105, TalentDirection.none)]
    [InlineData(5, 3, TalentDirection.left)]
    [InlineData(3, 5, TalentDirection.right)]
    [InlineData(115, 105, TalentDirection.up)]
    public void Directions_take_the_row_from_the_tens_and_the_column_from_the_units(int child, int parent, TalentDirection want) =>
        Assert.Equal((int)want, m_Tree.CalcDirect(child, parent));

    [Fact]
    public void Two_slots_of_one_index_take_the_direction_from_the_slot_listed_before()
    {
        m_Tree.UpdateTalentItem(new List<cfg_talent> { Row(1, 12), Row(2, 13, 1, 1) }, new List<GTalent>());
        // Equal indexes give nothing to compare, so the slot listed before 13, which is 12, serves
        // as the parent, and 13 against 12 is left.
        Assert.Equal((int)TalentDirection.left, m_Tree.CalcDirect(13, 13));
        // The first tree slot has none before it.
        Assert.Equal((int)TalentDirection.none, m_Tree.CalcDirect(12, 12));
    }

    [Fact]
    public void A_weapon_without_rows_or_root_leaves_the_slots_reset_and_the_selection_alone()
    {
        m_Tree.UpdateTalentItem(Rows(Pistol), new List<GTalent>());
        var before = m_Tree.selectItem;
        // Prerequisite 9 is not in the list, so the only row is no root and no tree can start from
        // it.
        m_Tree.UpdateTalentItem(new List<cfg_talent> { Row(1, 22, 9, 1) }, new List<GTalent>());
        Assert.Null(m_Tree.m_rootItem);
        Assert.Same(before, m_Tree.selectItem);
        Assert.All(m_Tree.listOfTalentItems, s => Assert.Equal("", Lines(s)));
        // An empty list with null for the reached talents is accepted and hides all slots.
        m_Tree.UpdateTalentItem(new List<cfg_talent>(), null);
        Assert.All(m_Tree.listOfTalentItems, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    /// <summary>
    /// The part between the first underscore and the next is read as the number, so Slot_105_b
    /// gives 105. Without a number the index is -1, which is logged as an error except for an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Slot", -1, true)]
    [InlineData("Slot_x", -1, true)]
    [InlineData("", -1, false)]
    [InlineData("Slot_5", 5, false)]
    [InlineData("Slot_105_b", 105, false)]
    public void A_slot_reads_its_index_after_the_first_underscore(string name, int index, bool error)
    {
        var so = new SceneObject(name);
        // The slot is parented before Init, which has to leave it knowing the tree it sits in.
        so.Transform.SetParent(m_Tree.Transform, false);
        var slot = so.AddComponent<WeaponTalentListViewComponent>();
        slot.Init();
        Assert.Equal(index, slot.index);
        Assert.Same(m_Tree, slot.talentListView);
        Assert.Equal(error, m_World.Ui.Log.Errors.Any());
    }
}
