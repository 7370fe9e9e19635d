using System.Globalization;

namespace Engine;

public enum LogLevel { Normal, Warning, Error }

/// <summary>One line written to the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The debug log: console and a log file. Listeners see every line (tests use it to assert log output).
/// </summary>
public static class Debug
{
    static readonly object s_Lock = new();
    static StreamWriter? s_File;
    static string? s_FilePath;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Write to the console as well (on by default).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Lowest level written to the console; the file and listeners get everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Normal;

    public static string? LogFilePath => s_FilePath;

    /// <summary>Opens (truncates) the log file. Safe to call again with another path.</summary>
    public static void OpenLogFile(string path)
    {
        lock (s_Lock)
        {
            s_File?.Dispose();
            s_File = null;
            s_FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_File = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                s_FilePath = path;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (s_Lock) { s_File?.Dispose(); s_File = null; s_FilePath = null; }
    }

    public static void Log(object? message) => Write(LogLevel.Normal, Format(message));
    public static void LogWarning(object? message) => Write(LogLevel.Warning, Format(message));
    public static void LogError(object? message) => Write(LogLevel.Error, Format(message));
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogLevel.Normal, string.Format(CultureInfo.InvariantCulture, format, args));

    static string Format(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.FrameCountSafe);
        lock (s_Lock)
        {
            if (ConsoleOutput && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(Prefix(level) + message);
            }
            s_File?.WriteLine(Prefix(level) + message);
        }
        MessageLogged?.Invoke(entry);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}

/// <summary>Collects log lines while alive; for tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> m_Entries = new();
    readonly object m_Lock = new();

    public LogCapture() { Debug.MessageLogged += OnLog; }

    void OnLog(LogEntry e) { lock (m_Lock) m_Entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (m_Lock) return m_Entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public void Clear() { lock (m_Lock) m_Entries.Clear(); }
    public void Dispose() { Debug.MessageLogged -= OnLog; }
}
