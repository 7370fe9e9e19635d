/*
 * Checks that bullets and an axe swing wear down an ore through its collider alone. Each test gets
 * its own WeaponWorld, released by Dispose; Rock puts an ore in it and steps two frames before
 * handing it over, while Shoot takes a bullet from the pool and launches it without a gun. The
 * tests then step the world and read the ore's health.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

/// <summary>Ores have no body parts: a gun's shot that meets one hits it, and so does a melee swing.</summary>
[Collection(ActorCollection.Name)]
public sealed class OreShotTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    VdOre Rock(Vector3 at)
    {
        var effects = new SceneObject("Effects");
        var o = SceneObject.Instantiate(WorldTemplates.Ore(WorldTemplates.RockName, effects.Transform, "2002_2_1"), at, Quaternion.Identity);
        W.Step(2);
        return o.GetComponent<VdOre>()!;
    }

    VdAmmoSpeed Shoot(Vector3 from)
    {
        var shot = ObjectPool.Spawn(W.Set.Ammo["Ammo_Bullet"], from, Quaternion.Identity)!.GetComponent<VdAmmoSpeed>()!;
        shot.Emitter(W.Holder, 1, 18f, 0f);
        return shot;
    }

    [Fact]
    public void Pistol_shots_chip_an_ore_they_meet_once_each_until_it_breaks()
    {
        var ore = Rock(new Vector3(0, 0, 6f));
        // Each shot takes 18 from 100: 82, 64, 46, 28, 10. The sixth would give -8, so the
        // expected value stops at 0, just as Health must.
        for (int i = 1; i <= 6; i++)
        {
            var shot = Shoot(new Vector3(0, 0.6f, 0));
            Assert.True(W.StepUntil(() => !shot.SceneObject.ActiveInHierarchy, 60), "the shot flew on");
            Assert.Equal(MathF.Max(0f, 100f - 18f * i), ore.Health);
        }
        Assert.True(ore.isDead());
        // Broken, its collider is off: the next shot passes.
        var last = Shoot(new Vector3(0, 0.6f, 0));
        W.Step(30);
        Assert.True(last.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, ore.Health);
    }

    [Fact]
    public void A_swing_of_the_axe_template_chips_the_ore_in_front_and_gathers_what_it_yields()
    {
        var axe = W.Arm<VdWMelee>(WeaponRows.Axe);
        var ore = Rock(new Vector3(0, 0, 1.8f));
        var behind = Rock(new Vector3(0, 0, -2.2f));
        Assert.True(W.Fire(axe));
        // The ore ahead loses 30 once, while the one behind the holder keeps its 100.
        Assert.Equal((70f, 100f), (ore.Health, behind.Health));
        Assert.Equal(new[] { (Pb.MissionEvent.Types.MType.Collect, 2002, 2) }, W.W.Missions);
        Assert.Equal(99, axe.HP);
    }
}
