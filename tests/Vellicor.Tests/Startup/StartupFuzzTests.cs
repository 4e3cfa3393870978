using System.Text;
using CsCheck;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Flow;

namespace Vellicor.Tests.Startup;

/// <summary>
/// Seeded fuzzing of everything the start-up reads from disk or the network: the save files, the
/// preferences, the static sheets and the remote-configuration values, each damaged in one of the
/// ways a disk, an editor or a server breaks things. A failing case is shrunk to its smallest form.
/// Each sample boots a fresh headless game, so the iteration counts are small and the seeds fixed.
/// </summary>
[Collection(StartupFuzz.Name)]
public sealed class StartupFuzzTests
{
    /// <summary>One boot of the real start-up, as the other start-up tests run it.</summary>
    private sealed class Boot : StartupTestBase
    {
        public Boot() : base()
        {
            // The managers that read the saves keep what they read for the run; each boot reads afresh.
            Vellicor.Skin.SkinManager.ResetForTests();
            Vellicor.Skin.SkinShopManager.ResetForTests();
            Vellicor.WorldRanking.WorldRankingManager.ResetForTests();
            // The game's screens and hosts, as the executable installs them: a boot that reaches the
            // game scene must not lean on templates an earlier test happened to register.
            GameHosts.Install();
        }

        public string DataDir => Game.DataDir;
        public World World => Game.World;
        public IReadOnlyList<(int Frame, LogType Type, string Text)> Log => Lines;

        /// <summary>Points the preferences at the files now in the data folder (they load lazily from there).</summary>
        public void ReloadData() => Storage.DataPath = Game.DataDir;

        public void Start() => Launch();

        public bool StepUntil(Func<bool> condition, int frames) => Game.StepUntil(condition, frames);

        public void Step(int frames) => Game.Step(frames);

        public void Remote(string key, string value) => SetRemote(key, value);

        public void UseAssets(string root) => Resources.Root = root;

        public override void Dispose()
        {
            GuardedFile.ResetForNewRun();
            base.Dispose();
        }
    }

    private const int GoldenCoin = 4321;
    private const int GoldenJam = 77;
    private const string GoldenPrefKey = "fuzz_kept";

    /// <summary>The player's files after a first run that earned coins and jam: name in the data folder, bytes.</summary>
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> s_golden = new(MakeGolden);

    private static IReadOnlyDictionary<string, byte[]> MakeGolden()
    {
        using var boot = new Boot();
        boot.Start();
        Assert.True(boot.StepUntil(() => App.IsInitialized && boot.World.ActiveSceneIndex == GameLifeCycle.SceneIndex, 1500), "the first start did not reach the game");
        boot.Step(30);
        User.Coin = GoldenCoin;
        Assert.True(User.Save());
        UserData.JamCoin = GoldenJam;
        Assert.True(UserData.Save());
        Prefs.SetInt(GoldenPrefKey, 5);
        Assert.True(Prefs.Save());
        var files = new Dictionary<string, byte[]>();
        foreach (string path in Directory.GetFiles(boot.DataDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(boot.DataDir, path);
            // The log and the stand-ins' event record are the game's own output, not the player's.
            if (rel.StartsWith("logs", StringComparison.Ordinal) || rel.EndsWith(".jsonl", StringComparison.Ordinal)) continue;
            files[rel] = File.ReadAllBytes(path);
        }
        return files;
    }

    /// <summary>
    /// The save files the start-up reads here, by logical name and whether they are stored encoded.
    /// (The consent marker is read by the consent flow these boots script; the executable's own tests damage it.)
    /// </summary>
    private static readonly (string Logical, bool Encoded)[] s_saves =
    {
        (User.FILENAME, true), (User.FILENAME_BIGCOIN, true), (UserData.FILE_NAME, true),
        ("world_ranking", true), ("vc_sm_es", true), ("vc_ssm_sd", true),
        ("prefs.json", false),
    };

    // The game runs on Linux; a read-only file is what the player's own tools leave most often.
    private static void MakeReadOnly(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        else File.SetAttributes(path, FileAttributes.ReadOnly);
    }

    // A file the first run did not write stands in as an empty record of the shape the game writes there.
    private static string EmptyRecord(string logical) =>
        logical is Vellicor.Skin.SkinManager.SAVE_EQUIPSKIN_NAME or Vellicor.Skin.SkinShopManager.SAVE_SKINDATA_NAME ? "[]" : "{}";

    private static string Stored(string logical, bool encoded) => encoded ? FileSaveUtil.StoredName(logical) : logical;

    private static byte[] Encode(string text, bool encoded) =>
        Encoding.UTF8.GetBytes(encoded ? Convert.ToBase64String(Encoding.Unicode.GetBytes(text)) : text);

    private static string Plain(byte[] bytes, bool encoded)
    {
        string text = Encoding.UTF8.GetString(bytes);
        if (!encoded) return text;
        try { return Encoding.Unicode.GetString(Convert.FromBase64String(text)); }
        catch (FormatException) { return text; }
    }

    public enum Damage { Truncated, RandomBytes, WrongShape, HugeNumbers, NotANumber, Empty, LongText, Folder, ReadOnly }

    private static readonly string[] s_shapes = { "[1,2,3]", "null", "42", "\"text\"", "{}", "{\"a\":{\"b\":[{}]}}", "[[[[[[[[[[]]]]]]]]]]", "true", "{\"t\":\"i\",\"v\":\"1\"}" };
    private static readonly string[] s_numbers = { "1e309", "-1e309", "99999999999999999999999999", "-2147483649", "2147483648", "0x7fffffff", "1.5e-320" };

    /// <summary>A damaged version of <paramref name="golden"/>; null for the damages that are no bytes (a folder, a read-only file).</summary>
    private static byte[]? Apply(Damage damage, byte[] golden, bool encoded, int pick, byte[] noise)
    {
        string plain = Plain(golden, encoded);
        return damage switch
        {
            Damage.Truncated => golden[..(golden.Length == 0 ? 0 : pick % golden.Length)],
            Damage.RandomBytes => noise,
            Damage.WrongShape => Encode(s_shapes[pick % s_shapes.Length], encoded),
            Damage.HugeNumbers => Encode(System.Text.RegularExpressions.Regex.Replace(plain, "-?[0-9]+(\\.[0-9]+)?", s_numbers[pick % s_numbers.Length]), encoded),
            Damage.NotANumber => Encode(System.Text.RegularExpressions.Regex.Replace(plain, "-?[0-9]+(\\.[0-9]+)?", pick % 2 == 0 ? "NaN" : "\"NaN\""), encoded),
            Damage.Empty => Array.Empty<byte>(),
            Damage.LongText => Encode(pick % 2 == 0 ? new string('x', 300_000) : "{\"" + new string('k', 100_000) + "\":\"" + new string('v', 200_000) + "\"}", encoded),
            _ => null,
        };
    }

    private static readonly Gen<(int File, Damage Damage, int Pick, byte[] Noise)> s_saveCases =
        Gen.Select(Gen.Int[0, s_saves.Length - 1], Gen.Enum<Damage>(), Gen.Int[0, 1000], Gen.Byte.Array[1, 400]);

    [Fact]
    public void A_damaged_save_or_preference_file_never_stops_the_start_up_and_nothing_else_the_player_owns_is_lost()
    {
        IReadOnlyDictionary<string, byte[]> golden = s_golden.Value;
        s_saveCases.Sample(c =>
        {
            (string logical, bool encoded) = s_saves[c.File];
            string target = Stored(logical, encoded);
            using var boot = new Boot();
            foreach (var (rel, bytes) in golden)
            {
                string p = Path.Combine(boot.DataDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllBytes(p, bytes);
            }
            string path = Path.Combine(boot.DataDir, target);
            byte[] original = golden.TryGetValue(target, out byte[]? g) ? g : Encode(EmptyRecord(logical), encoded);
            byte[]? damaged = Apply(c.Damage, original, encoded, c.Pick, c.Noise);
            if (damaged is not null) File.WriteAllBytes(path, damaged);
            else if (c.Damage == Damage.Folder)
            {
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
            }
            else
            {
                File.WriteAllBytes(path, original);
                MakeReadOnly(path);
            }
            boot.ReloadData();

            boot.Start();
            // To the game scene, which reads the game's own record.
            bool started = boot.StepUntil(() => App.IsInitialized && boot.World.ActiveSceneIndex == GameLifeCycle.SceneIndex, 1500);
            if (started) boot.Step(5);

            string? escaped = boot.Log.Where(l => l.Type == LogType.Exception).Select(l => l.Text).FirstOrDefault();
            string errors = string.Join("\n", boot.Log.Where(l => l.Type >= LogType.Error).Select(l => l.Text));
            bool named = errors.Contains(logical, StringComparison.Ordinal) || errors.Contains(target, StringComparison.Ordinal);
            string bad = path + GuardedFile.DamagedSuffix;
            bool keptAside = File.Exists(bad);

            // The damaged file is either read as it is, or kept aside byte for byte and named; a folder is named and left.
            bool handled = c.Damage switch
            {
                Damage.Folder => named && Directory.Exists(Path.Combine(path, "inside")),
                _ => !keptAside || (named && damaged is not null && File.ReadAllBytes(bad).AsSpan().SequenceEqual(damaged)),
            };
            // Bytes that cannot be text in any of the game's formats must be noticed, not silently replaced.
            bool unreadable = damaged is { Length: > 0 } && damaged[0] == 0xFF;
            bool noticed = !unreadable || (keptAside && named);
            // Everything the player owns in the other files survives.
            bool othersKept = (target == Stored(User.FILENAME, true) || User.Coin == GoldenCoin)
                && (target == Stored(UserData.FILE_NAME, true) || UserData.Jam == GoldenJam)
                && (target == "prefs.json" || Prefs.GetInt(GoldenPrefKey) == 5)
                && golden.Keys.Where(k => k != target).All(k => !File.Exists(Path.Combine(boot.DataDir, k) + GuardedFile.DamagedSuffix));
            if (!started || App.StartupError is not null || escaped is not null || !handled || !noticed || !othersKept)
                throw new Xunit.Sdk.XunitException($"{logical} {c.Damage}: started {started}, error {App.StartupError}, exception {escaped}, handled {handled}, noticed {noticed}, others kept {othersKept} (coin {User.Coin}, jam {UserData.Jam}); errors:\n{errors}");
        }, seed: "0N0XIzNsQ0O2", iter: 24, threads: 1);
    }

    private static readonly string[] s_values =
    {
        "", " ", "NaN", "-NaN", "Infinity", "1e309", "-1", "0", "-2147483649", "99999999999999999999999999",
        "[]", "{", "{\"a\":1}", "null", "true", "1.2.3.4.5", "..", "\u0000", "\uFFFD\uD800", "https://", "javascript:alert(1)",
    };

    private static readonly Gen<(int Value, int Repeat, int Key)> s_remoteCases =
        Gen.Select(Gen.Int[0, s_values.Length - 1], Gen.Int[1, 3], Gen.Int[0, 10_000]);

    [Fact]
    public void Every_remote_configuration_value_damaged_leaves_the_start_up_running_to_the_game()
    {
        s_remoteCases.Sample(c =>
        {
            using var boot = new Boot();
            boot.Start();
            Assert.True(boot.StepUntil(() => App.IsInitialized, 900));
            // Every value gets a damaged one (each a different pick from the list), then the rest of the start-up runs on them.
            var keys = DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY).Select(r => r.key).ToList();
            for (int i = 0; i < keys.Count; i++)
            {
                string v = s_values[(c.Value + i * c.Key) % s_values.Length];
                boot.Remote(keys[i], c.Repeat == 3 ? string.Concat(Enumerable.Repeat(v.Length == 0 ? "9" : v, 20_000)) : v);
            }
            bool reached = boot.StepUntil(() => Loader.IsDone && boot.World.ActiveSceneIndex == GameLifeCycle.SceneIndex, 1500);
            boot.Step(30);
            string? escaped = boot.Log.Where(l => l.Type == LogType.Exception).Select(l => l.Text).FirstOrDefault();
            if (!reached || escaped is not null || App.StartupError is not null || boot.World.QuitRequested)
                throw new Xunit.Sdk.XunitException($"value {c.Value} repeat {c.Repeat}: reached {reached}, exception {escaped}, error {App.StartupError}");
        }, seed: "0N0XIzNsQ0O3", iter: 6, threads: 1);
    }

    private static readonly Lazy<string[]> s_sheets = new(() =>
        Directory.GetFiles(Path.Combine(ShippedAssetsRoot(), "text", "statics"), "*.json").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!);

    private static string ShippedAssetsRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "text", "statics", "versions.json"))) return candidate;
        }
        throw new InvalidOperationException("assets not found");
    }

    private static void LinkTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from)) LinkTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (string file in Directory.GetFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(file)), file);
    }

    private static readonly Gen<(int Sheet, Damage Damage, int Pick, byte[] Noise)> s_sheetCases =
        Gen.Select(Gen.Int[0, 1000], Gen.Enum<Damage>(), Gen.Int[0, 1000], Gen.Byte.Array[1, 400]);

    [Fact]
    public void A_damaged_sheet_either_loads_or_stops_the_start_up_with_its_name_and_never_throws_or_hangs()
    {
        string shipped = ShippedAssetsRoot();
        string[] sheets = s_sheets.Value;
        s_sheetCases.Sample(c =>
        {
            string sheet = sheets[c.Sheet % sheets.Length];
            using var boot = new Boot();
            string assets = Path.Combine(boot.DataDir, "assets");
            LinkTree(shipped, assets);
            string path = Path.Combine(assets, "text", "statics", sheet);
            byte[] original = File.ReadAllBytes(path);
            File.Delete(path);
            byte[]? damaged = Apply(c.Damage, original, false, c.Pick, c.Noise);
            if (damaged is not null) File.WriteAllBytes(path, damaged);
            else if (c.Damage == Damage.Folder) Directory.CreateDirectory(path);
            else
            {
                File.WriteAllBytes(path, original);
                MakeReadOnly(path);
            }
            boot.UseAssets(assets);

            boot.Start();
            bool settled = boot.StepUntil(() => App.IsInitialized || App.StartupError is not null, 900);
            string? escaped = boot.Log.Where(l => l.Type == LogType.Exception).Select(l => l.Text).FirstOrDefault();
            string name = Path.GetFileNameWithoutExtension(sheet).Split('_')[0];
            // A sheet the game cannot run without stops the start-up: then the cause names it and a headless run quits.
            bool stoppedClearly = App.StartupError is null || (App.StartupError.Contains(name, StringComparison.Ordinal) && boot.World.QuitRequested);
            if (!settled || escaped is not null || !stoppedClearly)
                throw new Xunit.Sdk.XunitException($"{sheet} {c.Damage}: settled {settled}, exception {escaped}, error {App.StartupError}");
        }, seed: "0N0XIzNsQ0O4", iter: 16, threads: 1);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupFuzz
{
    public const string Name = "startup fuzz";
}
