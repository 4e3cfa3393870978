/*
 * Runs the consent step that comes before ads may be requested. RunUMPProc calls Init, which
 * updates the consent information through the platform's consent service; if that works but ads
 * are still not allowed, it goes on to LoadAndShowConsentFormIfRequired. Each stage continues from
 * the callback of the one before, and each path taken by those callbacks ends in one local Finish.
 * IsInited is the state shared between the methods: it turns true only after an update without
 * error, and CanRequestAds answers false until then.
 */
using Engine;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Util;
using Sdk;
using Sdk.Consent;

namespace Quillmark.Ads;

/// <summary>
/// The start-up consent flow: refresh the consent information and, when consent is needed and not
/// given yet, load and show the consent form. It reports done exactly once whatever happens. On the
/// first run of an install each step is also sent as a funnel event; a marker file ends that.
/// </summary>
public static class UMPHelper
{
    /// <summary>
    /// The content of this file is the first-run flag: empty or absent text means first run, and
    /// the text written by MarkedAsNotFirst ends it.
    /// </summary>
    public const string MarkerFileName = "qa_umph";
    public const string MarkerNotFirst = "notfirst";
    /// <summary>
    /// Matched as a piece of the service's error text in Init, so it has to agree with that text
    /// letter for letter, case included.
    /// </summary>
    public const string PublisherConfigMessage = "Failed to read publisher's account configuration";

    /// <summary>
    /// Send uses the member's name as the event name, so renaming a member, even to change its
    /// spelling, changes what is reported. The numbers are not sent.
    /// </summary>
    public enum EFunnelType
    {
        ump_0100_call_init = 0,
        ump_0110_call_update = 1,
        ump_0111_callback_update = 2,
        ump_0112_update_haserror = 3,
        ump_0113_done_update = 4,
        ump_0200_callback_init = 5,
        ump_0210_failed_init = 6,
        ump_0220_canrequestads = 7,
        ump_0221_notrequired = 8,
        ump_0221_obtained = 9,
        ump_0221_required = 10,
        ump_0221_unknown = 11,
        ump_0300_call_showpopup = 12,
        ump_0310_callback_shopopup = 13,
        ump_0320_haserror = 14,
        ump_0330_isok = 15,
        ump_0331_notrequired = 16,
        ump_0331_obtained = 17,
        ump_0331_required = 18,
        ump_0331_unknown = 19,
    }

    private static readonly LogClassPrinter s_log = new("UMPHelper", "#9932cc");

    /// <summary>
    /// Set in Init's update callback before the caller is told, because the caller's next step
    /// reads CanRequestAds, which depends on it.
    /// </summary>
    public static bool IsInited { get; private set; }

    /// <summary>The consent service: the platform's.</summary>
    public static IConsentSdk Sdk => PlatformServices.Current.Consent;

    /// <summary>
    /// Clears only the flag, so the next Init asks the service again; the first-run marker stays as
    /// it is.
    /// </summary>
    internal static void ResetForNewRun()
    {
        IsInited = false;
    }

    public static ConsentStatus Status => Sdk.ConsentStatus;

    public static bool CanRequestAds
    {
        get
        {
            if (!IsInited)
            {
                Log.Error("[Quillmark.UMPHelper.CanRequestAds] You must first initialize the UMPHelper class and then use the features.");
                return false;
            }
            return Sdk.CanRequestAds();
        }
    }

    public static bool IsNotRequiredStatus => Sdk.ConsentStatus == ConsentStatus.NotRequired;

    /// <summary>
    /// Whether the user agreed to personalised ads, as the mediation SDK is told: true where consent
    /// is not required, or where the user answered the form with consent; false otherwise.
    /// </summary>
    public static bool HasUserConsent => Sdk.ConsentStatus switch
    {
        ConsentStatus.NotRequired => true,
        ConsentStatus.Obtained => Sdk.StoredChoice == true,
        _ => false,
    };

    /// <summary>
    /// Reads the file on each access, so the answer changes as soon as the marker is saved.
    /// RunUMPProc therefore takes it once and passes the value along.
    /// </summary>
    public static bool IsFirst => string.IsNullOrEmpty(FileSaveUtil.Load(MarkerFileName, true, true));

    public static void MarkedAsNotFirst() => FileSaveUtil.Save(MarkerFileName, MarkerNotFirst, true, true);

    private static void Send(EFunnelType step, bool first)
    {
        if (first) AdsAnalytics.Funnel(step.ToString());
    }

    public static void RunUMPProc(Action? doneCallback)
    {
        // A first run whose update fails sends 0100, 0110, 0111, 0112, 0200 and 0210, in that
        // order, and then finishes.
        FuncLogPrinter p = s_log.GetFuncPrinter("RunUMPProc");
        // Read once at the start so that all steps of this run agree on whether they are reported.
        bool first = IsFirst;
        bool done = false;
        void Finish()
        {
            if (done) return;
            // Set before the callback runs, so a callback that leads back here cannot be invoked a
            // second time.
            done = true;
            // Saved before the callback and on failure paths too, so a failed first attempt also
            // ends the funnel events for later runs.
            MarkedAsNotFirst();
            // An exception from the caller's code is logged and stops here, so it does not travel
            // back into the consent service's callback.
            try { doneCallback?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }

        p.Begin();
        p.Call("Init");
        Send(EFunnelType.ump_0100_call_init, first);
        Init(result =>
        {
            p.Callback("Init", $"Result: {result},  consentStatus: {Status}");
            Send(EFunnelType.ump_0200_callback_init, first);
            // The result is tested first: after a failed Init, CanRequestAds would log an error
            // about missing initialisation on top of the real failure.
            if (result && !CanRequestAds)
            {
                p.Call("LoadAndShowConsentFormIfRequired");
                Send(EFunnelType.ump_0300_call_showpopup, first);
                LoadAndShowConsentFormIfRequired(error =>
                {
                    p.Callback("LoadAndShowConsentFormIfRequired");
                    Send(EFunnelType.ump_0310_callback_shopopup, first);
                    if (error is not null)
                    {
                        Send(EFunnelType.ump_0320_haserror, first);
                        p.Error("Failed to load or show consent form");
                    }
                    else
                    {
                        Send(EFunnelType.ump_0330_isok, first);
                        Send(Status switch
                        {
                            ConsentStatus.NotRequired => EFunnelType.ump_0331_notrequired,
                            ConsentStatus.Obtained => EFunnelType.ump_0331_obtained,
                            ConsentStatus.Required => EFunnelType.ump_0331_required,
                            _ => EFunnelType.ump_0331_unknown,
                        }, first);
                        p.Log($"consentStatus: {Status}");
                    }
                    p.Log("LoadAndShowConsentFormIfRequired. Done");
                    Finish();
                });
                // Leaves without finishing, because the form is still pending; its callback calls
                // Finish instead.
                return;
            }
            if (result)
            {
                Send(EFunnelType.ump_0220_canrequestads, first);
                Send(Status switch
                {
                    ConsentStatus.NotRequired => EFunnelType.ump_0221_notrequired,
                    ConsentStatus.Obtained => EFunnelType.ump_0221_obtained,
                    ConsentStatus.Required => EFunnelType.ump_0221_required,
                    _ => EFunnelType.ump_0221_unknown,
                }, first);
            }
            else Send(EFunnelType.ump_0210_failed_init, first);
            Finish();
        }, first);
        p.End();
    }

    /// <summary>
    /// For callers outside RunUMPProc. The update steps are still reported if the marker has not
    /// been written yet, but this path does not write it.
    /// </summary>
    public static void Init(Action<bool>? doneCallback) => Init(doneCallback, IsFirst);

    private static void Init(Action<bool>? doneCallback, bool first)
    {
        FuncLogPrinter p = s_log.GetFuncPrinter("Init");
        p.Begin();
        // A repeated call reports success at once, before Init returns, and sends no update
        // events.
        if (IsInited)
        {
            p.Stop("Already inited");
            doneCallback?.Invoke(true);
            return;
        }
        ConsentRequestParameters parameters;
        if (BuildSetting.IS_DEV)
        {
            // Development builds drop the stored consent state before each update, so the form can
            // come up again on every run.
            Sdk.Reset();
            p.Proc("FOR DEV");
            string device = BuildSetting.UMP_TEST_DEVICE_ID;
            // Debug geography EEA makes the service act as if the device were in that region. With
            // no test device id, an empty list is passed rather than a list holding an empty
            // string.
            parameters = new ConsentRequestParameters(false,
                new ConsentDebugSettings(DebugGeography.EEA, string.IsNullOrEmpty(device) ? Array.Empty<string>() : new[] { device }));
        }
        else
        {
            p.Proc("FOR RELEASE");
            parameters = new ConsentRequestParameters();
        }
        p.Call("ConsentInformation.Update");
        Send(EFunnelType.ump_0110_call_update, first);
        Sdk.Update(parameters, error =>
        {
            p.Callback("ConsentInformation.Update");
            Send(EFunnelType.ump_0111_callback_update, first);
            if (error is not null)
            {
                // Only the log entry is skipped for this known configuration error; the funnel
                // step and the false result follow as for other errors. A null message counts as
                // empty text and is logged.
                if (!(error.Message ?? string.Empty).Contains(PublisherConfigMessage, StringComparison.Ordinal))
                    Log.Error("[Quillmark.UMPHelper.UpdateConsentStatus] Failed to get the consent info: " + error.Message);
                Send(EFunnelType.ump_0112_update_haserror, first);
                // IsInited stays false here, so a later Init makes a new attempt instead of
                // stopping early.
                doneCallback?.Invoke(false);
                return;
            }
            Send(EFunnelType.ump_0113_done_update, first);
            IsInited = true;
            doneCallback?.Invoke(true);
        });
    }

    public static void LoadAndShowConsentFormIfRequired(Action<FormError?>? onDismissed)
    {
        FuncLogPrinter p = s_log.GetFuncPrinter("LoadAndShowConsentFormIfRequired");
        p.Begin();
        // Passing null tells the caller there was no error, so RunUMPProc treats "no form needed"
        // like a form that was shown and closed.
        if (CanRequestAds)
        {
            p.Stop("true == canRequestAds");
            onDismissed?.Invoke(null);
            return;
        }
        p.Call("ConsentForm.Load");
        Sdk.LoadForm((form, error) =>
        {
            if (form is null)
            {
                // A missing form without an error gets a made-up one, since passing null on would
                // read as success to the caller.
                FormError e = error ?? new FormError(0, "no form");
                Log.Info("[Quillmark.UMPHelper.LoadAndShowConsentFormIfRequired] Failed to load the form: " + e.Message);
                onDismissed?.Invoke(e);
                return;
            }
            // The error from showing goes through unchanged; null means the form closed normally.
            form.Show(err => onDismissed?.Invoke(err));
        });
    }
}
