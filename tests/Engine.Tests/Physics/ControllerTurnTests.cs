using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A controller turned between moves: a turn about the up axis of one whose centre lies on it waits for no sync, and
/// another's move still meets its capsule exactly where a sync would have put it.
/// </summary>
public class ControllerTurnTests
{
    /// <summary>
    /// A walker moves into a standing one, which was turned after the world took it (<paramref name="turnLate"/>) or
    /// before; returns where the walker ends and how many changes waited for a sync just after the turn.
    /// </summary>
    static (Vector3 end, int queued) Walk(bool turnLate, Vector3 center, Quaternion turn, bool shiftAfterTurn, bool alone = false)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var mover = SimScene.Walker("Mover", new Vector3(0, 0.05f, 0));
        var other = SimScene.Walker("Other", new Vector3(0, 0.05f, 2.4f));
        other.Center = center;
        if (alone) other.Enabled = false;
        if (!turnLate) other.Transform.Rotation = turn;
        s.Step();
        // A move of its own leaves it settled, as a figure is each frame.
        other.Move(new Vector3(0, -0.001f, 0));
        mover.Move(new Vector3(0, -0.001f, 0));
        int queued = 0;
        if (turnLate)
        {
            other.Transform.Rotation = turn;
            queued = s.World.QueuedChanges;
        }
        if (shiftAfterTurn) other.Transform.Position += new Vector3(0, 0, -0.5f);
        for (int i = 0; i < 12; i++) mover.Move(new Vector3(0, -0.001f, 0.25f));
        return (mover.Transform.Position, queued);
    }

    public static TheoryData<string, Vector3, Quaternion, bool, bool> Cases => new()
    {
        // name, centre, turn, whether the turn can wait, whether the turned one is put elsewhere after it
        { "yaw, centre on the axis", new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f), true, false },
        { "yaw, then put elsewhere", new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f), true, true },
        { "yaw, centre off the axis", new Vector3(0, 1, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), false, false },
        { "tilt, centre on the axis", new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_move_meets_a_turned_controller_where_a_sync_puts_it(string name, Vector3 center, Quaternion turn, bool waits, bool shift)
    {
        var late = Walk(true, center, turn, shift);
        var early = Walk(false, center, turn, shift);
        // Bit for bit where the walker ends when the turn was there from the start.
        Assert.True(late.end == early.end, $"{name}: {late.end} against {early.end}");
        // Nothing but the turned controller changed: it is queued unless the turn leaves its capsule in place.
        Assert.Equal(waits ? 0 : 1, late.queued);
        // The walker was stopped by the other capsule, not by nothing.
        var free = Walk(true, center, turn, shift, alone: true);
        Assert.True(late.end.Z < free.end.Z - 0.1f, $"{name}: {late.end} walked as far as alone, {free.end}");
    }

    [Fact]
    public void A_turn_that_moves_the_capsule_is_met_where_it_went()
    {
        // Centre ahead of the feet, turned half round: the capsule comes 1.2 nearer the walker.
        var center = new Vector3(0, 1, 0.6f);
        var late = Walk(true, center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), false);
        var still = Walk(true, center, Quaternion.Identity, false);
        Assert.True(late.end.Z < still.end.Z - 1f, $"{late.end} against {still.end}");
    }
}
