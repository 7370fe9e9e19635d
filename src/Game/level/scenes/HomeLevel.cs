using System.Numerics;
using Engine;
using Mirvel.UI;
using Vardon.Building;

namespace Vardon.Scenes;

/// <summary>
/// "Level_Home": the yard with the eight buildings and their indicator places, the five travel gates in a row at
/// the south edge with theirs, trees and rocks to gather, the trader, a spawner over one route and the player's
/// birth point between the buildings and the gates.
/// </summary>
public static class HomeLevel
{
    public const int TraderNpc = 4001;

    /// <summary>The building kinds' indicator types (kinds without one have none).</summary>
    static VdIndicateType IndicatorOf(int kind) => kind switch
    {
        BuildingTemplates.Workbench => VdIndicateType.Workbench,
        BuildingTemplates.Kitchen => VdIndicateType.Kitchen,
        BuildingTemplates.MedicineChest => VdIndicateType.MedicalKit,
        BuildingTemplates.Dynamo => VdIndicateType.Dynamo,
        BuildingTemplates.Laboratory => VdIndicateType.Laboratory,
        BuildingTemplates.Bed => VdIndicateType.Bed,
        _ => VdIndicateType.None,
    };

    /// <summary>The gates in their row, west to east, with their indicator types.</summary>
    public static readonly (MapType Type, VdIndicateType Indicator)[] Gates =
    {
        (MapType.City, VdIndicateType.City), (MapType.Field, VdIndicateType.Outside), (MapType.Mine, VdIndicateType.Mine),
        (MapType.Gather, VdIndicateType.Resource), (MapType.Guard, VdIndicateType.Defense),
    };

    public static readonly Vector3 PlayerStart = new(0f, 0.1f, -3f);

    /// <summary>What the last build placed.</summary>
    public sealed class Cast
    {
        public readonly List<VdBuilding> Buildings = new();
        public readonly List<LightCrossTriggerMrg> Gates = new();
        public readonly List<VdOre> Ores = new();
        public VdNPC Trader = null!;
    }

    public static Cast? Last { get; private set; }

    public static void Build(GameplayScene.Shell shell)
    {
        var cast = new Cast();
        var root = shell.Root;
        // Far enough back to see a row of buildings or the gates.
        shell.CameraDistance = 16f;
        GameplayScene.Ground(root, new Vector3(0, 0, 0), new Vector2(44f, 36f), new Color(0.4f, 0.5f, 0.32f));

        var templates = BuildingTemplates.All();
        for (int i = 0; i < templates.Length; i++)
        {
            var at = new Vector3(-9f + (i % 4) * 6f, 0f, i < 4 ? 11f : 4.5f);
            var building = SceneObject.Instantiate(templates[i], at, Quaternion.Identity, root).GetComponent<VdBuilding>()!;
            cast.Buildings.Add(building);
            // A place of its own: a building waiting for repair is hidden, its indicator is not.
            var type = IndicatorOf(building.m_OriginalID);
            if (type != VdIndicateType.None) LevelPlacement.AddIndicatePlace(type, at + new Vector3(0, 0, -1.8f), root);
        }

        for (int i = 0; i < Gates.Length; i++)
        {
            var at = new Vector3(-12f + i * 6f, 0f, -12f);
            var gate = SceneObject.Instantiate(WorldTemplates.Gate(Gates[i].Type), at, Quaternion.Identity, root);
            cast.Gates.Add(gate.GetComponent<LightCrossTriggerMrg>()!);
            LevelPlacement.AddIndicatePlace(Gates[i].Indicator, at, root);
        }

        var tree = WorldTemplates.Ore(WorldTemplates.TreeName, shell.Templates, "2001_2_1", tree: true);
        var rock = WorldTemplates.Ore(WorldTemplates.RockName, shell.Templates, "2002_2_3|2003_1_1");
        for (int i = 0; i < 6; i++)
        {
            var t = SceneObject.Instantiate(tree, new Vector3(-19f, 0, -9f + i * 4f), Quaternion.Identity, root);
            cast.Ores.Add(t.GetComponent<VdOre>()!);
            var r = SceneObject.Instantiate(rock, new Vector3(19f, 0, -9f + i * 4f), Quaternion.Identity, root);
            cast.Ores.Add(r.GetComponent<VdOre>()!);
        }

        // The trader stands beside the merchant's stall.
        var trader = SceneObject.Instantiate(WorldTemplates.NpcFor(3001)!, new Vector3(-12.5f, 0, 3f), MathUtil.Euler(0, 160f, 0), root);
        cast.Trader = trader.GetComponent<VdNPC>()!;
        cast.Trader.SetID(TraderNpc);

        // Monsters that reach the base walk in from the south-east corner.
        var routes = new SceneObject("Routes", root);
        LevelPlacement.AddSpawner("Spawner",
            LevelPlacement.AddRoute(routes.Transform, "South", new Vector3(17f, 0, -16f), new Vector3(14f, 0, -6f), new Vector3(4f, 0, -2f), new Vector3(0f, 0, 2f)));
        LevelPlacement.AddBirthPoint(1, PlayerStart, Quaternion.Identity, root);
        Last = cast;
    }
}
