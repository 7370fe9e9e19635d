using System.Net.Http.Headers;
using Engine;

namespace Mirvel.Net;

/// <summary>Progress of a download run: bytes of the current file (length -1 when unknown), its index and the file count.</summary>
public delegate void OnDownloaderProgress(DownloadRequest request, long downloaded, long downloadLength, int filenum, int filemax);

/// <summary>Outcome of an update check or a download run.</summary>
public delegate void OnDownloaderStates(HTTPRequestStates state);

/// <summary>One file download: the file's name and where it comes from.</summary>
public sealed record DownloadRequest(string FileName, Uri Url);

/// <summary>What the start-up sequence needs of the update service.</summary>
public interface IUpdateService
{
    event OnDownloaderProgress? OnProgress;
    event OnDownloaderStates? OnStatus;

    /// <summary>Asks the update server; the outcome comes through <see cref="OnStatus"/> on the main thread.</summary>
    void CheckUpdate();

    /// <summary>Whether every update file in the update folder is one the game can start with.</summary>
    bool HasUsableFiles();
}

/// <summary>
/// The update check and the download runs it starts. Replies and downloads are handled on the main thread;
/// a check that gets no answer finishes with the files present, a reply naming files fetches them.
/// </summary>
public sealed class NetUpdateManager : IUpdateService
{
    public const string HttpPre = "http://";
    public const string APPPre = "/update/";
    public const string DownPath = "/download/";

    /// <summary>The update folder, which the configuration reader opens.</summary>
    public static string UpdatePath => Application.PersistentDataPath + "/Update/";

    static NetUpdateManager? _Instance;

    public event OnDownloaderProgress? OnProgress;
    public event OnDownloaderStates? OnStatus;

    readonly List<string> m_updateFiles = new();
    Downloader? m_DownProcess;
    CancellationTokenSource? m_Check;

    /// <summary>Time-out of the check request as a whole.</summary>
    public TimeSpan CheckTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Time a download may go without receiving anything.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(3);

    public HttpClient Http { get; set; } = NetHttp.Shared;

    public static NetUpdateManager GetInstance() => _Instance ??= new NetUpdateManager();

    /// <summary>Stops what runs and forgets the instance (tests).</summary>
    internal static void Reset()
    {
        _Instance?.Stop();
        _Instance = null;
    }

    NetUpdateManager()
    {
        StreamAssetHelp.CreateDirectory(UpdatePath);
        Debug.Log(UpdatePath);
        m_updateFiles.AddRange(UpdateFiles.Shipped);
    }

    public IReadOnlyList<string> Files => m_updateFiles;

    /// <summary>The running download, or null.</summary>
    public Downloader? DownProcess => m_DownProcess;

    public bool HasUsableFiles() => m_updateFiles.All(n => UpdateFiles.IsUsable(UpdatePath + n));

    /// <summary>Sends the check: every update file with the MD5 of its copy in the update folder ("" when unreadable).</summary>
    public void CheckUpdate()
    {
        var list = new JsonChecklist
        {
            checklist = m_updateFiles.Select(n => new JsonUpdate { file = n, md5 = FileUtility.md5File(UpdatePath + n) }).ToArray(),
        };
        byte[] body = NetJson.WriteUtf8(list);

        // A newer check replaces one still waiting for its answer.
        m_Check?.Cancel();
        var check = m_Check = new CancellationTokenSource();
        var url = new Uri(HttpPre + NetConfig.UpdateHost + APPPre + CommandAction.CheckUpdate);
        NetHttp.Send(Http, () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }, CheckTimeout, reply =>
        {
            if (check != m_Check) return;
            m_Check = null;
            check.Dispose();
            OnCheckUpdate(reply);
        }, check.Token);
    }

    /// <summary>Handles the check reply on the main thread.</summary>
    public void OnCheckUpdate(HttpReply? reply)
    {
        if (reply == null || !reply.IsSuccess || reply.Body.Length == 0)
        {
            Debug.Log("update check got no answer: " + (reply == null ? "no response" : reply.Describe()));
            NoAnswer();
            return;
        }
        string text = reply.Text;
        Debug.Log(LogText.Of(text));
        if (!NetJson.TryRead<JsonUpdates>(text, out var updates, out var error) || updates.updates == null)
        {
            Debug.Log(error ?? "update reply has no \"updates\"");
            NoAnswer();
            return;
        }

        var files = new List<string>();
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in updates.updates)
        {
            if (!UpdateFiles.TryResolve(name, UpdatePath, m_updateFiles, out _, out var reason))
            {
                Debug.LogWarning("update file refused: " + LogText.Of(name, 200) + ": " + reason);
                continue;
            }
            // The digest list is optional; a file without one is checked by its content alone.
            var digest = updates.checklist?.FirstOrDefault(e => e != null && e.file == name)?.md5;
            if (!string.IsNullOrEmpty(digest) && !FileUtility.IsMd5(digest))
            {
                Debug.LogWarning("update file refused: " + name + ": its digest is not an MD5");
                continue;
            }
            if (files.Contains(name)) continue;
            files.Add(name);
            if (!string.IsNullOrEmpty(digest)) digests[name] = digest;
        }
        DownFiles(files, digests);
    }

    void NoAnswer() => Report(HasUsableFiles() ? HTTPRequestStates.Finished : HTTPRequestStates.ConnectionTimedOut);

    /// <summary>Starts a download run of <paramref name="files"/>, each checked by its content; an empty list finishes at once.</summary>
    public void DownFiles(List<string> files) => DownFiles(files, new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>
    /// Starts a download run of <paramref name="files"/>, each checked by its content and, when
    /// <paramref name="digests"/> has one for it, against that MD5; an empty list finishes at once.
    /// </summary>
    public void DownFiles(List<string> files, IReadOnlyDictionary<string, string> digests)
    {
        var wanted = new List<string>();
        foreach (var name in files)
        {
            if (!UpdateFiles.TryResolve(name, UpdatePath, m_updateFiles, out _, out var reason))
            {
                Debug.LogWarning("update file refused: " + LogText.Of(name, 200) + ": " + reason);
                continue;
            }
            if (digests.TryGetValue(name, out var digest) && digest.Length > 0 && !FileUtility.IsMd5(digest))
            {
                Debug.LogWarning("update file refused: " + name + ": its digest is not an MD5");
                continue;
            }
            if (!wanted.Contains(name)) wanted.Add(name);
        }
        if (wanted.Count == 0)
        {
            Report(HTTPRequestStates.Finished);
            return;
        }

        Task previous = Task.CompletedTask;
        if (m_DownProcess != null)
        {
            previous = m_DownProcess.Running;
            m_DownProcess.Stop();
            m_DownProcess.OnStatus -= OnDownloaderStates;
            m_DownProcess.OnProgress -= OnDownloaderProgress;
            m_DownProcess = null;
        }
        var run = new Downloader(wanted, HttpPre + NetConfig.UpdateHost + DownPath, UpdatePath, digests, m_updateFiles)
        {
            Http = Http,
            Timeout = DownloadTimeout,
        };
        run.After(previous);
        run.OnStatus += OnDownloaderStates;
        run.OnProgress += OnDownloaderProgress;
        m_DownProcess = run;
        run.Start();
    }

    public void OnDownloaderStates(HTTPRequestStates state) => Report(state);

    public void OnDownloaderProgress(DownloadRequest request, long downloaded, long downloadLength, int filenum, int filemax) =>
        OnProgress?.Invoke(request, downloaded, downloadLength, filenum, filemax);

    void Report(HTTPRequestStates state) => OnStatus?.Invoke(state);

    /// <summary>Drops the check that waits for its answer and stops the running download.</summary>
    public void Stop()
    {
        m_Check?.Cancel();
        m_Check = null;
        m_DownProcess?.Stop();
        m_DownProcess = null;
    }
}
