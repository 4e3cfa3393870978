/*
 * Tests how templates and assets are found, cloned, placed and cached, and what is logged when
 * that fails. Templates are registered in the static Resources registry as functions that build an
 * object, so names carry a GUID where tests could otherwise collide. The cache tests use real
 * files below the game's data folder and point Resources.Root there, restoring it in a finally
 * block. Several log texts are Korean and are compared literally, so changing a message in the
 * library also means changing it here.
 */
using Engine;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.Util;

public sealed class TemplateLoadingTests : IDisposable
{
    /// <summary>
    /// The field initializer has already created _game when this reset runs.
    /// </summary>
    public TemplateLoadingTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();
    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private sealed class Panel : Behaviour { }
    /// <summary>
    /// Is on none of the templates, so asking for it exercises the path where the template exists
    /// but the component does not.
    /// </summary>
    private sealed class Absent : Behaviour { }
    private sealed class Keyed : Behaviour { }
    /// <summary>
    /// Appears only in a rejected AddResourcePathes call, so the loader has no path format for it.
    /// </summary>
    private sealed class Unformatted : Behaviour { }

    /// <summary>
    /// Registers a panel with one child under a unique path and returns that path. The function
    /// runs when the template is needed, not here.
    /// </summary>
    private static string RegisterPanel()
    {
        string path = "UI/Panel_" + Guid.NewGuid().ToString("N");
        Resources.RegisterTemplate(path, () =>
        {
            var root = new GameObject("Panel", typeof(Panel));
            // Position 7 and scale 3 differ from the defaults, so a test can tell whether a clone
            // kept the template's placement or had it replaced.
            root.Transform.LocalPosition = new Vector3(7, 7, 7);
            root.Transform.LocalScale = new Vector3(3, 3, 3);
            new GameObject("Child").Transform.SetParent(root.Transform, false);
            return root;
        });
        return path;
    }

    [Fact]
    public void MissingPathGivesNullWithoutALine()
    {
        using LogCapture log = Log.Capture();
        Assert.Null(ObjectUtil.LoadAndInstantiate<Panel>("UI/NoSuchTemplate", null));
        // An unknown path is an ordinary result for the caller to check: null, with nothing
        // logged.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("UI/../../outside")]
    [InlineData("C:/Windows/win")]
    public void PathsLeavingTheResourceRootNameNothing(string path)
    {
        // Registers an object under the very path that must be refused, so null cannot simply mean
        // that nothing was there. "UI/../../outside" goes one folder down and two up, ending
        // outside the root.
        Resources.RegisterTemplate(path, () => new GameObject("Sneaky", typeof(Panel)));
        using LogCapture log = Log.Capture();
        Assert.Null(ObjectUtil.LoadAndInstantiate<Panel>(path, null));
        Assert.Equal(1, log.Count(LogType.Error));
        // The cache joins its folder in front of the path, and climbing out of that folder must
        // fail as well.
        Assert.Null(new CachedAsset<TextAsset>("UI").Get("../../etc/passwd"));
    }

    [Fact]
    public void MissingComponentLogsFullTypeNameAndRemovesTheClone()
    {
        string path = RegisterPanel();
        var parent = new GameObject("canvas").Transform;
        using LogCapture log = Log.Capture();

        Assert.Null(ObjectUtil.LoadAndInstantiate<Absent>(path, parent));
        // The text says that the component was not found. FullName of a nested class includes the
        // outer class, as in Vellicor.Tests.Util.TemplateLoadingTests+Absent.
        Assert.Contains("[ObjectUtil.Instantiate] 해당 컴포넌트를 찾을 수 없습니다. type: " + typeof(Absent).FullName, log.Texts);
        // The clone was made before the component was missed. A frame runs so that its removal has
        // taken effect when the children are counted.
        _game.Step();
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void CloneUnderAParentGetsExactlyTheGivenLocalPlacement()
    {
        string path = RegisterPanel();
        var parent = new GameObject("canvas").Transform;
        // Moves, scales and turns the parent, so values applied in world space would not match the
        // local ones compared below.
        parent.Position = new Vector3(100, -50, 3);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.Rotation = Quaternion.Euler(0, 90, 0);

        Panel? p = ObjectUtil.LoadAndInstantiate<Panel>(path, parent, new Vector3(1, 2, 3), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Euler(0, 0, 30));
        Assert.NotNull(p);
        Assert.Same(parent, p!.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), p.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), p.Transform.LocalScale);
        Assert.True(Quaternion.Euler(0, 0, 30) == p.Transform.LocalRotation);
        Assert.Equal(1, p.Transform.ChildCount);
        Assert.True(p.GameObject.ActiveInHierarchy);

        Panel? defaults = ObjectUtil.LoadAndInstantiate<Panel>(path, parent);
        // Omitted arguments mean zero position, scale one and no rotation; the template's own 7
        // and 3 are not kept.
        Assert.Equal((Vector3.Zero, Vector3.One), (defaults!.Transform.LocalPosition, defaults.Transform.LocalScale));
        Assert.True(Quaternion.Identity == defaults.Transform.LocalRotation);
    }

    /// <summary>
    /// Records the parent seen in Awake. Null means that Awake has not run yet or that the object
    /// had no parent at that moment.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public Transform? ParentAtAwake;
        protected override void Awake() => ParentAtAwake = Transform.Parent;
    }

    [Fact]
    public void CloneWakesUnderItsParentAndSleepsUnderAnInactiveOne()
    {
        Watcher template = new GameObject("w").AddComponent<Watcher>();
        var parent = new GameObject("canvas").Transform;
        Watcher a = ObjectUtil.Instantiate(template, parent)!;
        // The clone already has its parent when it wakes, so Awake code may rely on it.
        Assert.Same(parent, a.ParentAtAwake);

        var hidden = new GameObject("hidden").Transform;
        hidden.GameObject.SetActive(false);
        Watcher b = ObjectUtil.Instantiate(template, hidden)!;
        // Under an inactive parent the clone is created but Awake is held back until the parent is
        // activated below.
        Assert.Null(b.ParentAtAwake);
        hidden.GameObject.SetActive(true);
        Assert.Same(hidden, b.ParentAtAwake);
    }

    [Fact]
    public void MissingParentPlacesTheCloneAtTheRoot()
    {
        Panel? p = ObjectUtil.LoadAndInstantiate<Panel>(RegisterPanel(), null, new Vector3(4, 5, 6));
        Assert.Null(p!.Transform.Parent);
        // Without a parent the given local position is also the world position.
        Assert.Equal(new Vector3(4, 5, 6), p.Transform.Position);
    }

    [Fact]
    public void MissingComponentTemplateLogsTwoLines()
    {
        Panel template = new GameObject("t").AddComponent<Panel>();
        // No frame runs between this and the next call, so a destroyed template counts as missing
        // at once.
        EngineObject.Destroy(template.GameObject);
        using LogCapture log = Log.Capture();
        Assert.Null(ObjectUtil.Instantiate(template, null));
        // Both lines are expected in this order: the first says that the prefab was not found, the
        // second that creating the object failed, with its type.
        Assert.Equal(new[]
        {
            "[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다.",
            "[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: " + typeof(Panel).FullName,
        }, log.Texts);
    }

    [Fact]
    public void LayerChangeReachesEveryDescendant()
    {
        Panel p = ObjectUtil.LoadAndInstantiate<Panel>(RegisterPanel(), null)!;
        // Adds a third level below the panel and its child, so changing only direct children would
        // not be enough.
        new GameObject("grandchild").Transform.SetParent(p.Transform.GetChild(0), false);
        ObjectUtil.ChangeLayerWithAllChilds(p.GameObject, 5);
        Assert.All(p.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.GameObject.Layer));
    }

    [Fact]
    public void PrefabLoaderFindsTemplatesByKeyAndReportsMisuse()
    {
        string folder = "Keyed_" + Guid.NewGuid().ToString("N");
        Resources.RegisterTemplate(folder + "/7", () => new GameObject("seven", typeof(Keyed)));
        using LogCapture log = Log.Capture();

        // Two types but three formats: the lengths differ, so the call is logged and rejected as a
        // whole.
        PrefabLoader.Instance.AddResourcePathes(new[] { typeof(Keyed), typeof(Unformatted) }, new[] { folder + "/{0}", "x/{0}", "y/{0}" });
        Assert.Contains("[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.", log.Texts);
        Assert.Null(PrefabLoader.Instance.GetPrefab<Keyed>(7)); // nothing from the broken call was registered

        PrefabLoader.Instance.AddResourcePathes(new[] { typeof(Keyed) }, new[] { folder + "/{0}" });
        // The key 7 fills the {0} of the registered format and gives the path folder/7.
        Keyed? seven = ObjectUtil.LoadAndInstantiate<Keyed>(7, null);
        Assert.NotNull(seven);
        // The result must be a clone in the scene, not the loaded template itself.
        Assert.False(seven!.GameObject.IsAsset);

        log.Clear();
        Assert.Null(PrefabLoader.Instance.GetPrefab<Keyed>(8));
        Assert.Contains("[PrefabLoader.GetPrefab] 프리팹 로드에 실패했습니다. type: Keyed,  path: " + folder + "/8", log.Texts);
        PrefabLoader.Instance.GetPrefab<Unformatted>(1);
        PrefabLoader.Instance.GetPrefab<Unformatted>(1);
        // The missing format is reported on both calls, not just on the first.
        Assert.Equal(2, log.Texts.Count(t => t == "[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: Unformatted"));
    }

    [Fact]
    public void CachedAssetJoinsItsFolderAndCachesUnderTheShortPath()
    {
        string root = Path.Combine(_game.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllText(Path.Combine(root, "UI", "Icon.txt"), "icon");
        // Resources.Root is static, so the old value is kept for the finally block, which restores
        // it even when an assertion fails.
        string oldRoot = Resources.Root;
        try
        {
            Resources.Root = root;
            var cache = new CachedAsset<TextAsset>("UI");
            TextAsset? icon = cache.Get("Icon");
            Assert.Equal("icon", icon?.Text);
            Assert.True(cache.IsCached("Icon"));
            // Files are looked up as UI/Icon, but the cache key is the path as the caller gave it,
            // without the folder.
            Assert.False(cache.IsCached("UI/Icon"));

            File.Delete(Path.Combine(root, "UI", "Icon.txt"));
            // With the file deleted and the cache of Resources emptied, the same object can only
            // come from this cache.
            Resources.ClearCache();
            Assert.Same(icon, cache.Get("Icon")); // served from the cache, nothing loaded

            using LogCapture log = Log.Capture();
            Assert.Null(cache.Get("Gone"));
            Assert.Null(cache.Get(""));
            Assert.False(cache.Remove(null));
            Assert.True(cache.Remove("Icon"));
            Assert.False(cache.IsCached("Icon"));
            // Exactly three lines appear, for the missing asset and the two empty paths, so the
            // successful Remove logs nothing. The missing asset is reported with its joined path.
            Assert.Equal(new[] { "Get : UI/Gone는 존재하지 않는 Asset 입니다.", "Get : 가 Empty 입니다.", "Remove : path가 Empty 입니다." }, log.Texts);
            Assert.Equal(1, log.Count(LogType.Warning));
        }
        finally
        {
            Resources.Root = oldRoot;
        }
    }

    [Fact]
    public void ResourcePoolCachesFoundAssetsAndRetriesMissingOnes()
    {
        string root = Path.Combine(_game.DataDir, "assets");
        // The pool is reached through static calls, so what it caches can outlive a test; the
        // unique name avoids meeting an older entry.
        string name = "pool_" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(root);
        string oldRoot = Resources.Root;
        try
        {
            Resources.Root = root;
            using LogCapture log = Log.Capture();
            Assert.Null(SimpleResourcePool<TextAsset>.GetResource(name));
            Assert.Contains("[SimpleResourcePool<TextAsset>.GetResource] 해당 경로의 리소스를 로드하지 못했습니다. path: " + name, log.Texts);

            // Creates the file after the failed lookup. Had the pool remembered the miss, the next
            // call would still return null.
            File.WriteAllText(Path.Combine(root, name + ".txt"), "late");
            TextAsset? found = SimpleResourcePool<TextAsset>.GetResource(name); // a miss was not cached
            Assert.Equal("late", found?.Text);
            File.Delete(Path.Combine(root, name + ".txt"));
            // As the file is gone and Resources has forgotten it, the last lookup must be answered
            // by the pool itself.
            Resources.ClearCache();
            Assert.Same(found, SimpleResourcePool<TextAsset>.GetResource(name));
        }
        finally
        {
            Resources.Root = oldRoot;
        }
    }
}
