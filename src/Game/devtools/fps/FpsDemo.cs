/*
 * Builds a playable shooting scene in code. Register hands Build to the scene manager; Build
 * switches off two layer pairs, lays out the room and the target, then makes the bullet template
 * and passes it to BuildRig, which assembles the player and gives both fire points that same
 * template. Damage reaches FpsTarget through ApplyDamage, which counts it, starts the rocking
 * motion that UpdateRenderers plays out, and rewrites the score label through Refresh.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Vardon;
using Vardon.FPS;

namespace DevTools;

/// <summary>
/// The first-person test scene: a walled room with a target character, and the rig (rigid body, camera-pivot
/// turret, two fire points, a pooled bullet) played with WASD and the arrows or the sticks, firing on space or
/// the right trigger.
/// </summary>
public static class FpsDemo
{
    public const string SceneName = "FpsDemo";

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        // Rounds pass through one another and through the player, so the two fire points, only
        // 0.36 apart, cannot knock each other's rounds aside or hit the shooter. This depends on
        // BuildRig and BulletTemplate putting their objects on these layers.
        Physics.IgnoreLayerCollision(LayerManager.Bullets, LayerManager.Bullets, true);
        Physics.IgnoreLayerCollision(LayerManager.PlayerCharacter, LayerManager.Bullets, true);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(60f, -30f, 0f);
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();

        var floor = new Color(0.4f, 0.42f, 0.45f);
        var wall = new Color(0.62f, 0.58f, 0.5f);
        // Positions are box centres. The floor's top lies at -0.25 + 0.5 / 2 = 0, and the north
        // wall's inner face at 8.25 - 0.5 / 2 = 8, exactly the floor's edge at 16 / 2. A change to
        // one size needs matching positions, or the room opens.
        Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(16, 0.5f, 16), floor);
        Block("WallNorth", new Vector3(0, 1.5f, 8.25f), new Vector3(16.5f, 3, 0.5f), wall);
        Block("WallSouth", new Vector3(0, 1.5f, -8.25f), new Vector3(16.5f, 3, 0.5f), wall);
        Block("WallEast", new Vector3(8.25f, 1.5f, 0), new Vector3(0.5f, 3, 16), wall);
        Block("WallWest", new Vector3(-8.25f, 1.5f, 0), new Vector3(0.5f, 3, 16), wall);
        Block("Crate", new Vector3(-3.5f, 0.6f, 3f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.7f, 0.5f, 0.28f));

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0, 4f);
        target.Transform.Rotation = MathUtil.Euler(0, 180f, 0);
        var capsule = target.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.9f;
        // A centre at half the height puts the foot of the capsule at 0.95 - 1.9 / 2 = 0, level
        // with the floor.
        capsule.Center = new Vector3(0, 0.95f, 0);
        // The name has to stay Model, because FpsTarget.UpdateRenderers finds the figure by it.
        var model = PrimitiveFigure.Build("Model", target.Transform, new Color(0.8f, 0.35f, 0.3f), withWeapon: false);
        model.GetComponent<Animator>()!.Controller = PrimitiveFigure.CreateController();
        var dummy = target.AddComponent<FpsTarget>();
        dummy.m_Type = CharacterType.None;

        var bullet = BulletTemplate();
        var player = BuildRig(new Vector3(0, 0, -5f), bullet);

        var hud = new SceneObject("HUD");
        var title = hud.AddComponent<ScreenText>();
        title.Text = "FPS: WASD move, arrows look, space fires (sticks and right trigger on a controller)";
        title.Position = new Vector2(16, 12);
        title.FontSize = 22;
        var crosshair = new SceneObject("Crosshair").AddComponent<ScreenText>();
        crosshair.Text = "+";
        crosshair.FontSize = 32;
        crosshair.Align = TextAlign.Center;
        crosshair.Position = new Vector2(640, 344);
        var score = new SceneObject("Score").AddComponent<ScreenText>();
        score.Position = new Vector2(16, 44);
        score.FontSize = 22;
        score.Color = new Color(1f, 0.85f, 0.5f);
        // The label has to be set before Refresh, which does nothing without one; the call shows
        // zero counts before the first hit.
        dummy.Label = score;
        dummy.Refresh();
        _ = player;
    }

    /// <summary>The rig: a body with its input, speeds, movement, turret and gun; a camera pivot carrying two fire points.</summary>
    public static SceneObject BuildRig(Vector3 position, EngineObject bullet)
    {
        var player = new SceneObject("Player") { Layer = LayerManager.PlayerCharacter };
        player.Transform.Position = position;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = player.AddComponent<Rigidbody>();
        // Stops contacts from tipping the upright capsule over.
        body.FreezeRotation = true;
        body.Mass = 70f;
        // The turret's Awake looks up PlayerInput and FPSProperty on this object, so both are
        // added ahead of it. Without the first it would ignore look input; without the second it
        // would turn at a speed of 1.
        player.AddComponent<PlayerInput>().Actions = PlayerInput.CreateActions();
        player.AddComponent<FPSProperty>();
        player.AddComponent<FPSMovement>();
        var pivot = new SceneObject("CameraPivot", player.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        pivot.Tag = "MainCamera";
        pivot.AddComponent<Camera>().Background = new Color(0.12f, 0.13f, 0.16f);
        var turret = player.AddComponent<FPSTurret>();
        // Only the pivot is pitched, so the capsule stays upright while camera, barrels and fire
        // points tilt together. The turret records the pivot's angle in its Start and measures its
        // limit from there, so the pivot must be set by then.
        turret.m_Turret = pivot.Transform;
        var shoot = player.AddComponent<FPSShoot>();
        foreach (float side in new[] { -0.18f, 0.18f })
        {
            var point = new SceneObject(side < 0 ? "FirePointLeft" : "FirePointRight", pivot.Transform);
            point.Transform.LocalPosition = new Vector3(side, -0.28f, 0.9f);
            var barrel = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.2f, 0.22f, 0.25f), "Barrel");
            barrel.Transform.SetParent(pivot.Transform, false);
            // Centred at 0.6 and 0.55 long, the barrel ends at 0.6 + 0.275 = 0.875, just behind
            // the fire point at 0.9. Move the two together.
            barrel.Transform.LocalPosition = new Vector3(side, -0.28f, 0.6f);
            barrel.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.55f);
            shoot.m_FireList.Add(new FireBind { FirePoint = point.Transform, Bullet = bullet });
        }
        return player;
    }

    /// <summary>A small glowing round on the bullet layer, flying without gravity.</summary>
    public static Template BulletTemplate() => new("Bullet", root =>
    {
        root.Layer = LayerManager.Bullets;
        // This is the radius before scaling; at the scale of 0.08 set below it comes to 0.04.
        root.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.02f;
        // A round this small can cross a thin collider between two physics steps; continuous
        // detection catches such hits.
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
        r.Material = new Material(new Color(1f, 0.85f, 0.3f), "bullet") { Emission = new Color(1f, 0.7f, 0.2f) };
        root.Transform.LocalScale = new Vector3(0.08f);
        root.AddComponent<FPSBullet>();
    });

    static void Block(string name, Vector3 position, Vector3 size, Color color)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
    }
}

/// <summary>A target character: counts the hits and the damage it takes, and rocks back on a hit that knocks back.</summary>
public sealed class FpsTarget : CharacterBase
{
    /// <summary>
    /// Strength of the rocking motion, from 1 at the hit down to 0 at rest.
    /// </summary>
    [NonSerialized] float m_Kick;

    public int Hits { get; private set; }
    public float DamageTaken { get; private set; }
    public int HitBacks { get; private set; }
    public ScreenText? Label;

    /// <summary>
    /// Never reports death, so the target goes on counting however much damage adds up.
    /// </summary>
    public override bool isDead() => false;

    public override void ApplyDamage(DamageData damage)
    {
        Hits++;
        DamageTaken += damage.Damage;
        if (damage.HitBack)
        {
            HitBacks++;
            // Set rather than added, so a further hit during the motion restarts it at full tilt
            // instead of tilting the model past 12 degrees.
            m_Kick = 1f;
        }
        Refresh();
    }

    public override void UpdateRenderers()
    {
        if (m_Kick <= 0f) return;
        // Falls by 4 a second, so a kick lasts a quarter of a second; at 0.5 the tilt is -6
        // degrees. The clamp makes the last step land on exactly 0, which leaves the model upright
        // before the early return takes over.
        m_Kick = MathF.Max(0f, m_Kick - Time.DeltaTime * 4f);
        var model = Transform.Find("Model");
        if (model != null) model.LocalRotation = MathUtil.Euler(-12f * m_Kick, 0, 0);
    }

    public void Refresh()
    {
        // The damage is rounded for display only: 12.6 is shown as 13, while DamageTaken keeps the
        // fraction.
        if (Label != null)
            Label.Text = "Target hits: " + Hits.ToString(CultureInfo.InvariantCulture) + "  damage: " +
                DamageTaken.ToString("0", CultureInfo.InvariantCulture);
    }
}
