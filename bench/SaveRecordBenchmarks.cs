using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellicor.Bench;

/// <summary>
/// The game's save record: writing its 59 members as the file's text, and reading them back from
/// a stored file (parse and apply), in a temporary data folder.
/// </summary>
[MemoryDiagnoser]
public class SaveRecordBenchmarks
{
    private string _dir = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "vellicor-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Storage.DataPath = _dir;
        UserData.ResetToDefaults();
        UserData.NickName = "닉네임 bench";
        UserData.PlayTime = 123456.789;
        UserData.Rank_LastVisitDate = new DateTime(2026, 12, 25, 8, 30, 0);
        if (!UserData.Save()) throw new InvalidOperationException("the record could not be written");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int ToJson() => UserData.ToJson().Length;

    [Benchmark]
    public bool Load() => UserData.Load();
}
