/*
 * Simulates an analytics and remote-configuration client whose calls end up in the SimContext
 * record. A ByteBrewSettings component must be awake before InitializeByteBrew, which reads the
 * ids from it and finishes later through the scheduler. Events pass through Gate, which notes them
 * as dropped until then. Remote values follow a separate path: they are loaded in the constructor,
 * but GetRemoteConfigForKey gives out defaults until a RemoteConfigsUpdated request has been
 * answered. That request does not wait for initialisation.
 */
using Engine;
using Engine.Json;

namespace Sdk.Analytics;

public enum ByteBrewProgressionTypes { Started, Completed, Failed }
public enum ByteBrewAdTypes { Interstitial, Reward, Banner }

/// <summary>The settings component of the "ByteBrew" template: the client reads its ids from the live object.</summary>
public sealed class ByteBrewSettings : Behaviour
{
    public string GameId = "sim-game";
    public string GameKey = "sim-key-0000";

    /// <summary>
    /// The component InitializeByteBrew reads. If several are created, the one whose Awake ran last
    /// is used.
    /// </summary>
    internal static ByteBrewSettings? Live { get; private set; }

    protected override void Awake() => Live = this;

    protected override void OnDestroy()
    {
        // Cleared only by the current holder, so destroying an older component after a newer one
        // has woken does not take the newer one away.
        if (Live == this) Live = null;
    }
}

/// <summary>The analytics and remote-configuration service.</summary>
public interface IByteBrew
{
    void InitializeByteBrew();
    bool IsByteBrewInitialized();
    void NewCustomEvent(string name);
    void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters);
    void NewProgressionEvent(ByteBrewProgressionTypes type, string environment, string stage);
    void NewProgressionEvent(ByteBrewProgressionTypes type, string environment, string stage, string value);
    void TrackAdEvent(ByteBrewAdTypes type, string location);
    /// <summary>Asks for the remote values; <paramref name="callback"/> runs on the main thread when they arrive.</summary>
    void RemoteConfigsUpdated(Action callback);
    string GetRemoteConfigForKey(string key, string defaultValue);
}

/// <summary>
/// Normal answers after rc.latency, Late after rc.lateLatency, and Never records the request but
/// schedules no answer.
/// </summary>
public enum RemoteConfigMode { Normal, Late, Never }

/// <summary>
/// The ByteBrew stand-in. Remote values come from <c>sim/remote_config.json</c> in the data folder
/// (key to text), then <c>--rc KEY=VALUE</c>, then values set by tests; values are handed over as
/// they stand, however hostile (spaces, quotes, other scripts), because filtering is the app's job.
/// </summary>
public sealed class SimByteBrew : IByteBrew
{
    public const string Service = "ByteBrew";
    public const string TemplatePath = "ByteBrew";
    public const string RemoteConfigFile = "sim/remote_config.json";

    private readonly SimContext _ctx;
    /// <summary>
    /// Kept apart from the overrides so that a lookup can try those first and report which source
    /// the value came from. Keys in both tables are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, string> _fileValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    /// <summary>
    /// Set once a start goes ahead, whereas Initialized turns true when it finishes. Between the
    /// two, a second InitializeByteBrew call is turned away instead of scheduling another
    /// completion.
    /// </summary>
    private bool _initStarted;

    public SimByteBrew(SimContext ctx, IEnumerable<string>? rcOverrides = null)
    {
        _ctx = ctx;
        LoadFile();
        foreach (string pair in rcOverrides ?? Array.Empty<string>())
        {
            int eq = pair.IndexOf('=');
            // A key needs at least one character, so "=x" and "x" are ignored with a warning. Only
            // the first equals sign splits: "A=b=c" gives key A with value "b=c", and "A=" gives
            // an empty value.
            if (eq <= 0) { Log.Warning($"[Sdk.ByteBrew] ignored a remote value without KEY=VALUE: \"{pair}\""); continue; }
            _overrides[pair[..eq]] = pair[(eq + 1)..];
        }
        Mode = ctx.Config.GetEnum("rc.mode", RemoteConfigMode.Normal);
        CallbackOnWorker = ctx.Config.GetBool("rc.worker", false);
    }

    /// <summary>Answer the remote-config request from a worker thread, as the real client may.</summary>
    public bool CallbackOnWorker { get; set; }

    public bool Initialized { get; private set; }
    public RemoteConfigMode Mode { get; set; }
    /// <summary>
    /// Stays true after the first answer, and from then on GetRemoteConfigForKey looks at the
    /// stored values.
    /// </summary>
    public bool RemoteConfigsReceived { get; private set; }

    /// <summary>Test values, above the file and the command line.</summary>
    public void SetRemoteValue(string key, string value) => _overrides[key] = value;

    /// <summary>Registers the "ByteBrew" template that carries the settings component.</summary>
    public static void RegisterTemplate()
    {
        // Makes repeated calls harmless. Registering only stores the factory; the settings become
        // visible to InitializeByteBrew when an object made from it has its Awake run.
        if (Resources.HasTemplate(TemplatePath)) return;
        Resources.RegisterTemplate(TemplatePath, () =>
        {
            var go = new GameObject("ByteBrew");
            go.AddComponent<ByteBrewSettings>();
            return go;
        });
    }

    private void LoadFile()
    {
        string? text = Storage.ReadText(RemoteConfigFile);
        // A missing text is not an error and gives no warning; the file table just stays empty.
        if (text is null) return;
        if (JSONNode.TryParse(text) is not JSONObject obj)
        {
            Log.Warning($"[Sdk.ByteBrew] {RemoteConfigFile} is not a JSON object of key to text; no remote values.");
            return;
        }
        foreach (KeyValuePair<string, JSONNode> m in obj.Members)
        {
            // Null members are left out silently, so a lookup of such a key falls through to the
            // caller's default.
            if (m.Value.IsNull) continue;
            if (m.Value.IsObject || m.Value.IsArray)
            {
                Log.Warning($"[Sdk.ByteBrew] {RemoteConfigFile}: \"{m.Key}\" is not a text value; skipped.");
                continue;
            }
            _fileValues[m.Key] = m.Value.Value;
        }
    }

    /// <summary>
    /// Records the call whether or not it is accepted, so early events stay visible with the reason
    /// they were dropped. The result says whether the service was ready.
    /// </summary>
    private bool Gate(string op, string name, params SimParam[] ps)
    {
        _ctx.Record(Service, op, name, Initialized ? "" : "dropped: not initialised", ps);
        return Initialized;
    }

    public void InitializeByteBrew()
    {
        if (_initStarted) { _ctx.Record(Service, "InitializeByteBrew", note: "already initialising or initialised"); return; }
        ByteBrewSettings? settings = ByteBrewSettings.Live;
        if (settings is null || !EngineObject.IsAlive(settings))
        {
            // Returns before _initStarted is set, so the caller can try again once a settings
            // object exists.
            _ctx.Record(Service, "InitializeByteBrew", note: "no ByteBrew settings object in the scene: not started");
            return;
        }
        _ctx.Recorder.AddSecret(settings.GameKey);
        _initStarted = true;
        // With bb.init set to "never" in any letter case, the start is recorded but Initialized
        // stays false. _initStarted is already true by then, so calling again does not get past
        // the first check.
        bool never = _ctx.Config.GetString("bb.init", "ok").Trim().Equals("never", StringComparison.OrdinalIgnoreCase);
        _ctx.Record(Service, "InitializeByteBrew", note: never ? "will never finish" : "", ps: new[] { SimParam.Text("gameId", settings.GameId), SimParam.Secret("gameKey", settings.GameKey) });
        if (never) return;
        _ctx.Scheduler.After(_ctx.Delay("bb.initDelay", 0.3), () =>
        {
            Initialized = true;
            _ctx.Record(Service, "Initialized", note: "answer");
        }, "bytebrew init");
    }

    public bool IsByteBrewInitialized() => Initialized;

    public void NewCustomEvent(string name) => Gate("NewCustomEvent", name ?? string.Empty);

    public void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Gate("NewCustomEvent", name ?? string.Empty, (parameters ?? new Dictionary<string, string>()).Select(kv => SimParam.Text(kv.Key, kv.Value)).ToArray());

    public void NewProgressionEvent(ByteBrewProgressionTypes type, string environment, string stage) =>
        Gate("NewProgressionEvent", type.ToString(), SimParam.Text("environment", environment), SimParam.Text("stage", stage));

    public void NewProgressionEvent(ByteBrewProgressionTypes type, string environment, string stage, string value) =>
        Gate("NewProgressionEvent", type.ToString(), SimParam.Text("environment", environment), SimParam.Text("stage", stage), SimParam.Text("value", value));

    public void TrackAdEvent(ByteBrewAdTypes type, string location) =>
        Gate("TrackAdEvent", type.ToString(), SimParam.Text("location", location));

    public void RemoteConfigsUpdated(Action callback)
    {
        // Mode and CallbackOnWorker are copied when the request is made, so changing them while it
        // is pending affects later requests only.
        RemoteConfigMode mode = Mode;
        _ctx.Record(Service, "RemoteConfigsUpdated", note: (Initialized ? "" : "before initialisation; ") + "mode " + mode.ToString().ToLowerInvariant());
        if (mode == RemoteConfigMode.Never) return;
        double delay = mode == RemoteConfigMode.Late ? _ctx.Delay("rc.lateLatency", 8.0) : _ctx.Delay("rc.latency", 0.5);
        bool worker = CallbackOnWorker;
        _ctx.Scheduler.After(delay, () =>
        {
            void Answer()
            {
                // Set before the callback, because the callback is where the app reads its values
                // and GetRemoteConfigForKey would still return defaults otherwise.
                RemoteConfigsReceived = true;
                _ctx.Record(Service, "RemoteConfigsUpdated.Callback", note: worker ? "answer, worker thread" : "answer", ps: SimParam.Long("keys", AllKeys().Count()));
                callback?.Invoke();
            }
            // On this path the callback runs on a thread-pool thread, so it must not assume it is
            // on the main thread.
            if (worker) Task.Run(Answer);
            else Answer();
        }, "remote config");
    }

    /// <summary>
    /// A key present in both tables counts once: file keys a and b with override keys b and c give
    /// three.
    /// </summary>
    public IEnumerable<string> AllKeys() => _fileValues.Keys.Concat(_overrides.Keys).Distinct(StringComparer.Ordinal);

    public string GetRemoteConfigForKey(string key, string defaultValue)
    {
        string k = key ?? string.Empty;
        string value;
        string source;
        // The order sets the priority: before an answer the default wins even over an override,
        // and afterwards the override beats the file. The chosen source is recorded with the
        // value, which shows why a lookup returned what it did.
        if (!RemoteConfigsReceived) { value = defaultValue; source = "default: remote values not received yet"; }
        else if (_overrides.TryGetValue(k, out string? o)) { value = o; source = "override"; }
        else if (_fileValues.TryGetValue(k, out string? f)) { value = f; source = "file"; }
        else { value = defaultValue; source = "default"; }
        _ctx.Record(Service, "GetRemoteConfigForKey", k, "", SimParam.Text("value", value), SimParam.Text("source", source));
        return value;
    }
}
