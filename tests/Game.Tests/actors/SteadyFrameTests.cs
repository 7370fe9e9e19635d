/*
 * Guards the memory cost of a running frame: thirty actors search for the closest enemy, five
 * barriers take damage and the world steps, all without allocating. The test builds the scene,
 * runs the frame until it is warm, measures the same frame again on the same thread, and then
 * checks that the work really took place.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Character;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    [Fact]
    public void A_frame_of_registered_actors_flashing_structures_and_sight_line_searches_allocates_nothing()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.5f);
        var searchers = new List<CharacterBase>();
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("Walker" + i);
            o.SetActive(false);
            // A grid of 6 by 5, two units apart: walker 7 stands at x = -3, z = -2.
            o.Transform.Position = new Vector3(i % 6 * 2 - 5, 0, i / 6 * 2 - 4);
            var a = o.AddComponent<VdUnDestroyableActor>();
            a.m_Type = i % 2 == 0 ? CharacterType.TeamEnemy : CharacterType.TeamPlayer;
            o.SetActive(true);
            searchers.Add(a);
        }
        var structures = Enumerable.Range(0, 5).Select(i =>
            SceneObject.Instantiate(ActorTemplates.Barrier(1e9f), new Vector3(i * 3 - 6, 0, 8), Quaternion.Identity)
                .GetComponent<VdDestroyableActor>()!).ToArray();
        var hit = new DamageData { Damage = 1 };
        int found = 0;
        void Frame()
        {
            foreach (var s in structures) s.ApplyDamage(hit);
            foreach (var s in searchers)
                if (W.Registry.GetClosest(CharacterType.TeamEnemy, s.Transform, s, 6f, 90f, true, 1).Character != null) found++;
            W.Step();
        }
        // Warm-up: one-time costs such as compiling methods and growing buffers fall here, outside
        // the measurement.
        for (int i = 0; i < 60; i++) Frame();
        long before = Allocations.Start();
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Searches that found nothing could pass the zero check too, so at least one must have
        // succeeded.
        Assert.True(found > 0);
        Assert.All(structures, s => Assert.True(s.m_Damaged));
    }
}
