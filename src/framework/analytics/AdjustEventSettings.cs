/*
 * Turns the rows of a settings asset into two lookup tables that give an Adjust token for a
 * first-open kind or for a combination of value kind, action and number. Instance loads and caches
 * the settings on first use, and Init builds each table from its serialized list. The TryGet
 * methods build the tables themselves if that has not happened yet. Once built, a table is not
 * refreshed, so later edits to the rows are not seen by lookups.
 */
using System.Globalization;
using Engine;

namespace Quillmark.Core.AnalyticsV2;

/// <summary>
/// The Adjust event tokens by kind of event, from the settings asset "Quillmark/AdjustEventSettings".
/// A missing asset logs an error once and acts as an asset without rows, so nothing is tracked.
/// </summary>
public sealed class AdjustEventSettings
{
    public const string RESOURCE_PATH = "Quillmark/AdjustEventSettings";

    public enum EFirstOpenStyle { Unknown = 0, App = 1, Shop = 2, Shop_RewardedVideo = 3 }

    /// <summary>
    /// The numbers become the first part of the key made by RowKey. Rows left at Unknown are
    /// skipped when the table is built.
    /// </summary>
    public enum ESpecificValueStyle
    {
        Unknown = 0,
        Level = 10,
        AdImpression_All = 20,
        AdImpression_Interstitial = 21,
        AdImpression_RewardedVideo = 22,
        AdImpression_Banner = 23,
    }

    /// <summary>
    /// Lookups compare the action exactly: a row stored with Allways is found only when Allways is
    /// asked for, not for Start or End.
    /// </summary>
    public enum ESpecificActionStyle { Unknown = 0, Start = 1, End = 2, Allways = 3 }

    [Serializable]
    public sealed class FirstOpenEventInfo
    {
        public EFirstOpenStyle FirstOpenStyleEnum = EFirstOpenStyle.Unknown;
        public string EventToken = string.Empty;
    }

    [Serializable]
    public sealed class SpecificValueEventInfo
    {
        public ESpecificValueStyle ValueStyleEnum = ESpecificValueStyle.Unknown;
        public ESpecificActionStyle ActionStyleEnum = ESpecificActionStyle.Unknown;
        /// <summary>
        /// Third part of the row key. Zero is an ordinary value and does not make Init skip the
        /// row.
        /// </summary>
        public int Value;
        public string EventToken = string.Empty;
    }

    [Engine.Json.SerializeField] private List<FirstOpenEventInfo?> _firstOpenEventInfos = new();
    [Engine.Json.SerializeField] private List<SpecificValueEventInfo?> _specificValueEventInfos = new();

    /// <summary>
    /// Null means not built yet, which is what Init and the lookups test; an empty table counts as
    /// built.
    /// </summary>
    private Dictionary<EFirstOpenStyle, FirstOpenEventInfo>? _firstOpenEventInfoSet;
    private Dictionary<string, SpecificValueEventInfo>? _specificValueEventInfoSet;

    private static AdjustEventSettings? _instance;

    public static AdjustEventSettings Instance
    {
        get
        {
            if (_instance is null)
            {
                AdjustEventSettings? loaded = Resources.Load<AdjustEventSettings>(RESOURCE_PATH);
                if (loaded is null) Log.Error($"[AnalyticsV2.AdjustEventSettings] the settings asset {RESOURCE_PATH} is missing; no Adjust events are tracked.");
                // The empty fallback is cached as well, so a missing asset is neither loaded nor
                // logged again until SetInstance clears it.
                _instance = loaded ?? new AdjustEventSettings();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Puts a settings object in place of the packaged one (tests), or forgets it (null).</summary>
    internal static void SetInstance(AdjustEventSettings? settings)
    {
        // With null, the next read of Instance loads the packaged asset again.
        _instance = settings;
        _instance?.Init();
    }

    /// <summary>Builds settings in code (tests, tools).</summary>
    public static AdjustEventSettings Create(IEnumerable<FirstOpenEventInfo?> firstOpen, IEnumerable<SpecificValueEventInfo?> specific) =>
        new() { _firstOpenEventInfos = firstOpen.ToList(), _specificValueEventInfos = specific.ToList() };

    /// <summary>
    /// Level, End and 5 give "10_2_5". The enum numbers are used rather than the names, and the
    /// invariant culture keeps the text the same on every device.
    /// </summary>
    public static string RowKey(ESpecificValueStyle valueStyle, ESpecificActionStyle actionStyle, int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", (int)valueStyle, (int)actionStyle, value);

    /// <summary>
    /// May be called repeatedly: a table that already exists is left alone. A null list is read as
    /// having no rows.
    /// </summary>
    public void Init()
    {
        if (_firstOpenEventInfoSet is null)
        {
            _firstOpenEventInfoSet = new Dictionary<EFirstOpenStyle, FirstOpenEventInfo>();
            foreach (FirstOpenEventInfo? row in _firstOpenEventInfos ?? new())
            {
                if (row is null || row.FirstOpenStyleEnum == EFirstOpenStyle.Unknown) continue;
                // Assignment by index lets the last of several rows with the same style win, where
                // Add would throw.
                _firstOpenEventInfoSet[row.FirstOpenStyleEnum] = row;
            }
        }
        if (_specificValueEventInfoSet is null)
        {
            _specificValueEventInfoSet = new Dictionary<string, SpecificValueEventInfo>(StringComparer.Ordinal);
            foreach (SpecificValueEventInfo? row in _specificValueEventInfos ?? new())
            {
                if (row is null || row.ValueStyleEnum == ESpecificValueStyle.Unknown || row.ActionStyleEnum == ESpecificActionStyle.Unknown) continue;
                // Duplicates of the full combination are settled the same way, in favour of the
                // later row.
                _specificValueEventInfoSet[RowKey(row.ValueStyleEnum, row.ActionStyleEnum, row.Value)] = row;
            }
        }
    }

    public bool TryGetFirstOpenEventToken(EFirstOpenStyle style, out string token)
    {
        token = string.Empty;
        // Needed for objects from Create, which fills the lists but does not build the tables.
        if (_firstOpenEventInfoSet is null) Init();
        if (!_firstOpenEventInfoSet!.TryGetValue(style, out FirstOpenEventInfo? row)) return false;
        // True means that a row exists, not that its token is filled in: a row with an empty token
        // returns true and an empty string.
        token = row.EventToken ?? string.Empty;
        return true;
    }

    public bool TryGetSpecificEventToken(ESpecificValueStyle valueStyle, ESpecificActionStyle actionStyle, int value, out string token)
    {
        token = string.Empty;
        if (_specificValueEventInfoSet is null) Init();
        // With only a Level, End, 5 row present, asking for Level, Start, 5 looks up "10_1_5" and
        // returns false with an empty token.
        if (!_specificValueEventInfoSet!.TryGetValue(RowKey(valueStyle, actionStyle, value), out SpecificValueEventInfo? row)) return false;
        token = row.EventToken ?? string.Empty;
        return true;
    }
}
