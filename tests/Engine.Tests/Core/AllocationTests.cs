/*
 * Measures managed bytes allocated on the test thread across a run of frames and expects exactly
 * zero. Both tests first run the same work unmeasured, so one-time costs fall before
 * Allocations.Start.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Steady frames must not allocate: updates, fixed steps and waiting routines.</summary>
public class AllocationTests : EngineTest
{
    sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
        protected internal override void FixedUpdate() => Angle -= 0.001f;
    }

    /// <summary>
    /// Shared, because a new wait object on each pass would itself allocate.
    /// </summary>
    static readonly WaitForSeconds s_Wait = new(0.05f);

    static IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return s_Wait;
        }
    }

    [Fact]
    public void Switching_an_object_with_children_on_and_off_allocates_nothing()
    {
        var parent = new SceneObject("Bar");
        for (int i = 0; i < 3; i++) new SceneObject("Part" + i, parent.Transform).AddComponent<Spinner>();
        // Ten rounds of warm-up, stepping in both states so that the paths for switching off and
        // on have both run.
        for (int i = 0; i < 10; i++) { parent.SetActive(false); Step(); parent.SetActive(true); Step(); }
        long before = Allocations.Start();
        for (int i = 0; i < 50; i++) { parent.SetActive(false); Step(); parent.SetActive(true); Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 500; i++)
        {
            var s = new SceneObject("o" + i).AddComponent<Spinner>();
            // Every fifth object runs a routine, so 100 routines alternate between one-frame and
            // timed waits while 500 behaviours update.
            if (i % 5 == 0) s.StartRoutine(Loop());
        }
        Step(120);
        long before = Allocations.Start();
        Step(120);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
    }
}
