using System.Text.Json;
using Engine;

namespace Quillmark.BuildTools;

/// <summary>The packaged build settings asset "Quillmark/BuildSetting".</summary>
public sealed class BuildSettingAsset
{
    public bool _dev;
    public string _code = string.Empty;
    public string _adjust = string.Empty;
    public string _adjust_secret = string.Empty;
    public string _apple_store_id = string.Empty;
    public string _slack = string.Empty;
    public string _developerId = string.Empty;
    public string _rewardedVideo_aos = string.Empty;
    public string _interstitial_aos = string.Empty;
    public string _banner_aos = string.Empty;
    public string _rewardedVideo_ios = string.Empty;
    public string _interstitial_ios = string.Empty;
    public string _banner_ios = string.Empty;
    public string _mrec_aos = string.Empty;
    public string _mrec_ios = string.Empty;
    public string _appopen_ads_aos = string.Empty;
    public string _appopen_ads_ios = string.Empty;
    /// <summary>Resource path of the partner logo picture; empty for builds without a partner.</summary>
    public string _partnerLogo = string.Empty;
    public bool _isOnDebugLogAtReleaseMode;
    public bool _isDeployAll;
    /// <summary>The mediation SDK key (86 characters of the URL-safe Base64 alphabet).</summary>
    public string _max_sdk_key = string.Empty;
    /// <summary>The hashed id of the test device that developer builds give the consent service.</summary>
    public string _ump_test_device_id = string.Empty;
    /// <summary>The maker's pages on the three social platforms of the follow popup (https only).</summary>
    public string _sns_youtube = string.Empty;
    public string _sns_tiktok = string.Empty;
    public string _sns_instagram = string.Empty;
}

/// <summary>
/// Values that differ from build to build. Secrets and report endpoints are never packaged: they come
/// from environment variables or from "build_secrets.json" in the data folder (never tracked), and are
/// empty otherwise, which keeps the error reports and markers off.
/// </summary>
public static class BuildSetting
{
    public const string RESOURCE_PATH = "Quillmark/BuildSetting";
    public const string SECRETS_FILE = "build_secrets.json";

    /// <summary>Setting names, as environment variables (upper case) and as members of the secrets file.</summary>
    public static class Keys
    {
        public const string AdjustSecret = "VELLICOR_ADJUST_SECRET";
        public const string ChatToken = "VELLICOR_CHAT_TOKEN";
        public const string ChatChannel = "VELLICOR_CHAT_CHANNEL";
        public const string ChatChannelDeployAll = "VELLICOR_CHAT_CHANNEL_QA";
        public const string ChatChannelDefault = "VELLICOR_CHAT_CHANNEL_DEV";
        public const string ChatHost = "VELLICOR_CHAT_HOST";
        public const string DatabaseRoot = "VELLICOR_RTDB_URL";
    }

    private static BuildSettingAsset? _instance;
    private static bool _loadTried;
    private static Dictionary<string, string>? _secrets;
    private static bool? _devOverride;

    public static BuildSettingAsset? singleton
    {
        get
        {
            // Tried once: the error line below reaches the log receivers, which read these settings,
            // so a second try from there would log again without end.
            if (_instance is null && !_loadTried)
            {
                _loadTried = true;
                _instance = Resources.Load<BuildSettingAsset>(RESOURCE_PATH);
                if (_instance is null)
                {
                    // An unreadable or malformed asset has already been named by the resource loader: one line is enough.
                    if (Resources.ReadPackaged(RESOURCE_PATH).Status == FileReadStatus.Missing)
                        Log.Error($"[BuildSetting] the settings asset {RESOURCE_PATH} is missing; the defaults are used.");
                }
            }
            return _instance;
        }
    }

    /// <summary>Makes this run a developer build or not, whatever the asset says (the --dev option).</summary>
    public static void OverrideDeveloperBuild(bool? isDev) => _devOverride = isDev;

    /// <summary>Forgets the loaded asset, overrides and secrets (tests, a new run).</summary>
    public static void Reset(BuildSettingAsset? asset = null)
    {
        _instance = asset;
        _loadTried = false;
        _secrets = null;
        _devOverride = null;
    }

    private static BuildSettingAsset Asset => singleton ?? new BuildSettingAsset();

    public static bool IS_DEV => _devOverride ?? Asset._dev;
    public static string CODE => Asset._code;
    public static string ADJUST_KEY => Asset._adjust;
    public static string ADJUST_SECRET => Secret(Keys.AdjustSecret, Asset._adjust_secret);
    public static string APPLE_STORE_ID => Asset._apple_store_id;
    public static string DEVELOPER_ID => Asset._developerId;
    public static string PartnerLogo => Asset._partnerLogo;
    public static bool IS_DeployAll => Asset._isDeployAll;

    public static bool IS_ON_DEBUGLOG_AT_RELEASEMODE => _instance is not null && _instance._isOnDebugLogAtReleaseMode;

    private static bool IsAndroid => Application.Platform == RuntimePlatform.Android;

    public static string INTERSTITIAL_AD_ID => IsAndroid ? Asset._interstitial_aos : Asset._interstitial_ios;
    public static string BANNER_AD_ID => IsAndroid ? Asset._banner_aos : Asset._banner_ios;
    public static string REWARDED_AD_ID => IsAndroid ? Asset._rewardedVideo_aos : Asset._rewardedVideo_ios;
    public static string MREC_AD_ID => IsAndroid ? Asset._mrec_aos : Asset._mrec_ios;
    public static string APPOPEN_AD_ID => IsAndroid ? Asset._appopen_ads_aos : Asset._appopen_ads_ios;
    public static string MAX_SDK_KEY => Asset._max_sdk_key;
    public static string UMP_TEST_DEVICE_ID => Asset._ump_test_device_id;
    public static string SNS_YOUTUBE => Asset._sns_youtube;
    public static string SNS_TIKTOK => Asset._sns_tiktok;
    public static string SNS_INSTAGRAM => Asset._sns_instagram;

    /// <summary>The chat channel of the error reports: the asset's, else the configured default for the build kind.</summary>
    public static string SLACK
    {
        get
        {
            string own = Secret(Keys.ChatChannel, Asset._slack);
            if (!string.IsNullOrEmpty(own)) return own;
            return IS_DeployAll ? Secret(Keys.ChatChannelDeployAll, string.Empty) : Secret(Keys.ChatChannelDefault, string.Empty);
        }
    }

    /// <summary>The chat service's bot token; empty keeps the error reporter off.</summary>
    public static string CHAT_TOKEN => Secret(Keys.ChatToken, string.Empty);

    /// <summary>The chat service's web API address (https); empty keeps the error reporter off.</summary>
    public static string CHAT_HOST => Secret(Keys.ChatHost, string.Empty);

    /// <summary>The realtime-database root address (ends with "/"); empty turns the markers and the statics server off.</summary>
    public static string DATABASE_ROOT
    {
        get
        {
            string root = Secret(Keys.DatabaseRoot, string.Empty);
            return root.Length == 0 || root.EndsWith('/') ? root : root + "/";
        }
    }

    public static string FIREBASE_URL => DATABASE_ROOT.Length == 0 ? string.Empty : DATABASE_ROOT + "statics";

    private static string Secret(string key, string fallback)
    {
        string? env = Environment.GetEnvironmentVariable(key);
        if (!string.IsNullOrEmpty(env)) return env;
        Dictionary<string, string> secrets = Secrets();
        return secrets.TryGetValue(key, out string? v) && !string.IsNullOrEmpty(v) ? v : fallback;
    }

    private static readonly object s_secretsLock = new();

    /// <summary>
    /// The secrets file, read once even when the reporter's thread asks at the same time as the game.
    /// Its error line is logged only once the result is in place: the line reaches the error reporter,
    /// which reads these settings again.
    /// </summary>
    private static Dictionary<string, string> Secrets()
    {
        if (_secrets is { } ready) return ready;
        string? problem;
        lock (s_secretsLock)
        {
            if (_secrets is { } loaded) return loaded;
            _secrets = LoadSecretsFile(out problem);
        }
        if (problem is not null) Log.Error(problem);
        return _secrets;
    }

    private static Dictionary<string, string> LoadSecretsFile(out string? problem)
    {
        problem = null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        FileRead read = Storage.Read(SECRETS_FILE);
        if (read.Status == FileReadStatus.Unreadable)
        {
            problem = $"[BuildSetting] {SECRETS_FILE} could not be read ({read.Problem}); its settings are ignored.";
            return result;
        }
        string? text = read.Text;
        if (string.IsNullOrWhiteSpace(text)) return result;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"[BuildSetting] {SECRETS_FILE} is not a JSON object of texts (it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}); its settings are ignored.";
                return result;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString() ?? string.Empty;
        }
        catch (JsonException e)
        {
            // Never echo the file: it holds secrets.
            problem = $"[BuildSetting] {SECRETS_FILE} is not a JSON object of texts ({e.GetType().Name}); its settings are ignored.";
            result.Clear();
        }
        return result;
    }
}
