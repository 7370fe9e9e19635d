/*
 * Times one engine step over 10,000 Mover behaviours, the first 200 of which also run the endless
 * Loop routine.
 */
using System.Collections;
using Engine;

namespace Bench;

/// <summary>10,000 updating behaviours and 200 running routines: the cost of one frame.</summary>
public static class EngineBench
{
    sealed class Mover : Behaviour
    {
        float m_T;
        protected override void Update()
        {
            m_T += Time.DeltaTime;
            if (m_T > 1000f) m_T = 0f;
        }
    }

    static readonly WaitForSeconds s_Wait = new(0.1f);

    static IEnumerator Loop()
    {
        int n = 0;
        while (true)
        {
            n++;
            // n is 1 on the first pass, so the routine yields the shared 0.1 s wait first, then
            // null, and keeps alternating.
            yield return (n & 1) == 0 ? null : s_Wait;
        }
    }

    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        using var rt = new Runtime();
        for (int i = 0; i < 10_000; i++)
        {
            var m = new SceneObject("m").AddComponent<Mover>();
            if (i < 200) m.StartRoutine(Loop());
        }
        Measure.Report("engine", quick ? 60 : 300, quick ? 200 : 2000, () => rt.Step(1f / 60f));
    }
}
