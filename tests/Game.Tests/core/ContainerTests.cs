/*
 * Tests the containers that look up prefab templates by name, slot or id, and the icon manager. A
 * container is built from a name, a default template and its slots, and InitDictionary must run
 * before lookups by name or id work. The short GetPrefab and GetPrefabIndex overloads return the
 * template itself, while those taking a position spawn a copy and fall back to the default. Each
 * test gets its own CoreWorld, whose log capture supplies the errors checked here and whose reset
 * clears the shared hooks and icons.
 */
using System.Numerics;
using Engine;
using Mirvel;

namespace Game.Tests.Core;

public sealed class ContainerTests : IDisposable
{
    readonly CoreWorld m_World = new();

    /// <summary>
    /// Spawning goes through ObjectPool, so one must be in the scene. The world is a field
    /// initialiser and is therefore ready before this runs.
    /// </summary>
    public ContainerTests() => new SceneObject("Pool").AddComponent<ObjectPool>();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The build action does nothing, so a spawned copy can be recognised by its name alone.
    /// </summary>
    static Template T(string name) => new(name, _ => { });

    /// <summary>
    /// Only letter case is forgiven: the trailing space in the fourth case is not trimmed and makes
    /// the lookup fail.
    /// </summary>
    [Theory]
    [InlineData("HPBar", true)]
    [InlineData("HPBAR", true)]
    [InlineData("hpbar", true)]
    [InlineData("HPBar ", false)]
    [InlineData("", false)]
    public void Names_are_found_in_any_letter_case_but_exactly_otherwise(string name, bool found)
    {
        var bar = T("HPBar");
        var c = new PrefabContainer("UI", null, T("3DText"), bar);
        c.InitDictionary();
        Assert.Equal(found ? bar : null, c.GetPrefab(name));
        Assert.Null(c.GetPrefab(null!));
        // Looked up without a new string each time.
        c.GetPrefab(name);
        // The call just before absorbs any first-use cost. The counter covers this thread only, so
        // work on other threads cannot disturb the zero.
        long before = Allocations.Start();
        c.GetPrefab(name);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Empty_slots_and_repeated_names_are_reported_and_the_first_name_is_kept()
    {
        var first = T("Zombie");
        var c = new PrefabContainer("Enemies", null, first, null, T("ZOMBIE"));
        c.InitDictionary();
        // The index is the zero-based slot, here the null between the two templates. The duplicate
        // is reported in its own spelling, although it clashes with "Zombie".
        Assert.Equal(new[] { "PrefabContainer item is null of index:1", "PrefabContainer all ready has:ZOMBIE" }, m_World.Errors);
        Assert.Same(first, c.GetPrefab("zombie"));
    }

    [Fact]
    public void Initialising_again_reports_only_the_faults_of_the_list()
    {
        // If names from the first run were still there, the second run would report A and B as
        // duplicates.
        var clean = new PrefabContainer("Clean", null, T("A"), T("B"));
        clean.InitDictionary();
        clean.InitDictionary();
        Assert.Empty(m_World.Errors);
        Assert.NotNull(clean.GetPrefab("b"));

        // A real duplicate is reported on each run, so two runs give two errors.
        var faulty = new PrefabContainer("Faulty", null, T("A"), T("a"));
        faulty.InitDictionary();
        faulty.InitDictionary();
        Assert.Equal(2, m_World.Errors.Count(e => e == "PrefabContainer all ready has:a"));
    }

    [Fact]
    public void Spawning_by_name_falls_back_to_the_default_and_gives_nothing_without_one()
    {
        var fallback = T("Fallback");
        var parent = new SceneObject("UIParent").Transform;
        var c = new PrefabContainer("UI", fallback, T("HPBar"));
        c.InitDictionary();

        var bar = c.GetPrefab("hpbar", new Vector3(1, 0, 0), parent)!;
        Assert.Equal("HPBar", bar.Name);
        Assert.Same(parent, bar.Transform.Parent);
        Assert.True(ObjectPool.SpawnedWithPool(bar));
        Assert.Equal("Fallback", c.GetPrefab("missing", Vector3.Zero, Quaternion.Identity, null)!.Name);

        var bare = new PrefabContainer("Bare", null, T("HPBar"));
        bare.InitDictionary();
        // With neither a match nor a default the result is null, and no error is logged, unlike
        // the lookup by slot.
        Assert.Null(bare.GetPrefab("missing", Vector3.Zero, null));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Slots_are_read_by_index_and_a_missing_slot_spawns_the_default_after_an_error()
    {
        var a = T("A");
        var c = new PrefabContainer("Start", T("Default"), a, null);
        Assert.Same(a, c.GetPrefabIndex(0));
        Assert.Null(c.GetPrefabIndex(1));
        // Length() is one past the last slot. Reading an empty or out-of-range slot returns null
        // quietly, as the single error expected below confirms.
        Assert.Null(c.GetPrefabIndex(c.Length()));
        Assert.Null(c.GetPrefabIndex(-1));

        // Slot 2 lies outside the two slots, so the spawning overload logs the index and uses the
        // default.
        var copy = c.GetPrefabIndex(2, Vector3.Zero, null)!;
        Assert.Equal("Default", copy.Name);
        Assert.Equal(new[] { "can not find prefab:2" }, m_World.Errors);

        // The default is read at the time of the call, so clearing it later takes effect.
        c.Default = null;
        Assert.Null(c.GetPrefabIndex(1, Vector3.Zero, Quaternion.Identity, null));
    }

    [Fact]
    public void Slots_can_be_resized_and_set_within_range_only()
    {
        var c = new PrefabContainer("C");
        c.ReSize(2);
        Assert.Equal(2, c.Length());
        var t = T("T");
        c.SetPrefab(1, t);
        // Slots 2 and -1 are out of range for a length of 2: both calls are ignored, neither
        // throwing nor growing the list.
        c.SetPrefab(2, T("Out"));
        c.SetPrefab(-1, T("Out"));
        Assert.Same(t, c.GetPrefabIndex(1));
        Assert.Null(c.GetPrefabIndex(0));
        c.AssetsPath = "Assets/Prefabs";
        Assert.Equal("Assets/Prefabs", c.GetAssetsPath());
    }

    [Fact]
    public void The_enemy_container_maps_model_rows_to_the_template_named_exactly_like_the_model()
    {
        var models = new Dictionary<int, string> { [1] = "Zombie", [2] = "Zombie", [3] = "zombie", [4] = "Spider" };
        // InitDictionary uses this hook to ask which ids belong to each template name, so it must
        // be set first. The match here is case-sensitive, so row 3, "zombie", gets no template
        // although a lookup by name would ignore case.
        CoreHooks.ModelIdsForTemplate = name => models.Where(m => m.Value == name).Select(m => m.Key);
        var c = new EnemyContainer("Enemies", T("Default"), T("Zombie"), T("Spider"));
        c.InitDictionary();

        Assert.Equal("Zombie", c.GetPrefabById(1)!.Name);
        Assert.Equal("Zombie", c.GetPrefabById(2)!.Name);
        Assert.Null(c.GetPrefabById(3));
        // The template lookup for id 3 gives null, but spawning by the same id falls back to the
        // default.
        Assert.Equal("Default", c.GetPrefab(3, Vector3.Zero, null)!.Name);
        Assert.Equal("Spider", c.GetPrefab(4, Vector3.Zero, Quaternion.Identity, null)!.Name);
    }

    [Fact]
    public void The_tower_container_maps_building_rows_and_a_later_template_replaces_an_earlier_mapping()
    {
        // Both tower templates claim id 7. For ids the later slot wins, the reverse of the rule
        // for repeated names, so slot order matters.
        CoreHooks.BuildIdsForTemplate = name => name.StartsWith("Tower", StringComparison.Ordinal) ? new[] { 7 } : Array.Empty<int>();
        var later = T("TowerB");
        var c = new TowerContainer("Buildings", null, T("TowerA"), later, T("Wall"));
        c.InitDictionary();
        Assert.Same(later, c.GetPrefabById(7));
        // A plain container never maps ids.
        var plain = new PrefabContainer("Plain", null, T("TowerA"));
        plain.InitDictionary();
        Assert.Null(plain.GetPrefabById(7));
    }

    [Fact]
    public void The_prefab_manager_initialises_its_containers_and_is_the_instance_while_it_lives()
    {
        var ui = new PrefabContainer("UI", null, T("HPBar"));
        var o = new SceneObject("Prefabs");
        // The object stays inactive until UI is assigned, so that the manager finds the container
        // when activation starts it. The test never calls InitDictionary itself; the lookup below
        // works only because the manager did.
        o.SetActive(false);
        var manager = o.AddComponent<PrefabManager>();
        manager.UI = ui;
        o.SetActive(true);

        Assert.Same(manager, PrefabManager.Instance);
        Assert.NotNull(PrefabManager.Instance!.UI!.GetPrefab("hpbar"));

        EngineObject.Destroy(o);
        // The destruction is given a frame to complete before the instance is expected to be gone.
        m_World.Step();
        Assert.Null(PrefabManager.Instance);
    }
}

/// <summary>
/// ManagerIcon is shared by the whole process and accepts only its first Init, so these tests rely
/// on CoreWorld resetting it.
/// </summary>
public sealed class ManagerIconTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    sealed class Sprite : EngineObject { public Sprite(string name) : base(name) { } }

    [Fact]
    public void Icons_are_found_by_exact_name_after_the_first_init_and_later_inits_change_nothing()
    {
        var gun = new Sprite("icon_gun");
        var icons = new IconResource("IconResource", gun, null, new Sprite("icon_bed"));
        ManagerIcon.GetInstance().Init(icons.icons);
        // The count is that of the list passed in, including the null slot.
        Assert.Equal(new[] { "ManagerIcon init Count:3" }, m_World.Log.Messages);

        // A second Init is ignored: it logs nothing and its icon cannot be found afterwards.
        ManagerIcon.GetInstance().Init(new EngineObject[] { new Sprite("icon_new") });
        Assert.Single(m_World.Log.Messages);

        Assert.Same(gun, ManagerIcon.GetInstance().GetIcon("icon_gun"));
        Assert.Same(gun, ManagerIcon.GetInstance().GetIcon<Sprite>("icon_gun"));
        Assert.Null(ManagerIcon.GetInstance().GetIcon("ICON_GUN"));
        Assert.Null(ManagerIcon.GetInstance().GetIcon("icon_new"));
        Assert.Null(ManagerIcon.GetInstance().GetIcon(null!));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_repeated_icon_name_keeps_the_first_sprite()
    {
        var first = new Sprite("dup");
        ManagerIcon.GetInstance().Init(new EngineObject[] { first, new Sprite("dup") });
        Assert.Same(first, ManagerIcon.GetInstance().GetIcon("dup"));
    }
}
