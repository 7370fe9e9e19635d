/*
 * Checks the ragdoll that takes over a dead figure, the name bar drawn over a character, child
 * lookup by name, the weapon and pick-up template lists, and the release of loaded resources at
 * startup. Each class runs against its own ActorWorld, made per test and disposed after it. Pushes
 * and bar placement are read only after W.Step, because velocities and screen positions are
 * checked as a frame leaves them. Figure and Bar build the object under test and step once before
 * handing it over.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vardon;
using Vardon.HUD;
using Vardon.Weapon;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class RagdollTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    (SceneObject Model, VdCharacterRagdoll Ragdoll) Figure(bool withWeapon = false)
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the limbs
        // come to lie.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var model = PrimitiveFigure.Build("Dummy", null, Color.White, withWeapon);
        // Added before the ragdoll, which is expected to hold this part as its weaponObject and to
        // keep it off the dead layer.
        if (withWeapon) model.Transform.FindChildByName("Weapon")!.SceneObject.AddComponent<VdWBase>();
        var ragdoll = ActorTemplates.AddRagdoll(model);
        W.Step();
        return (model, ragdoll);
    }

    static Rigidbody Body(SceneObject model, string name) => model.Transform.FindChildByName(name)!.GetComponent<Rigidbody>()!;

    [Fact]
    public void The_limbs_start_kinematic_on_the_dead_layer_and_fall_once_the_ragdoll_lets_go()
    {
        var (model, ragdoll) = Figure();
        Assert.Equal(6, ragdoll.ragdollBones.Length);
        Assert.All(ragdoll.ragdollBones, b =>
        {
            Assert.Equal(LayerManager.DeadCharacter, b!.Layer);
            Assert.True(b.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(b.GetComponent<Collider>()!.Enabled);
        });
        float head = Body(model, "Head").Transform.Position.Y;
        W.Step(30);
        // Kinematic bodies ignore gravity, so after 30 steps the head is still at its height to
        // three decimals.
        Assert.Equal(head, Body(model, "Head").Transform.Position.Y, 3);

        ragdoll.ActivateRagdoll();
        Assert.False(model.GetComponent<Animator>()!.Enabled);
        Assert.All(ragdoll.ragdollBones, b => Assert.True(b!.GetComponent<Collider>()!.Enabled));
        // Unjointed limbs settle onto each other; a shove topples them.
        W.Step(10);
        // Only a small drop is asked for here, since the limbs still rest on one another; the full
        // fall of 0.8 is checked after the shove.
        Assert.True(Body(model, "Head").Transform.Position.Y < head - 0.03f, "settled " + Body(model, "Head").Transform.Position.Y);
        ragdoll.SetForceToRagdoll(Body(model, "Head").Transform.Position, new Vector3(0, 0, 6));
        W.Step(90);
        Assert.True(Body(model, "Head").Transform.Position.Y < head - 0.8f, "fell to " + Body(model, "Head").Transform.Position.Y);
    }

    [Fact]
    public void A_push_moves_the_nearest_limb_and_beyond_two_hundred_the_first()
    {
        var (model, ragdoll) = Figure();
        // The point lies beside the right leg, low and off to one side, so LegR takes the push and
        // the head hardly moves.
        ragdoll.SetForceToRagdoll(model.Transform.Position + new Vector3(0.14f, 0.3f, 0), new Vector3(0, 0, 30));
        W.Step();
        Assert.True(Body(model, "LegR").Velocity.Z > 1f);
        Assert.True(MathF.Abs(Body(model, "Head").Velocity.Z) < 0.5f);

        var (far, farRagdoll) = Figure();
        // At 500 units away no limb is within the limit of 200, so there is no nearest one and the
        // push goes to bone 0 instead of being lost.
        farRagdoll.SetForceToRagdoll(new Vector3(0, 0, 500), new Vector3(0, 0, 30));
        W.Step();
        Assert.True(far.Transform.FindChildByName(farRagdoll.ragdollBones[0]!.Name)!.GetComponent<Rigidbody>()!.Velocity.Z > 1f);
    }

    [Fact]
    public void The_explosion_event_blows_the_limbs_apart_and_frees_the_weapon()
    {
        var (model, ragdoll) = Figure(withWeapon: true);
        var weapon = model.Transform.FindChildByName("Weapon")!;
        Assert.Same(weapon, ragdoll.weaponObject);
        Assert.Equal(LayerManager.PlayerCharacter, weapon.SceneObject.Layer);
        var hips = Body(model, "Body");
        // Raised as an event on the model, which also proves that the ragdoll listens for it. The
        // blast sits on the negative X side, so the hips must fly towards positive X.
        EventHandler.ExecuteEvent(model, EventName.SetExplosiveForce, model.Transform.Position + new Vector3(-1f, 1f, 0));
        Assert.False(hips.IsKinematic);
        // The weapon now hangs directly under the model and no longer under a limb, so it does not
        // follow one.
        Assert.Same(model.Transform, weapon.Parent);
        W.Step();
        Assert.True(hips.Velocity.X > 0.5f);

        model.SetActive(false);   // no longer listening while disabled
        Assert.Null(EventHandler.GetDelegate(model, EventName.SetExplosiveForce));
        model.SetActive(true);
        Assert.NotNull(EventHandler.GetDelegate(model, EventName.SetExplosiveForce));
    }
}

[Collection(ActorCollection.Name)]
public sealed class NameBarTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    HUDNameBar Bar()
    {
        var bar = ObjectPool.Spawn(HUDNameBar.CreateTemplate(), Vector3.Zero, Quaternion.Identity, W.Prefabs.UIParent)!.GetComponent<HUDNameBar>()!;
        W.Step();
        return bar;
    }

    /// <summary>
    /// The fill is current over maximum, kept from going below 0: 57.9 / 120 = 0.4825. The text
    /// cuts the current value towards zero, so -3.7 reads -3 and not -4, while the maximum keeps
    /// its fraction, as in 12.5.
    /// </summary>
    [Theory]
    [InlineData(57.9f, 120f, 0.4825f, "57/120")]
    [InlineData(75f, 100f, 0.75f, "75/100")]
    [InlineData(10f, 12.5f, 0.8f, "10/12.5")]
    [InlineData(-3.7f, 100f, 0f, "-3/100")]
    [InlineData(5f, 0f, 0f, "5/0")]     // no maximum: an empty fill, never NaN
    public void The_health_shows_as_a_fill_and_a_whole_current_over_the_maximum(float current, float max, float fill, string text)
    {
        var bar = Bar();
        bar.UpdateHP(current, max);
        Assert.Equal(fill, bar.m_HP!.FillAmount, 4);
        Assert.Equal(text, bar.m_HpText!.Text);
    }

    [Fact]
    public void The_text_changes_only_when_the_whole_number_does()
    {
        var bar = Bar();
        bar.UpdateHP(50.2f, 100f);
        var text = bar.m_HpText!.Text;
        bar.UpdateHP(50.9f, 100f);
        // Same compares the instance, not just the letters: 50.2 and 50.9 both read 50, so the
        // string must not be built again, although the fill moves on to 0.509.
        Assert.Same(text, bar.m_HpText.Text);
        Assert.Equal(0.509f, bar.m_HP!.FillAmount, 4);
        bar.UpdateHP(49.9f, 100f);
        Assert.Equal("49/100", bar.m_HpText.Text);
        // Asking twice for one number gives the same string instance, so showing it again costs no
        // new text.
        Assert.Same(HUDNameBar.NumberText(49), HUDNameBar.NumberText(49));
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 1f, true)]
    [InlineData(-40f, 0f, 5f, 1f, false)]   // left of the screen
    [InlineData(0f, 30f, 5f, 1f, false)]    // above it
    [InlineData(0f, 0f, -20f, 1f, false)]   // behind the camera
    [InlineData(0f, 0f, 5f, 0f, false)]     // no health
    public void The_bar_shows_only_over_a_point_on_screen_with_health(float x, float y, float z, float fill, bool shown)
    {
        var bar = Bar();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(x, y, z);
        // Health goes in before UpdateHUD, which hides the bar when the fill is 0 even if the
        // point is on screen.
        bar.UpdateHP(fill * 100f, 100f);
        bar.UpdateHUD(target, 2f);
        Assert.Equal(shown, bar.SceneObject.ActiveSelf);
        if (!shown) return;
        W.Step();
        // The bar sits 0.3 above the height passed in: 2 + 0.3 = 2.3 over the target's position.
        var expected = W.Camera.WorldToScreenPoint(target.Position + new Vector3(0, 2.3f, 0));
        var at = bar.GetComponent<RectTransform>()!.ScreenPosition;
        Assert.Equal(expected.X, at.X, 1);
        Assert.Equal(expected.Y, at.Y, 1);
    }

    [Fact]
    public void Without_a_depth_sorter_the_bar_says_so()
    {
        // The spawned bar has no depth sorter, and Initialize reports that in the log instead of
        // throwing.
        Bar().Initialize();
        Assert.Contains("not ZOrderManger", W.Log.Errors);
    }

    [Fact]
    public void A_child_is_found_by_its_exact_name_depth_first()
    {
        var root = new SceneObject("Root").Transform;
        var a = new SceneObject("Arm", root).Transform;
        var hand = new SceneObject("Hand", a).Transform;
        // This one is nearer to the root but comes after Arm. A search level by level would return
        // it; depth first goes down through Arm and meets the other Hand before it.
        new SceneObject("Hand", root);
        Assert.Same(hand, root.FindChildByName("Hand"));
        // The search includes the transform it starts from, and the last check shows that case
        // matters.
        Assert.Same(root, root.FindChildByName("Root"));
        Assert.Null(root.FindChildByName("hand"));
    }
}

[Collection(ActorCollection.Name)]
public sealed class WeaponListTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    [Fact]
    public void Templates_serve_the_rows_whose_model_names_they_carry()
    {
        var holder = ActorTemplates.Holder();
        var pistol = EquipmentTests.WeaponTemplate(holder.Transform, "Pistol", WeaponLocation.NO1);
        var spare = EquipmentTests.WeaponTemplate(holder.Transform, "Spare", WeaponLocation.NO2);
        var grenade = new SceneObject("Grenade", holder.Transform);
        var list = new VdWList("Weapons", null, new VdWBase?[] { pistol }, new SceneObject?[] { grenade });
        list.Initialize();
        // A second call must do no harm: the location list below still holds NO1 once, not twice.
        list.Initialize();
        var grip = new SceneObject("Grip").Transform;
        grip.Position = new Vector3(1, 2, 3);

        // Two levels of one weapon share its template.
        Assert.Same(pistol, list.GetWeaponPrefab(101));
        Assert.Same(pistol, list.GetWeaponPrefab(102));
        Assert.Equal(new[] { WeaponLocation.NO1 }, list.GetWeaponLocations(101));
        var spawned = list.GetWeaopn(101, grip)!;
        Assert.Same(grip, spawned.Transform.Parent);
        Assert.Equal(grip.Position, spawned.Transform.Position);
        // Looking up an unknown id gives null without logging; it is spawning without a template
        // that logs, as the next check shows.
        Assert.Null(list.GetWeaponPrefab(7777));
        Assert.Empty(W.Errors);

        // The list has neither a matching template nor a default, so the result is null and the
        // error names 21, not the id 201 that was asked for.
        Assert.Null(list.GetWeaopn(201, grip));
        Assert.Equal(new[] { "can not find weapon:21" }, W.Errors);
        var withDefault = new VdWList("Weapons", spare, new VdWBase?[] { pistol });
        withDefault.Initialize();
        // With a default template the same request succeeds and yields a copy of the spare.
        Assert.Equal("Spare", withDefault.GetWeaopn(201, grip)!.SceneObject.Name);

        var thrown = list.GetThrow(9001, grip)!;
        // Unlike a weapon, a thrown object is not attached to the grip, so it does not move with
        // the hand.
        Assert.Null(thrown.Transform.Parent);
        Assert.Null(list.GetThrow(2001, grip));
    }

    [Fact]
    public void The_pick_up_list_falls_back_to_its_first_template()
    {
        var holder = ActorTemplates.Holder();
        var list = new VdPickupList("Pickups", ActorTemplates.Pickup(holder.Transform, 2001), ActorTemplates.Pickup(holder.Transform, 3001));
        Assert.Equal(3001, list.GetItem(3001, Vector3.Zero)!.ID);
        // No template carries 5555, so the first in the list stands in. An empty list has nothing
        // to fall back on and gives null.
        Assert.Equal(2001, list.GetItem(5555, Vector3.One)!.ID);
        Assert.Null(new VdPickupList("None").GetItem(2001, Vector3.Zero));
        Assert.Null(VdResource.VdPickupList());
    }
}

[Collection(ActorCollection.Name)]
public sealed class StartupHookTests : IDisposable
{
    readonly ActorWorld W = new(scene: false);

    public void Dispose() => W.Dispose();

    [Fact]
    public void Before_the_first_scene_unused_assets_are_released()
    {
        int made = 0;
        // Counts how often the object is really made. The first load makes it, the second finds it
        // kept, OnGameLoaded lets it go because nothing holds it, and the third makes it again: 2.
        // Without the release the count would be 1.
        Resources.Register("Probe", () => { made++; return new object(); });
        Resources.Load("Probe");
        Resources.Load("Probe");
        TransformExt.OnGameLoaded();
        Resources.Load("Probe");
        Assert.Equal(2, made);
    }
}
