/*
 * Drives a currency counter and its flying-icon effector through a stepped game and checks what
 * the label, amounts and icon pool show frame by frame. TestCounter stands on a static amount and
 * signal: NewCounter seeds the amount, and Change stores a new one and then raises the signal,
 * which reaches each live counter. A gain sends icons out through CurrencyEffector.Play, and the
 * counter adds it to its settled Value only once the burst's report and the count-up have passed.
 * The later tests call the effector directly, without a counter. The amount, signal and counter
 * registry are static, so they are cleared before and after each test.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.Core;
using Quillmark.UI;

namespace Vellicor.Tests.UI;

/// <summary>A counter over a plain amount and change signal, counting the pulses it is asked for.</summary>
public class TestCounter : CurrencyHUDBase
{
    /// <summary>
    /// Static, so counters of this type and of types derived from it listen to one signal, and a
    /// single Invoke reaches them all. Listeners left over from one test would be called in the
    /// next, hence the clearing in the constructor and in Dispose.
    /// </summary>
    public static readonly Signal<int> Changed = new();
    public static int Amount;
    /// <summary>
    /// Kept per instance, unlike the amount, so that two counters alive in one test can be told
    /// apart.
    /// </summary>
    public int IconPulses, Haptics, FirstFrames;
    /// <summary>
    /// Keeps the amounts in the order they were applied, so the last entry is what the counter
    /// shows now, after any clamping by the base class.
    /// </summary>
    public readonly List<int> Applied = new();

    protected override void _OnTeardown() { }
    protected override void _OnFirstFrame() => FirstFrames++;
    protected override void _OnAbsorbParticle() { }
    protected override void PlayIconAnim() => IconPulses++;
    protected override void PlayHaptic() => Haptics++;
    protected override void RegistEvent(Action<int> callback) => Changed.AddListener(callback);
    protected override void UnregistEvent(Action<int> callback) => Changed.RemoveListener(callback);
    protected override void _ApplyValue_ForUI(int shown) => Applied.Add(shown);
    protected override int GetCurrencyValue_FromUserData() => Amount;
}

/// <summary>A counter whose shown amount can be asked for any settled amount and counted-in parts.</summary>
public sealed class ShownCounter : TestCounter
{
    /// <summary>
    /// Each part becomes a gain that has been counted in as far as p. Its target is p rounded up,
    /// so the current amount does not exceed the target: 0.5 gets target 1.
    /// </summary>
    public int ShownFor(int settled, params double[] parts) =>
        Shown(settled, parts.Select(p => new ObtainInfo { Current = p, Target = (int)Math.Ceiling(p) }).ToList());
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every row
/// of a theory as well as every fact.
/// </summary>
public sealed class CurrencyTests : IDisposable
{
    /// <summary>
    /// The parts are added to the settled amount before rounding: 11 with 0.25 and 0.25 makes 11.5
    /// and shows 12, while rounding each part first would leave 11. The int.MaxValue - 1 row makes
    /// 2147483646.5, which goes to the even neighbour below and must not be lost to float precision
    /// or overflow.
    /// </summary>
    [Theory]
    // Halves go to the even neighbour; anything off a half goes to the nearer one.
    [InlineData(0, new[] { 0.5 }, 0)]
    [InlineData(1, new[] { 0.5 }, 2)]
    [InlineData(2, new[] { 0.5 }, 2)]
    [InlineData(3, new[] { 0.5 }, 4)]
    [InlineData(10, new[] { 0.25, 0.25 }, 10)]
    [InlineData(11, new[] { 0.25, 0.25 }, 12)]
    [InlineData(4, new[] { 0.49 }, 4)]
    [InlineData(4, new[] { 0.51 }, 5)]
    [InlineData(int.MaxValue - 1, new[] { 0.5 }, int.MaxValue - 1)]
    public void The_int_counter_shows_counted_in_halves_rounded_to_even(int settled, double[] parts, int shown)
    {
        ShownCounter hud = NewCounter<ShownCounter>(null, settled);
        Assert.Equal(shown, hud.ShownFor(settled, parts));
    }

    // A sixteenth of a second is exact in binary, so every wait below ends on a known frame.
    private const float Dt = 1f / 16f;
    private readonly TestGame _game = new(frameTime: Dt);

    public CurrencyTests()
    {
        // The game already exists here, because field initialisers run before the constructor
        // body.
        StaticState.ResetForTests();
        CurrencyHUDBase.ResetRegistry();
        TestCounter.Changed.RemoveAllListeners();
        TestCounter.Amount = 0;
    }

    public void Dispose()
    {
        // The counters' shared state is let go while the game still exists; the game itself is
        // disposed last.
        TestCounter.Changed.RemoveAllListeners();
        CurrencyHUDBase.ResetRegistry();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// The default pool of 40 holds more than the 30 icons one gain can ask for, so a single burst
    /// does not grow it. With the default times the spread lasts 4 frames and the absorb flight 8.
    /// </summary>
    private static CurrencyEffector NewEffector(int pool = 40, float spreadTime = 0.25f, float absorbTime = 0.5f)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        var absorb = new GameObject("Absorb", typeof(RectTransform));
        absorb.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)absorb.Transform).AnchoredPosition = new Vector2(0f, 600f);
        return CurrencyEffectorBuilder.Build(canvas.Transform, "Fx", null, (RectTransform)absorb.Transform,
            new CurrencyFxLook { ParticleCount = pool, SpreadTime = spreadTime, AbsorbTime = absorbTime });
    }

    private static T NewCounter<T>(CurrencyEffector? fx, int amount = 0) where T : TestCounter, new()
    {
        // Must come before activation, since the counter takes its starting amount from here: with
        // 500 the label reads "500" before any frame is stepped.
        TestCounter.Amount = amount;
        var go = new GameObject("Counter", typeof(RectTransform));
        // The object stays inactive while the label and effector are assigned, so that the counter
        // finds both in place when it is switched on.
        go.SetActive(false);
        T hud = go.AddComponent<T>();
        var labelGo = new GameObject("Value", typeof(RectTransform));
        labelGo.Transform.SetParent(go.Transform, false);
        hud.ValueLabel = labelGo.AddComponent<Label>();
        hud.Fx = fx;
        go.SetActive(true);
        return hud;
    }

    /// <summary>
    /// Slots in the particle list may be null, so they are skipped before asking whether the icon
    /// is in use.
    /// </summary>
    private static int Used(CurrencyEffector fx) => fx.Particles.Count(p => p is not null && p.IsUsed);

    private static void Change(int amount)
    {
        // Stored before the signal is raised, so a listener that reads the amount back gets the
        // same number it was handed.
        TestCounter.Amount = amount;
        TestCounter.Changed.Invoke(amount);
    }

    [Fact]
    public void AGainFliesOutWaitsForTheFirstLandingThenCountsUpToTheTarget()
    {
        CurrencyEffector fx = NewEffector();
        TestCounter hud = NewCounter<TestCounter>(fx, 500);
        int landed = 0;
        fx.OnAbsorbParticle.AddListener(() => landed++);
        Assert.Equal("500", hud.ValueLabel!.Text);

        Change(600);
        // A gain of 100 times 0.8 asks for 80 icons and is cut to 30. The target moves at once,
        // whereas Value stays at the settled 500 until the gain has been counted in.
        Assert.Equal(30, Used(fx));
        Assert.Equal(600, hud.TargetAmount);
        Assert.Equal(500, hud.Value);

        var shown = new List<int>();
        for (int frame = 1; frame <= 24; frame++)
        {
            _game.Step();
            shown.Add(int.Parse(hud.ValueLabel.Text));
        }
        // Spread 0.25 s (4 frames) + the wait to the first landing 0.5 s (8 frames): nothing counted yet.
        Assert.All(shown.Take(11), v => Assert.Equal(500, v));
        // Then a count-up over 0.25 s, never going back and ending on the target.
        Assert.Equal(shown.OrderBy(v => v), shown);
        // A value strictly between start and target shows that the label really counts; a jump
        // from 500 to 600 would pass the ordering check alone.
        Assert.Contains(shown, v => v is > 500 and < 600);
        Assert.Equal(600, shown[^1]);
        Assert.Equal(600, hud.Value);
        Assert.Equal(0, hud.PendingCount);
        Assert.Equal(30, landed);
        Assert.Equal(0, Used(fx));
        // All thirty land in one frame: one pulse of each kind inside the pulse interval.
        Assert.Equal(1, hud.IconPulses);
        Assert.Equal(1, hud.Haptics);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 4)]
    [InlineData(10, 8)]
    [InlineData(100, 30)]
    public void IconCountIsTheGainTimesPointEightClamped(int gain, int icons)
    {
        // A pool of 100 keeps its size from limiting the result, so the numbers come from the
        // clamp: 1 gives 0.8 and still one icon, 5 gives 4, 10 gives 8, and 100 gives 80, cut to
        // 30.
        CurrencyEffector fx = NewEffector(pool: 100);
        TestCounter hud = NewCounter<TestCounter>(fx, 10);
        hud.Refresh(10 + gain, false);
        Assert.Equal(icons, Used(fx));
    }

    [Fact]
    public void ALossDuringACountUpLowersAtOnceAndTheGainStillCompletes()
    {
        CurrencyEffector fx = NewEffector();
        TestCounter hud = NewCounter<TestCounter>(fx, 100);
        hud.Refresh(200, false);
        // Two frames are 0.125 s, half of the spread, so none of the gain of 100 has been counted
        // in yet.
        _game.Step(2);
        hud.Refresh(150, false);
        // The loss of 50 is taken from the settled 100 straight away, while the pending gain of
        // 100 is kept whole. Once that lands, 50 + 100 gives the target of 150.
        Assert.Equal(50, hud.Value);
        Assert.Equal(150, hud.TargetAmount);
        _game.StepSeconds(2);
        Assert.Equal(150, hud.Value);
        Assert.Equal("150", hud.ValueLabel!.Text);
    }

    [Fact]
    public void AGainWhileInactiveLandsAtOnceWithoutIcons()
    {
        CurrencyEffector fx = NewEffector();
        TestCounter hud = NewCounter<TestCounter>(fx, 10);
        var parent = new GameObject("Hidden", typeof(RectTransform));
        hud.Transform.SetParent(parent.Transform, false);
        // Hiding the parent makes the counter inactive in the hierarchy though its own object is
        // still switched on.
        parent.SetActive(false);
        hud.Refresh(60, false);
        Assert.Equal(60, hud.Value);
        Assert.Equal("60", hud.ValueLabel!.Text);
        Assert.Equal(0, Used(fx));
    }

    [Fact]
    public void TwoDifferentChangesInOneFrameBothReachTheLabel()
    {
        CurrencyEffector fx = NewEffector();
        TestCounter hud = NewCounter<TestCounter>(fx, 0);
        Change(100);
        Change(150);
        Assert.Equal(150, hud.TargetAmount);
        // Repeating the amount within the same frame adds nothing: the two pending entries are the
        // gains of 100 and 50.
        Change(150);
        Assert.Equal(2, hud.PendingCount);
        _game.StepSeconds(2);
        Assert.Equal("150", hud.ValueLabel!.Text);

        // A forced refresh always acts, even with the same amount in the same frame.
        CurrencyHUDBase.RefreshAll(typeof(TestCounter), 150, true);
        Assert.Equal(150, hud.Value);
    }

    [Fact]
    public void TheFocusedCounterAnimatesOthersJumpAndDisablingItHandsTheFocusBack()
    {
        TestCounter older = NewCounter<TestCounter>(NewEffector(), 0);
        TestCounter newer = NewCounter<TestCounter>(NewEffector(), 0);
        Assert.Same(newer, CurrencyHUDBase.GetFocusedHUD(typeof(TestCounter)));

        Change(40);
        // Both counters hear the one signal, but only the focused one, here the latest created,
        // plays the gain. The other settles on 40 within the call.
        Assert.Equal(40, older.Value);
        Assert.Equal(0, newer.Value);
        Assert.Equal(1, newer.PendingCount);

        newer.GameObject.SetActive(false);
        Assert.Same(older, CurrencyHUDBase.GetFocusedHUD(typeof(TestCounter)));
        // OtherCounter derives from TestCounter, yet a live TestCounter does not answer for it:
        // focus is looked up for the type asked for.
        Assert.Null(CurrencyHUDBase.GetFocusedHUD(typeof(OtherCounter)));
    }

    public sealed class OtherCounter : TestCounter { }

    [Fact]
    public void WhenTheEffectNeverReportsTheGainLandsAfterTheTimeLimit()
    {
        CurrencyEffector fx = NewEffector();
        TestCounter hud = NewCounter<TestCounter>(fx, 0);
        hud.Refresh(70, false);
        // Someone stops the burst before it reports (another screen hid every icon).
        fx.HideAllParticle();
        int frames = 0;
        // The cap of 200 frames, 12.5 s, ends the loop if the gain never lands, so the test fails
        // on the assertion below instead of hanging.
        while (hud.Value != 70 && frames < 200) { _game.Step(); frames++; }
        Assert.Equal(70, hud.Value);
        Assert.Equal("70", hud.ValueLabel!.Text);
        Assert.Equal(0, hud.PendingCount);
        // Allows one frame early and two late around the limit, as the wait can only end on a
        // frame boundary.
        Assert.InRange(frames * Dt, CurrencyHUDBase.FxReportTimeLimit - Dt, CurrencyHUDBase.FxReportTimeLimit + 2 * Dt);
    }

    [Fact]
    public void LargeAmountsShowExactlyAndANegativeAmountShowsZero()
    {
        TestCounter hud = NewCounter<TestCounter>(null, 0);
        // This is 2^24 + 1, the first whole number a float cannot hold; passing through one would
        // show 16777216.
        hud.Refresh(16_777_217, true);
        Assert.Equal("16777217", hud.ValueLabel!.Text);
        hud.Refresh(-5, true);
        Assert.Equal("0", hud.ValueLabel.Text);
        Assert.Equal(0, hud.Applied[^1]);
    }

    [Fact]
    public void WithoutAnEffectorTheGainCountsUpOverAQuarterSecondAndPulsesEachFrameInterval()
    {
        TestCounter hud = NewCounter<TestCounter>(null, 0);
        hud.Refresh(8, false);
        // Three frames are 0.1875 s of the 0.25 s count-up, so the shown amount must be partway.
        // Two more make 0.3125 s, past the end.
        _game.Step(3);
        Assert.InRange(hud.ShownAmount, 1, 7);
        _game.Step(2);
        Assert.Equal(8, hud.Value);
        Assert.True(hud.IconPulses >= 2);
    }

    [Fact]
    public void ABurstOfZeroIconsReportsAtOnce()
    {
        CurrencyEffector fx = NewEffector();
        fx.Init();
        (float, float)? report = null;
        fx.Play(0, (a, b) => report = (a, b));
        // With no icon to wait for, the callback runs inside Play, before any frame is stepped,
        // and both times are zero.
        Assert.Equal((0f, 0f), report);
    }

    [Fact]
    public void TooFewFreeIconsGrowThePoolByWholeBatchesUpToTheMaximum()
    {
        CurrencyEffector fx = NewEffector(pool: 20);
        fx.Init();
        fx.Play(30, null);
        // Only 10 more icons are needed, but growth comes in whole batches: 20 + 50 = 70.
        Assert.Equal(70, fx.Particles.Count);
        Assert.Equal(30, Used(fx));

        CurrencyEffector capped = NewEffector(pool: 20);
        capped.AutoGenerateMaxCount = 25;
        capped.Init();
        (float, float)? report = null;
        capped.Play(30, (a, b) => report = (a, b));
        // The maximum of 25 cuts the growth short, so 25 of the 30 icons fly. The burst must still
        // report, or a counter would wait for its time limit.
        Assert.Equal(25, capped.Particles.Count);
        Assert.Equal(25, Used(capped));
        _game.StepSeconds(0.5);
        Assert.NotNull(report);

        CurrencyEffector fixedPool = NewEffector(pool: 3);
        fixedPool.AutoGenerate = false;
        fixedPool.Init();
        fixedPool.Play(3, null);
        (float, float)? none = null;
        // All three icons are in flight and growth is off, so this burst gets none and reports at
        // once, just like a burst of zero.
        fixedPool.Play(1, (a, b) => none = (a, b));
        Assert.Equal((0f, 0f), none);
    }

    [Fact]
    public void IconsAllAsFarFromTheCounterTakeTheLongestFlight()
    {
        CurrencyEffector fx = NewEffector(absorbTime: 0.3f);
        fx.AbsorbMaxTimeLength = 0.7f;
        // Spread end points on a circle around the absorb point: every absorb distance is the same.
        fx.AbsorbCenterPoint = fx.SpreadCenterPoint;
        fx.SpreadMinDistance = fx.SpreadMaxDistance = 80f;
        fx.Init();
        (float, float)? report = null;
        fx.Play(12, (a, b) => report = (a, b));
        _game.StepSeconds(0.5);
        // Equal distances leave no nearest or farthest icon to scale between. Both reported times
        // are then AbsorbMaxTimeLength, 0.7, and not the absorb time of 0.3.
        Assert.Equal((0.7f, 0.7f), report);
    }

    [Fact]
    public void HidingEveryIconDuringABurstStopsItsLandingsAndItsReport()
    {
        CurrencyEffector fx = NewEffector();
        fx.Init();
        int landed = 0;
        bool reported = false;
        fx.OnAbsorbParticle.AddListener(() => landed++);
        fx.Play(10, (_, _) => reported = true);
        // Two frames are 0.125 s, so the icons are hidden in mid-spread, before the first landing
        // or the report is due.
        _game.Step(2);
        fx.HideAllParticle();
        Assert.Equal(0, Used(fx));
        _game.StepSeconds(2);
        Assert.Equal(0, landed);
        Assert.False(reported);
        Assert.All(fx.Particles, p => Assert.Equal(CurrencyParticle.ParkedPosition, p!.AnchoredPosition));
    }

    [Fact]
    public void MissingMarkersConvertToTheOriginWithAWarning()
    {
        CurrencyEffector fx = NewEffector();
        using var log = Log.Capture();
        // Before Init the helper transform used for the conversion does not exist, so even a valid
        // marker gives the origin. After Init only a null target does, and the absorb marker
        // converts to its real place.
        Assert.Equal(Vector2.Zero, fx.GetLocalAnchoredPosition(fx.SpreadCenterPoint));
        Assert.True(log.Contains("[CurrencyEffector - GetLocalAnchoredPosition] _calcSupportRTF is null!"));
        fx.Init();
        Assert.Equal(Vector2.Zero, fx.GetLocalAnchoredPosition(null));
        Assert.True(log.Contains("[CurrencyEffector - GetLocalAnchoredPosition] target is null!"));
        Assert.Equal(new Vector2(0f, 600f), fx.GetLocalAnchoredPosition(fx.AbsorbCenterPoint));
    }
}
