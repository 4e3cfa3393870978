/*
 * Simulates an analytics and crash-log client that starts with an asynchronous dependency check.
 * CheckAndFixDependenciesAsync picks its result from configuration, then completes the returned
 * task after a delay, normally on a worker thread. An Available result sets the ready flag that
 * IsReady exposes. LogEvent and CrashlyticsLog do not block on that flag: they record each call
 * and add notes on what was too early or would break a naming or size rule.
 */
using System.Text.RegularExpressions;

namespace Sdk.Analytics;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

/// <summary>An analytics event parameter: a name with a text, 64-bit integer or 64-bit real value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value) { Name = name; Kind = SimParamKind.Text; Text = value ?? string.Empty; }
    public Parameter(string name, long value) { Name = name; Kind = SimParamKind.Long; Long = value; }
    public Parameter(string name, double value) { Name = name; Kind = SimParamKind.Double; Double = value; }

    public string Name { get; }
    /// <summary>
    /// Tells which of Text, Long and Double holds the value; the other two keep their defaults.
    /// ToRecord relies on it to choose the matching record type.
    /// </summary>
    public SimParamKind Kind { get; }
    public string Text { get; } = string.Empty;
    public long Long { get; }
    public double Double { get; }

    internal SimParam ToRecord() => Kind switch
    {
        SimParamKind.Long => SimParam.Long(Name, Long),
        SimParamKind.Double => SimParam.Double(Name, Double),
        _ => SimParam.Text(Name, Text),
    };
}

/// <summary>The analytics and crash-log service with the dependency check the app starts with.</summary>
public interface IFirebase
{
    /// <summary>Completes on a worker thread, as the real check does.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    bool IsReady { get; }
    void LogEvent(string name, params Parameter[] parameters);
    void CrashlyticsLog(string message);
}

public sealed partial class SimFirebase : IFirebase
{
    public const string Service = "Firebase";
    public const string EventAdImpression = "ad_impression";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterCurrency = "currency";
    public const string ParameterValue = "value";

    // Generated at build time: a regex built at run time costs the start-up its parse and set-up.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex NameRule();
    private static readonly string[] s_reservedPrefixes = { "firebase_", "google_", "ga_" };
    private readonly SimContext _ctx;
    /// <summary>
    /// Volatile because the check usually sets it on a worker thread while other threads read it.
    /// </summary>
    private volatile bool _ready;

    public SimFirebase(SimContext ctx) => _ctx = ctx;

    public bool IsReady => _ready;

    /// <summary>Complete the check on the main thread instead of a worker (tests that need it inline).</summary>
    public bool CompleteInline { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        string script = _ctx.Config.GetString("firebase.deps", "available").Trim();
        Outcome? parsed = Outcome.Parse(script, 0);
        bool never = parsed?.Kind == OutcomeKind.Never;
        DependencyStatus status = DependencyStatus.Available;
        // An unparsed script or a Fail outcome leads to an unavailable status; any other outcome
        // keeps Available.
        if (parsed is null || parsed.Value.Kind == OutcomeKind.Fail)
        {
            string name = parsed?.Message ?? script;
            // The name is matched without regard to case, so "unavailablemissing" gives
            // UnavailableMissing. A failed TryParse resets status to Available, the zero value, so
            // the fallback must be assigned here to keep a failure from reading as success.
            if (!Enum.TryParse(name, true, out status) || status == DependencyStatus.Available) status = DependencyStatus.UnavailableOther;
        }
        _ctx.Record(Service, "CheckAndFixDependenciesAsync", note: never ? "will never answer" : "will answer " + status);
        // With the asynchronous option, code awaiting the task does not run inside TrySetResult.
        // Inline mode leaves that open, so a test can see its continuation run as part of the
        // scheduler step.
        var tcs = new TaskCompletionSource<DependencyStatus>(CompleteInline ? TaskCreationOptions.None : TaskCreationOptions.RunContinuationsAsynchronously);
        // The task stays incomplete for good, so a caller needs its own timeout to get past it.
        if (never) return tcs.Task;
        _ctx.Scheduler.After(_ctx.Delay("firebase.depsDelay", 0.3), () =>
        {
            void Complete()
            {
                // Has to come before TrySetResult, so that code resuming after the await already
                // finds IsReady true.
                if (status == DependencyStatus.Available) _ready = true;
                _ctx.Record(Service, "CheckAndFixDependencies.Result", note: "answer", ps: SimParam.Text("status", status.ToString()));
                tcs.TrySetResult(status);
            }
            if (CompleteInline) Complete();
            else Task.Run(Complete);
        }, "firebase dependencies");
        return tcs.Task;
    }

    public void LogEvent(string name, params Parameter[] parameters)
    {
        parameters ??= Array.Empty<Parameter>();
        var notes = new List<string>();
        if (!_ready) notes.Add("before the dependency check reported ready");
        if (!IsValidName(name)) notes.Add("would be rejected by the real service: event name");
        // The limits are inclusive: 25 parameters and 100 characters pass, 26 and 101 get a note.
        // Nothing is removed or cut, and the record keeps the full values.
        if (parameters.Length > 25) notes.Add("would be rejected by the real service: more than 25 parameters");
        foreach (Parameter p in parameters)
        {
            if (!IsValidName(p.Name)) notes.Add($"would be rejected by the real service: parameter name \"{p.Name}\"");
            if (p.Kind == SimParamKind.Text && p.Text.Length > 100) notes.Add($"would be cut by the real service: \"{p.Name}\" is over 100 characters");
        }
        _ctx.Record(Service, "LogEvent", name ?? string.Empty, string.Join("; ", notes), parameters.Select(p => p.ToRecord()).ToArray());
    }

    public void CrashlyticsLog(string message) => _ctx.Record(Service, "Crashlytics.Log", note: _ready ? "" : "before the dependency check reported ready", ps: SimParam.Text("message", message));

    /// <summary>
    /// Takes 1 to 40 characters, starting with a letter; null fails. The reserved prefixes are
    /// case-sensitive, so "ga_score" is refused while "Ga_score" passes.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= 40 } && NameRule().IsMatch(name) && !s_reservedPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));
}
