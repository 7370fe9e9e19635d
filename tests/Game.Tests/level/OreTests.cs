/*
 * Follows ores from the first hit to growing back, using the real components in a stepped world.
 * Rock builds a standard ore, and the tests hit it with ApplyDamage, advance time through W and
 * then read health, loot, sounds, animator state and colliders. Health starts at 100 and a broken
 * ore returns after 30 s of running game time, so the waits are chosen just short of or just past
 * that mark. The small steps after creation and after hits let startup and animator changes take
 * effect before they are checked.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>Ores take hits, give loot on each, break, and grow back while the game runs.</summary>
[Collection(ActorCollection.Name)]
public sealed class OreTests : IDisposable
{
    const int Stone = 2002;
    readonly WorldWorld W = new();

    public void Dispose() => W.Dispose();

    VdOre Rock()
    {
        // The loot text makes each hit give two of item 2002, which the expected counts of 2, 4
        // and 6 rely on.
        var o = SceneObject.Instantiate(WorldTemplates.Ore(WorldTemplates.RockName, W.Holder.Transform, "2002_2_1"), new Vector3(8, 0, 8), Quaternion.Identity);
        W.Step(2);
        return o.GetComponent<VdOre>()!;
    }

    /// <summary>
    /// Three of these break an ore: 100 goes to 60, to 20, and the third exceeds what is left.
    /// </summary>
    static readonly DamageData s_Hit = new() { Damage = 40 };

    /// <summary>
    /// An item the bag has never held counts as 0, so the value can be read before the first hit.
    /// </summary>
    int Stones => W.Bag.GetItem(Stone)?.Count ?? 0;

    static bool Sounded(VdOre ore, string clip) => ore.GetComponent<AudioSource>()!.Voices.Any(v => v.Clip.Name == clip);

    /// <summary>
    /// First throws when none of the four states is playing, so an unexpected state fails the test.
    /// The ore must have an animator.
    /// </summary>
    static string State(VdOre ore) =>
        new[] { "Idle", "Hit", "Death", "Recover" }.First(n => ore.GetAnimator()!.GetCurrentAnimatorStateInfo(0).IsName(n));

    [Fact]
    public void Three_hits_of_40_give_two_hit_reactions_then_a_break_with_loot_on_each_and_it_is_whole_30_s_later()
    {
        var ore = Rock();
        Assert.Equal((CharacterType.None, "AimHelp", LayerManager.ActionEntity), (ore.GetCharacterType(), ore.SceneObject.Tag, ore.SceneObject.Layer));
        Assert.False(ore.isDead());
        for (int i = 1; i <= 2; i++)
        {
            ore.ApplyDamage(s_Hit);
            Assert.True(Sounded(ore, WorldTemplates.RockName + ".Hit"));
            W.Step(3);
            Assert.Equal("Hit", State(ore));
            Assert.Equal(100 - 40 * i, ore.Health);
            Assert.Equal(2 * i, Stones);
            // Lets the hit reaction pass, so that the next hit has to start it anew.
            W.Seconds(0.5f);
        }
        ore.ApplyDamage(s_Hit);
        Assert.True(ore.isDead());
        Assert.True(Sounded(ore, WorldTemplates.RockName + ".Break"));
        Assert.Contains(SceneObject.FindObjectsOfType<ParticleSystem>(), p => p.SceneObject.Name.StartsWith(WorldTemplates.RockName + ".BreakFX", StringComparison.Ordinal));
        Assert.Equal(6, Stones);
        // The breaking hit reports its loot as well, which makes three events of two stones each.
        Assert.Equal(3, W.Actors.Missions.Count(m => m == (MType.Collect, Stone, 2)));
        Assert.False(ore.m_Collider!.Enabled);
        Assert.False(ore.GetComponent<NavMeshObstacle>()!.Enabled);
        W.Step(3);
        Assert.Equal("Death", State(ore));

        // A broken ore gives no loot: the count stays at 6.
        ore.ApplyDamage(s_Hit);
        Assert.Equal(6, Stones);
        // 29 s plus the few steps before stay under 30, and the further 1.5 s go past it, which
        // brackets the moment of growing back.
        W.Wait(29f);
        Assert.True(ore.isDead());
        W.Wait(1.5f);
        Assert.Equal(100f, ore.Health);
        Assert.True(ore.m_Collider.Enabled);
        Assert.True(ore.GetComponent<NavMeshObstacle>()!.Enabled);
        W.Step(2);
        Assert.Equal("Recover", State(ore));
    }

    [Fact]
    public void Ores_breaking_in_the_same_frame_take_break_effects_their_start_put_in_the_pool()
    {
        var first = Rock();
        // The copy shares the effect template with the first ore, and each start adds one instance
        // to the same pool, hence the count of 2.
        var second = SceneObject.Instantiate(first.SceneObject, new Vector3(12, 0, 8), Quaternion.Identity).GetComponent<VdOre>()!;
        W.Step(2);
        var effect = first.m_VFX.Death!;
        Assert.Same(effect, second.m_VFX.Death);
        Assert.Equal(2, ObjectPool.PooledCount(effect));
        // Remembers the hidden pooled effects before anything breaks; true includes inactive
        // objects in the search. Finding the same objects on show later proves that breaking
        // created none.
        var kept = SceneObject.FindObjectsOfType<ParticleSystem>(true).Where(p => p.SceneObject.Name.StartsWith(WorldTemplates.RockName + ".BreakFX", StringComparison.Ordinal) && !p.SceneObject.ActiveInHierarchy)
            .Select(p => p.SceneObject).ToHashSet();
        var hard = new DamageData { Damage = 500 };
        first.ApplyDamage(hard);
        second.ApplyDamage(hard);
        Assert.Equal(0, ObjectPool.PooledCount(effect));
        var shown = SceneObject.FindObjectsOfType<ParticleSystem>().Where(p => p.SceneObject.Name.StartsWith(WorldTemplates.RockName + ".BreakFX", StringComparison.Ordinal))
            .Select(p => p.SceneObject).ToList();
        Assert.Equal(2, shown.Count);
        Assert.All(shown, o => Assert.Contains(o, kept));
    }

    [Fact]
    public void The_hit_flash_goes_through_the_renderers_own_values_and_fades_back()
    {
        var ore = Rock();
        // Kept to show that the flash never swaps the material, which other renderers may share.
        // Only the property block changes, and it is gone once the flash has faded.
        var shared = ore.m_Render!.Material;
        ore.ApplyDamage(s_Hit);
        W.Step();
        Assert.True(ore.m_Render.GetPropertyBlock()!.GetFloat(MaterialLook.HitFlashName) > 1f);
        Assert.Same(shared, ore.m_Render.Material);
        W.Seconds(1.5f);
        Assert.False(ore.m_Damaged);
        Assert.Null(ore.m_Render.GetPropertyBlock());
        Assert.Same(shared, ore.m_Render.Material);
    }

    [Fact]
    public void The_grow_back_count_pauses_while_the_game_is_not_running()
    {
        var ore = Rock();
        for (int i = 0; i < 3; i++) ore.ApplyDamage(s_Hit);
        W.Wait(10f);
        VdGameStatus.GetInstance().SetStatus(GStatus.Pausing);
        // Together 50 s pass, but only the first 10 count towards the 30, so the ore must still be
        // broken.
        W.Wait(40f);
        Assert.True(ore.isDead());
    }

    [Fact]
    public void An_ore_without_an_animator_hides_its_renderer_while_broken()
    {
        var o = new SceneObject("BareOre");
        // Inactive while its parts are added, so the ore starts up with its renderer and collider
        // already assigned.
        o.SetActive(false);
        o.Transform.Position = new Vector3(-8, 0, 8);
        var render = o.AddComponent<MeshRenderer>();
        render.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
        var box = o.AddComponent<BoxCollider>();
        var ore = o.AddComponent<VdOre>();
        ore.m_Render = render;
        ore.m_Collider = box;
        o.SetActive(true);
        W.Step(2);
        // 150 breaks it in one hit. With no animator to show the break, the renderer is switched
        // off, and it returns along with the collider and full health.
        ore.ApplyDamage(new DamageData { Damage = 150 });
        Assert.False(render.Enabled);
        Assert.False(box.Enabled);
        W.Wait(30.5f);
        Assert.True(render.Enabled);
        Assert.True(box.Enabled);
        Assert.Equal(100f, ore.Health);
    }
}
