using System.Collections;
using Engine;
using Quillmark.Statics;
using Quillmark.Util;

namespace Vellicor.InterstitialAds;

/// <summary>What the countdown view reads of the countdown.</summary>
public interface ICountdownInst
{
    /// <summary>The number on screen.</summary>
    int Countdown { get; }
    CountdownInst.EState CurState { get; }
}

/// <summary>A remote value read once, when its holder is made.</summary>
public sealed class CachedRemoteConfig<T>
{
    public CachedRemoteConfig(T value) => Value = value;

    public T Value { get; }
}

/// <summary>
/// A silent delay followed by a visible countdown, then an event. The values come from remote config
/// once, when the instance is made. The cycle runs on the application's routine host.
/// </summary>
public sealed class CountdownInst : ICountdownInst
{
    public enum EState
    {
        None = 0,
        Delay = 1,
        Countdown = 2,
    }

    private static readonly LogClassPrinter _log = new("CountdownInst", "245189");

    public readonly CachedRemoteConfig<float>? IS_CNTDN_DELAY;
    public readonly CachedRemoteConfig<float>? IS_CNTDN;

    private readonly Action? _evtCompleteCountdown;
    private float _delayElapsed;
    private float _countdownElapsed;
    private int _countdown;
    private EState _curState;
    private Coroutine? _coLoop;

    public CountdownInst(Action? evtCompleteCountdown)
    {
        if (evtCompleteCountdown is null)
        {
            _log.Error(nameof(CountdownInst), "evtCompleteCountdown is null.");
            return;
        }
        _evtCompleteCountdown = evtCompleteCountdown;
        IS_CNTDN_DELAY = new CachedRemoteConfig<float>(ReadSeconds(RemoteConfig.IS_LOBBY_CNTDN_DELAY));
        IS_CNTDN = new CachedRemoteConfig<float>(ReadSeconds(RemoteConfig.IS_LOBBY_CNTDN));
    }

    public int Countdown => _countdown;
    public EState CurState => _curState;
    public bool IsRunning => _coLoop is not null;

    public float DelaySeconds => IS_CNTDN_DELAY?.Value ?? 0f;
    public float CountdownSeconds => IS_CNTDN?.Value ?? 0f;

    public void Play()
    {
        if (_coLoop is not null) return;
        _countdown = 0;
        _curState = EState.None;
        _coLoop = LobbyInterstitalManager.StartRoutine(Co_Cycle());
    }

    public void Stop()
    {
        if (_coLoop is null) return;
        _countdown = 0;
        _curState = EState.None;
        Coroutine handle = _coLoop;
        _coLoop = null;
        handle.Stop();
    }

    public void Rewind()
    {
        if (_coLoop is null) return;
        Stop();
        Play();
    }

    private IEnumerator Co_Cycle()
    {
        _curState = EState.Delay;
        _delayElapsed = 0f;
        float delay = DelaySeconds;
        while (_delayElapsed < delay)
        {
            yield return null;
            _delayElapsed += Time.DeltaTime;
        }

        _curState = EState.Countdown;
        _countdownElapsed = 0f;
        float total = CountdownSeconds;
        // The first number shows from the first frame of the countdown, and the last frame never reads 0.
        _countdown = Shown(total, 0f);
        // At least one frame, also for a countdown of 0: an answer that comes within the event starts
        // the next cycle, and that cycle must not run to its end inside this one.
        do
        {
            yield return null;
            _countdownElapsed += Time.DeltaTime;
            _countdown = Shown(total, _countdownElapsed);
        }
        while (_countdownElapsed < total);

        // The cycle is over before the event: an answer that arrives within the event may start the next one.
        _curState = EState.None;
        _coLoop = null;
        _log.Log(nameof(Co_Cycle), "call evtCompleteCountdown");
        _evtCompleteCountdown?.Invoke();
    }

    /// <summary>The number shown after <paramref name="elapsed"/> of <paramref name="total"/> seconds: 3, 2, 1 for 3 seconds.</summary>
    public static int Shown(float total, float elapsed)
    {
        int top = Math.Max(1, Mathf.CeilToInt(total));
        return Math.Clamp(Mathf.FloorToInt(total - elapsed) + 1, 1, top);
    }

    private static float ReadSeconds(string key)
    {
        string text = RemoteConfig.GetValue(key);
        float v = text.FloatValue(0f);
        if (v < 0f)
        {
            _log.Warning(nameof(CountdownInst), $"{key} is negative ({text}); using 0.");
            v = 0f;
        }
        return v;
    }
}
