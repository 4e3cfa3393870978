namespace Quillmark.Ads;

/// <summary>
/// Where advertising reads its remote settings: through <see cref="Source"/>, the live remote config
/// (the remote-config table once the sheets are loaded, before that the remote-config stand-in over
/// the built-in defaults below). A key that is absent reads as null.
/// </summary>
public static class AdsRemoteConfig
{
    public const string IS_ON = "IS_ON";
    public const string IS_START_LV = "IS_START_LV";
    public const string IS_INTERVAL = "IS_INTERVAL";
    public const string IS_N_SECSHOW = "IS_N_SECSHOW";
    public const string ADS_NR = "ADS_NR";
    public const string USPATH_A = "USPATH_A";
    public const string PD_ON = "PD_ON";
    public const string PD_INTERVAL = "PD_INTERVAL";
    public const string AOA_ENABLE = "AOA_ENABLE";

    /// <summary>The defaults of the keys the rules read without a presence test.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [IS_ON] = "1",
        [IS_START_LV] = "2",
        [IS_INTERVAL] = "60",
        [IS_N_SECSHOW] = "300;3",
    };

    /// <summary>Where the keys are read; the live remote config unless a test installed its own.</summary>
    public static IAdsRemoteSource Source { get; set; } = LiveAdsRemoteSource.Instance;

    internal static void ResetForTests() => Source = LiveAdsRemoteSource.Instance;

    public static string? Read(string key) => Source.Read(key);

    public static bool Has(string key) => Read(key) is not null;

    /// <summary>The key's text; an absent key reads as empty.</summary>
    public static string Text(string key) => Read(key) ?? string.Empty;
}
