using System.Numerics;
using Engine;
using Vardon;
using Vardon.Character;
using Vardon.Enemy;

namespace Bench;

/// <summary>
/// A heavy wave: 150 mixed monsters on a 100 m meshed square hunting an undestroyable player dummy and towers
/// ("enemies"); the same bodies walking scripted routes with navigation and animators but no monster logic
/// ("enemies_baseline"); and the wave with 10 deaths and pooled spawns a second ("enemies_churn").
/// </summary>
public static class EnemiesBench
{
    const int Count = 150;
    const float Dt = 1f / 60f;

    public static void Run(bool quick)
    {
        int frames = quick ? 60 : 600;
        // Steady means after the wave has met its targets (about 6 to 12 s in): the first strikes make their effects'
        // copies once, and the pool of the churn fills within about 30 s.
        int warmup = quick ? 240 : 1500, churnWarmup = quick ? 240 : 2400;
        Measure.Report("enemies", warmup, frames, Scene(logic: true, churn: false));
        Measure.Report("enemies_baseline", warmup, frames, Scene(logic: false, churn: false));
        Measure.Report("enemies_churn", churnWarmup, frames, Scene(logic: true, churn: true));
    }

    static Action Scene(bool logic, bool churn)
    {
        Debug.ConsoleOutput = false;
        var runtime = new Runtime();
        VdCharacterManager.Destroy();
        VdGameStatus.Destroy();
        var rnd = new Random(77);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 1f;
        surface.BuildNavMesh();

        var player = new SceneObject("Player");
        player.SetActive(false);
        player.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamPlayer;
        player.SetActive(true);
        for (int i = 0; i < 4; i++)
        {
            var t = new SceneObject("Tower");
            t.SetActive(false);
            t.Transform.Position = new Vector3(i < 2 ? -20 : 20, 0, i % 2 == 0 ? -20 : 20);
            t.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamTower;
            t.SetActive(true);
        }

        var container = EnemyTemplates.CreateContainer();
        container.InitDictionary();
        var kinds = EnemyTemplates.Kinds;
        var live = new List<VdEnemyBase>();
        var walkers = new List<NavMeshAgent>();
        Vector3 Place() => new(rnd.Next(-45, 45), 0, rnd.Next(-45, 45));
        VdEnemyBase? Spawn(int i)
        {
            var o = ObjectPool.Spawn(container.GetPrefabIndex(i % kinds.Length)!, Place(), Quaternion.Identity);
            return o?.GetComponent<VdEnemyBase>();
        }
        for (int i = 0; i < Count; i++)
        {
            var e = Spawn(i)!;
            if (logic) { e.m_AISensor.ViewDistance = 30f; live.Add(e); continue; }
            e.Enabled = false;
            var agent = e.GetComponent<NavMeshAgent>()!;
            agent.Enabled = true;
            agent.UpdatePosition = false;
            agent.Speed = 3f;
            e.SceneObject.AddComponent<ScriptedMover>();
            walkers.Add(agent);
        }
        runtime.Step(2, Dt);
        foreach (var e in live) e.UpdateVisionField();

        int frame = 0;
        return () =>
        {
            frame++;
            if (!logic && frame % 60 == 0)
                foreach (var a in walkers) if (a.IsOnNavMesh) a.SetDestination(Place());
            if (churn && frame % 6 == 0 && live.Count > 0)
            {
                int k = frame / 6 % live.Count;
                live[k].Kill();
                var fresh = Spawn(frame);
                if (fresh != null) live[k] = fresh;
            }
            runtime.Step(1, Dt);
        };
    }
}

/// <summary>The baseline's body: walks by the animator's root motion through its controller toward its agent's path.</summary>
public sealed class ScriptedMover : Behaviour, IAnimatorMoveHandler
{
    NavMeshAgent? m_Agent;
    CharacterController? m_Controller;
    Animator? m_Animator;

    protected override void Awake()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        m_Controller = GetComponent<CharacterController>();
        m_Animator = GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        if (m_Agent == null || m_Animator == null) return;
        m_Agent.NextPosition = Transform.Position;
        m_Animator.SetFloat("Speed", m_Agent.Velocity.Length() * 0.1f, 0.3f, Time.DeltaTime);
    }

    public void OnAnimatorMove()
    {
        if (m_Controller != null && m_Animator != null) m_Controller.Move(m_Animator.DeltaPosition + new Vector3(0, -0.1f, 0));
    }
}
