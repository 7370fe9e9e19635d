/*
 * Drives a PingCheck component whose static Pinger is replaced by one that records the host and
 * hands back a task the test completes. The constructor steps one frame, so the first ping is
 * already waiting in m_Pings when a test body starts. A test then calls Answer, which completes
 * the task and waits for the result to reach the main queue, and Ticks, which runs the frames that
 * deliver and show it.
 */
using Engine;
using Mirvel.Net;

namespace Game.Tests.Online;

/// <summary>The ping line on a fixed clock of 0.1 s frames, with pings the test answers.</summary>
public sealed class PingCheckTests : OnlineTestBase
{
    const float Tick = 0.1f;

    /// <summary>
    /// In sending order, so index 0 is the ping sent by the constructor's frame.
    /// </summary>
    readonly List<(string Host, TaskCompletionSource<long> Reply)> m_Pings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the pinger from before the
    /// replacement.
    /// </summary>
    readonly Func<string, Task<long>> m_DefaultPinger = PingCheck.Pinger;
    readonly ScreenText m_Text;
    readonly PingCheck m_Check;

    public PingCheckTests()
    {
        // Set ahead of the first step, because that step already sends a ping to the configured
        // host.
        NetConfig.HostIP = "192.0.2.7";
        PingCheck.Pinger = host =>
        {
            var reply = new TaskCompletionSource<long>();
            m_Pings.Add((host, reply));
            return reply.Task;
        };
        var go = new SceneObject("Ping");
        m_Text = go.AddComponent<ScreenText>();
        m_Check = go.AddComponent<PingCheck>();
        // The first frame starts the component and sends the first ping.
        Runtime.Step(Tick);
    }

    public override void Dispose()
    {
        // Pinger is static and the base class does not restore it, so it would leak into later
        // tests.
        PingCheck.Pinger = m_DefaultPinger;
        base.Dispose();
    }

    void Ticks(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Tick);
    }

    /// <summary>Answers a ping as the network would: from another thread, the result posted to the main queue.</summary>
    void Answer(int ping, long ms)
    {
        // Without the wait, the next frame could run before the result is queued and the test
        // would depend on thread timing.
        m_Pings[ping].Reply.SetResult(ms);
        Assert.True(SpinWait.SpinUntil(() => Runtime.MainQueue.Pending > 0, 30_000), "the answer was not posted");
    }

    /// <summary>
    /// The limits are inclusive: 100 is still green and 300 still yellow. The failure value -1 is
    /// red although it lies below 100, so it cannot simply fall into the fastest group.
    /// </summary>
    [Theory]
    [InlineData(0, "0 ms", "green")]
    [InlineData(42, "42 ms", "green")]
    [InlineData(100, "100 ms", "green")]
    [InlineData(101, "101 ms", "yellow")]
    [InlineData(300, "300 ms", "yellow")]
    [InlineData(301, "301 ms", "red")]
    [InlineData(-1, "-1 ms", "red")]
    public void A_completed_ping_shows_its_time_coloured_by_speed(long ms, string text, string colour)
    {
        var (host, _) = Assert.Single(m_Pings);
        Assert.Equal("192.0.2.7", host);

        Answer(0, ms);
        Ticks(1);

        Assert.Equal(text, m_Text.Text);
        var expected = colour switch { "green" => Color.Green, "yellow" => Color.Yellow, _ => Color.Red };
        Assert.Equal(expected, m_Text.Color);
    }

    [Fact]
    public void A_ping_that_does_not_complete_shows_minus_one_in_red_after_the_22nd_poll_and_its_late_answer_is_ignored()
    {
        // The frame that sent the ping does not count as a poll: after MaxPolls - 1 further frames
        // nothing is shown, and one more gives the failure.
        Ticks(PingCheck.MaxPolls - 1);
        Assert.Null(m_Check.Shown);
        Ticks(1);
        Assert.Equal("-1 ms", m_Text.Text);
        Assert.Equal(Color.Red, m_Text.Color);

        Answer(0, 12);
        Ticks(1);
        Assert.Equal("-1 ms", m_Text.Text);
    }

    [Fact]
    public void A_new_ping_follows_two_seconds_after_each_result()
    {
        Answer(0, 20);
        Ticks(1);
        Assert.Equal(20, m_Check.Shown);

        // 19 frames make 1.9 s, short of the two seconds. Two more make 2.1 s, which leaves room
        // for the rounding of 0.1f, as the sum may fall just below 2 after 20 frames.
        Ticks(19);
        Assert.Single(m_Pings);
        Ticks(2);
        Assert.Equal(2, m_Pings.Count);

        Answer(1, 250);
        Ticks(1);
        Assert.Equal("250 ms", m_Text.Text);
        Assert.Equal(Color.Yellow, m_Text.Color);
    }

    [Fact]
    public void A_pinger_that_throws_counts_as_a_failed_ping()
    {
        // Switches off the object that also holds the constructor's PingCheck, whose ping is still
        // unanswered.
        m_Text.SceneObject.SetActive(false);
        // Throws from the call itself instead of returning a failed task.
        PingCheck.Pinger = _ => throw new InvalidOperationException("no network");
        var go = new SceneObject("Ping2");
        var text = go.AddComponent<ScreenText>();
        go.AddComponent<PingCheck>();
        Ticks(1);
        Assert.True(SpinWait.SpinUntil(() => Runtime.MainQueue.Pending > 0, 30_000));
        // Three frames in total are far fewer than MaxPolls, so the -1 comes from the exception
        // and not from running out of polls.
        Ticks(2);
        Assert.Equal("-1 ms", text.Text);
    }
}
