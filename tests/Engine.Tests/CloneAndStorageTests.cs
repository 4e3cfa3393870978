/*
 * Tests what must be copied, kept or refused: cloned object trees, resource templates and loaders,
 * preferences, storage paths, JSON and links. Clone tests build a tree around Holder and compare
 * original and copy. Storage tests work in the test game's data folder and assign Storage.DataPath
 * again to make the preferences reload from disk. File faults are set statically, so Dispose
 * resets GuardedFile before the next test.
 */
using Engine.Json;
using Engine.Testing;

namespace Engine.Tests;

public sealed class CloneAndStorageTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() { GuardedFile.ResetForNewRun(); _game.Dispose(); }

    /// <summary>
    /// Has a field for each case a clone must handle: a reference into the tree, one out of it, a
    /// list of values, a list of references, a counter and a delegate.
    /// </summary>
    internal sealed class Holder : Behaviour
    {
        public Transform? Target;
        public GameObject? Outside;
        public List<int> Values = new();
        public List<Transform> Refs = new();
        public int AwakeCount;
        public Action? Callback;
        protected override void Awake() => AwakeCount++;
    }

    private static GameObject BuildTree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        Holder h = root.AddComponent<Holder>();
        h.Target = child.Transform;
        h.Refs.Add(child.Transform);
        h.Values.Add(5);
        return root;
    }

    [Fact]
    public void CloneRemapsInnerReferencesAndCopiesLists()
    {
        GameObject original = BuildTree();
        var outside = new GameObject("outside");
        Holder oh = original.GetComponent<Holder>()!;
        oh.Outside = outside;
        oh.Callback = () => { };

        GameObject copy = EngineObject.Instantiate(original);
        Holder ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(oh, ch);
        // References into the tree are redirected to the copy's own child, in fields and lists
        // alike, while a reference to an outside object still points at that object.
        Assert.Same(copy.Transform.Find("child"), ch.Target);
        Assert.Same(ch.Target, ch.Refs[0]);
        Assert.Same(outside, ch.Outside);
        // Delegates are not carried over; a copied one would tie the clone to whatever the
        // original's callback captured.
        Assert.Null(ch.Callback);
        // Field state is copied from the live original, then the clone wakes on its own.
        Assert.Equal(oh.AwakeCount + 1, ch.AwakeCount);

        ch.Values.Add(6);
        ch.Target!.LocalPosition = Vector3.Zero;
        // A list shared by the two would show the added 6 here.
        Assert.Equal(new[] { 5 }, oh.Values);
        Assert.Equal(new Vector3(1, 2, 3), oh.Target!.LocalPosition);
    }

    [Fact]
    public void TemplatesAreInertUntilInstantiated()
    {
        Resources.RegisterTemplate("Test/Tree", BuildTree);
        GameObject? template = Resources.Load<GameObject>("Test/Tree");
        Assert.NotNull(template);
        // BuildTree makes ordinary objects, yet as a template their components have not woken and
        // Find does not see them.
        Assert.True(template!.IsAsset);
        Assert.Equal(0, template.GetComponent<Holder>()!.AwakeCount);
        Assert.Null(GameObject.Find("root"));
        Assert.Null(Resources.Load<GameObject>("Test/Missing"));

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        GameObject a = EngineObject.Instantiate(template, parent.Transform);
        GameObject b = EngineObject.Instantiate(template, parent.Transform);
        Assert.NotSame(a, b);
        Assert.Equal(1, a.GetComponent<Holder>()!.AwakeCount);
        // The root's local position, zero, is kept under the new parent, so it lands at the
        // parent's place.
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        Assert.Same(template, Resources.Load<GameObject>("Test/Tree"));
    }

    [Fact]
    public void PreferencesSurviveAReload()
    {
        Prefs.SetInt("i", 7);
        Prefs.SetFloat("f", 1.5f);
        // The accent and the quotes test both the file's encoding and its escaping.
        Prefs.SetString("s", "héllo \"q\"");
        Assert.True(Prefs.Save());
        Storage.DataPath = _game.DataDir;
        Assert.Equal(7, Prefs.GetInt("i"));
        Assert.Equal(1.5f, Prefs.GetFloat("f"));
        Assert.Equal("héllo \"q\"", Prefs.GetString("s"));
        Assert.Equal(3, Prefs.GetInt("missing", 3));
        // A key that holds text reads as 0 when asked for as an int, without an exception.
        Assert.Equal(0, Prefs.GetInt("s"));
    }

    [Fact]
    public void InterruptedWriteLeavesTheOldFileWhole()
    {
        Prefs.SetString("k", "old");
        Assert.True(Prefs.Save());
        string path = Path.Combine(_game.DataDir, "prefs.json");
        string before = File.ReadAllText(path);

        Prefs.SetString("k", "new");
        // Makes the commit step of the next save fail. Save must turn the exception into false and
        // a log line rather than let it out.
        ScriptedFileFaults.Install().Commit = _ => new IOException("power cut");
        using (LogCapture cap = Log.Capture())
        {
            Assert.False(Prefs.Save());
            Assert.True(cap.Contains("power cut"));
        }
        // Puts real disk access back before the retry below.
        GuardedFile.Faults = DiskFileFaults.Instance;

        Assert.Equal(before, File.ReadAllText(path));
        // A failed save leaves the old file and no temporary one. The new value stays in memory,
        // so the next Save can still write it.
        Assert.Empty(Directory.GetFiles(_game.DataDir, "*.tmp"));
        Assert.True(Prefs.Save());
        Storage.DataPath = _game.DataDir;
        Assert.Equal("new", Prefs.GetString("k"));
    }

    [Fact]
    public void DamagedPreferencesAreKeptAsideAndStartEmpty()
    {
        File.WriteAllText(Path.Combine(_game.DataDir, "prefs.json"), "{ broken");
        using LogCapture cap = Log.Capture();
        // The damaged file is what gets read next. Values then fall back to defaults, and the file
        // is kept as prefs.json.bad.
        Storage.DataPath = _game.DataDir;
        Assert.Equal(0, Prefs.GetInt("x"));
        Assert.True(File.Exists(Path.Combine(_game.DataDir, "prefs.json.bad")));
        Assert.Equal(1, cap.Count(LogType.Error));
    }

    /// <summary>
    /// The cases climb out directly, use an absolute path, and hide the climb behind a folder:
    /// a/../../b goes down one level and up two.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void StorageRefusesPathsOutsideTheDataFolder(string path)
    {
        using LogCapture cap = Log.Capture();
        Assert.False(Storage.WriteText(path, "x"));
        Assert.Null(Storage.Resolve(path));
    }

    [Fact]
    public void JsonWriterQuotesEveryValueAndKeepsOrder()
    {
        JSONNode n = JSONNode.Parse("{\"b\":1,\"a\":true,\"c\":[1.5,\"x\"],\"d\":{\"e\":null}}");
        // Numbers and booleans come out as strings, but null stays bare. Keys keep the order they
        // were read in, b before a.
        Assert.Equal("{\"b\":\"1\",\"a\":\"true\",\"c\":[\"1.5\",\"x\"],\"d\":{\"e\":null}}", n.ToString());
        Assert.Equal(1, n["b"].AsInt);
        Assert.True(n["a"].AsBool);
        Assert.Equal(1.5f, n["c"][0].AsFloat);
        // A missing key gives a null node instead of a C# null, so it can still be read and yields
        // 0.
        Assert.True(n["missing"].IsNull);
        Assert.Equal(0, n["missing"].AsInt);
    }

    /// <summary>
    /// True and false are read as words; other text counts as true unless it is empty, so even "0"
    /// is true.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("yes", true)]
    [InlineData("0", true)]
    [InlineData("", false)]
    public void JsonBoolViewFollowsTheWordsElseNonEmpty(string text, bool expected) =>
        Assert.Equal(expected, new JSONString(text).AsBool);

    [Fact]
    public void JsonRealsReadInEnUsWhateverTheCulture()
    {
        // Saved for the finally block, since the thread may run other tests next.
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the dot for grouping digits, so parsing by the current culture would
            // read 1.5 as 15.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5f, new JSONString("1.5").AsFloat);
            Assert.Equal(0f, new JSONString("abc").AsFloat);
            Assert.Equal(1234, new JSONString("1234").AsInt);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
    }

    public sealed class Record
    {
        public int Coin;
        public string Name = "";
        public List<int> Items = new();
        public double Time;
    }

    [Fact]
    public void FieldJsonRoundTrips()
    {
        var r = new Record { Coin = 5, Name = "a\"b", Items = { 1, 2 }, Time = 0.1 };
        string json = FieldJson.ToJson(r);
        // Unlike the JSONNode writer above, FieldJson leaves numbers unquoted.
        Assert.Equal("{\"Coin\":5,\"Name\":\"a\\\"b\",\"Items\":[1,2],\"Time\":0.1}", json);
        Record back = FieldJson.FromJson<Record>(json);
        Assert.Equal(5, back.Coin);
        Assert.Equal("a\"b", back.Name);
        Assert.Equal(new[] { 1, 2 }, back.Items);
        // 0.1 has no exact binary form, so equality shows that the text kept enough digits.
        Assert.Equal(0.1, back.Time);
    }

    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void OnlyHttpLinksAreOpened(string url, bool opened)
    {
        using LogCapture cap = Log.Capture();
        // The result and the test device's list must agree: a refused address returns false and is
        // not recorded.
        Assert.Equal(opened, Application.Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, _game.Device.OpenedUrls.Count);
    }
}

public sealed class ResourceLoaderTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// From tells which loader made the object.
    /// </summary>
    public sealed class Thing
    {
        public Thing(string from) { From = from; }
        public string From { get; }
    }

    [Fact]
    public void SeveralLoadersOfOneTypeEachServeTheirOwnPaths()
    {
        // A loader answers null for paths that are not its own, which lets another of the same
        // type be tried. Registering a second one therefore adds to the first, and a path neither
        // claims loads as null.
        Resources.RegisterLoader(p => p.StartsWith("A/") ? new Thing("a") : null);
        Resources.RegisterLoader(p => p.StartsWith("B/") ? new Thing("b") : null);
        Assert.Equal("a", Resources.Load<Thing>("A/x")!.From);
        Assert.Equal("b", Resources.Load<Thing>("B/x")!.From);
        Assert.Null(Resources.Load<Thing>("C/x"));
    }
}
