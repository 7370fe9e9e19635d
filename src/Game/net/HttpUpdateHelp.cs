using System.Net.Http.Headers;

namespace Mirvel.Net;

/// <summary>JSON requests to the update service; the reply reaches the callback on the main thread.</summary>
public static class HttpUpdateHelp
{
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(2);

    public static HttpClient Http { get; set; } = NetHttp.Shared;

    /// <summary>Posts the JSON form of <paramref name="obj"/> to the update service with <paramref name="command"/> as the query.</summary>
    public static void Send(object obj, string command, Action<HttpReply> callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(callback);
        byte[] body = NetJson.WriteUtf8(obj);
        var url = new Uri(NetUpdateManager.HttpPre + NetConfig.UpdateHost + NetUpdateManager.APPPre + command);
        NetHttp.Send(Http, () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }, Timeout, callback);
    }

    /// <summary>Asks whether <paramref name="word"/> holds a sensitive word; nothing in the game asks yet.</summary>
    public static void CheckSensitive(string word, Action<HttpReply> callback) =>
        Send(new JsonName { name = word ?? "" }, CommandAction.CheckSensitive, callback);
}
