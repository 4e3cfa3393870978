/*
 * Pins the exact text and level of the lines written by the class printer and by the function
 * printers obtained from it. Each test builds a LogClassPrinter, opens a log capture, writes, and
 * compares every captured line, so an extra or missing line fails as well. A function printer
 * carries its function name and reports through its class printer, whose Enable flag therefore
 * silences both.
 */
using Engine;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.Util;

public sealed class LogPrinterTests : IDisposable
{
    public LogPrinterTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();
    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [Fact]
    public void ClassLinesCarryClassAndFunctionAtTheirLevel()
    {
        var printer = new LogClassPrinter("WorldRankingManager", "00FF00");
        using LogCapture log = Log.Capture();
        printer.Log("Init", "ready");
        printer.Warning("Init", "slow");
        // A null message is written as empty text, so the line ends with the space after the
        // bracket.
        printer.Error("Load", null);
        Assert.Equal(new[]
        {
            (LogType.Info, "[Quillmark.WorldRankingManager.Init] ready"),
            (LogType.Warning, "[Quillmark.WorldRankingManager.Init] slow"),
            (LogType.Error, "[Quillmark.WorldRankingManager.Load] "),
        }, log.Lines);
    }

    /// <summary>
    /// Pairs of a call and its expected line. Parts are joined by " | ", and an empty or null
    /// detail drops its separator too: Begin("") ends at BEGIN, and Call("Refresh", "") ends at the
    /// name.
    /// </summary>
    public static TheoryData<Action<FuncLogPrinter>, string> StepLines => new()
    {
        { f => f.Begin(""), "[Quillmark.WorldRankingManager.Init] BEGIN" },
        { f => f.Begin(null), "[Quillmark.WorldRankingManager.Init] BEGIN" },
        { f => f.End("ok"), "[Quillmark.WorldRankingManager.Init] END | ok" },
        { f => f.Stop("no data"), "[Quillmark.WorldRankingManager.Init] STOP | no data" },
        { f => f.Proc("2/3"), "[Quillmark.WorldRankingManager.Init] PROC | 2/3" },
        { f => f.Call("Refresh", "done"), "[Quillmark.WorldRankingManager.Init] CALL | Refresh | done" },
        { f => f.Call("Refresh", ""), "[Quillmark.WorldRankingManager.Init] CALL | Refresh" },
        { f => f.Callback("OnLoaded", "3 rows"), "[Quillmark.WorldRankingManager.Init] CALLBACK | OnLoaded | 3 rows" },
        { f => f.Log("plain"), "[Quillmark.WorldRankingManager.Init] plain" },
    };

    [Theory]
    [MemberData(nameof(StepLines))]
    public void StepLineFormats(Action<FuncLogPrinter> write, string expected)
    {
        FuncLogPrinter f = new LogClassPrinter("WorldRankingManager", "#9932cc").GetFuncPrinter("Init");
        using LogCapture log = Log.Capture();
        write(f);
        // Every step format is written at Info level; only Warning and Error change it.
        Assert.Equal(new[] { (LogType.Info, expected) }, log.Lines);
    }

    [Fact]
    public void FunctionPrinterPassesLevelsAndIsCachedPerName()
    {
        var printer = new LogClassPrinter("AdsFacade", "#afeeee");
        Assert.Equal("#afeeee", printer.ColorHex);
        // A colour given without the leading # gets one, while one that already has it is kept as
        // it is.
        Assert.Equal("#00FF00", new LogClassPrinter("X", "00FF00").ColorHex);
        // Asking twice for a name returns the same object, so callers share one printer per
        // function name.
        Assert.Same(printer.GetFuncPrinter("Show"), printer.GetFuncPrinter("Show"));
        Assert.NotSame(printer.GetFuncPrinter("Show"), printer.GetFuncPrinter("Hide"));

        using LogCapture log = Log.Capture();
        printer.GetFuncPrinter("Show").Warning("late");
        printer.GetFuncPrinter("Show").Error("failed");
        Assert.Equal(new[]
        {
            (LogType.Warning, "[Quillmark.AdsFacade.Show] late"),
            (LogType.Error, "[Quillmark.AdsFacade.Show] failed"),
        }, log.Lines);
    }

    [Fact]
    public void DisabledPrinterWritesNothing()
    {
        // The flag is set before the function printer is fetched, and it suppresses errors as well
        // as ordinary lines.
        var printer = new LogClassPrinter("Consent", "#123456") { Enable = false };
        FuncLogPrinter f = printer.GetFuncPrinter("Run");
        using LogCapture log = Log.Capture();
        printer.Log("Run", "a");
        printer.Warning("Run", "b");
        printer.Error("Run", "c");
        f.Begin("d");
        f.Call("X", "e");
        f.Error("f");
        // Without an owning class printer there is nowhere to write, so the call must do nothing
        // and not throw.
        new FuncLogPrinter(null, "Orphan").Begin("g");
        Assert.Empty(log.Lines);
    }
}
