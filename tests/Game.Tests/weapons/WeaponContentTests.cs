/*
 * Compares the shipped configuration with the weapon templates built in code, so that a row and a
 * template whose names drift apart are noticed. Each mismatch is collected as text and reported in
 * one failure at the end.
 */
using Game.Tests.Actors;
using Mirvel;
using StaticData;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

/// <summary>The shipped configuration against the weapon templates.</summary>
[Collection(ActorCollection.Name)]
public sealed class WeaponContentTests : IDisposable
{
    readonly ActorWorld W = new(configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public void Dispose() => W.Dispose();

    [Fact]
    public void Every_weapon_and_the_frag_and_frost_grenades_have_their_template_in_the_registry()
    {
        var set = WeaponTemplates.Build();
        set.List.Initialize();
        var config = ManagerConfig.GetInstance();
        var faults = new List<string>();
        foreach (var equip in config.GetConfigs<cfg_equip>()!)
        {
            // Names are compared because the registry answers with its default weapon when a
            // template is missing, so a non-null result proves little.
            var kind = config.GetConfig<cfg_equip_original>(equip.originalId);
            var template = set.List.GetWeaponPrefab(equip.id);
            if (kind == null || template == null || template.SceneObject.Name != kind.modelName)
                faults.Add("equip " + equip.id + ": template of \"" + kind?.modelName + "\" is " + template?.SceneObject.Name);
        }
        // Throwables without a template in GrenadeNames are left out on purpose; the count below
        // makes sure that no listed name is missing from the rows.
        foreach (var item in config.GetConfigs<cfg_Item_original>()!.Where(i => i.type == 9 && WeaponTemplates.GrenadeNames.Contains(i.modelName)))
            if (set.List.GetThrowPrefab(item.id)?.Name != item.modelName) faults.Add("grenade " + item.id + ": no template");
        Assert.Equal(WeaponTemplates.GrenadeNames.Length, config.GetConfigs<cfg_Item_original>()!.Count(i => WeaponTemplates.GrenadeNames.Contains(i.modelName)));
        Assert.Equal(14, config.GetConfigs<cfg_equip_original>()!.Count);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.DoesNotContain(W.Errors, e => e.StartsWith("can not find weapon:", StringComparison.Ordinal));
    }
}
