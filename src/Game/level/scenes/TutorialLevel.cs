/*
 * Places the first fight's ground, walls, routes, birth points and build spots under the shell's
 * root. GameplayScene.Build runs it as the content callback, once the managers and template
 * containers exist but before the player is instantiated, so the shell's Player, Trigger and Rig
 * are still null here. The pieces other code may want are gathered in a Cast, which Last exposes
 * after the build.
 */
using System.Numerics;
using Engine;
using Mirvel;

namespace Vardon.Scenes;

/// <summary>
/// "Level_Tutorial", the first fight: a walled clearing with the player's birth point, the instructor's (birth 11),
/// two routes from the north for the waves, two build spots in front of the player and the home arrow's fallback
/// place; no gate.
/// </summary>
public static class TutorialLevel
{
    public const int InstructorBirth = 11;

    /// <summary>
    /// The ground's top face lies at y = 0, so 0.1 starts the player just above it.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.1f, -7f);
    public static readonly Vector3 InstructorAt = new(2.5f, 0f, -5f);

    /// <summary>What the last build placed.</summary>
    public sealed class Cast
    {
        public readonly List<VdPlaceTower> Spots = new();
        public VdCenterSpawner Spawner = null!;
        public ShowDefaultLine DefaultLine = null!;
    }

    public static Cast? Last { get; private set; }

    public static void Build(GameplayScene.Shell shell)
    {
        var cast = new Cast();
        var root = shell.Root;
        GameplayScene.Ground(root, Vector3.Zero, new Vector2(34f, 34f), new Color(0.34f, 0.38f, 0.3f));
        var wall = new Color(0.45f, 0.42f, 0.38f);
        // A centre at 16.5 with thickness 1 puts the outer face at 17, flush with the edge of the
        // 34-wide ground; the north side stays open.
        Wall(root, "WallWest", new Vector3(-16.5f, 1f, 0), new Vector3(1f, 2f, 34f), wall);
        Wall(root, "WallEast", new Vector3(16.5f, 1f, 0), new Vector3(1f, 2f, 34f), wall);
        Wall(root, "WallSouth", new Vector3(0, 1f, -16.5f), new Vector3(34f, 2f, 1f), wall);

        var routes = new SceneObject("Routes", root);
        // Both routes end at (0, 0, -5), two units north of PlayerStart, so moving one means
        // checking the other.
        cast.Spawner = LevelPlacement.AddSpawner("Spawner",
            LevelPlacement.AddRoute(routes.Transform, "West", new Vector3(-8f, 0, 15f), new Vector3(-6f, 0, 8f), new Vector3(-3f, 0, 0f), new Vector3(0f, 0, -5f)),
            LevelPlacement.AddRoute(routes.Transform, "East", new Vector3(8f, 0, 15f), new Vector3(6f, 0, 8f), new Vector3(3f, 0, 0f), new Vector3(0f, 0, -5f)));
        LevelPlacement.AddBirthPoint(1, PlayerStart, Quaternion.Identity, root);
        LevelPlacement.AddBirthPoint(InstructorBirth, InstructorAt, MathUtil.Euler(0, 200f, 0), root);

        var spot = Building.TowerTemplates.Spot();
        foreach (var at in new[] { new Vector3(-3f, 0, -2f), new Vector3(3f, 0, -2f) })
            cast.Spots.Add(SceneObject.Instantiate(spot, at, Quaternion.Identity, root).GetComponent<VdPlaceTower>()!);

        var line = new SceneObject("DefaultLine", root);
        line.Transform.Position = new Vector3(0f, 0f, -2f);
        cast.DefaultLine = line.AddComponent<ShowDefaultLine>();
        // Set last, so a build that throws leaves the previous cast in place.
        Last = cast;
    }

    static void Wall(Transform parent, string name, Vector3 center, Vector3 size, Color color)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, name);
        o.Transform.SetParent(parent, false);
        // World position, set after parenting, so center ignores any offset of the parent.
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
    }
}
