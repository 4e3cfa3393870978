/*
 * Checks when the engine calls a behaviour's callbacks and when objects, scenes and systems come
 * and go. Each test builds objects inside a TestGame, advances whole frames with Step and compares
 * what was recorded with an exact list. Recorder writes into one static list shared by all its
 * instances, so a test clears that list before it starts and again after set-up. The recurring
 * theme is what happens at once, such as activation or the destroyed mark, against what waits for
 * the next Step.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own game, and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    internal sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so one list holds the callbacks of several recorders in the order they ran
        /// across objects. It outlives a test, which is why tests clear it first.
        /// </summary>
        public static readonly List<string> Events = new();
        /// <summary>
        /// Still empty while AddComponent runs on an active object, so the callbacks made in there
        /// are recorded as ":Awake" and ":OnEnable".
        /// </summary>
        public string Tag2 = "";
        private void Add(string e) => Events.Add($"{Tag2}:{e}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        Recorder.Events.Clear();
        // One step of 0.02 seconds must hold exactly one FixedUpdate, because the list expected
        // after the step names it once.
        _game.FrameTime = 0.02;
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag2 = "a";
        // Awake and OnEnable run inside AddComponent, before the tag was set.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Events);
        Recorder.Events.Clear();

        _game.Step();
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Events);
        Recorder.Events.Clear();

        // Destroy marks the object at once but leaves the teardown callbacks to the next step, so
        // the list stays empty until then.
        EngineObject.Destroy(go);
        Assert.True(go.IsDestroyed);
        Assert.Empty(Recorder.Events);
        _game.Step();
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, Recorder.Events);
    }

    [Fact]
    public void ChildEnablesAgainWhenParentReactivates()
    {
        Recorder.Events.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Recorder>().Tag2 = "c";
        // Drops the untagged Awake and OnEnable from AddComponent, so that the final list holds
        // just the effects of the two SetActive calls.
        Recorder.Events.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and survives the parent going off;
        // ActiveInHierarchy also takes the parents into account.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, Recorder.Events);
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivation()
    {
        Recorder.Events.Clear();
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Recorder>().Tag2 = "x";
        // Even a whole frame must not wake a component that was added to an inactive object.
        _game.Step();
        Assert.Empty(Recorder.Events);
        go.SetActive(true);
        _game.Step();
        // Here the tag was set before Awake ran, so the entries carry "x". Only the first three
        // are checked, because the step adds update callbacks after them.
        Assert.Equal("x:Awake", Recorder.Events[0]);
        Assert.Equal("x:OnEnable", Recorder.Events[1]);
        Assert.Equal("x:Start", Recorder.Events[2]);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateAndStartsWhenEnabled()
    {
        Recorder.Events.Clear();
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>();
        r.Tag2 = "d";
        r.Enabled = false;
        // Removes the untagged Awake and OnEnable as well as the OnDisable caused by switching the
        // behaviour off.
        Recorder.Events.Clear();
        _game.Step(3);
        Assert.Empty(Recorder.Events);
        r.Enabled = true;
        _game.Step();
        // FixedUpdate entries are filtered out because this test sets no frame time and so does
        // not fix how many fall into one step. Start comes after OnEnable, although three frames
        // have already passed.
        Assert.Equal(new[] { "d:OnEnable", "d:Start", "d:Update", "d:LateUpdate" }, Recorder.Events.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DestroyedObjectIsMarkedAtOnceAndRemovedAtFrameEnd()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        EngineObject.Destroy(parent);
        Assert.True(parent.IsDestroyed);
        // The mark spreads to children in the same call, before any step has run.
        Assert.True(child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child));
        // The C# reference stays non-null after destruction. Code has to ask IsAlive or
        // IsDestroyed, as a null check alone does not notice.
        Assert.NotNull(child);
        EngineObject.Destroy(parent); // a second destroy does nothing
        _game.Step();
        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("c"));

        var keeper = new GameObject("keeper");
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(keeper.Transform, false);
        EngineObject.Destroy(leaf);
        // Still in the hierarchy until the end of the frame.
        Assert.Equal(1, keeper.Transform.ChildCount);
        _game.Step();
        Assert.Equal(0, keeper.Transform.ChildCount);
    }

    [Fact]
    public void SceneLoadKeepsOnlyPersistentObjects()
    {
        SceneManager.Register(0, "A", () => new GameObject("inA"));
        SceneManager.Register(1, "B", () => new GameObject("inB"));
        // Finishes the load without a Step from the test: "inA" is found below before the first
        // one.
        _game.LoadScene(0);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // This load is only requested here. The old scene's object is still found until the step
        // carries out the switch.
        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("inA"));
        _game.Step();
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
    }

    internal sealed class PauseListener : Behaviour
    {
        public readonly List<bool> Pauses = new();
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    [Fact]
    public void PauseReachesActiveBehavioursOnly()
    {
        var on = new GameObject("on").AddComponent<PauseListener>();
        var offGo = new GameObject("off");
        var off = offGo.AddComponent<PauseListener>();
        offGo.SetActive(false);
        _game.World.RaiseApplicationPause(true);
        _game.World.RaiseApplicationPause(false);
        Assert.Equal(new[] { true, false }, on.Pauses);
        Assert.Empty(off.Pauses);
    }

    [Fact]
    public void Systems_run_in_their_phase_by_order_then_by_registration_and_a_removed_one_stops()
    {
        var ran = new List<string>();
        World w = _game.World;
        // Kept in a variable because RemoveSystem needs an equal delegate; writing the lambda a
        // second time would create a different one.
        Action late = () => ran.Add("late");
        // Runs last in spite of the lowest order number, -100, since order is compared only within
        // a phase.
        w.AddSystem(FramePhase.EndOfFrame, () => ran.Add("end"), -100);
        w.AddSystem(FramePhase.PostUpdate, late, 5);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("first"), -5);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("tie-a"), 0);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("tie-b"), 0);

        _game.Step();
        Assert.Equal(new[] { "first", "tie-a", "tie-b", "late", "end" }, ran.ToArray());

        ran.Clear();
        w.RemoveSystem(FramePhase.PostUpdate, late);
        // Shares order 0 with the two ties but is registered later, so it runs behind them.
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("tie-c"), 0);
        _game.Step();
        Assert.Equal(new[] { "first", "tie-a", "tie-b", "tie-c", "end" }, ran.ToArray());
    }

    internal sealed class DestroysAnotherOnDestroy : Behaviour
    {
        public GameObject? Other;
        protected override void OnDestroy()
        {
            Recorder.Events.Add("outer:OnDestroy");
            // Tears the other tree down inside this callback, so its events land between those of
            // the tree that is already being destroyed.
            EngineObject.DestroyImmediate(Other);
        }
    }

    [Fact]
    public void ATreeDestroyedInsideAnotherTreesOnDestroyIsTornDownWholeAndTheFirstTreeFinishes()
    {
        Recorder.Events.Clear();
        // Builds a root with the given number of direct children, each with a recorder tagged by
        // name: Tree("b", 2) gives b, b0 and b1.
        GameObject Tree(string name, int children)
        {
            var root = new GameObject(name);
            root.AddComponent<Recorder>().Tag2 = name;
            for (int i = 0; i < children; i++)
            {
                var child = new GameObject(name + i);
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<Recorder>().Tag2 = name + i;
            }
            return root;
        }
        GameObject first = Tree("a", 3), second = Tree("b", 2);
        // The destroyer sits in the middle of the first tree, so parts of it are torn down after the nested destroy.
        first.Transform.GetChild(1).GameObject.AddComponent<DestroysAnotherOnDestroy>().Other = second;
        Recorder.Events.Clear();

        EngineObject.Destroy(first);
        _game.Step();

        // A tree is disabled whole before any of it gets OnDestroy, parent first and then children
        // in order. The recorder on a1 was added before the destroyer, so "a1:OnDestroy" precedes
        // "outer:OnDestroy"; the whole b tree follows, and a2 resumes the first tree.
        string[] expected =
        {
            "a:OnDisable", "a0:OnDisable", "a1:OnDisable", "a2:OnDisable",
            "a:OnDestroy", "a0:OnDestroy", "a1:OnDestroy", "outer:OnDestroy",
            "b:OnDisable", "b0:OnDisable", "b1:OnDisable", "b:OnDestroy", "b0:OnDestroy", "b1:OnDestroy",
            "a2:OnDestroy",
        };
        Assert.Equal(expected, Recorder.Events.Where(e => e.EndsWith(":OnDisable", StringComparison.Ordinal) || e.EndsWith(":OnDestroy", StringComparison.Ordinal)));
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.All(first.GetComponentsInChildren<Recorder>(true).Concat(second.GetComponentsInChildren<Recorder>(true)), r => Assert.True(r.IsDestroyed));
    }
}
