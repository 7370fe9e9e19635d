/*
 * Boots the weapon range scene and follows its shooter through one full round of weapons and
 * grenades. Each turn must add to the damage the dummies have taken.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class WeaponRangeTests : IDisposable
{
    // The range reads its weapons from the shipped configuration.
    readonly ActorWorld W = new(scene: false, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public void Dispose() => W.Dispose();

    [Fact]
    public void The_range_takes_every_weapon_and_grenade_in_turn_and_each_hurts_a_dummy()
    {
        // The scene has to be registered before it can be booted by name, and the world is built
        // without a scene of its own.
        SceneManager.Register(WeaponRange.SceneName, WeaponRange.Build);
        W.Runtime.Boot(WeaponRange.SceneName);
        W.Step(1, 1f / 60f);
        var shooter = WeaponRange.Last!;
        var dummies = shooter.Dummies;
        var seen = new List<string>();
        int entries = 0;
        for (int entry = 0; entry < 16; entry++)
        {
            float before = dummies.Sum(d => d.Taken);
            int index = shooter.Index;
            seen.Add(shooter.Weapon?.SceneObject.Name ?? "grenade");
            // Waits at most 400 frames, about 6.7 s, for the shooter to move on. The index is read
            // beforehand, since the change marks the end of the turn.
            W.Runtime.RunUntil(() => shooter.Index != index, 400, 1f / 60f);
            Assert.True(dummies.Sum(d => d.Taken) > before, seen[^1] + " hurt nobody: " + string.Join(" | ", W.Log.Messages.Take(30)));
            entries++;
        }
        Assert.Equal(16, entries);
        // After 16 turns the index is back at 0.
        Assert.Equal(0, shooter.Index);
        Assert.Equal(WeaponTemplates.GunNames.Concat(WeaponTemplates.BeamNames).Concat(WeaponTemplates.SprayNames).Concat(WeaponTemplates.MeleeNames)
            .Concat(new[] { "grenade", "grenade" }), seen);
        Assert.Empty(W.Errors);
    }
}
