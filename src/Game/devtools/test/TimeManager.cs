using System.Collections;
using System.Globalization;
using Engine;
using Mirvel.Net;

/// <summary>
/// A clock that counts seconds, with a query of the account server's time. Its start hook starts nothing:
/// neither the count nor the query runs unless a caller starts it.
/// </summary>
public class TimeManager : Behaviour
{
    public const string HttpPre = "http://";
    public const string LoginAPP = "/account/";

    static TimeManager? _Instance;

    readonly WaitForSeconds m_Wait1 = new(1f);
    readonly WaitForSeconds m_Wait10 = new(10f);

    /// <summary>Seconds counted.</summary>
    public double m_Time;

    /// <summary>The account server: host and port.</summary>
    public string LoginIP => NetConfig.MasterHost;

    /// <summary>How long a time query may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    internal HttpClient Http { get; set; } = NetHttp.Shared;

    public static TimeManager GetInstance()
    {
        if (_Instance == null)
        {
            var o = new SceneObject("TimeManager");
            DontDestroyOnLoad(o);
            _Instance = o.AddComponent<TimeManager>();
        }
        return _Instance;
    }

    public static void Destroy() => _Instance = null;

    public void HTTPGetTime()
    {
        var uri = new Uri(HttpPre + LoginIP + LoginAPP + ActionConstant.Gettime);
        NetHttp.Send(Http, () => new HttpRequestMessage(HttpMethod.Post, uri), Timeout, OnUpdateTime);
    }

    /// <summary>Logs the state of a failed query; a successful reply is not read.</summary>
    public void OnUpdateTime(HttpReply? reply)
    {
        if (reply == null || !reply.IsSuccess) Debug.Log(reply == null ? "no response" : reply.State.ToString());
    }

    public IEnumerator UpdateTime()
    {
        while (true)
        {
            HTTPGetTime();
            yield return m_Wait10;
        }
    }

    public IEnumerator AutoIncreaseTime()
    {
        while (true)
        {
            m_Time += 1;
            yield return m_Wait1;
        }
    }

    public long GetTime() => (long)m_Time;

    public string GetTimeString() => GetTime().ToString(CultureInfo.InvariantCulture);
}
