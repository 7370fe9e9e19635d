using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using Engine;

namespace Mirvel.Net;

/// <summary>
/// Shows the round-trip time to the game's host on its text line: one ping, polled every 0.1 s for up to
/// 22 polls, then a pause of 2 s, for as long as the component lives.
/// </summary>
public sealed class PingCheck : Behaviour
{
    public const int s_timeout = 2;
    public const int MaxPolls = 22;

    readonly WaitForSeconds m_wait = new(0.1f);
    readonly WaitForSeconds m_waitDelay = new(2f);
    ScreenText? m_Show;

    /// <summary>The host pinged: the game's servers.</summary>
    public static string s_ip => NetConfig.HostIP;

    /// <summary>Pings a host; the round trip in milliseconds, or -1. Runs off the main thread.</summary>
    public static Func<string, Task<long>> Pinger { get; set; } = PingAsync;

    /// <summary>The time shown last; null before the first ping ends.</summary>
    public int? Shown { get; private set; }

    sealed class Probe
    {
        public bool Done;
        public long Time = -1;
    }

    protected override void Start()
    {
        m_Show = SceneObject.GetComponent<ScreenText>();
        StartRoutine(PingLoop());
    }

    IEnumerator PingLoop()
    {
        while (true)
        {
            var probe = new Probe();
            var queue = Runtime.Require().MainQueue;
            Task<long> ping;
            try { ping = Pinger(s_ip); }
            catch (Exception e) { ping = Task.FromException<long>(e); }
            ping.ContinueWith(t =>
            {
                long ms = t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : -1;
                queue.Post(() => { probe.Time = ms; probe.Done = true; });
            }, TaskScheduler.Default);

            for (int poll = 0; poll < MaxPolls && !probe.Done; poll++) yield return m_wait;
            setPingTime(probe.Done ? (int)Math.Clamp(probe.Time, -1, int.MaxValue) : -1);
            yield return m_waitDelay;
        }
    }

    /// <summary>Red below 0 and above 300 ms, green up to 100, yellow up to 300; the time followed by " ms".</summary>
    public void setPingTime(int time)
    {
        Shown = time;
        if (m_Show == null) return;
        m_Show.Color = ColorFor(time);
        m_Show.Text = time.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    public static Color ColorFor(int time) => time switch
    {
        < 0 or > 300 => Color.Red,
        <= 100 => Color.Green,
        _ => Color.Yellow,
    };

    static async Task<long> PingAsync(string host)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(host, s_timeout * 1000).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? reply.RoundtripTime : -1;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or NotSupportedException or System.Net.Sockets.SocketException)
        {
            return -1;
        }
    }
}
