using System.Diagnostics;

namespace Engine;

// The log stamps its lines with the local time of day as the machine reads it: it is the one
// place, with the clock, that reads the platform's time directly.
#pragma warning disable RS0030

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

    /// <summary>
    /// Whether a line of <paramref name="type"/> would go anywhere: it passes the filter, and the console,
    /// a log file or a receiver takes it. A caller that formats a line only for the log can skip the
    /// formatting when not (a line per respawn in a release build or a headless run).
    /// </summary>
    public static bool IsEnabled(LogType type) =>
        type >= FilterLevel && (ConsoleEnabled || s_file is not null || MessageReceived is not null || MessageReceivedThreaded is not null);

    public static void Info(string message) => Write(LogType.Info, message, null);
    public static void Warning(string message) => Write(LogType.Warning, message, null);
    public static void Error(string message) => Write(LogType.Error, message, null);

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);

    private static readonly List<(LogType, string, string)> s_pendingFromWorkers = new();

    /// <summary>How deep this thread is inside the receivers: a line logged while one is handled is not handed to them again.</summary>
    [ThreadStatic] private static int s_delivering;

    private static void Write(LogType type, string message, string? stack)
    {
        if (type < FilterLevel) return;
        if (!IsEnabled(type))
        {
            // Nothing takes the line: it is not built. Lines from workers still go out as they would.
            if (s_delivering == 0 && Environment.CurrentManagedThreadId == s_mainThreadId) DeliverPending();
            return;
        }
        message ??= string.Empty;
        if (type >= LogType.Error && stack is null) stack = new StackTrace(2, false).ToString();
        stack ??= string.Empty;
        string prefix = type switch { LogType.Info => "I", LogType.Warning => "W", LogType.Error => "E", _ => "X" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} {prefix} {message}";
        lock (s_lock)
        {
            if (ConsoleEnabled) ToConsole(type, line);
            if (s_file is not null)
            {
                try
                {
                    s_file.WriteLine(line);
                    if (type >= LogType.Error && stack.Length > 0) s_file.WriteLine(stack);
                    s_file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    DropFile($"the log file could not be written ({e.Message}); logging to the console only.");
                    if (!ConsoleEnabled) ToConsole(type, line);
                }
            }
        }
        // A receiver that logs (or fails) while handling a line must not start the round again:
        // a log line that leads to another log line without end would take the process down.
        if (s_delivering > 0) return;
        s_delivering++;
        try
        {
            Deliver(MessageReceivedThreaded, message, stack, type);
            if (Environment.CurrentManagedThreadId == s_mainThreadId)
            {
                DeliverPendingCore();
                Deliver(MessageReceived, message, stack, type);
            }
            else
            {
                lock (s_pendingFromWorkers) s_pendingFromWorkers.Add((type, message, stack));
            }
        }
        finally { s_delivering--; }
    }

    private static void Deliver(Action<string, string, LogType>? receivers, string message, string stack, LogType type)
    {
        if (receivers is null) return;
        foreach (Delegate d in receivers.GetInvocationList())
        {
            try { ((Action<string, string, LogType>)d)(message, stack, type); }
            catch (Exception e)
            {
                // Reported where it cannot loop (the console, never the receivers), once per receiver.
                bool first;
                lock (s_failedReceivers) first = s_failedReceivers.Add(d.Method);
                if (first && ConsoleEnabled)
                    SafeConsole(LogType.Warning, $"{DateTime.Now:HH:mm:ss.fff} W [Log] a log receiver failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static readonly HashSet<System.Reflection.MethodInfo> s_failedReceivers = new();

    private static void ToConsole(LogType type, string line) => SafeConsole(type, line);

    private static void SafeConsole(LogType type, string line)
    {
        try
        {
            if (type >= LogType.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>Closes a broken log file and says so once on the console (called under the lock).</summary>
    private static void DropFile(string warning)
    {
        try { s_file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
        s_file = null;
        FileError = warning;
        SafeConsole(LogType.Warning, $"{DateTime.Now:HH:mm:ss.fff} W [Log] {warning}");
    }

    /// <summary>Why the log goes to the console only; null while the log file works (or none was asked for).</summary>
    public static string? FileError { get; private set; }

    /// <summary>Hands lines logged on worker threads to the main-thread receivers (called each frame).</summary>
    public static void DeliverPending()
    {
        if (s_delivering > 0) return;
        s_delivering++;
        try { DeliverPendingCore(); }
        finally { s_delivering--; }
    }

    private static void DeliverPendingCore()
    {
        (LogType, string, string)[] items;
        lock (s_pendingFromWorkers)
        {
            if (s_pendingFromWorkers.Count == 0) return;
            items = s_pendingFromWorkers.ToArray();
            s_pendingFromWorkers.Clear();
        }
        foreach (var (t, m, s) in items) Deliver(MessageReceived, m, s, t);
    }

    /// <summary>
    /// Sends the log to a file as well (a fresh file per run). A file that cannot be opened leaves the
    /// log on the console, with one warning there; false then, and <see cref="FileError"/> says why.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (s_lock)
        {
            try { s_file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            s_file = null;
            FileError = null;
            try
            {
                string full = System.IO.Path.GetFullPath(path);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                s_file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
            {
                DropFile($"the log file {path} could not be opened ({e.Message}); logging to the console only.");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            try { s_file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
            s_file = null;
        }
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
        lock (s_failedReceivers) s_failedReceivers.Clear();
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
