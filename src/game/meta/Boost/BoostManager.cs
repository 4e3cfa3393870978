using System.Globalization;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>
/// The rules of boosts: the pre-match popup (when the remote switch is on and the popup sheet has
/// offers for the player's attempt count), boosts taken before a match for free or for a video, the
/// in-match video boost, and the coins of the coin boost.
/// </summary>
public static class BoostManager
{
    public const string PATH_BOOST_POPUP = "Boost/BoostPopupView";
    public const EConditionType PopupCondition = EConditionType.TotalAttemptCount;

    private static bool _loaded;
    private static bool _isShowPopup;
    private static int _remoteGroup;

    /// <summary>Whether the popup is offered; read from the remote switch once per run, flipped by the developer panel.</summary>
    public static bool IsShowPopup
    {
        get { EnsureLoaded(); return _isShowPopup; }
        set { EnsureLoaded(); _isShowPopup = value; }
    }

    /// <summary>The boost sheet's group used everywhere.</summary>
    public static int RemoteGroup
    {
        get { EnsureLoaded(); return _remoteGroup; }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _isShowPopup = RemoteConfig.GetInt(RemoteConfig.BOOST_POPUP) == 1;
        string text = RemoteConfig.GetValue(RemoteConfig.BOOSTDATA_GROUP);
        _remoteGroup = Cell.ToInt(text);
        int fallback = RemoteConfig.RequiredDefaults[RemoteConfig.BOOSTDATA_GROUP].IntValue(1);
        if (!BoostData.HasGroup(_remoteGroup) && BoostData.HasGroup(fallback))
        {
            // A remote group the sheet does not have would leave every boost without its numbers.
            string shown = text.Length <= 40 ? text : text[..40] + "...";
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[BoostManager] {0} \"{1}\" names no BoostData group; the default group {2} is used.", RemoteConfig.BOOSTDATA_GROUP, shown, fallback));
            _remoteGroup = fallback;
        }
    }

    /// <summary>The coins of the coin boost, growing with the three lobby upgrades.</summary>
    public static int CoinAmount
    {
        get
        {
            long upgrades = (long)UserData.LevelUpgradeCount + UserData.SpeedUpgradeCount + UserData.ItemUpgradeCount;
            return MathUtil.SaturatingInt(Math.Floor((upgrades * 1000 + 3000) / 3 * 1.5f));
        }
    }

    /// <summary>The rewarded placement of a boost type; any other type is a programming error.</summary>
    public static ERewardedPlacement GetPlacement(EBoostType type) => type switch
    {
        EBoostType.Magnet or EBoostType.Speed or EBoostType.Level or EBoostType.Coin => (ERewardedPlacement)((int)type + 6),
        _ => throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0}을 변환할 수 없습니다.", type)),
    };

    /// <summary>Shows the pre-match popup when the rules allow; <paramref name="onDestroy"/> runs once when it has closed.</summary>
    public static bool TryShowPopup(Action? onDestroy)
    {
        if (!IsShowPopup) return false;
        List<BoostRecord> offers = Offers(ConditionHelper.GetConditionValue(PopupCondition));
        if (offers.Count == 0) return false;
        BoostPopupView? popup = ObjectUtil.LoadAndInstantiate<BoostPopupView>(PATH_BOOST_POPUP, null);
        if (popup is null)
        {
            // Without its template the match simply starts.
            Log.Error(PATH_BOOST_POPUP + "에 프리팹이 없습니다.");
            return false;
        }
        popup.Init(offers, TryReserveBoost, onDestroy);
        return true;
    }

    /// <summary>
    /// The offers for an attempt count: one per shown row of its popup rows, in row order. A boost the
    /// "BoostData" sheet has no row for (in the remote group) cannot be granted, so it is not offered:
    /// a popup of offers that all fail would hold the match back.
    /// </summary>
    public static List<BoostRecord> Offers(int attemptCount)
    {
        var offers = new List<BoostRecord>();
        List<BoostPopupData>? rows = BoostPopupData.GetData(attemptCount);
        if (rows is null) return offers;
        foreach (BoostPopupData row in rows)
        {
            if (!row.show) continue;
            if (row.BoostType != EBoostType.Coin && BoostData.GetData(RemoteGroup, row.BoostType) is null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[BoostManager] the {0} offer has no BoostData row in group {1}; it is left out of the popup.", row.BoostType, RemoteGroup));
                continue;
            }
            offers.Add(new BoostRecord(row.BoostType, row.free));
        }
        return offers;
    }

    /// <summary>Takes one boost before a match, free or for a video; <paramref name="callback"/> learns whether it was granted.</summary>
    public static void TryReserveBoost(EBoostType type, bool free, Action<bool>? callback)
    {
        if (free)
        {
            callback?.Invoke(ReserveBoost(type));
            return;
        }
        AdsHelper.RewardedVideo.Show(GetPlacement(type), result =>
        {
            bool granted = false;
            if (result)
            {
                CountVideo(type);
                granted = ReserveBoost(type);
            }
            callback?.Invoke(granted);
        });
    }

    /// <summary>The in-match boost: a video; <paramref name="boostActiveCallback"/> runs only when its reward is earned.</summary>
    public static void Boost(EBoostType type, Action? boostActiveCallback)
    {
        AdsHelper.RewardedVideo.Show(GetPlacement(type), result =>
        {
            if (result) boostActiveCallback?.Invoke();
        });
    }

    /// <summary>
    /// Grants a boost: coins at once (and saved), or the sheet's duration and value handed to the
    /// player for the start of the match. False when nothing could be granted.
    /// </summary>
    public static bool ReserveBoost(EBoostType type)
    {
        if (type == EBoostType.Coin)
        {
            User.AddCoin(CoinAmount);
            User.Save();
            return true;
        }
        BoostData? row = BoostData.GetData(RemoteGroup, type);
        if (row is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}의 데이터가 없습니다.", type));
            return false;
        }
        IPlayer? player = CurrentField.Get()?.IPlayer;
        if (player is null)
        {
            Log.Error("[BoostManager] there is no player to hold the " + type + " boost.");
            return false;
        }
        player.ReserveBoost(type, row.duration, row.value);
        return true;
    }

    private static void CountVideo(EBoostType type)
    {
        switch (type)
        {
            case EBoostType.Magnet: UserData.TryMagnetRVWatchCount++; break;
            case EBoostType.Speed: UserData.TrySpeedRVWatchCount++; break;
            case EBoostType.Level: UserData.TryLevelRVWatchCount++; break;
        }
    }

    /// <summary>Reads the remote values again at the next use (a new run; tests).</summary>
    internal static void ResetForNewRun()
    {
        _loaded = false;
        _isShowPopup = false;
        _remoteGroup = 0;
    }
}
