/*
 * Draws a developer panel with one line of live service state above the latest records. The
 * constructor subscribes to the recorder, and each record joins a queue that drops its oldest
 * entry beyond the limit, even while the panel is hidden. Draw copies that queue under the same
 * lock and paints one coloured row per record, oldest first.
 */
using Engine;
using Sdk.Ads;

namespace Sdk.Ui;

/// <summary>The developer overlay: the latest records, coloured by service, and the live ad state.</summary>
public sealed class DevOverlay
{
    private const int Lines = 25;
    private readonly PlatformServices _services;
    private readonly Queue<SimRecord> _recent = new();
    /// <summary>
    /// Guards _recent, which the Recorded handler changes and Draw reads.
    /// </summary>
    private readonly object _lock = new();

    public DevOverlay(PlatformServices services)
    {
        _services = services;
        services.Recorder.Recorded += r =>
        {
            lock (_lock)
            {
                _recent.Enqueue(r);
                while (_recent.Count > Lines) _recent.Dequeue();
            }
        };
    }

    public bool Visible { get; set; }

    /// <summary>
    /// A service without its own case, such as the web client's "Web", gets the pale grey default.
    /// </summary>
    public static Color ColorOf(string service) => service switch
    {
        SimMediation.Service => new Color(1f, 0.72f, 0.3f),
        SimAppOpenSdk.Service => new Color(0.35f, 0.9f, 0.85f),
        Consent.SimConsent.Service => new Color(0.75f, 0.55f, 1f),
        Analytics.SimFirebase.Service => new Color(1f, 0.85f, 0.2f),
        Analytics.SimGameAnalytics.Service => new Color(0.45f, 0.85f, 0.45f),
        Analytics.SimAdjust.Service => new Color(0.4f, 0.7f, 1f),
        Analytics.SimByteBrew.Service => new Color(1f, 0.5f, 0.6f),
        _ => new Color(0.85f, 0.85f, 0.9f),
    };

    /// <summary>One line of live state: ads ready, banner, app-open held, consent, analytics readiness.</summary>
    public string StateLine()
    {
        // Needs the mediation service to be a SimMediation; the cast throws for another
        // implementation.
        var m = (SimMediation)_services.Mediation;
        return $"IS {(m.InterstitialSim.AnyReady ? "ready" : "-")}  RV {(m.RewardedSim.AnyReady ? "ready" : "-")}  banner {(m.BannerSim.AnyShowing ? "on" : "off")}  " +
               $"AO held {_services.AppOpen.HeldAds}  consent {_services.Consent.ConsentStatus}  FB {(_services.Firebase.IsReady ? "ready" : "-")}  BB {(_services.ByteBrew.IsByteBrewInitialized() ? "ready" : "-")}  " +
               $"user consent flag {m.HasUserConsent?.ToString() ?? "-"}";
    }

    public void Draw()
    {
        if (!Visible) return;
        float w = Screen.Width;
        SimRecord[] lines;
        // Copying under the lock lets the painting run without holding it, so new records are not
        // kept waiting.
        lock (_lock) lines = _recent.ToArray();
        // 25 records give 40 + 25 * 15 = 415 pixels; the last row then starts at 38 + 24 * 15 =
        // 398, inside the box.
        float height = 40 + lines.Length * 15;
        OverlayGui.Box(new Rect(0, 0, w, height), new Color(0f, 0f, 0f, 0.78f));
        OverlayGui.Label(8, 6, StateLine(), 12, Color.White);
        OverlayGui.Label(8, 22, "records (F9 hides, F10 sends the app to the background)", 10, new Color(0.6f, 0.6f, 0.7f));
        float y = 38;
        foreach (SimRecord r in lines)
        {
            string text = r.ToShortText();
            if (text.Length > 110) text = text[..110];
            OverlayGui.Label(8, y, text, 10, ColorOf(r.Service));
            y += 15;
        }
    }
}
