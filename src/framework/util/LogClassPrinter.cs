using Engine;

namespace Quillmark.Util;

/// <summary>
/// Writes a class's uniform log lines, "[Quillmark.Class.Function] text", and hands out one step
/// printer per function for functions that log their progress.
/// </summary>
public sealed class LogClassPrinter
{
    public const string QuillmarkSign = "Quillmark";

    private readonly Dictionary<string, FuncLogPrinter> _funcPrinterSet = new(StringComparer.Ordinal);

    public LogClassPrinter(string className, string colorHex)
    {
        ClassName = className ?? string.Empty;
        ColorHex = string.IsNullOrEmpty(colorHex) ? "#" : colorHex[0] == '#' ? colorHex : "#" + colorHex;
    }

    public string ClassName { get; }

    /// <summary>Kept for the holder's editor tint; never printed.</summary>
    public string ColorHex { get; }

    public bool Enable { get; set; } = true;

    public void Log(string? funcName, string? log) => Write(LogType.Info, funcName, log);
    public void Warning(string? funcName, string? log) => Write(LogType.Warning, funcName, log);
    public void Error(string? funcName, string? log) => Write(LogType.Error, funcName, log);

    public FuncLogPrinter GetFuncPrinter(string funcName)
    {
        funcName ??= string.Empty;
        if (!_funcPrinterSet.TryGetValue(funcName, out FuncLogPrinter? printer))
        {
            printer = new FuncLogPrinter(this, funcName);
            _funcPrinterSet.Add(funcName, printer);
        }
        return printer;
    }

    /// <summary>Whether a line of <paramref name="type"/> from here would go anywhere (see <see cref="Engine.Log.IsEnabled"/>).</summary>
    public bool IsEnabled(LogType type) => Enable && Engine.Log.IsEnabled(type);

    private void Write(LogType type, string? funcName, string? log)
    {
        if (!IsEnabled(type)) return;
        string line = "[Quillmark." + ClassName + "." + funcName + "] " + log;
        switch (type)
        {
            case LogType.Warning: Engine.Log.Warning(line); break;
            case LogType.Error: Engine.Log.Error(line); break;
            default: Engine.Log.Info(line); break;
        }
    }
}

/// <summary>Step lines of one function: "BEGIN", "END", "STOP", "PROC", "CALL | f", "CALLBACK | f", each joined to its text by " | ".</summary>
public sealed class FuncLogPrinter
{
    private readonly LogClassPrinter? _parent;

    public FuncLogPrinter(LogClassPrinter? parent, string funcName)
    {
        _parent = parent;
        FuncName = funcName ?? string.Empty;
    }

    public string FuncName { get; }

    public void Begin(string? log = null) => Log("BEGIN", log);
    public void End(string? log = null) => Log("END", log);
    public void Stop(string? log = null) => Log("STOP", log);
    public void Proc(string? log = null) => Log("PROC", log);
    public void Call(string? callFuncName, string? log = null) => Log("CALL | " + callFuncName, log);
    public void Callback(string? callFuncName, string? log = null) => Log("CALLBACK | " + callFuncName, log);

    public void Log(string? log) => _parent?.Log(FuncName, log);
    public void Warning(string? log) => _parent?.Warning(FuncName, log);
    public void Error(string? log) => _parent?.Error(FuncName, log);

    private void Log(string? type, string? log)
    {
        if (_parent is null) return;
        if (string.IsNullOrEmpty(log)) _parent.Log(FuncName, type ?? string.Empty);
        else _parent.Log(FuncName, type + " | " + log);
    }
}
