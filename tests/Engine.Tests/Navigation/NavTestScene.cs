using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Navigation;

static class NavScene
{
    /// <summary>A 20 x 20 m floor centred on the origin with a navigation surface.</summary>
    public static NavMeshSurface Floor(float size = 20f, float cell = 0.5f)
    {
        SimScene.Ground(size);
        var o = new SceneObject("NavMesh");
        var s = o.AddComponent<NavMeshSurface>();
        s.Settings.CellSize = cell;
        return s;
    }

    /// <summary>A wall along X from <paramref name="x0"/> to <paramref name="x1"/> at depth <paramref name="z"/>.</summary>
    public static SceneObject WallX(float x0, float x1, float z, float height = 2f) =>
        SimScene.Box("Wall", new Vector3((x0 + x1) / 2f, height / 2f, z), new Vector3(x1 - x0, height, 1f));

    public static NavMeshAgent Agent(Vector3 at, float speed = 3f)
    {
        var o = new SceneObject("Agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 20f;
        a.AngularSpeed = 720f;
        return a;
    }

    /// <summary>True when no segment of the path passes through a collider at knee height.</summary>
    public static bool PathClear(IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1] + new Vector3(0, 0.5f, 0);
            var b = corners[i] + new Vector3(0, 0.5f, 0);
            if (Engine.Physics.Linecast(a, b)) return false;
        }
        return true;
    }
}
