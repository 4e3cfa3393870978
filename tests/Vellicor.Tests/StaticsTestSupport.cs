/*
 * Gives the static data tests a clean headless game, a fixture writer and a one-call loader, plus
 * a record type for probing cell conversion. The store, the helper, the language source and the
 * resource root are static, so the constructor resets them and Dispose resets them again for
 * whichever test runs next. A derived test calls LoadFrom with the shipped or a generated folder,
 * then reads through DataBase.
 */
using Engine;
using Engine.Testing;
using Quillmark.Statics;

namespace Vellicor.Tests;

/// <summary>A fresh headless game with an empty static store; restores the resource root on dispose.</summary>
public abstract class StaticsTestBase : IDisposable
{
    private readonly string _originalRoot;
    private readonly List<string> _tempDirs = new();

    protected StaticsTestBase()
    {
        StaticState.ResetForTests();
        Game = new TestGame();
        _originalRoot = Resources.Root;
        DataBase.ResetForTests();
        Helper.ResetForTests();
        ExtensionMethod.LanguageSource = () => ELanguage.English;
    }

    protected TestGame Game { get; }

    /// <summary>The repository's packaged assets folder.</summary>
    protected static string ShippedAssets
    {
        get
        {
            // Climbs from the build output folder towards the drive root and takes the first
            // assets folder that holds versions.json, so the tests do not depend on the working
            // directory.
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "text", "statics", "versions.json"))) return candidate;
            }
            throw new InvalidOperationException("assets/text/statics not found above the test folder");
        }
    }

    /// <summary>Writes a fixture assets folder: file name (under text/statics) to content.</summary>
    protected string MakeAssets(params (string File, string Text)[] files)
    {
        // Part of a GUID keeps the folders of separate calls apart; Dispose deletes those recorded
        // in the list.
        string root = Path.Combine(Path.GetTempPath(), "vellicor-statics-" + Guid.NewGuid().ToString("N")[..10]);
        string dir = Path.Combine(root, "text", "statics");
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        _tempDirs.Add(root);
        return root;
    }

    /// <summary>Init and Load against a resource root; returns what the listener was told.</summary>
    protected static bool LoadFrom(string root)
    {
        Resources.Root = root;
        Helper.Init(new Parser());
        // Null means the listener has not run, which differs from a reported failure. The load has
        // to call back before Load returns, because nothing here waits for it.
        bool? result = null;
        Helper.Load(ok => result = ok);
        Assert.True(result.HasValue, "the listener was not called");
        return result!.Value;
    }

    public virtual void Dispose()
    {
        DataBase.ResetForTests();
        Helper.ResetForTests();
        ExtensionMethod.LanguageSource = () => ELanguage.English;
        Resources.Root = _originalRoot;
        StaticState.ResetForTests();
        Game.Dispose();
        foreach (string d in _tempDirs)
        {
            // A folder that is still in use is left behind, so a failed clean-up does not fail the
            // test.
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A record with one field of every kind the filler converts.</summary>
public sealed class CellProbe : Data
{
    public bool flag;
    public int number;
    public long big;
    public float real;
    public string text = "unset";
    public EBoostType boost;
    /// <summary>
    /// The filler does not convert doubles, so this initial value must survive a parse.
    /// </summary>
    public double untouched = 7.5;
    public static int ClassWide = 3;
    public static int ParseCount;

    /// <summary>
    /// Counts parsed rows, including ones a table later drops. The counter is static and must be
    /// zeroed before a parse whose count matters.
    /// </summary>
    public override void ParseJson() => ParseCount++;
}
