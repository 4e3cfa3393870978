using System.Diagnostics;

namespace Engine;

public enum LogType { Info = 0, Warning = 1, Error = 2, Exception = 3 }

/// <summary>
/// The engine log. Lines go to receivers (the application installs one), to the console and to
/// a log file in the data folder. <see cref="FilterLevel"/> drops lines below a level.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Lines below this level are dropped (release builds keep only errors).</summary>
    public static LogType FilterLevel { get; set; } = LogType.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Called with (text, stack trace, type) for every line that passes the filter, on the main thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Called for every line that passes the filter, from any thread.</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    public static void SetMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Info(string message) => Write(LogType.Info, message, null);
    public static void Warning(string message) => Write(LogType.Warning, message, null);
    public static void Error(string message) => Write(LogType.Error, message, null);

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);

    private static readonly List<(LogType, string, string)> s_pendingFromWorkers = new();

    private static void Write(LogType type, string message, string? stack)
    {
        if (type < FilterLevel) return;
        message ??= string.Empty;
        if (type >= LogType.Error && stack is null) stack = new StackTrace(2, false).ToString();
        stack ??= string.Empty;
        string prefix = type switch { LogType.Info => "I", LogType.Warning => "W", LogType.Error => "E", _ => "X" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} {prefix} {message}";
        lock (s_lock)
        {
            if (ConsoleEnabled)
            {
                if (type >= LogType.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            if (s_file is not null)
            {
                s_file.WriteLine(line);
                if (type >= LogType.Error && stack.Length > 0) s_file.WriteLine(stack);
                s_file.Flush();
            }
        }
        MessageReceivedThreaded?.Invoke(message, stack, type);
        if (Environment.CurrentManagedThreadId == s_mainThreadId)
        {
            DeliverPending();
            MessageReceived?.Invoke(message, stack, type);
        }
        else
        {
            lock (s_pendingFromWorkers) s_pendingFromWorkers.Add((type, message, stack));
        }
    }

    /// <summary>Hands lines logged on worker threads to the main-thread receivers (called each frame).</summary>
    public static void DeliverPending()
    {
        (LogType, string, string)[] items;
        lock (s_pendingFromWorkers)
        {
            if (s_pendingFromWorkers.Count == 0) return;
            items = s_pendingFromWorkers.ToArray();
            s_pendingFromWorkers.Clear();
        }
        foreach (var (t, m, s) in items) MessageReceived?.Invoke(m, s, t);
    }

    /// <summary>Appends the log to a file (a fresh file per run).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }

    /// <summary>Collects lines while the returned scope lives (tests).</summary>
    public static LogCapture Capture() => new();

    /// <summary>Clears all receivers and restores defaults (tests, a new run).</summary>
    public static void ResetReceivers()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
        FilterLevel = LogType.Info;
        lock (s_pendingFromWorkers) s_pendingFromWorkers.Clear();
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text)> _lines = new();

    internal LogCapture() { Log.MessageReceivedThreaded += OnMessage; }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (_lines) _lines.Add((type, text));
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(LogType type) => Lines.Count(l => l.Type == type);
    public void Clear() { lock (_lines) _lines.Clear(); }
    public void Dispose() => Log.MessageReceivedThreaded -= OnMessage;
}
