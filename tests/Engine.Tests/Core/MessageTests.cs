/*
 * Builds small parent chains of objects, sends messages by method name from the lower end, and
 * counts what the behaviours above received. The first test sends from each enemy's Update while
 * frames are stepped, and compares this thread's allocated bytes before and after. The second
 * sends directly and looks at a throwing receiver and at an argument that fits no handler. The
 * handlers only change counters, so the results can be worked out from the number of sends.
 */
namespace Engine.Tests.Core;

/// <summary>Messages by name reach their receivers without allocating, up a parent chain, as a kill's report does.</summary>
public class MessageTests : EngineTest
{
    class Spawner : Behaviour
    {
        public int Alive = 1_000_000, Hits, Texts;
        void EnemyDead() => Alive--;
        void Hit(SceneObject by) { if (by != null) Hits++; }
        void Say(string text) => Texts += text.Length;
    }

    /// <summary>
    /// Spawner's handlers are private, so a Wave hears EnemyDead, Hit and Say only if the name
    /// lookup also searches base types.
    /// </summary>
    sealed class Wave : Spawner
    {
        public int Fails;
        void Fail() { Fails++; throw new InvalidOperationException("receiver failed"); }
    }

    sealed class Enemy : Behaviour
    {
        public string Message = "";
        public object? Argument;
        protected internal override void Update() => SendMessageUpwards(Message, Argument);
    }

    [Theory]
    [InlineData("EnemyDead", null)]
    [InlineData("Hit", "object")]
    [InlineData("Say", "text")]
    public void Messages_up_the_parent_chain_allocate_nothing_in_steady_frames(string message, string? argument)
    {
        var root = new SceneObject("Spawner");
        var spawner = root.AddComponent<Wave>();
        var group = new SceneObject("Group", root.Transform);
        var helper = group.AddComponent<Spawner>();
        object? arg = argument switch { "object" => root, "text" => "hey", _ => null };
        for (int i = 0; i < 100; i++)
        {
            var e = new SceneObject("Enemy" + i, group.Transform).AddComponent<Enemy>();
            e.Message = message;
            e.Argument = arg;
        }
        // Ten unmeasured frames come first, so that work done once per message or receiver type
        // stays out of the count.
        Step(10);
        long before = Allocations.Start();
        Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 100 enemies each send once a frame for 10 + 60 frames, which makes 7000. "hey" adds 3 to
        // Texts per send, hence the division by 3.
        int expected = 100 * 70;
        Assert.Equal(expected, message switch
        {
            "EnemyDead" => 1_000_000 - spawner.Alive,
            "Hit" => spawner.Hits,
            _ => spawner.Texts / 3,
        });
        Assert.Equal(1_000_000 - spawner.Alive, 1_000_000 - helper.Alive); // every receiver on the way hears it
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_hear_the_message()
    {
        var root = new SceneObject("Spawner");
        var wave = root.AddComponent<Wave>();
        var other = root.AddComponent<Spawner>();
        var child = new SceneObject("Enemy", root.Transform);
        // Only Wave has a Fail method, so the plain Spawner beside it is passed over.
        child.SendMessageUpwards("Fail");
        child.SendMessageUpwards("Hit", 5); // no receiver takes a number: nothing is called
        child.SendMessageUpwards("Hit", child);
        Assert.Equal(1, wave.Fails);
        Assert.Equal(1, wave.Hits);
        Assert.Equal(1, other.Hits);
        Assert.Single(Log.Errors, e => e.Contains("receiver failed", StringComparison.Ordinal));
    }
}
