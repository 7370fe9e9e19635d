/*
 * An Adder system asks for Late while the runtime is inside a step, from FixedStep or from Update
 * as the theory chooses. One more step follows, after which both of Late's callbacks must have
 * run.
 */
namespace Engine.Tests.Regression;

/// <summary>A system made on first use inside a step (a sound started from a collision callback) joins without breaking the step.</summary>
public sealed class SystemAddedInStepTests : EngineTest
{
    sealed class Late : EngineSystem
    {
        public override int Order => SystemOrder.Rendering;
        public int Fixed, Updates;
        public override void FixedStep(float dt) => Fixed++;
        public override void Update(float dt) => Updates++;
    }

    sealed class Adder : EngineSystem
    {
        public bool InFixed;
        /// <summary>
        /// One below Late's order, which puts the new system right beside the one that is adding
        /// it.
        /// </summary>
        public override int Order => SystemOrder.Rendering - 1;
        public override void FixedStep(float dt) { if (InFixed) Runtime.GetOrAddSystem<Late>(); }
        public override void Update(float dt) { if (!InFixed) Runtime.GetOrAddSystem<Late>(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_system_added_during_a_step_runs_from_the_next_walk(bool inFixed)
    {
        Rt.AddSystem(new Adder { InFixed = inFixed });
        Step(1, 0.05f);
        var late = Rt.GetSystem<Late>();
        Assert.NotNull(late);
        Step(1, 0.05f);
        // At least 1 rather than exactly 1, since the step that added the system may count as
        // well.
        Assert.True(late!.Fixed >= 1 && late.Updates >= 1);
    }
}
