/*
 * Simulates a consent flow in which Update learns the region, LoadForm hands out a form, Show puts
 * a ConsentDialog on the layer, and the user's button press comes back through Answer. Update and
 * LoadForm each take their outcome from an OutcomeScript at call time and deliver it later through
 * the context's scheduler, while a "never" outcome leaves the callback uncalled. The status is
 * computed from three shared values: whether an update succeeded, the region, and the stored
 * choice. An update must therefore succeed before a form can load, even when an answer is already
 * on disk.
 */
using Engine;
using Engine.Json;
using Sdk.Ui;

namespace Sdk.Consent;

/// <summary>
/// Obtained means the form was answered, whether accepted or declined; StoredChoice tells the two
/// apart.
/// </summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }
/// <summary>
/// As a debug setting, Disabled means no override, so the "geography" setting decides the region.
/// </summary>
public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

/// <summary>
/// The test device ids do not affect the outcome; Update records only how many there are.
/// </summary>
public sealed record ConsentDebugSettings(DebugGeography DebugGeography = DebugGeography.Disabled, IReadOnlyList<string>? TestDeviceHashedIds = null);
/// <summary>
/// The under-age tag is recorded by Update and changes neither the region nor the status.
/// </summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent = false, ConsentDebugSettings? DebugSettings = null);
public sealed record FormError(int ErrorCode, string Message);

public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> runs when the user closes it (null: no error).</summary>
    void Show(Action<FormError?> onDismissed);
}

/// <summary>The consent service: refresh the consent information, read the status, load and show the form.</summary>
public interface IConsentSdk
{
    void Reset();
    void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated);
    ConsentStatus ConsentStatus { get; }
    bool CanRequestAds();
    /// <summary>
    /// The callback gets either a form or an error, with the other argument null.
    /// </summary>
    void LoadForm(Action<IConsentForm?, FormError?> onLoaded);

    /// <summary>The stored answer of the form: true accepted, false declined, null not answered.</summary>
    bool? StoredChoice { get; }

    OutcomeScript UpdateScript { get; }
    OutcomeScript FormLoadScript { get; }
}

/// <summary>
/// The consent stand-in. The region comes from the settings ("geography", a debug geography wins);
/// outside the EEA consent is not required; inside it is required until the form is answered.
/// The answer is kept in the data folder (<c>sim/consent.json</c>) so the next launch is Obtained.
/// </summary>
public sealed class SimConsent : IConsentSdk
{
    public const string Service = "Consent";
    public const string RelativeFile = "sim/consent.json";

    private readonly SimContext _ctx;
    /// <summary>
    /// Set by a successful Update and cleared only by Reset; a later failed Update leaves it and
    /// the region as they were.
    /// </summary>
    private bool _updated;
    private DebugGeography _region;

    public SimConsent(SimContext ctx)
    {
        _ctx = ctx;
        // The scripts are built once here, so later changes to their settings have no effect. The
        // numbers are the default failure code and the random seed, and each script draws from its
        // own generator.
        UpdateScript = OutcomeScript.FromConfig(ctx.Config, "ump.update", 2, 37);
        FormLoadScript = OutcomeScript.FromConfig(ctx.Config, "ump.form", 1, 41);
        StoredChoice = ReadChoice();
    }

    public OutcomeScript UpdateScript { get; }
    public OutcomeScript FormLoadScript { get; }
    public bool? StoredChoice { get; private set; }
    public DebugGeography Region => _region;

    public ConsentStatus ConsentStatus
    {
        get
        {
            // A stored answer is not reported until an update succeeds, so a returning user also
            // starts at Unknown.
            if (!_updated) return ConsentStatus.Unknown;
            if (_region != DebugGeography.EEA) return ConsentStatus.NotRequired;
            return StoredChoice is null ? ConsentStatus.Required : ConsentStatus.Obtained;
        }
    }

    /// <summary>
    /// A declined form still allows requests because its status is Obtained. Unknown and Required
    /// both block them.
    /// </summary>
    public bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>
    /// Forgets the answer in memory and on disk, so the form is required again after the next EEA
    /// update. The outcome scripts keep their position, and Region keeps its old value until that
    /// update.
    /// </summary>
    public void Reset()
    {
        _updated = false;
        StoredChoice = null;
        Storage.Delete(RelativeFile);
        _ctx.Record(Service, "Reset");
    }

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        parameters ??= new ConsentRequestParameters();
        DebugGeography debug = parameters.DebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        // Drawn now rather than in the callback, so overlapping requests take script steps in call
        // order and the record can state the coming answer.
        Outcome o = UpdateScript.Next();
        _ctx.Record(Service, "Update", note: "will answer " + o,
            ps: new[] { SimParam.Bool("tagForUnderAgeOfConsent", parameters.TagForUnderAgeOfConsent), SimParam.Text("debugGeography", debug.ToString()),
                SimParam.Long("testDevices", parameters.DebugSettings?.TestDeviceHashedIds?.Count ?? 0) });
        if (o.Kind == OutcomeKind.Never) return;
        _ctx.Scheduler.After(_ctx.Delay("ump.updateLatency", 0.3), () =>
        {
            if (o.IsOk)
            {
                // With debug NotEEA and "geography" set to EEA, the region becomes NotEEA and the
                // status NotRequired. With neither given, the region is EEA. Both fields are set
                // before the record and the callback, which read the new status.
                _region = debug != DebugGeography.Disabled ? debug : _ctx.Config.GetEnum("geography", DebugGeography.EEA);
                _updated = true;
                _ctx.Record(Service, "Update.Callback", note: "answer", ps: new[] { SimParam.Text("region", _region.ToString()), SimParam.Text("status", ConsentStatus.ToString()) });
                onUpdated?.Invoke(null);
            }
            else
            {
                // A step "fail:509" has no message and gives code 509 with "network error";
                // "fail:timeout" gives the script's default code 2 with "timeout".
                var e = new FormError(o.Code, o.Message.Length > 0 ? o.Message : "network error");
                _ctx.Record(Service, "Update.Callback", note: "answer: error", ps: SimParam.Text("message", e.Message));
                onUpdated?.Invoke(e);
            }
        }, "consent update");
    }

    public void LoadForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        // A call before any successful update fails without using up a script step. The status is
        // not checked, so a form also loads after an answer exists, which lets the user change the
        // choice.
        Outcome o = _updated ? FormLoadScript.Next() : Outcome.Fail(1, "The consent information has not been updated.");
        _ctx.Record(Service, "LoadForm", note: "will answer " + o);
        if (o.Kind == OutcomeKind.Never) return;
        _ctx.Scheduler.After(_ctx.Delay("ump.formLatency", 0.2), () =>
        {
            if (o.IsOk)
            {
                _ctx.Record(Service, "LoadForm.Callback", note: "answer: form");
                onLoaded?.Invoke(new Form(this), null);
            }
            else
            {
                var e = new FormError(o.Code, o.Message.Length > 0 ? o.Message : "Form unavailable");
                _ctx.Record(Service, "LoadForm.Callback", note: "answer: error", ps: SimParam.Text("message", e.Message));
                onLoaded?.Invoke(null, e);
            }
        }, "consent form load");
    }

    /// <summary>
    /// A form can be shown once; each further Show reports error 3 and opens no dialog, so showing
    /// again needs another LoadForm.
    /// </summary>
    private sealed class Form(SimConsent owner) : IConsentForm
    {
        private bool _shown;

        public void Show(Action<FormError?> onDismissed)
        {
            if (_shown)
            {
                owner._ctx.Record(Service, "Form.Show", note: "form already used");
                owner._ctx.Scheduler.After(0, () => onDismissed?.Invoke(new FormError(3, "The form has already been shown.")));
                return;
            }
            _shown = true;
            owner._ctx.Record(Service, "Form.Show");
            owner._ctx.Layer.Add(new ConsentDialog(owner, onDismissed));
        }
    }

    /// <summary>
    /// Called by the dialog when a button is accepted. The choice is stored and saved before the
    /// dismissal is scheduled, so the caller's callback already sees Obtained. A decline is not an
    /// error: onDismissed gets null either way.
    /// </summary>
    internal void Answer(ConsentDialog dialog, bool accepted, Action<FormError?> onDismissed)
    {
        StoredChoice = accepted;
        WriteChoice(accepted);
        _ctx.Record(Service, "Form.Answer", note: "user", ps: SimParam.Text("choice", accepted ? "Consent" : "Do not consent"));
        _ctx.Layer.Remove(dialog);
        _ctx.Scheduler.After(0, () =>
        {
            _ctx.Record(Service, "Form.Dismissed", note: "answer", ps: SimParam.Text("status", ConsentStatus.ToString()));
            onDismissed?.Invoke(null);
        }, "consent dismissed");
    }

    internal SimContext Context => _ctx;

    private static bool? ReadChoice()
    {
        string? text = Storage.ReadText(RelativeFile, "[Sdk.SimConsent]");
        // A missing or blank file counts as not answered and is not kept as damaged.
        if (string.IsNullOrWhiteSpace(text)) return null;
        JSONNode? n = JSONNode.TryParse(text);
        // The value is compared as text, ignoring case and outer spaces, so " True " is accepted,
        // while 1, an object or a missing key gives null.
        bool? choice = n is JSONObject o && o.HasKey("accepted") && !o["accepted"].IsObject && !o["accepted"].IsArray
            ? o["accepted"].Value.Trim().ToLowerInvariant() switch { "true" => true, "false" => false, _ => null }
            : null;
        // The answer is asked again and written over the file: keep what was there first.
        if (choice is null) Storage.KeepDamaged(RelativeFile, "it does not hold an \"accepted\" answer of true or false", "[Sdk.SimConsent]");
        return choice;
    }

    private static void WriteChoice(bool accepted)
    {
        var o = new JSONObject();
        o["accepted"] = accepted ? "true" : "false";
        Storage.WriteText(RelativeFile, o.ToString());
    }
}

/// <summary>The consent form on screen: a modal dialog with "Consent" and "Do not consent".</summary>
internal sealed class ConsentDialog(SimConsent owner, Action<FormError?> onDismissed) : SimScreen
{
    private readonly double _openedAt = owner.Context.Now;
    /// <summary>
    /// Lets only the first answer through, whether it comes from a button or from Tick, so Answer
    /// runs once per dialog.
    /// </summary>
    private bool _answered;

    public override bool IsModal => true;
    public override string Kind => "consent";

    protected internal override void Tick(double realNow)
    {
        SimContext ctx = owner.Context;
        if (!ctx.AutoResolve || _answered) return;
        // Read on each tick, so a test can change it while the dialog is open. "never" leaves the
        // dialog up, "decline" declines, and any other text accepts.
        string answer = ctx.Config.GetString("ump.answer", "accept").Trim().ToLowerInvariant();
        if (answer == "never") return;
        // The small tolerance absorbs floating-point error: opened at 10.1 and checked at 10.6,
        // the difference may fall just under 0.5 and would otherwise wait another tick.
        if (realNow - _openedAt >= ctx.Config.GetSeconds("ump.answerAfter", 0.5) - 1e-9)
            OnButton(answer == "decline" ? "decline" : "consent");
    }

    protected internal override void OnButton(string id)
    {
        if (_answered || id is not ("consent" or "decline")) return;
        _answered = true;
        owner.Answer(this, id == "consent", onDismissed);
    }

    /// <summary>
    /// Centres the card vertically with a margin of 32 scaled units on both sides. At 540 by 960
    /// the scale is 1 and the card is 476 by 440 at (32, 260). In a wider window the height sets
    /// the scale and the card stretches sideways.
    /// </summary>
    private static Rect CardRect(float w, float h, float s)
    {
        float cw = w - 64 * s, ch = 440 * s;
        return new Rect(32 * s, (h - ch) / 2f, cw, ch);
    }

    public override void Layout(float w, float h, List<SimButton> buttons)
    {
        float s = Math.Min(w / 540f, h / 960f);
        Rect c = CardRect(w, h, s);
        // Buttons are placed from the card's bottom edge: at scale 1 the card ends at 700, so
        // consent spans 530 to 594 and decline 606 to 670. Their ids must match those in OnButton
        // and Draw.
        buttons.Add(new SimButton("consent", new Rect(c.x + 32 * s, c.YMax - 170 * s, c.width - 64 * s, 64 * s)));
        buttons.Add(new SimButton("decline", new Rect(c.x + 32 * s, c.YMax - 94 * s, c.width - 64 * s, 64 * s)));
    }

    public override void Draw(float w, float h, IReadOnlyList<SimButton> buttons)
    {
        // Must be the same scale as in Layout, or the card and its text would drift away from the
        // buttons placed there.
        float s = Math.Min(w / 540f, h / 960f);
        OverlayGui.Box(new Rect(0, 0, w, h), Dim);
        Rect c = CardRect(w, h, s);
        OverlayGui.RoundedBox(c, 24 * s, Paper);
        OverlayGui.RoundedBox(new Rect(c.x + c.width / 2 - 28 * s, c.y + 26 * s, 56 * s, 56 * s), 28 * s, Accent);
        OverlayGui.Text(new Rect(c.x + c.width / 2 - 28 * s, c.y + 26 * s, 56 * s, 56 * s), "i", (int)(34 * s), Color.White);
        OverlayGui.Text(new Rect(c.x, c.y + 96 * s, c.width, 40 * s), Application.ProductName + " asks for your consent", (int)(26 * s), Ink);
        OverlayGui.Text(new Rect(c.x + 32 * s, c.y + 144 * s, c.width - 64 * s, 110 * s),
            "We and our partners use data from your device to show personalised ads and measure them.\nYou can change your choice later in the settings.",
            (int)(19 * s), Muted, wrap: true);
        if (Find(buttons, "consent") is { } a) DrawButton(a, "Consent", Accent, Color.White, (int)(24 * s));
        if (Find(buttons, "decline") is { } d) DrawButton(d, "Do not consent", Accent, Accent, (int)(24 * s), outlined: true);
    }
}
