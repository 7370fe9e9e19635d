using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine;

namespace Mirvel.Net;

/// <summary>
/// One download run: fetches its files in order, each into its ".tmp" file, streamed to disk. A file replaces
/// the old one only once it is complete, matches its MD5 when the server gave one, and passes the content
/// check (<see cref="UpdateFiles.CheckDownload"/>); until then the old file stays, and a file that fails is removed. The time-out is
/// for inactivity: a transfer may take as long as it keeps receiving. Reports arrive on the main thread;
/// once the run is stopped or has failed, nothing more is reported.
/// </summary>
public sealed class Downloader
{
    /// <summary>Largest file a run takes.</summary>
    public const long MaxFileBytes = 256L << 20;

    internal readonly List<string> m_files;
    internal readonly string m_Urlpath;
    internal readonly string m_SavePath;
    internal int m_Index;
    internal bool m_bStop;

    readonly IReadOnlyDictionary<string, string> m_Digests;
    readonly IReadOnlyList<string> m_Allowed;
    readonly CancellationTokenSource m_Cancel = new();
    Task m_After = Task.CompletedTask;
    MainThreadQueue? m_Queue;
    Progress? m_Latest;
    int m_ProgressPosted;

    public event OnDownloaderProgress? OnProgress;
    public event OnDownloaderStates? OnStatus;

    public HttpClient Http { get; set; } = NetHttp.Shared;

    /// <summary>Time a transfer may go without receiving anything.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The background work of the current file; a later run on the same folder waits for it.</summary>
    public Task Running { get; private set; } = Task.CompletedTask;

    public Downloader(List<string> files, string url, string savepath)
        : this(files, url, savepath, new Dictionary<string, string>(), UpdateFiles.Shipped) { }

    public Downloader(List<string> files, string url, string savepath, IReadOnlyDictionary<string, string> digests, IReadOnlyList<string> allowed)
    {
        m_files = files;
        m_Urlpath = url;
        m_SavePath = savepath;
        m_Digests = digests;
        m_Allowed = allowed;
    }

    public bool IsStopped => m_bStop;
    public int Index => m_Index;

    /// <summary>Makes the first file wait for <paramref name="previous"/> (a stopped run writing the same files).</summary>
    internal void After(Task previous) => m_After = previous;

    public void Start()
    {
        m_Index = 0;
        download();
    }

    public void Stop()
    {
        m_bStop = true;
        m_Cancel.Cancel();
    }

    /// <summary>Fetches file <see cref="m_Index"/>.</summary>
    internal void download()
    {
        if (m_bStop) return;
        m_Queue = Runtime.Require().MainQueue;
        string name = m_files[m_Index];
        if (!UpdateFiles.TryResolve(name, m_SavePath, m_Allowed, out var target, out var reason))
        {
            Fail(HTTPRequestStates.Error, "download refused: " + LogText.Of(name, 200) + ": " + reason);
            return;
        }
        string? digest = null;
        if (m_Digests.TryGetValue(name, out var given) && given.Length > 0)
        {
            if (!FileUtility.IsMd5(given))
            {
                Fail(HTTPRequestStates.Error, "download refused: " + name + ": its digest is not an MD5");
                return;
            }
            digest = given;
        }
        var request = new DownloadRequest(name, new Uri(m_Urlpath + Uri.EscapeDataString(name)));
        var job = new Job(request, m_Index, target, target + ".tmp", digest);
        var before = m_Index == 0 ? m_After : Running;
        Running = Task.Run(() => FetchAsync(before, job));
        OnDownloadProgres(request, 0, 1);
    }

    sealed record Job(DownloadRequest Request, int Index, string Target, string Temp, string? Digest);

    sealed record Progress(int Index, DownloadRequest Request, long Downloaded, long Length);

    async Task FetchAsync(Task before, Job job)
    {
        try { await before.ConfigureAwait(false); }
        catch (Exception) { /* the earlier run reported its own failure */ }

        var stop = m_Cancel.Token;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
        bool responded = false;
        try
        {
            idle.CancelAfter(Timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, job.Request.Url);
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            responded = true;
            if (!response.IsSuccessStatusCode)
            {
                Post(() => Fail(HTTPRequestStates.Error, "download of " + job.Request.FileName + " answered " + (int)response.StatusCode + " " + response.StatusCode));
                return;
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            if (length > MaxFileBytes) throw new IOException("download of " + job.Request.FileName + " is larger than " + MaxFileBytes + " bytes");

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long total = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            await using (var file = new FileStream(job.Temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                var buffer = new byte[1 << 16];
                while (true)
                {
                    idle.CancelAfter(Timeout);
                    int n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    total += n;
                    if (total > MaxFileBytes) throw new IOException("download of " + job.Request.FileName + " is larger than " + MaxFileBytes + " bytes");
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), stop).ConfigureAwait(false);
                    ReportProgress(new Progress(job.Index, job.Request, total, length));
                }
                await file.FlushAsync(stop).ConfigureAwait(false);
            }
            if (length >= 0 && total != length) throw new IOException("download of " + job.Request.FileName + " ended after " + total + " of " + length + " bytes");
            string md5 = FileUtility.Hex(hash.GetHashAndReset());
            string problem = "";
            if (job.Digest == null || string.Equals(md5, job.Digest, StringComparison.OrdinalIgnoreCase))
                UpdateFiles.CheckDownload(job.Request.FileName, job.Temp, out problem);
            Post(() => OnFetched(job, md5, problem));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            TryDelete(job.Temp);
            Post(() => Fail(HTTPRequestStates.Aborted, "download of " + job.Request.FileName + " stopped"));
        }
        catch (OperationCanceledException)
        {
            TryDelete(job.Temp);
            Post(() => Fail(responded ? HTTPRequestStates.TimedOut : HTTPRequestStates.ConnectionTimedOut,
                "download of " + job.Request.FileName + " timed out"));
        }
        catch (Exception e)
        {
            TryDelete(job.Temp);
            Post(() => Fail(HTTPRequestStates.Error, e.Message));
        }
    }

    void Post(Action action) => m_Queue!.Post(action);

    void ReportProgress(Progress p)
    {
        Volatile.Write(ref m_Latest, p);
        if (Interlocked.Exchange(ref m_ProgressPosted, 1) == 0) Post(FlushProgress);
    }

    void FlushProgress()
    {
        Volatile.Write(ref m_ProgressPosted, 0);
        var p = Interlocked.Exchange(ref m_Latest, null);
        if (p == null || p.Index != m_Index) return;
        OnDownloadProgres(p.Request, p.Downloaded, p.Length);
    }

    /// <summary>
    /// A file has arrived whole in its temporary file and its content was checked (<paramref name="problem"/>
    /// is empty when it passed): put it in place, or remove it.
    /// </summary>
    void OnFetched(Job job, string md5, string problem)
    {
        if (m_bStop) return;
        if (job.Digest != null && !string.Equals(md5, job.Digest, StringComparison.OrdinalIgnoreCase))
        {
            TryDelete(job.Temp);
            Fail(HTTPRequestStates.Error, "download of " + job.Request.FileName + " does not match its MD5");
            return;
        }
        if (problem.Length > 0)
        {
            TryDelete(job.Temp);
            Fail(HTTPRequestStates.Error, "download of " + job.Request.FileName + " refused: " + problem);
            return;
        }
        try
        {
            // The configuration reader must not hold the file being replaced.
            ManagerConfig.Destroy();
            File.Move(job.Temp, job.Target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(job.Temp);
            Fail(HTTPRequestStates.Error, e.Message);
            return;
        }
        m_Index++;
        if (m_Index < m_files.Count) download();
        else OnDownloadStatus(HTTPRequestStates.Finished);
    }

    void Fail(HTTPRequestStates state, string message)
    {
        if (m_bStop) return;
        Debug.Log(message);
        m_bStop = true;
        OnDownloadStatus(state);
    }

    public void OnDownloadProgres(DownloadRequest request, long downloaded, long downloadLength)
    {
        if (m_bStop || OnProgress == null) return;
        OnProgress(request, downloaded, downloadLength, m_Index, m_files.Count);
    }

    public void OnDownloadStatus(HTTPRequestStates state) => OnStatus?.Invoke(state);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
