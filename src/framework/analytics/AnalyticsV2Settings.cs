/*
 * Serialized analytics options behind read-only accessors: logging, the automatic stage funnel
 * with its last stage, and the texts that name worlds and stages. AnalyticsSender loads one
 * instance from RESOURCE_PATH, and the stage delegator reads it while registering its handlers.
 */
using Engine.Json;

namespace Quillmark.Core.AnalyticsV2;

/// <summary>The analytics settings asset "Quillmark/AnalyticsV2Settings".</summary>
public sealed class AnalyticsV2Settings
{
    public const string RESOURCE_PATH = "Quillmark/AnalyticsV2Settings";

    [Serializable]
    public sealed class _StageSettings
    {
        [SerializeField] private string _prefix_world = "world";
        [SerializeField] private string _prefix_stage = "stage";
        /// <summary>
        /// Kept apart from the prefixes although the default texts match, so either pair can change
        /// alone.
        /// </summary>
        [SerializeField] private string _adjust_world = "world";
        [SerializeField] private string _adjust_stage = "stage";

        /// <summary>
        /// A null text reads as empty, so callers need no null check.
        /// </summary>
        public string Prefix_World => _prefix_world ?? string.Empty;
        public string Prefix_Stage => _prefix_stage ?? string.Empty;
        public string AdjustKey_World => _adjust_world ?? string.Empty;
        public string AdjustKey_Stage => _adjust_stage ?? string.Empty;
    }

    [SerializeField] private bool _useLog = true;
    [SerializeField] private bool _useStageAutoFunnel = true;
    [SerializeField] private int _autoFunnelLastStage = 5;
    [SerializeField] private _StageSettings _stageSetting = new();

    /// <summary>What a fresh asset holds; the stage handlers fall back on it when the asset is missing.</summary>
    public static AnalyticsV2Settings Defaults { get; } = new();

    public bool UseLog => _useLog;
    public bool UseStageAutoFunnel => _useStageAutoFunnel;
    public int AutoFunnelLastStage => _autoFunnelLastStage;
    /// <summary>
    /// Creates and keeps a default group when the field is null, so repeated reads return the same
    /// object.
    /// </summary>
    public _StageSettings StageSettings => _stageSetting ??= new _StageSettings();

    /// <summary>A settings object built in code (tests, tools).</summary>
    public static AnalyticsV2Settings Create(bool useStageAutoFunnel = true, int autoFunnelLastStage = 5) =>
        new() { _useStageAutoFunnel = useStageAutoFunnel, _autoFunnelLastStage = autoFunnelLastStage };
}
