using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.Core;
using Quillmark.UI;
using Vector2 = Engine.Vector2;

namespace Vellicor.Tests.UI;

/// <summary>An unbounded counter over a plain amount and change signal, counting the pulses it is asked for.</summary>
public class BigTestCounter : CurrencyHUDBase_BigInt
{
    public static readonly Signal<BigInteger> Changed = new();
    public static BigInteger Amount;
    public int IconPulses, Haptics;
    public readonly List<BigInteger> Applied = new();

    protected override void _OnTeardown() { }
    protected override void _OnFirstFrame() { }
    protected override void _OnAbsorbParticle() { }
    protected override void PlayIconAnim() => IconPulses++;
    protected override void PlayHaptic() => Haptics++;
    protected override void RegistEvent(Action<BigInteger> callback) => Changed.AddListener(callback);
    protected override void UnregistEvent(Action<BigInteger> callback) => Changed.RemoveListener(callback);
    protected override void _ApplyValue_ForUI(BigInteger shown) => Applied.Add(shown);
    protected override BigInteger GetCurrencyValue_FromUserData() => Amount;
}

public sealed class CurrencyBigIntTests : IDisposable
{
    // A sixteenth of a second is exact in binary, so every wait below ends on a known frame.
    private const float Dt = 1f / 16f;
    private const float SpreadTime = 0.25f, AbsorbTime = 0.5f;
    private static readonly BigInteger TwoTo64 = BigInteger.One << 64;
    private readonly TestGame _game = new(frameTime: Dt);

    public CurrencyBigIntTests()
    {
        StaticState.ResetForTests();
        CurrencyHUDBase_BigInt.ResetRegistry();
        CurrencyHUDBase.ResetRegistry();
        BigTestCounter.Changed.RemoveAllListeners();
        TestCounter.Changed.RemoveAllListeners();
        BigTestCounter.Amount = 0;
        TestCounter.Amount = 0;
    }

    public void Dispose()
    {
        BigTestCounter.Changed.RemoveAllListeners();
        TestCounter.Changed.RemoveAllListeners();
        CurrencyHUDBase_BigInt.ResetRegistry();
        CurrencyHUDBase.ResetRegistry();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private static CurrencyEffector NewEffector(int pool = 40)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        var absorb = new GameObject("Absorb", typeof(RectTransform));
        absorb.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)absorb.Transform).AnchoredPosition = new Vector2(0f, 600f);
        return CurrencyEffectorBuilder.Build(canvas.Transform, "Fx", null, (RectTransform)absorb.Transform,
            new CurrencyFxLook { ParticleCount = pool, SpreadTime = SpreadTime, AbsorbTime = AbsorbTime });
    }

    private static T NewCounter<T>(CurrencyEffector? fx, BigInteger amount) where T : BigTestCounter, new()
    {
        BigTestCounter.Amount = amount;
        var go = new GameObject("BigCounter", typeof(RectTransform));
        go.SetActive(false);
        T hud = go.AddComponent<T>();
        var labelGo = new GameObject("Value", typeof(RectTransform));
        labelGo.Transform.SetParent(go.Transform, false);
        hud.ValueLabel = labelGo.AddComponent<Label>();
        hud.Fx = fx;
        go.SetActive(true);
        return hud;
    }

    private static int Used(CurrencyEffector fx) => fx.Particles.Count(p => p is not null && p.IsUsed);

    private static void Change(BigInteger amount)
    {
        BigTestCounter.Amount = amount;
        BigTestCounter.Changed.Invoke(amount);
    }

    [Fact]
    public void AGainBeyondTheLongRangeFliesWaitsForTheFirstLandingThenCountsUpInExactQuarters()
    {
        CurrencyEffector fx = NewEffector();
        BigInteger start = TwoTo64 + 7;
        BigInteger quarter = BigInteger.Pow(10, 20);
        BigInteger target = start + 4 * quarter;
        BigTestCounter hud = NewCounter<BigTestCounter>(fx, start);
        int landed = 0;
        fx.OnAbsorbParticle.AddListener(() => landed++);
        Assert.Equal(start.ToString(), hud.ValueLabel!.Text);

        Change(target);
        Assert.Equal(30, Used(fx));
        Assert.Equal(target, hud.TargetAmount);
        Assert.Equal(start, hud.Value);

        var shown = new List<BigInteger>();
        for (int frame = 1; frame <= 24; frame++)
        {
            _game.Step();
            shown.Add(BigInteger.Parse(hud.ValueLabel.Text));
        }
        // Nothing is counted in until the first icon lands: spread, then the flight into the counter.
        int flat = (int)((SpreadTime + AbsorbTime) / Dt);
        Assert.All(shown.Take(flat), v => Assert.Equal(start, v));
        // Then a quarter-second count-up, one sixteenth of a second per frame: exact quarters, no
        // rounding at any size, and the target held from then on.
        Assert.Equal(
            new[] { start + quarter, start + 2 * quarter, start + 3 * quarter },
            shown.Skip(flat).Take(3));
        Assert.All(shown.Skip(flat + 3), v => Assert.Equal(target, v));
        Assert.Equal(target, hud.Value);
        Assert.Equal(target, hud.Applied[^1]);
        Assert.Equal(0, hud.PendingCount);
        Assert.Equal(30, landed);
        Assert.Equal(0, Used(fx));
        Assert.Equal(1, hud.IconPulses);
        Assert.Equal(1, hud.Haptics);
    }

    [Theory]
    // The icon count is the gain times whole ten-thousandths of the rate, rounded down, then clamped.
    [InlineData("1", 0.8f, 1)]          // 0.8 rounds down to 0: the minimum
    [InlineData("2", 0.8f, 1)]          // 1.6
    [InlineData("7", 0.8f, 5)]          // 5.6: down, not to the nearest
    [InlineData("37", 0.8f, 29)]        // 29.6
    [InlineData("38", 0.8f, 30)]        // 30.4: the maximum
    [InlineData("100000000000000000000000", 0.8f, 30)]
    [InlineData("10", 0.7f, 7)]         // 0.7 is 7000 ten-thousandths, not 6999
    [InlineData("10000", 0.00005f, 1)]  // below one ten-thousandth the rate is 0: the minimum
    [InlineData("3", 1.23456f, 3)]      // 1.2345 × 3 = 3.7035
    public void IconCountScalesTheRateByTenThousandAndClamps(string gain, float perValue, int icons)
    {
        CurrencyEffector fx = NewEffector(pool: 100);
        BigTestCounter hud = NewCounter<BigTestCounter>(fx, 10);
        hud.FxCountPerValue = perValue;
        hud.Refresh(10 + BigInteger.Parse(gain), false);
        Assert.Equal(icons, Used(fx));
        Assert.Equal(icons, CurrencyHUDBase_BigInt.FxCount(BigInteger.Parse(gain), perValue, 1, 30));
    }

    [Theory]
    [InlineData(0.03125f, 0.25f, "1000", "125")]
    [InlineData(0.1f, 0.3f, "3", "0")]        // 3 × 3333 ÷ 10000 rounds down to 0
    [InlineData(0.1f, 0.3f, "30000", "9999")]
    [InlineData(0.4f, 0.25f, "99", "99")]     // past the end: never more than the whole gain
    [InlineData(0.1f, 0f, "5", "5")]          // a zero length counts the whole gain in
    public void TheCountedInPartIsTheGainTimesWholeTenThousandthsOfTheProgress(float elapsed, float length, string target, string current)
    {
        Assert.Equal(BigInteger.Parse(current), CurrencyHUDBase_BigInt.CountedIn(BigInteger.Parse(target), elapsed, length));
    }

    [Fact]
    public void TwoDifferentChangesInOneFrameBothReachTheLabel()
    {
        CurrencyEffector fx = NewEffector();
        BigTestCounter hud = NewCounter<BigTestCounter>(fx, TwoTo64);
        Change(TwoTo64 + 100);
        Change(TwoTo64 + 150);
        Assert.Equal(TwoTo64 + 150, hud.TargetAmount);
        // The same amount forwarded again in that frame is the same change: no third gain.
        Change(TwoTo64 + 150);
        Assert.Equal(2, hud.PendingCount);
        _game.StepSeconds(2);
        Assert.Equal((TwoTo64 + 150).ToString(), hud.ValueLabel!.Text);
        Assert.Equal(0, hud.PendingCount);

        // A forced refresh always acts, even with the same amount in the same frame.
        CurrencyHUDBase_BigInt.RefreshAll(typeof(BigTestCounter), TwoTo64 + 200, false);
        Assert.Equal(1, hud.PendingCount);
        hud.Refresh(TwoTo64 + 300, true);
        CurrencyHUDBase_BigInt.RefreshAll(typeof(BigTestCounter), TwoTo64 + 200, false);
        Assert.Equal(TwoTo64 + 300, hud.Value);
        CurrencyHUDBase_BigInt.RefreshAll(typeof(BigTestCounter), TwoTo64 + 200, true);
        Assert.Equal(TwoTo64 + 200, hud.Value);
    }

    [Fact]
    public void WhenTheEffectNeverReportsTheGainLandsAfterTheTimeLimit()
    {
        CurrencyEffector fx = NewEffector();
        BigTestCounter hud = NewCounter<BigTestCounter>(fx, 0);
        BigInteger target = TwoTo64 * 3;
        hud.Refresh(target, false);
        // Someone stops the burst before it reports (another screen hid every icon).
        fx.HideAllParticle();
        int frames = 0;
        while (hud.Value != target && frames < 200) { _game.Step(); frames++; }
        Assert.Equal(target, hud.Value);
        Assert.Equal(target.ToString(), hud.ValueLabel!.Text);
        Assert.Equal(0, hud.PendingCount);
        Assert.InRange(frames * Dt, CurrencyHUDBase_BigInt.FxReportTimeLimit - Dt, CurrencyHUDBase_BigInt.FxReportTimeLimit + 2 * Dt);
    }

    [Fact]
    public void ALossDuringACountUpLowersAtOnceAndANegativeAmountShowsZero()
    {
        CurrencyEffector fx = NewEffector();
        BigTestCounter hud = NewCounter<BigTestCounter>(fx, TwoTo64);
        hud.Refresh(TwoTo64 * 2, false);
        _game.Step(2);
        hud.Refresh(TwoTo64 + 5, false);
        Assert.Equal(new BigInteger(5), hud.Value);
        Assert.Equal(TwoTo64 + 5, hud.TargetAmount);
        Assert.Equal(1, hud.PendingCount);
        _game.StepSeconds(2);
        Assert.Equal(TwoTo64 + 5, hud.Value);
        Assert.Equal((TwoTo64 + 5).ToString(), hud.ValueLabel!.Text);

        hud.Refresh(-TwoTo64, true);
        Assert.Equal("0", hud.ValueLabel.Text);
        Assert.Equal(BigInteger.Zero, hud.Applied[^1]);
        Assert.Equal(-TwoTo64, hud.Value);
    }

    public sealed class OtherBigCounter : BigTestCounter { }

    [Fact]
    public void ItsRegistryIsKeptApartFromTheIntegerCounters()
    {
        // No unbounded counter enabled yet: its registry does not exist, whatever the other one holds.
        var intGo = new GameObject("IntCounter", typeof(RectTransform));
        TestCounter intHud = intGo.AddComponent<TestCounter>();
        Assert.Same(intHud, CurrencyHUDBase.GetFocusedHUD(typeof(TestCounter)));
        Assert.Null(CurrencyHUDBase_BigInt.GetFocusedHUD(typeof(BigTestCounter)));

        BigTestCounter older = NewCounter<BigTestCounter>(NewEffector(), 0);
        BigTestCounter newer = NewCounter<BigTestCounter>(NewEffector(), 0);
        Assert.Same(newer, CurrencyHUDBase_BigInt.GetFocusedHUD(typeof(BigTestCounter)));
        Assert.Null(CurrencyHUDBase.GetFocusedHUD(typeof(BigTestCounter)));
        Assert.Null(CurrencyHUDBase_BigInt.GetFocusedHUD(typeof(OtherBigCounter)));

        // A refresh of one base never reaches the other's counters, nor spends its frame check.
        CurrencyHUDBase.RefreshAll(typeof(BigTestCounter), 40, false);
        Assert.Equal(BigInteger.Zero, older.Value);
        Assert.Equal(0, newer.PendingCount);
        CurrencyHUDBase_BigInt.RefreshAll(typeof(TestCounter), 40, false);
        Assert.Equal(0, intHud.Value);

        // Forgetting the integer registry leaves this one whole: the focused counter animates, the other jumps.
        CurrencyHUDBase.ResetRegistry();
        Assert.Null(CurrencyHUDBase.GetFocusedHUD(typeof(TestCounter)));
        CurrencyHUDBase_BigInt.RefreshAll(typeof(BigTestCounter), 40, false);
        Assert.Equal(new BigInteger(40), older.Value);
        Assert.Equal(1, newer.PendingCount);

        newer.GameObject.SetActive(false);
        Assert.Same(older, CurrencyHUDBase_BigInt.GetFocusedHUD(typeof(BigTestCounter)));
    }
}
