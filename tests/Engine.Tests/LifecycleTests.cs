using Engine.Testing;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = new();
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
        _game.FrameTime = 0.02;
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag2 = "a";
        // Awake and OnEnable run inside AddComponent, before the tag was set.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Events);
        Recorder.Events.Clear();

        _game.Step();
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Events);
        Recorder.Events.Clear();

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
        Recorder.Events.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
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
        _game.Step();
        Assert.Empty(Recorder.Events);
        go.SetActive(true);
        _game.Step();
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
        Recorder.Events.Clear();
        _game.Step(3);
        Assert.Empty(Recorder.Events);
        r.Enabled = true;
        _game.Step();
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
        Assert.True(child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child));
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
        _game.LoadScene(0);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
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
        Action late = () => ran.Add("late");
        w.AddSystem(FramePhase.EndOfFrame, () => ran.Add("end"), -100);
        w.AddSystem(FramePhase.PostUpdate, late, 5);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("first"), -5);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("tie-a"), 0);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("tie-b"), 0);

        _game.Step();
        Assert.Equal(new[] { "first", "tie-a", "tie-b", "late", "end" }, ran.ToArray());

        ran.Clear();
        w.RemoveSystem(FramePhase.PostUpdate, late);
        w.AddSystem(FramePhase.PostUpdate, () => ran.Add("tie-c"), 0);
        _game.Step();
        Assert.Equal(new[] { "first", "tie-a", "tie-b", "tie-c", "end" }, ran.ToArray());
    }
}
