using System.Globalization;
using System.Text.Json;
using Engine;
using StaticData;

namespace Mirvel.Net;

/// <summary>
/// The account client: signs in or up over HTTP and, given a session id and a game server, connects
/// <see cref="NetServer"/>. Sign-in sends a digest of the password with the login time; sign-up carries the
/// password itself and so goes only to the encrypted endpoint. Passwords and session ids are never logged.
/// </summary>
public sealed class NetMaster
{
    public const string HttpPre = "http://";
    public const string HttpsPre = "https://";
    public const string LoginAPP = "/Master/";

    static NetMaster? _Instance;

    /// <summary>Refusal texts of the account server and the tips they show.</summary>
    static readonly Dictionary<string, string> s_Tips = new(StringComparer.Ordinal)
    {
        ["username has sensitive"] = "存在敏感词汇",
        ["no account"] = "账号不存在",
        ["password is not correct"] = "密码错误",
    };

    /// <summary>Sign-in sends a digest instead of the password. Off, the sign-in goes to the encrypted endpoint.</summary>
    public bool userMd5 = true;

    string? m_Username;
    string? m_Password;
    int m_Platform;
    bool m_Remembered;

    public static NetMaster GetInstance() => _Instance ??= new NetMaster();

    internal static void Reset() => _Instance = null;

    NetMaster() { }

    /// <summary>The account server: host and port.</summary>
    public string LoginIP => NetConfig.MasterHost;

    public HttpClient Http { get; set; } = NetHttp.Shared;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs after every failed sign-in or sign-up (the reconnect overlay's time-out).</summary>
    public Action? SignFailed { get; set; }

    /// <summary>Shows a tip to the player, already translated; nothing when unset.</summary>
    public Action<string>? ShowTip { get; set; }

    /// <summary>Seconds since 1970 UTC, for the login time.</summary>
    public Func<long> UnixTime { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public void SignIn(string username, string password, int platform)
    {
        Debug.Log("SignIn");
        username ??= "";
        password ??= "";
        m_Username = username;
        m_Password = password;
        m_Platform = platform;
        m_Remembered = true;

        var fields = new List<KeyValuePair<string, string>>(4);
        string sent = password;
        if (userMd5)
        {
            string t = UnixTime().ToString(CultureInfo.InvariantCulture);
            fields.Add(new(KeyConstant.LoginTime, t));
            sent = FileUtility.md5(t + "-" + password);
        }
        fields.Add(new(KeyConstant.Username, username));
        fields.Add(new(KeyConstant.Password, sent));
        fields.Add(new(KeyConstant.Platform, platform.ToString(CultureInfo.InvariantCulture)));
        string host = userMd5 ? HttpPre + LoginIP : HttpsPre + NetConfig.SecureMasterHost;
        PostForm(host + LoginAPP + CommandAction.Signin, fields);
    }

    public void SignUp(string username, string password, int platform)
    {
        Debug.Log("SignUp");
        var fields = new List<KeyValuePair<string, string>>(3)
        {
            new(KeyConstant.Username, username ?? ""),
            new(KeyConstant.Password, password ?? ""),
            new(KeyConstant.Platform, platform.ToString(CultureInfo.InvariantCulture)),
        };
        PostForm(HttpsPre + NetConfig.SecureMasterHost + LoginAPP + CommandAction.Signup, fields);
    }

    /// <summary>Repeats the last sign-in; without one there is nothing to repeat and it counts as failed.</summary>
    public void ReSignIn()
    {
        if (!m_Remembered)
        {
            Debug.Log("ReSignIn: no sign-in to repeat");
            Failed();
            return;
        }
        SignIn(m_Username!, m_Password!, m_Platform);
    }

    void PostForm(string url, List<KeyValuePair<string, string>> fields)
    {
        var uri = new Uri(url);
        NetHttp.Send(Http, () => new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) }, Timeout, OnSign);
    }

    /// <summary>Handles an account reply on the main thread.</summary>
    public void OnSign(HttpReply? reply)
    {
        if (reply == null || !reply.IsSuccess)
        {
            Debug.Log("OnSign: " + (reply == null ? "no response" : reply.Describe()));
            Failed();
            return;
        }
        try
        {
            string text = reply.Text;
            if (NetJson.TryRead<JsonToken>(text, out var token, out _) && !string.IsNullOrEmpty(token.sid))
            {
                var server = NetServer.GetInstance();
                server.Set(token.server ?? "", token.sid);
                Debug.Log("Connect to:" + NetBase.ForLog(token.server).Replace(token.sid, "***", StringComparison.Ordinal));
                if (!server.Connect()) Failed();
                return;
            }
            string? result = ReadResult(text);
            if (result != null && s_Tips.TryGetValue(result, out var tip)) ShowTip?.Invoke(LngTranslate.Replace(tip));
            // A reply that is no refusal may hold a session in a form not understood: it stays out of the log.
            if (result != null) Debug.LogError(LogText.Of(text));
            else Debug.LogError("account reply not understood (" + reply.Body.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            Failed();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            Failed();
        }
    }

    static string? ReadResult(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.String)
                return r.GetString();
        }
        catch (JsonException) { }
        return null;
    }

    void Failed()
    {
        try { SignFailed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
