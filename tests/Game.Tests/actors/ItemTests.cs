/*
 * Checks the item and weapon collections and their entries: when an entry comes into being, how
 * total weight is cached, and how an entry finds its data rows after its id changes. Known ids get
 * entries on demand, while 7777 stands for an id without rows throughout.
 */
using Vardon;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class ItemTests : IDisposable
{
    readonly ActorWorld W = new(scene: false);
    readonly VdItemCollection m_Items = new();

    public void Dispose() => W.Dispose();

    [Fact]
    public void Entries_are_made_on_demand_for_known_ids_and_stay_at_zero()
    {
        // Asking for a count of 0 asks whether an entry exists, since any existing entry has at
        // least that many.
        Assert.False(m_Items.HasItem(2001, 0));
        Assert.Null(m_Items.Remove(2001, 1));
        Assert.True(m_Items.HasItem(2001, 0));   // the failed remove left an empty entry
        m_Items.Add(2001, 3);
        m_Items.Remove(2001, 3);
        Assert.Equal(0f, m_Items.Weight());
        Assert.Single(m_Items.GetList());

        Assert.Null(m_Items.Add(7777, 1));
        Assert.Null(m_Items.Get(7777));
        Assert.Single(m_Items.GetList());
        // An unknown id weighs float.MaxValue, not 0.
        Assert.Equal(float.MaxValue, m_Items.GetWeight(7777, 1));
    }

    [Fact]
    public void The_weight_is_cached_until_a_count_changes_through_the_collection()
    {
        m_Items.Add(2003, 2);
        m_Items.Add(2003, 3);
        Assert.Equal(2.5f, m_Items.Weight());
        // Writing Count on the entry goes around the collection, so the cached 2.5 stays; 9 × 0.5
        // = 4.5 appears after the next Add.
        m_Items.Get(2003)!.Count = 9;
        Assert.Equal(2.5f, m_Items.Weight());
        m_Items.Add(7777, 1);   // a failed add still marks it stale
        Assert.Equal(4.5f, m_Items.Weight());
    }

    [Fact]
    public void Entries_keep_their_rows_and_follow_a_changed_id()
    {
        var item = new VdItem(4001, 1);
        Assert.Equal(0.3f, item.GetProperty()!.Defense);
        item.ID = 5001;
        Assert.Equal(0.2f, item.GetProperty()!.Defense);
        item.ID = 7777;
        Assert.Null(item.GetConfig());
        Assert.Equal(0.2f, item.GetProperty()!.Defense);   // the property kept before
        // The copy takes id and count but not HP, which starts at 0.
        var copy = new VdItemBase(new VdItemBase(5, 6) { HP = 3 });
        Assert.Equal((5, 6, 0f), (copy.ID, copy.Count, copy.HP));
    }

    [Fact]
    public void Weapon_stacks_follow_the_same_rules_over_equip_ids()
    {
        var weapons = new VdWeaponCollection();
        Assert.Null(weapons.Get(7777));
        Assert.Empty(weapons.GetList());
        Assert.Equal(float.MaxValue, weapons.GetWeight(7777, 1));
        weapons.Add(101, 2);
        weapons.Add(102, 1);
        Assert.Equal(9f, weapons.Weight());
        // Taking 3 from a stack of 2 fails as a whole and leaves the 2 in place.
        Assert.Null(weapons.Remove(101, 3));
        Assert.Equal(2, weapons.Get(101)!.Count);
        Assert.True(weapons.HasWeapon(101, 2));
        // Two levels of one weapon share its kind.
        Assert.Equal((11, 11), (weapons.Get(101)!.GetEquipConfig()!.id, weapons.Get(102)!.GetEquipConfig()!.id));
        var stack = weapons.Get(102)!;
        Assert.Equal(72, stack.GetProperty()!.id);
        // An id without an equip row has no kind and no property, whatever was read before.
        stack.ID = 7777;
        Assert.Null(stack.GetConfig());
        Assert.Null(stack.GetEquipConfig());
        Assert.Null(stack.GetProperty());
        // Going back to a known id finds both rows again, so the failed lookup is not remembered.
        stack.ID = 102;
        Assert.Equal((11, 72), (stack.GetEquipConfig()!.id, stack.GetProperty()!.id));
    }
}
