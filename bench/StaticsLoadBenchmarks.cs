using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillmark.Statics;

namespace Vellicor.Bench;

/// <summary>
/// Loading all 38 shipped sheets into the store, beside a bare System.Text.Json parse of the same
/// texts. Both read the files from disk each time, so the ratio is the store's own cost.
/// </summary>
[MemoryDiagnoser]
public class StaticsLoadBenchmarks
{
    private string[] _files = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        string statics = Path.Combine(Resources.Root, "text", "statics");
        if (!File.Exists(Path.Combine(statics, "versions.json")))
            throw new InvalidOperationException("shipped sheets not found under " + statics);
        using JsonDocument versions = JsonDocument.Parse(File.ReadAllText(Path.Combine(statics, "versions.json")));
        _files = versions.RootElement.EnumerateObject()
            .Select(p => Path.Combine(statics, $"{p.Name}_{p.Value.GetInt32()}.json"))
            .Prepend(Path.Combine(statics, "versions.json"))
            .ToArray();
        Resources.ClearCache();
    }

    [Benchmark(Baseline = true)]
    public int BareJsonParse()
    {
        int elements = 0;
        foreach (string file in _files)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            elements += doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.GetArrayLength() : 1;
        }
        return elements;
    }

    [Benchmark]
    public bool LoadAllSheets()
    {
        DataBase.ResetForTests();
        Helper.ResetForTests();
        Helper.Init(new Parser());
        bool ok = false;
        Helper.Load(r => ok = r);
        if (!ok) throw new InvalidOperationException("the shipped sheets did not load");
        return ok;
    }
}
