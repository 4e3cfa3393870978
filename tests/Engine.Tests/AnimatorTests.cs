/*
 * Tests Animator and AnimationPlayer by stepping a test game in frames of 0.125 s. Controllers and
 * clips are built in code and attached to small object trees; results are read from transforms,
 * from FaderProbe's members and from the calls EventProbe records. The first step after a start
 * samples time 0, so n steps reach (n - 1) * 0.125 s, and many expected numbers below follow from
 * that.
 */
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A stand-in for a UI component: the animator binds it by name, as it will bind the toolkit's.</summary>
public sealed class FaderProbe : Behaviour
{
    /// <summary>
    /// Alpha and Anchored are properties and Tint is a field, so the probe covers both kinds of
    /// member. Alpha starts at 1, so a sampled 0 can be told from an untouched probe.
    /// </summary>
    public float Alpha { get; set; } = 1f;
    public Color Tint = Color.White;
    public Vector2 Anchored { get; set; }
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Animation events call these by name.")]
public sealed class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs inside the event call, which lets a test change the animator while its events are being
    /// delivered.
    /// </summary>
    public Action<EventProbe>? OnHit;

    /// <summary>
    /// The three handlers take nothing, a string and an int; the last two are filled from the
    /// event's StringParameter and IntParameter. Being private does not hide them from the
    /// animator.
    /// </summary>
    private void Hit() { Calls.Add("Hit"); OnHit?.Invoke(this); }
    private void Say(string text) => Calls.Add("Say:" + text);
    private void Count(int n) => Calls.Add("Count:" + n);
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so repeated steps add up without drift.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.125);

    public void Dispose() => _game.Dispose();

    /// <summary>Idle (default), Show (1 s: panel scale 0 to 1 and alpha 0 to 1), Hide (0.5 s back to 0).</summary>
    private static AnimatorController PopupController(out AnimationClip show)
    {
        show = new AnimationClip("Show")
            .AnimateScale("Panel", (0f, Vector3.Zero), (1f, Vector3.One))
            .AnimateFloat("Panel", "FaderProbe", "Alpha", (0f, 0f), (1f, 1f));
        // Besides shrinking the panel, Hide switches it off at 0.5 s. The Animator sits on the
        // root, which stays active, so it can still leave this state.
        AnimationClip hide = new AnimationClip("Hide")
            .AnimateScale("Panel", (0f, Vector3.One), (0.5f, Vector3.Zero))
            .AnimateActive("Panel", (0f, true), (0.5f, false));
        // A single key makes Idle a fixed pose at zero scale.
        AnimationClip idle = new AnimationClip("Idle").AnimateScale("Panel", (0f, Vector3.Zero));
        var c = new AnimatorController("Popup").AddTrigger("tHide").AddBool("bState").AddInt("iState");
        // No default state is named: the animator starts in Idle, the first one added.
        AnimatorState sIdle = c.AddState("Idle", idle);
        AnimatorState sShow = c.AddState("Show", show);
        AnimatorState sHide = c.AddState("Hide", hide);
        sIdle.AddTransition(sShow).WhenBool("bState", true);
        sShow.AddTransition(sHide).WhenTrigger("tHide");
        // Applies whichever state is current, so Hide can return to Idle without a transition of
        // its own.
        c.AddAnyStateTransition(sIdle).WhenInt("iState", 3);
        return c;
    }

    /// <summary>
    /// Puts the Animator on the root and the probe on a child whose name, Panel, is the path the
    /// clips bind by. The controller is assigned last, when the tree is complete.
    /// </summary>
    private static (GameObject Root, Animator Animator, GameObject Panel) BuildPopup(AnimatorController c)
    {
        var root = new GameObject("Popup");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<FaderProbe>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        return (root, animator, panel);
    }

    [Fact]
    public void Play_samples_in_the_same_frame_and_normalised_time_keeps_rising_past_one()
    {
        var (_, animator, panel) = BuildPopup(PopupController(out _));
        _game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.Play("Show");
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        _game.Step(); // sampled at 0 in this frame
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);

        // Four more steps are 0.5 s of a 1 s clip, so time, scale and alpha are all at one half.
        _game.Step(4);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.5f, panel.Transform.LocalScale.x, 4);
        Assert.Equal(0.5f, panel.GetComponent<FaderProbe>()!.Alpha, 4);

        // Twelve steps after the first sample is 1.5 s. The normalised time is not capped at 1, so
        // it also tells how long ago the clip ended.
        _game.Step(8);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Show"));
        Assert.Equal(1.5f, info.NormalizedTime, 4);
        Assert.Equal(1f, panel.Transform.LocalScale.x, 4); // holds the end pose
    }

    [Fact]
    public void Parameters_drive_transitions_and_a_trigger_is_used_once()
    {
        var (_, animator, panel) = BuildPopup(PopupController(out _));
        _game.Step();

        animator.SetBool("bState", true);
        _game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        // Cleared so that the later return to Idle does not lead straight on to Show.
        animator.SetBool("bState", false);

        animator.SetTrigger("tHide");
        _game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hide"));
        // Taking the transition uses up the trigger; left set, it would send the next Show
        // straight to Hide.
        Assert.False(animator.IsTriggerSet("tHide"));

        _game.Step(4); // Hide ends: the active track switches the panel off
        Assert.False(panel.ActiveSelf);

        animator.SetInteger("iState", 3);
        _game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // iState is still 3, so the condition holds in each of these frames.
        _game.Step(3); // any-state transitions do not re-enter the state they lead to
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Exit_time_transition_moves_on_when_the_state_reaches_it()
    {
        // An empty path binds to the object that holds the Animator.
        var clip = new AnimationClip("A").AnimateFloat<FaderProbe>("", "Alpha", (0f, 0f), (0.5f, 1f));
        var c = new AnimatorController();
        AnimatorState a = c.AddState("A", clip);
        // A only produces values from 0 to 1, so reading -1 below proves that B was sampled in the
        // same frame as the transition.
        AnimatorState b = c.AddState("B", new AnimationClip("B").AnimateFloat<FaderProbe>("", "Alpha", (0f, -1f)));
        // An exit time of 1 is the end of the clip, 0.5 s here, and no parameter is involved.
        a.AddTransition(b).AfterExitTime(1f);
        var go = new GameObject("X");
        go.AddComponent<FaderProbe>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;

        _game.Step(4); // 0, 0.125, 0.25, 0.375 s
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        _game.Step(); // 0.5 s: normalised 1
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(-1f, go.GetComponent<FaderProbe>()!.Alpha);
    }

    [Fact]
    public void Events_fire_once_per_pass_with_their_parameters()
    {
        var once = new AnimationClip("Once").AnimateFloat<FaderProbe>("", "Alpha", (0f, 0f), (1f, 1f));
        // An event at time 0 must fire on the first sample, before any time has passed.
        once.AddEvent(0f, "Hit");
        once.AddEvent(new AnimationEvent(0.5f, "Say") { StringParameter = "half" });
        var loop = new AnimationClip("Loop") { WrapMode = WrapMode.Loop }.AnimateFloat<FaderProbe>("", "Alpha", (0f, 0f), (1f, 1f));
        loop.AddEvent(new AnimationEvent(0.25f, "Count") { IntParameter = 7 });
        var c = new AnimatorController();
        c.AddState("Once", once);
        c.AddState("Loop", loop);
        var go = new GameObject("X");
        go.AddComponent<FaderProbe>();
        var probe = go.AddComponent<EventProbe>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;

        // Once does not loop, so its events must not repeat however long the state stays current.
        _game.Step(40); // 5 s, far past the end
        Assert.Equal(new[] { "Hit", "Say:half" }, probe.Calls);

        probe.Calls.Clear();
        animator.Play("Loop");
        // The 25 samples end at 24 * 0.125 = 3.0 s, short of a fourth pass at 3.25 s.
        _game.Step(25); // 0 .. 3.0 s: passes at 0.25, 1.25, 2.25
        Assert.Equal(new[] { "Count:7", "Count:7", "Count:7" }, probe.Calls);
    }

    [Fact]
    public void An_event_that_plays_another_state_stops_the_old_state_events()
    {
        var clip = new AnimationClip("A");
        // Both events fall due in the same frame, with Hit added first. Its handler plays B, after
        // which A's remaining event, Say, must not be delivered.
        clip.AddEvent(0.25f, "Hit");
        clip.AddEvent(0.25f, "Say");
        // With no tracks to give the clip a length, it is set by hand.
        clip.Length = 1f;
        var c = new AnimatorController();
        c.AddState("A", clip);
        c.AddState("B", new AnimationClip("B") { Length = 1f });
        var go = new GameObject("X");
        var probe = go.AddComponent<EventProbe>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        probe.OnHit = _ => animator.Play("B");

        // The samples are at 0, 0.125, 0.25 and 0.375 s, so the third one fires Hit.
        _game.Step(4);
        Assert.Equal(new[] { "Hit" }, probe.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Re_enabling_restarts_the_default_state_with_default_parameters()
    {
        var (root, animator, panel) = BuildPopup(PopupController(out _));
        _game.Step();
        animator.SetBool("bState", true);
        // Leaves Show part way through, so that state, parameter and pose all have something to
        // reset.
        _game.Step(6);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));

        root.SetActive(false);
        root.SetActive(true);
        // Checked before a step: enabling resets the state and parameters at once, while the pose
        // is only looked at after the next sample.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetBool("bState"));
        _game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
    }

    [Fact]
    public void Clone_animates_its_own_tree()
    {
        var (root, animator, panel) = BuildPopup(PopupController(out _));
        _game.Step();
        animator.Play("Show");
        // The samples at 0, 0.125 and 0.25 s leave the original's panel at a quarter of its full
        // scale.
        _game.Step(3);
        float originalScale = panel.Transform.LocalScale.x;

        GameObject copy = EngineObject.Instantiate(root);
        Animator copyAnimator = copy.GetComponent<Animator>()!;
        // Starting at normalised time 1 gives the copy its end pose on the first sample, while the
        // original moves on by just 0.125. If both drove the same panel, one of the two scales
        // would be wrong.
        copyAnimator.Play("Show", 0, 1f);
        _game.Step();
        Assert.Equal(1f, copy.Transform.Find("Panel")!.LocalScale.x, 4);
        Assert.Equal(originalScale + 0.125f, panel.Transform.LocalScale.x, 4);
    }

    [Fact]
    public void Unbound_tracks_are_reported_once_and_the_rest_still_animate()
    {
        // The first three tracks fail for different reasons: no such child, no such component and
        // no such member. The last two bind a property and a field.
        var clip = new AnimationClip("A")
            .AnimateFloat("Missing/Child", "FaderProbe", "Alpha", (0f, 0f), (1f, 1f))
            .AnimateFloat("", "NoSuchComponent", "Alpha", (0f, 0f), (1f, 1f))
            .AnimateFloat<FaderProbe>("", "NoSuchMember", (0f, 0f), (1f, 1f))
            .AnimateVector2<FaderProbe>("", "Anchored", (0f, Vector2.Zero), (1f, new Vector2(10f, 20f)))
            .AnimateColor<FaderProbe>("", "Tint", (0f, Color.Black), (1f, Color.White));
        var c = new AnimatorController();
        c.AddState("A", clip);
        var go = new GameObject("X");
        var fader = go.AddComponent<FaderProbe>();
        // Capture starts before the Animator exists, so warnings count whether tracks are bound on
        // assignment or in the first frame.
        using var log = Log.Capture();
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;

        // The fifth sample is at 0.5 s, so the bound tracks are halfway. Three warnings after five
        // frames mean one for each bad track, not one per frame.
        _game.Step(5);
        Assert.Equal(3, log.Count(LogType.Warning));
        Assert.Equal(new Vector2(5f, 10f), fader.Anchored);
        Assert.Equal(0.5f, fader.Tint.g, 4);
    }

    [Fact]
    public void Unscaled_animator_runs_while_the_time_scale_is_zero()
    {
        var clip = new AnimationClip("A").AnimateFloat<FaderProbe>("", "Alpha", (0f, 0f), (1f, 1f));
        var c = new AnimatorController();
        c.AddState("A", clip);
        var scaledGo = new GameObject("S");
        var scaled = scaledGo.AddComponent<FaderProbe>();
        scaledGo.AddComponent<Animator>().Controller = c;
        var unscaledGo = new GameObject("U");
        var unscaled = unscaledGo.AddComponent<FaderProbe>();
        var ua = unscaledGo.AddComponent<Animator>();
        // Both animators share one controller, so the clock they follow is the only difference
        // between them.
        ua.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        ua.Controller = c;

        Time.TimeScale = 0f;
        _game.Step(5);
        // It reads 0, not the probe's initial 1: the clip is sampled at its start but does not
        // advance.
        Assert.Equal(0f, scaled.Alpha);
        Assert.Equal(0.5f, unscaled.Alpha, 4);
    }

    [Fact]
    public void Animation_player_restarts_its_default_clip_when_enabled_and_on_demand()
    {
        var clip = new AnimationClip("Pulse").AnimateScale("", (0f, Vector3.One), (0.5f, new Vector3(2f, 2f, 2f)));
        var go = new GameObject("Icon");
        var player = go.AddComponent<AnimationPlayer>();
        player.Clip = clip;
        // The clip was assigned after the component was added, so switching the object off and on
        // is what starts it.
        go.SetActive(false);
        go.SetActive(true);
        // The third sample is at 0.25 s, half of the 0.5 s clip, so the scale is 1.5.
        _game.Step(3);
        Assert.Equal(1.5f, go.Transform.LocalScale.x, 4);
        Assert.True(player.IsPlaying);
        // Time is now past 0.5 s; the player stops by itself and leaves the last pose in place.
        _game.Step(3);
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, go.Transform.LocalScale.x, 4);

        player.Stop();
        player.Play();
        // Playing again starts from time 0, so one step brings back the first key's scale.
        _game.Step();
        Assert.Equal(1f, go.Transform.LocalScale.x, 4);

        go.SetActive(false);
        go.SetActive(true);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, player.Time);
    }

    [Fact]
    public void Bad_requests_log_and_change_nothing()
    {
        var (_, animator, _) = BuildPopup(PopupController(out _));
        _game.Step();
        using var log = Log.Capture();
        // An unknown state, a parameter of the wrong kind and an unknown parameter are each
        // refused with a message naming the culprit. None of them throws, and the state stays
        // Idle.
        animator.Play("Nope");
        animator.SetBool("tHide", true); // a trigger, not a bool
        animator.SetInteger("missing", 1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(log.Contains("\"Nope\" could not be found"));
        Assert.True(log.Contains("\"tHide\" is a Trigger"));
        Assert.True(log.Contains("\"missing\" does not exist"));
    }
}
