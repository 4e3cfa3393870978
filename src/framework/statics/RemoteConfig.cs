using Engine;

namespace Quillmark.Statics;

/// <summary>
/// A remote-config setting: its key and its text value. The packaged sheet gives the defaults; the
/// remote sync may overwrite <see cref="value"/> in place on the shared record.
/// </summary>
public sealed class RemoteConfig : Data
{
    public string value = string.Empty;

    public const string IS_ON = "IS_ON";
    public const string IS_START_LV = "IS_START_LV";
    public const string IS_INTERVAL = "IS_INTERVAL";
    public const string IS_N_SECSHOW = "IS_N_SECSHOW";
    public const string ADS_NR = "ADS_NR";
    public const string USPATH_A = "USPATH_A";
    public const string USPATH_I = "USPATH_I";
    public const string PD_ON = "PD_ON";
    public const string PD_INTERVAL = "PD_INTERVAL";
    public const string AO_MV = "AO_MV";
    public const string IS_FIRST_VALUE = "IS_FIRST_VALUE";
    public const string IS_INFINITE_INTERVAL = "IS_INFINITE_INTERVAL";
    public const string IS_TEAM_INTERVAL = "IS_TEAM_INTERVAL";
    public const string INACTIVE_INFINITE = "INACTIVE_INFINITE";
    public const string UPGRADE_VALUE = "UPGRADE_VALUE";
    public const string IS_INGAME_BOOST_ON = "IS_INGAME_BOOST_ON";
    public const string S_RV_VALUE = "S_RV_VALUE";
    public const string WR_DATA_ID = "WR_DATA_ID";
    public const string IS_LOBBY_ON = "IS_LOBBY_ON";
    public const string IS_LOBBY_CNTDN_DELAY = "IS_LOBBY_CNTDN_DELAY";
    public const string IS_LOBBY_CNTDN = "IS_LOBBY_CNTDN";
    public const string BD_REWARD_VALUE = "BD_REWARD_VALUE";
    public const string BOOST_POPUP = "BOOST_POPUP";
    public const string BOOSTDATA_GROUP = "BOOSTDATA_GROUP";
    public const string NATIVE_AD_ON = "NATIVE_AD_ON";
    public const string DISWP_G_ID = "DISWP_G_ID";
    public const string DISWP_P_I = "DISWP_P_I";
    public const string DISWP_P_A = "DISWP_P_A";
    public const string STAGE_DATA_GROUP = "STAGE_DATA_GROUP";
    public const string LS_RL_I_T = "LS_RL_I_T";
    public const string LS_RL_G_ID = "LS_RL_G_ID";
    public const string LS_UNLOCK_STAGE = "LS_UNLOCK_STAGE";
    public const string LS_RL_N_COOLTIME = "LS_RL_N_COOLTIME";
    public const string LS_RL_N_COUNT = "LS_RL_N_COUNT";
    public const string LS_RL_S_COOLTIME = "LS_RL_S_COOLTIME";
    public const string LS_RL_S_COUNT = "LS_RL_S_COUNT";
    public const string IDLE_COIN_RV_ON = "IDLE_COIN_RV_ON";
    public const string IDLE_COIN_RV_D_DAY = "IDLE_COIN_RV_D_DAY";
    public const string IDLE_COIN_RV_RATIO = "IDLE_COIN_RV_RATIO";
    public const string T_E_POPUP_COUNT = "T_E_POPUP_COUNT";

    /// <summary>
    /// The keys that readers take without a presence test, with the value each falls back to when the
    /// sheet lacks its row. The fallbacks keep a mis-packaged build playable and quiet: no ads, no
    /// optional popups, the first ranking configuration and boost set.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> RequiredDefaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [IS_ON] = "0",
        [IS_START_LV] = "999",
        [IS_INTERVAL] = "60",
        [IS_N_SECSHOW] = "",
        [IS_FIRST_VALUE] = "0",
        [IS_INFINITE_INTERVAL] = "180",
        [IS_TEAM_INTERVAL] = "180",
        [INACTIVE_INFINITE] = "0",
        [UPGRADE_VALUE] = "1",
        [IS_INGAME_BOOST_ON] = "0",
        [S_RV_VALUE] = "0",
        [WR_DATA_ID] = "1",
        [IS_LOBBY_ON] = "0",
        [IS_LOBBY_CNTDN_DELAY] = "30",
        [IS_LOBBY_CNTDN] = "5",
        [BD_REWARD_VALUE] = "0",
        [BOOST_POPUP] = "0",
        [BOOSTDATA_GROUP] = "1",
        [NATIVE_AD_ON] = "0",
    };

    /// <summary>The keys that readers test for first; a missing row switches the feature to its fallback.</summary>
    public static readonly IReadOnlyList<string> OptionalKeys = new[] { ADS_NR, USPATH_A, PD_ON, PD_INTERVAL, AO_MV, "AOA_ENABLE" };

    /// <summary>
    /// The text of a required setting. A missing row is a packaging error: it is logged with the key
    /// and the built-in fallback is used instead of failing the reader.
    /// </summary>
    public static string GetValue(string key)
    {
        RemoteConfig? row = DataBase.Get<RemoteConfig>(key);
        if (row is not null) return row.value;
        string fallback = RequiredDefaults.TryGetValue(key, out string? d) ? d : string.Empty;
        Log.Error($"[RemoteConfig] required key \"{key}\" is missing; using \"{fallback}\".");
        return fallback;
    }

    /// <summary>An optional setting: false, with no log line, when the sheet has no row.</summary>
    public static bool TryGetValue(string key, out string value)
    {
        RemoteConfig? row = DataBase.Get<RemoteConfig>(key);
        value = row?.value ?? string.Empty;
        return row is not null;
    }

    public static int GetInt(string key) => Cell.ToInt(GetValue(key));

    public static float GetFloat(string key) => Cell.ToFloat(GetValue(key));
}
