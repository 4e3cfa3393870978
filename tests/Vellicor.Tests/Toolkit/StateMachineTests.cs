/*
 * Checks a string-keyed state machine through states that write each lifecycle call to a shared
 * log. Map builds the states, Init binds them to the machine and to a host behaviour that runs
 * their coroutines, and ChangeState drives the finish and start calls. Most checks compare the
 * log's exact order, so tests clear it once the set-up entries are of no interest. Others look at
 * the refusal messages, or at what is left after Release.
 */
using System.Collections;
using Engine;
using Quillmark.Util.SimpleFSM;

namespace Vellicor.Tests.Toolkit;

public sealed class StateMachineTests : ToolkitTestBase
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Records every hook with its arguments. A null parameter prints as nothing, so Init with null
    /// logs "A.init()", and a start from A with null logs "B.start(A,)".
    /// </summary>
    private sealed class State : SimpleState<string>
    {
        private readonly string _key;
        private readonly List<string> _log;
        public State(string key, List<string> log) { _key = key; _log = log; }
        public override string StateKey => _key;
        /// <summary>
        /// When set, the state asks for another change from inside its own _Start, which gives the
        /// nested case.
        /// </summary>
        public string? ForwardTo;
        /// <summary>
        /// A field and not a property, because the coroutine helpers take it by ref and replace or
        /// clear it.
        /// </summary>
        public Coroutine? Handle;
        public int Ticks;

        protected override void _Init(object? p) => _log.Add($"{_key}.init({p})");
        protected override void _Release() => _log.Add($"{_key}.release");
        protected override void _Start(string pre, object? p)
        {
            // No state is active before the first change, so pre is null then and is logged as the
            // word "null". Logging comes before forwarding, so this entry precedes those of the
            // nested change.
            _log.Add($"{_key}.start({pre ?? "null"},{p})");
            if (ForwardTo is not null) ChangeState(ForwardTo, null);
        }
        protected override void _Finish(string next) => _log.Add($"{_key}.finish({next})");
        protected override void _Update() => _log.Add($"{_key}.update");

        public void RunTicker() => SwapCoroutine(ref Handle, Tick());
        public void StopTicker() => ReleaseCoroutine(ref Handle);
        public Coroutine? TryStart() => StartCoroutine(Tick());

        /// <summary>
        /// Never ends by itself, so a finished handle or a Ticks value that stands still proves
        /// that the routine was stopped.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    private readonly List<string> _log = new();
    private readonly Host _host = new GameObject("host").AddComponent<Host>();

    private Dictionary<string, SimpleState<string>> Map(params string[] keys) =>
        keys.ToDictionary(k => k, k => (SimpleState<string>)new State(k, _log));

    [Fact]
    public void Init_binds_every_state_and_no_state_is_active_until_the_first_change()
    {
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(Map("A", "B"), _host, 7);
        Assert.True(fsm.IsInited);
        // Init runs each state's release hook before its init hook, so _Release must cope with a
        // state that was never initialised.
        Assert.Equal(new[] { "A.release", "A.init(7)", "B.release", "B.init(7)" }, _log);
        Assert.Null(fsm.CurrentState);
        Assert.Null(fsm.CurrentStateKey);
    }

    [Fact]
    public void Changes_finish_the_old_state_with_the_new_key_then_start_the_new_with_the_old_key()
    {
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(Map("A", "B"), _host, null);
        _log.Clear();
        fsm.ChangeState("A", 1);
        fsm.ChangeState("B", 2);
        fsm.Update();
        // Changing to the state that is already active is not skipped: it finishes and starts
        // again, with its own key as both next and previous.
        fsm.ChangeState("B", 3);
        Assert.Equal(new[] { "A.start(null,1)", "A.finish(B)", "B.start(A,2)", "B.update", "B.finish(B)", "B.start(B,3)" }, _log);
        Assert.Equal("B", fsm.CurrentStateKey);
    }

    [Fact]
    public void A_change_requested_from_Start_runs_nested_and_ends_with_that_state_active()
    {
        var map = Map("A", "B", "C");
        ((State)map["B"]).ForwardTo = "C";
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(map, _host, null);
        fsm.ChangeState("A", null);
        _log.Clear();
        fsm.ChangeState("B", null);
        // The nested change completes inside the outer one, so the outer call must not set B as
        // current once B's start returns.
        Assert.Equal("C", fsm.CurrentStateKey);
        Assert.Equal(new[] { "A.finish(B)", "B.start(A,)", "B.finish(C)", "C.start(B,)" }, _log);
    }

    [Theory]
    [InlineData("Z", "변경할 상태를 찾을 수 없습니다. 변경할 상태: Z")]
    [InlineData("Empty", "변경할 상태가 정상이 아닙니다. 변경할 상태: Empty")]
    public void Changing_to_an_unknown_or_empty_state_is_refused(string key, string message)
    {
        var map = Map("A");
        // The key exists but holds no state, a case reported with a different message from a key
        // that is missing.
        map["Empty"] = null!;
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(map, _host, null);
        fsm.ChangeState("A", null);
        fsm.ChangeState(key, null);
        Assert.True(Logs.Contains("[SimpleFSM.SimpleStateMachine.ChangeState] " + message));
        Assert.Equal("A", fsm.CurrentStateKey);
    }

    [Fact]
    public void ChangeState_before_Init_and_Init_with_a_destroyed_owner_are_refused()
    {
        var fsm = new SimpleStateMachine<string>();
        fsm.ChangeState("A", null);
        Assert.True(Logs.Contains("[SimpleFSM.SimpleStateMachine.ChangeState] 사용할 상태가 하나도 없습니다."));
        Assert.Null(fsm.CurrentState);

        // The C# reference stays non-null after this; the machine has to treat a destroyed owner
        // as absent.
        EngineObject.Destroy(_host.GameObject);
        fsm.Init(Map("A"), _host, null);
        Assert.True(Logs.Contains("[SimpleFSM.SimpleStateMachine.Init] coroutineOwner 가 없습니다."));
        Assert.False(fsm.IsInited);
        // A refused Init must not have touched the states; with a null parameter, this is the
        // entry it would have logged.
        Assert.DoesNotContain("A.init()", _log);

        fsm.Init(null, _host, null);
        Assert.True(Logs.Contains("[SimpleFSM.SimpleStateMachine.Init] 사용할 상태가 하나도 없습니다."));
    }

    [Fact]
    public void Release_leaves_the_owners_map_intact_so_the_same_map_can_init_again()
    {
        var map = Map("A", "B");
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(map, _host, null);
        fsm.ChangeState("A", null);
        fsm.Release();
        Assert.False(fsm.IsInited);
        Assert.Null(fsm.CurrentState);
        // The dictionary belongs to the caller. If Release emptied it, the second Init below would
        // find no states to use.
        Assert.Equal(2, map.Count);

        fsm.Init(map, _host, null);
        fsm.ChangeState("B", null);
        Assert.Equal("B", fsm.CurrentStateKey);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void Released_machine_no_longer_changes_and_states_lose_their_owner()
    {
        var map = Map("A");
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(map, _host, null);
        fsm.Release();
        fsm.ChangeState("A", null);
        Assert.Null(fsm.CurrentState);
        // Release also unbinds the states, so a coroutine started from one is refused with null
        // and a log line.
        Assert.Null(((State)map["A"]).TryStart());
        Assert.True(Logs.Contains("[SimpleFSM.SimpleState.StartCoroutine] 코루틴을 사용할 수 있는 상태가 아닙니다."));
    }

    [Fact]
    public void States_run_and_swap_routines_on_the_owner()
    {
        var map = Map("A");
        var fsm = new SimpleStateMachine<string>();
        fsm.Init(map, _host, null);
        var a = (State)map["A"];
        a.RunTicker();
        Coroutine? first = a.Handle;
        a.RunTicker();
        // The swap stopped the first routine. Had it kept running, the three frames below would
        // give 8 ticks instead of 5.
        Assert.True(first!.IsDone);
        Game.Step(3);
        Assert.Equal(5, a.Ticks); // one first step per start, then three frames
        a.StopTicker();
        Assert.Null(a.Handle);
        Game.Step(2);
        Assert.Equal(5, a.Ticks);
    }
}
