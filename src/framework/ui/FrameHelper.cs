using System.Globalization;
using Engine;
using Quillmark.Core;

namespace Quillmark.Util;

/// <summary>Listeners of the running-average frame rate; each gets the new average.</summary>
public sealed class OnChangeFrameAction : Signal<float> { }

/// <summary>
/// Developer aid: samples the frame rate every frame (current, lowest, highest, running average over
/// a ring of frames), tells listeners when the average moves by a whole frame per second, and while
/// <see cref="Visible"/> draws three labels in the top-left corner of the safe area.
/// </summary>
public static class FrameHelper
{
    private static _Comp? _comp;
    private static bool _useAvg;
    private static int _avgCount;
    private static OnChangeFrameAction _onChangeFrameAction = new();

    public static bool Visible;
    public static float FPS;
    public static float MinFPS = float.MaxValue;
    public static float MaxFPS;
    public static float OldAvgFPS;
    public static float AvgFPS;
    public static bool ValidAvgFPS;

    internal static bool UseAvg => _useAvg;
    internal static int AvgCount => _avgCount;

    /// <summary>Stores the options and creates the sampler once (it lives for the rest of the run).</summary>
    public static void Init(bool useAvg, int avgCount)
    {
        _useAvg = useAvg;
        _avgCount = avgCount;
        if (EngineObject.IsAlive(_comp)) return;
        GameObject? go;
        try { go = new GameObject("[FrameHelper]"); }
        catch (Exception e)
        {
            Log.Exception(e);
            go = null;
        }
        if (go is null)
        {
            Log.Error("[FrameHelper.Init] 프레임 헬퍼 오브젝트를 생성하지 못했습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(go);
        _comp = go.AddComponent<_Comp>();
        if (_comp is null) Log.Error("[FrameHelper.Init] 프레임 헬퍼 컴포넌트를 생성하지 못했습니다.");
    }

    /// <summary>Restarts the extremes: the highest from 0, the lowest from 300.</summary>
    public static void Clear()
    {
        FPS = 0f;
        MaxFPS = 0f;
        MinFPS = 300f;
    }

    public static void AddOnChangeFrameListener(Action<float> listener) => _onChangeFrameAction.AddListener(listener);
    public static void RemoveOnChangeFrameListener(Action<float> listener) => _onChangeFrameAction.RemoveListener(listener);
    public static void RemoveallOnChangeFrameListeners() => _onChangeFrameAction.RemoveAllListeners();

    /// <summary>Puts every class-wide value back to its first state (a new run; tests).</summary>
    internal static void ResetForNewRun()
    {
        if (EngineObject.IsAlive(_comp)) EngineObject.Destroy(_comp!.GameObject);
        _comp = null;
        _useAvg = false;
        _avgCount = 0;
        _onChangeFrameAction = new OnChangeFrameAction();
        Visible = false;
        FPS = 0f;
        MinFPS = float.MaxValue;
        MaxFPS = 0f;
        OldAvgFPS = 0f;
        AvgFPS = 0f;
        ValidAvgFPS = false;
    }

    internal static void RaiseChange(float avg) => _onChangeFrameAction.Invoke(avg);

    /// <summary>The three labels for a screen of <paramref name="width"/> x <paramref name="height"/> pixels and its safe area.</summary>
    public static (Rect Rect, string Text, Color Color)[] BuildLabels(float width, float height, Rect safeArea)
    {
        float inset = MathF.Abs(safeArea.height - height) < 0.5f ? 0f : height - safeArea.y - safeArea.height;
        float y0 = inset + 15f;
        float w = 0.1f * width, h = 0.02f * height, step = 0.0225f * height;
        bool avg = EngineObject.IsAlive(_comp) && _comp!.IsAveraging;
        return new[]
        {
            avg
                ? (new Rect(15f, y0, w, h), string.Format(CultureInfo.InvariantCulture, "{0} FPS (AVG)", Shortest(AvgFPS)), Color.Yellow)
                : (new Rect(15f, y0, w, h), string.Format(CultureInfo.InvariantCulture, "{0} FPS", Shortest(FPS)), Color.Black),
            (new Rect(15f, y0 + step, w, h), string.Format(CultureInfo.InvariantCulture, "{0} FPS (MIN)", Shortest(MinFPS)), Color.Red),
            (new Rect(15f, y0 + 2f * step, w, h), string.Format(CultureInfo.InvariantCulture, "{0} FPS (MAX)", Shortest(MaxFPS)), Color.Green),
        };
    }

    /// <summary>One decimal place, halves to even, shortest form: 60 stays 60, 59.94 becomes 59.9.</summary>
    public static string Shortest(float value)
    {
        if (!float.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        double rounded = Math.Round((double)value, 1, MidpointRounding.ToEven);
        return rounded.ToString("0.#", CultureInfo.InvariantCulture);
    }

    internal static void Draw()
    {
        foreach (var (rect, text, color) in BuildLabels(Screen.Width, Screen.Height, Screen.SafeArea))
            OverlayGui.Label(rect.x, rect.y, text, 30, color);
    }

    /// <summary>The per-frame sampler, on its own object kept across scene loads.</summary>
#pragma warning disable IDE1006 // the sampler keeps its historical name
    internal sealed class _Comp : Behaviour
#pragma warning restore IDE1006
    {
        private float _temp;
        private bool _useAvg;
        private List<float>? _avgFpsList;
        private int _avgIndex;
        private float _sumFps;

        internal bool IsAveraging => _useAvg && _avgFpsList is { Count: > 0 };
        internal float LastFrameTime => _temp;

        protected override void Start()
        {
            _useAvg = FrameHelper._useAvg && FrameHelper._avgCount > 0;
            if (!_useAvg) return;
            _avgFpsList = new List<float>(new float[FrameHelper._avgCount]);
            _avgIndex = 0;
            _sumFps = 0f;
        }

        protected override void Update()
        {
            _temp = Time.UnscaledDeltaTime;
            // A frame that took no measurable time (a paused clock, a stepped test clock) has no rate;
            // counting it would put an infinite value into the extremes and poison the ring's sum for good.
            if (!(_temp > 0f) || !float.IsFinite(_temp)) return;
            FPS = 1f / _temp;
            if (FPS > MaxFPS) MaxFPS = FPS;
            if (FPS < MinFPS) MinFPS = FPS;
            if (!(FrameHelper._useAvg && _avgFpsList is { Count: > 0 })) return;
            _sumFps -= _avgFpsList[_avgIndex];
            _avgFpsList[_avgIndex] = FPS;
            _sumFps += FPS;
            AvgFPS = _sumFps / _avgFpsList.Count;
            _avgIndex++;
            if (_avgIndex >= _avgFpsList.Count)
            {
                _avgIndex = 0;
                if (!ValidAvgFPS)
                {
                    // Drop the extremes of the warm-up frames (loading hitches) once the ring is full.
                    Clear();
                    ValidAvgFPS = true;
                    OldAvgFPS = AvgFPS;
                }
            }
            if (ValidAvgFPS && MathF.Abs(OldAvgFPS - AvgFPS) >= 1f)
            {
                OldAvgFPS = AvgFPS;
                RaiseChange(AvgFPS);
            }
        }

        protected override void LateUpdate()
        {
            if (Visible) Draw();
        }
    }
}
