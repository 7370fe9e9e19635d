using System.Net;
using System.Text;
using Engine;

namespace Mirvel.Net;

/// <summary>States of an HTTP request; only the final ones (from <see cref="Finished"/> on) are ever reported.</summary>
public enum HTTPRequestStates
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    /// <summary>A response came (of any status).</summary>
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}

/// <summary>The outcome of one HTTP request, handed to the main thread.</summary>
public sealed class HttpReply
{
    public HttpReply(Uri url, HTTPRequestStates state, int statusCode, byte[] body, string? error)
    {
        Url = url;
        State = state;
        StatusCode = statusCode;
        Body = body;
        Error = error;
    }

    public Uri Url { get; }
    public HTTPRequestStates State { get; }
    /// <summary>The HTTP status; 0 without a response.</summary>
    public int StatusCode { get; }
    public byte[] Body { get; }
    /// <summary>Why there is no response.</summary>
    public string? Error { get; }

    public bool HasResponse => State == HTTPRequestStates.Finished;
    public bool IsSuccess => HasResponse && StatusCode is >= 200 and <= 299;
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>State and status for a log line.</summary>
    public string Describe() => HasResponse
        ? State + " " + StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : State + (Error != null ? " " + Error : "");
}

/// <summary>
/// Requests run off the main thread; their outcome is posted to the engine's main-thread queue, captured on
/// the calling (main) thread. Redirects are not followed and no cookies are kept.
/// </summary>
internal static class NetHttp
{
    /// <summary>Largest reply body read into memory (the update check, the account replies).</summary>
    public const int MaxReplyBytes = 1 << 20;

    static HttpClient? s_Shared;

    public static HttpClient Shared => s_Shared ??= CreateClient();

    public static HttpClient CreateClient(SocketsHttpHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler();
        handler.AllowAutoRedirect = false;
        handler.UseCookies = false;
        handler.AutomaticDecompression = DecompressionMethods.None;
        handler.PooledConnectionLifetime = TimeSpan.FromMinutes(1);
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Sends the request made by <paramref name="make"/> and reads the whole reply (up to <see cref="MaxReplyBytes"/>)
    /// within <paramref name="timeout"/>; <paramref name="onMain"/> gets the outcome on the main thread.
    /// </summary>
    public static void Send(HttpClient client, Func<HttpRequestMessage> make, TimeSpan timeout, Action<HttpReply> onMain,
        CancellationToken stop = default)
    {
        var queue = Runtime.Require().MainQueue;
        var request = make();
        var url = request.RequestUri!;
        _ = Task.Run(async () =>
        {
            var reply = await RunAsync(client, request, url, timeout, stop).ConfigureAwait(false);
            queue.Post(() => onMain(reply));
        }, CancellationToken.None); // a cancelled request still reports its outcome
    }

    static async Task<HttpReply> RunAsync(HttpClient client, HttpRequestMessage request, Uri url, TimeSpan timeout, CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(timeout);
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                var body = await ReadLimitedAsync(response.Content, MaxReplyBytes, cts.Token).ConfigureAwait(false);
                return new HttpReply(url, HTTPRequestStates.Finished, (int)response.StatusCode, body, null);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return new HttpReply(url, HTTPRequestStates.Aborted, 0, Array.Empty<byte>(), "aborted");
        }
        catch (OperationCanceledException)
        {
            return new HttpReply(url, HTTPRequestStates.TimedOut, 0, Array.Empty<byte>(), "timed out");
        }
        catch (Exception e)
        {
            return new HttpReply(url, HTTPRequestStates.Error, 0, Array.Empty<byte>(), e.Message);
        }
    }

    static async Task<byte[]> ReadLimitedAsync(HttpContent content, int max, CancellationToken token)
    {
        if (content.Headers.ContentLength > max) throw new IOException("reply is larger than " + max + " bytes");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) throw new IOException("reply is larger than " + max + " bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
