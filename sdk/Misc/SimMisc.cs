using System.Globalization;
using Engine;
using Engine.Json;
using Sdk.Ui;

namespace Sdk.Misc;

public enum OptInDeviceStatus { NoSelections = 0, Agreed = 1, Disagreed = 2, NotSupportedDevice = 3 }

/// <summary>The opt-in data offer SDK. This device never supports it.</summary>
public interface IOptInDataSdk
{
    OptInDeviceStatus DeviceStatus { get; }
    bool IsOptIn { get; }
    void Start();
    void ShowConsent();
    void OptOut();
}

public sealed class SimOptInData(SimContext ctx) : IOptInDataSdk
{
    public const string Service = "OptInData";

    public OptInDeviceStatus DeviceStatus
    {
        get { ctx.Record(Service, "DeviceStatus", note: "not supported", ps: SimParam.Text("status", nameof(OptInDeviceStatus.NotSupportedDevice))); return OptInDeviceStatus.NotSupportedDevice; }
    }

    public bool IsOptIn => false;
    public void Start() => ctx.Record(Service, "Start", note: "not supported: nothing started");
    public void ShowConsent() => ctx.Record(Service, "ShowConsent", note: "not supported: nothing shown");
    public void OptOut() => ctx.Record(Service, "OptOut", note: "not supported");
}

public enum ReviewErrorCode { NoError = 0, ErrorRequestingFlow = 1, ErrorLaunchingFlow = 2, PlayStoreNotFound = 3 }
public sealed record ReviewInfo(int Id);

/// <summary>The store's in-app review service: request a flow, then launch it (a small dialog here).</summary>
public interface IStoreReview
{
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> callback);
    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> callback);
    int? LastRating { get; }
}

/// <summary>
/// The store's review service. Like the real store it keeps a quota: the dialog shows at most once
/// in <c>review.quotaDays</c> days (30 by default) and never again once the player rated; a launch
/// over the quota completes without a dialog, and the app cannot tell the difference. What it
/// showed and the rating are kept in the data folder (<c>sim/review.json</c>), so the quota spans restarts.
/// </summary>
public sealed class SimStoreReview : IStoreReview
{
    public const string Service = "StoreReview";
    public const string RelativeFile = "sim/review.json";
    public const double DEFAULT_QUOTA_DAYS = 30;
    private readonly SimContext _ctx;
    private readonly OutcomeScript _request;
    private readonly OutcomeScript _launch;
    private int _ids;

    public SimStoreReview(SimContext ctx)
    {
        _ctx = ctx;
        _request = OutcomeScript.FromConfig(ctx.Config, "review.request", (int)ReviewErrorCode.PlayStoreNotFound, 43);
        _launch = OutcomeScript.FromConfig(ctx.Config, "review.launch", (int)ReviewErrorCode.ErrorLaunchingFlow, 44);
        (LastShownUtc, LastRating) = ReadState();
    }

    public int? LastRating { get; internal set; }

    /// <summary>When the dialog last showed (UTC), from this run or an earlier one; null when never.</summary>
    public DateTime? LastShownUtc { get; private set; }

    /// <summary>How long after a shown dialog the store shows none.</summary>
    public TimeSpan Quota => TimeSpan.FromDays(_ctx.Config.GetDouble("review.quotaDays", DEFAULT_QUOTA_DAYS, 0, 3650));

    /// <summary>Why a launch now would show no dialog, or null when it would show one.</summary>
    public string? QuotaBlock()
    {
        if (LastRating is not null) return "rated before";
        if (LastShownUtc is { } last && _ctx.Clock.UtcNow - last < Quota) return "shown " + last.ToString("o", CultureInfo.InvariantCulture) + ", within the quota";
        return null;
    }
    public OutcomeScript RequestScript => _request;

    /// <summary>How launches answer: "ok" opens the dialog, "fail:N" answers error code N without it.</summary>
    public OutcomeScript LaunchScript => _launch;

    /// <summary>A failure's code as the service names it; a code it does not know counts as a failed request.</summary>
    private static ReviewErrorCode FailureCode(Outcome o, ReviewErrorCode fallback) =>
        o.Code != 0 && Enum.IsDefined((ReviewErrorCode)o.Code) ? (ReviewErrorCode)o.Code : fallback;

    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> callback)
    {
        Outcome o = _request.Next();
        _ctx.Record(Service, "RequestReviewFlow", note: "will answer " + o);
        if (o.Kind == OutcomeKind.Never) return;
        _ctx.Scheduler.After(_ctx.Delay("review.requestLatency", 0.2), () =>
        {
            var code = o.IsOk ? ReviewErrorCode.NoError : FailureCode(o, ReviewErrorCode.ErrorRequestingFlow);
            _ctx.Record(Service, "RequestReviewFlow.Callback", note: "answer", ps: SimParam.Text("error", code.ToString()));
            callback?.Invoke(o.IsOk ? new ReviewInfo(++_ids) : null, code);
        }, "review request");
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> callback)
    {
        if (info is null)
        {
            _ctx.Record(Service, "LaunchReviewFlow", note: "no review info");
            _ctx.Scheduler.After(0, () => callback?.Invoke(ReviewErrorCode.ErrorLaunchingFlow));
            return;
        }
        Outcome o = _launch.Next();
        _ctx.Record(Service, "LaunchReviewFlow", note: o.IsOk ? "" : "will answer " + o, ps: SimParam.Long("info", info.Id));
        if (o.Kind == OutcomeKind.Never) return;
        if (!o.IsOk)
        {
            ReviewErrorCode code = FailureCode(o, ReviewErrorCode.ErrorLaunchingFlow);
            _ctx.Scheduler.After(0, () =>
            {
                _ctx.Record(Service, "LaunchReviewFlow.Callback", note: "answer", ps: SimParam.Text("error", code.ToString()));
                callback?.Invoke(code);
            });
            return;
        }
        if (QuotaBlock() is { } why)
        {
            // The store answers as if it had shown the dialog: the app never learns of its quota.
            _ctx.Record(Service, "LaunchReviewFlow.Quota", note: "no dialog: " + why);
            _ctx.Scheduler.After(0, () =>
            {
                _ctx.Record(Service, "LaunchReviewFlow.Callback", note: "answer", ps: SimParam.Text("error", nameof(ReviewErrorCode.NoError)));
                callback?.Invoke(ReviewErrorCode.NoError);
            });
            return;
        }
        LastShownUtc = _ctx.Clock.UtcNow;
        WriteState();
        _ctx.Layer.Add(new ReviewDialog(this, _ctx, callback));
    }

    internal void Finished(ReviewDialog dialog, int? rating, Action<ReviewErrorCode> callback)
    {
        if (rating is not null)
        {
            LastRating = rating;
            WriteState();
        }
        _ctx.Record(Service, "Dialog.Answer", note: "user", ps: SimParam.Text("rating", rating?.ToString() ?? "not now"));
        _ctx.Layer.Remove(dialog);
        // The store never tells the app what the player chose.
        _ctx.Scheduler.After(0, () =>
        {
            _ctx.Record(Service, "LaunchReviewFlow.Callback", note: "answer", ps: SimParam.Text("error", nameof(ReviewErrorCode.NoError)));
            callback?.Invoke(ReviewErrorCode.NoError);
        });
    }

    private static (DateTime? shown, int? rating) ReadState()
    {
        string? text = Storage.ReadText(RelativeFile, "[Sdk.SimStoreReview]");
        if (string.IsNullOrWhiteSpace(text)) return (null, null);
        if (JSONNode.TryParse(text) is not JSONObject o)
        {
            Storage.KeepDamaged(RelativeFile, "it is not a JSON object", "[Sdk.SimStoreReview]");
            return (null, null);
        }
        DateTime? shown = o.HasKey("lastShown") && DateTime.TryParseExact(o["lastShown"].Value, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime t)
            ? t.ToUniversalTime() : null;
        int? rating = o.HasKey("rating") && int.TryParse(o["rating"].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r is >= 1 and <= 5 ? r : null;
        return (shown, rating);
    }

    private void WriteState()
    {
        var o = new JSONObject();
        if (LastShownUtc is { } shown) o["lastShown"] = shown.ToString("o", CultureInfo.InvariantCulture);
        if (LastRating is { } rating) o["rating"] = rating.ToString(CultureInfo.InvariantCulture);
        Storage.WriteText(RelativeFile, o.ToString());
    }
}

internal sealed class ReviewDialog(SimStoreReview owner, SimContext ctx, Action<ReviewErrorCode> callback) : SimScreen
{
    private readonly double _openedAt = ctx.Now;
    private int _stars;
    private bool _done;

    public override bool IsModal => true;
    public override string Kind => "review";

    protected internal override void Tick(double realNow)
    {
        if (!ctx.AutoResolve || _done) return;
        if (realNow - _openedAt < ctx.Config.GetSeconds("review.autoCloseAfter", 0.5) - 1e-9) return;
        long stars = ctx.Config.GetLong("review.stars", 5);
        if (stars is >= 1 and <= 5) { _stars = (int)stars; OnButton("submit"); }
        else OnButton("notnow");
    }

    protected internal override void OnButton(string id)
    {
        if (_done) return;
        if (id.StartsWith("star", StringComparison.Ordinal) && int.TryParse(id.AsSpan(4), out int n)) { _stars = n; return; }
        if (id == "submit" && _stars > 0) { _done = true; owner.Finished(this, _stars, callback); }
        else if (id == "notnow") { _done = true; owner.Finished(this, null, callback); }
    }

    private static Rect CardRect(float w, float h, float s) => new(50 * s, h / 2 - 170 * s, w - 100 * s, 340 * s);

    public override void Layout(float w, float h, List<SimButton> buttons)
    {
        float s = Math.Min(w / 540f, h / 960f);
        Rect c = CardRect(w, h, s);
        float size = 52 * s, gap = 10 * s, x0 = c.x + (c.width - (5 * size + 4 * gap)) / 2;
        for (int i = 1; i <= 5; i++) buttons.Add(new SimButton("star" + i, new Rect(x0 + (i - 1) * (size + gap), c.y + 120 * s, size, size)));
        float bw = (c.width - 72 * s) / 2;
        buttons.Add(new SimButton("notnow", new Rect(c.x + 24 * s, c.YMax - 84 * s, bw, 56 * s)));
        buttons.Add(new SimButton("submit", new Rect(c.x + 48 * s + bw, c.YMax - 84 * s, bw, 56 * s), _stars > 0));
    }

    public override void Draw(float w, float h, IReadOnlyList<SimButton> buttons)
    {
        float s = Math.Min(w / 540f, h / 960f);
        OverlayGui.Box(new Rect(0, 0, w, h), Dim);
        Rect c = CardRect(w, h, s);
        OverlayGui.RoundedBox(c, 22 * s, Paper);
        OverlayGui.Text(new Rect(c.x, c.y + 24 * s, c.width, 36 * s), "Enjoying " + Application.ProductName + "?", (int)(26 * s), Ink);
        OverlayGui.Text(new Rect(c.x, c.y + 66 * s, c.width, 30 * s), "Tap a star to rate it on the store.", (int)(18 * s), Muted);
        foreach (SimButton b in buttons)
        {
            if (!b.Id.StartsWith("star", StringComparison.Ordinal)) continue;
            bool lit = b.Id[4] - '0' <= _stars;
            float cx = b.Rect.x + b.Rect.width / 2f, cy = b.Rect.y + b.Rect.height / 2f, r = b.Rect.width / 2f;
            // A darker star behind a slightly smaller one makes the outline.
            Star(cx, cy, r, lit ? new Color(0.85f, 0.55f, 0.05f, 1f) : new Color(0.62f, 0.66f, 0.74f, 1f));
            Star(cx, cy, r - Math.Max(2f, 3f * s), lit ? new Color(1f, 0.78f, 0.16f, 1f) : new Color(0.9f, 0.91f, 0.94f, 1f));
        }
        if (Find(buttons, "notnow") is { } a) DrawButton(a, "Not now", Accent, Accent, (int)(22 * s), outlined: true);
        if (Find(buttons, "submit") is { } b2) DrawButton(b2, "Submit", Accent, Color.White, (int)(22 * s));
    }

    // The ten corners of a five-pointed star, point up, inner radius 0.45 of the outer.
    private static readonly (float x, float y)[] s_star = Enumerable.Range(0, 10)
        .Select(i => (a: -MathF.PI / 2f + i * MathF.PI / 5f, k: i % 2 == 0 ? 1f : 0.45f))
        .Select(v => (MathF.Cos(v.a) * v.k, MathF.Sin(v.a) * v.k)).ToArray();

    private readonly List<float> _crossings = new();

    /// <summary>A filled star of outer radius <paramref name="r"/>, drawn as one-pixel rows of its inside.</summary>
    private void Star(float cx, float cy, float r, Color color)
    {
        if (r <= 0f) return;
        int top = (int)MathF.Floor(cy - r), bottom = (int)MathF.Ceiling(cy + r);
        for (int py = top; py < bottom; py++)
        {
            float y = (py + 0.5f - cy) / r;
            _crossings.Clear();
            for (int i = 0; i < s_star.Length; i++)
            {
                (float x0, float y0) = s_star[i];
                (float x1, float y1) = s_star[(i + 1) % s_star.Length];
                if ((y0 <= y) == (y1 <= y)) continue;
                _crossings.Add(x0 + (y - y0) / (y1 - y0) * (x1 - x0));
            }
            _crossings.Sort();
            for (int i = 0; i + 1 < _crossings.Count; i += 2)
            {
                float left = cx + _crossings[i] * r, right = cx + _crossings[i + 1] * r;
                if (right - left > 0.25f) OverlayGui.Box(new Rect(left, py, right - left, 1f), color);
            }
        }
    }
}

/// <summary>Device haptics go through here so that every preset is recorded.</summary>
public interface IHaptics
{
    void Play(HapticPreset preset);
    int Count { get; }
}

public sealed class SimHaptics(SimContext ctx) : IHaptics
{
    public const string Service = "Haptics";
    public int Count { get; private set; }

    public void Play(HapticPreset preset)
    {
        Count++;
        ctx.Record(Service, "Play", preset.ToString());
    }
}

/// <summary>
/// Device services for the desktop with the stand-ins in front: haptics are recorded and the store
/// review request opens the stand-in's review dialog; links and quitting go to the real device.
/// </summary>
public sealed class SimDeviceServices(IDeviceServices inner, IHaptics haptics, IStoreReview review) : IDeviceServices
{
    public void PlayHaptic(HapticPreset preset)
    {
        haptics.Play(preset);
        inner.PlayHaptic(preset);
    }

    public bool OpenUrl(string url) => inner.OpenUrl(url);
    public void Quit() => inner.Quit();

    public void RequestStoreReview(Action<bool>? done) =>
        review.RequestReviewFlow((info, error) =>
        {
            if (info is null) { done?.Invoke(false); return; }
            review.LaunchReviewFlow(info, code => done?.Invoke(code == ReviewErrorCode.NoError));
        });
}
