/*
 * Times a frame of battle work on a scene that Run builds from a fixed random seed. Walls, walkers
 * and structures go into one Runtime, and the local functions Hits, Search and Step then act on
 * them through captured arrays. Three reports follow: the whole frame, the searches alone, and the
 * hits with the engine step. They run in sequence on the same scene, so each starts from the state
 * the one before it left, and found adds up across the passes that search.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Character;

namespace Bench;

/// <summary>
/// One frame of a busy battle: 150 registered actors (130 walkers and 20 destroyables that are hit every frame and
/// so keep flashing) and 25 nearest-target searches with sight lines through scattered walls, then the frame step.
/// </summary>
public static class ActorsBench
{
    const int Walkers = 130, Structures = 20, Searches = 25;

    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        using var runtime = new Runtime();
        // Walls, walkers and structures draw from this one generator in turn, so an extra draw in
        // an earlier loop moves everything placed after it.
        var rnd = new Random(4242);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        for (int i = 0; i < 40; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Transform.Position = new Vector3(rnd.Next(-40, 40), 1, rnd.Next(-40, 40));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        }

        var searchers = new CharacterBase[Searches];
        for (int i = 0; i < Walkers; i++)
        {
            var o = new SceneObject("Walker" + i);
            // The actor is filled in while its object is inactive, so its type and target list are
            // in place before SetActive(true) switches it on.
            o.SetActive(false);
            o.Transform.Position = new Vector3(rnd.Next(-45, 45), 0, rnd.Next(-45, 45));
            var actor = o.AddComponent<VdUnDestroyableActor>();
            // Indexes 0, 3, 6 up to 129 give 44 player-side walkers and 86 enemies; the 25
            // searchers are the first indexes, 9 and 16 of them.
            actor.m_Type = i % 3 == 0 ? CharacterType.TeamPlayer : CharacterType.TeamEnemy;
            actor.m_TargetList.Add(CharacterType.TeamEnemy);
            o.SetActive(true);
            if (i < Searches) searchers[i] = actor;
        }

        var structures = new VdDestroyableActor[Structures];
        for (int i = 0; i < Structures; i++)
        {
            var o = new SceneObject("Structure" + i);
            o.SetActive(false);
            o.Transform.Position = new Vector3(rnd.Next(-45, 45), 0, rnd.Next(-45, 45));
            // Every Hits call strikes with a DamageData set to 1, so a maximum of 1e9 outlasts
            // thousands of frames.
            o.AddComponent<VdHealth>().m_MaxHealth = 1e9f;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material(Color.White);
            r.Material.SetFloat(MaterialLook.HitFlashName, 0f);
            var actor = o.AddComponent<VdDestroyableActor>();
            actor.m_Type = CharacterType.TeamTower;
            actor.m_Render = r;
            o.SetActive(true);
            structures[i] = actor;
        }

        var registry = VdCharacterManager.GetInstance();
        var hit = new DamageData();
        hit.Set(1f, Vector3.Zero, false, null, false, false);
        int found = 0;
        void Hits()
        {
            foreach (var s in structures) s.ApplyDamage(hit);
        }
        void Search()
        {
            for (int i = 0; i < Searches; i++)
            {
                var searcher = searchers[i];
                if (registry.GetClosest(CharacterType.TeamEnemy, searcher.Transform, searcher, 15f, 90f, true, 1).Character != null) found++;
            }
        }
        void Step() => runtime.Step(1f / 60f);
        void Frame()
        {
            Hits();
            Search();
            Step();
        }

        // A long warm-up lets the JIT settle on its optimised code before anything is timed.
        int warmup = quick ? 300 : 5000, frames = quick ? 300 : 3000;
        Measure.Report("actors", warmup, frames, Frame);
        Measure.Report("actors.searches", warmup, frames, Search);
        Measure.Report("actors.step", warmup, frames, () => { Hits(); Step(); });
        if (found == 0) Console.Error.WriteLine("actors: no search found a target");
    }
}
