using Sdk;

namespace Quillmark.Ads;

/// <summary>
/// Where advertising reads its remote settings: the remote-config table once the sheets are loaded
/// (the sheet's defaults, overwritten by the remote sync). Before that, the remote-config stand-in
/// over the built-in defaults below. <see cref="Source"/> replaces both (tests). A key that is absent
/// reads as null.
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

    /// <summary>Key to text, or null when the key is absent.</summary>
    public static Func<string, string?>? Source { get; set; }

    internal static void ResetForTests() => Source = null;

    public static string? Read(string key)
    {
        if (Source is { } source) return source(key);
        if (Quillmark.Statics.DataBase.Initialized)
            return Quillmark.Statics.RemoteConfig.TryGetValue(key, out string value) ? value : null;
        if (PlatformServices.HasCurrent)
        {
            const string missing = "\u0000absent";
            string v = PlatformServices.Current.ByteBrew.GetRemoteConfigForKey(key, missing);
            if (v != missing) return v;
        }
        return Defaults.TryGetValue(key, out string? d) ? d : null;
    }

    public static bool Has(string key) => Read(key) is not null;

    /// <summary>The key's text; an absent key reads as empty.</summary>
    public static string Text(string key) => Read(key) ?? string.Empty;
}
