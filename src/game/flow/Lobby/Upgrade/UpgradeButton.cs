using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>
/// One of the lobby's three stat upgrades (start level, speed, item time). It sells the next level
/// for coins, or for a video when the coins are short, and a level upgrade grows the snake on the
/// field at once. Coins are only taken for an upgrade that happened.
/// </summary>
public sealed class UpgradeButton : BehaviourBase
{
    public const float UPGRADE_INTERVAL = 0.1f;
    public const string NEXT_INFO_FORMAT = "Lv +{0}";
    public static readonly Color NextInfoAffordableColor = new(28f / 255f, 216f / 255f, 1f, 1f);
    public const float PUNCH_SCALE = 1.1f;
    public const float PUNCH_TIME = 0.05f;

    // Filled by the template.
    internal EUpgradeType _type;
    internal Button? _mainButton;
    internal Label? _priceTMP;
    internal Label? _nextInfoTMP;
    internal Image? _moneyIconImage;
    internal Image? _adIconImage;
    internal Label? _adFreeTMP;
    internal Sprite? _baseBG;
    internal Sprite? _adBG;

    private bool _onInterval;
    private Coroutine? _interval;

    public EUpgradeType Type => _type;
    public bool OnInterval => _onInterval;
    public string PriceText => _priceTMP?.Text ?? string.Empty;
    public string NextInfoText => _nextInfoTMP?.Text ?? string.Empty;
    public Color NextInfoColor => _nextInfoTMP?.Color ?? Color.White;
    public bool IsAdLook => _adIconImage?.GameObject.ActiveSelf ?? false;
    public Button? MainButton => _mainButton;

    protected override void OnEnable()
    {
        // A lock whose routine ended with the disabling is lifted, so the button never stays dead.
        _onInterval = false;
        _interval = null;
        User.OnChangedCoinEvent.AddListener(Refresh);
        _mainButton?.OnClick.AddListener(TryUpgrade);
        Refresh(User.IsInitialize ? User.Coin : 0);
    }

    protected override void OnDisable()
    {
        User.OnChangedCoinEvent.RemoveListener(Refresh);
        _mainButton?.OnClick.RemoveListener(TryUpgrade);
        if (_interval is not null) StopCoroutine(_interval);
        _interval = null;
        _onInterval = false;
    }

    /// <summary>The level count of a stat.</summary>
    public static int GetCount(EUpgradeType type) => type switch
    {
        EUpgradeType.Level => UserData.LevelUpgradeCount,
        EUpgradeType.Speed => UserData.SpeedUpgradeCount,
        EUpgradeType.Item => UserData.ItemUpgradeCount,
        _ => 0,
    };

    private static void AddCount(EUpgradeType type)
    {
        switch (type)
        {
            case EUpgradeType.Level: UserData.LevelUpgradeCount++; break;
            case EUpgradeType.Speed: UserData.SpeedUpgradeCount++; break;
            case EUpgradeType.Item: UserData.ItemUpgradeCount++; break;
        }
    }

    /// <summary>The remote price step (0 when the setting is absent).</summary>
    public static int UpgradeValue =>
        RemoteConfig.TryGetValue(RemoteConfig.UPGRADE_VALUE, out string v) ? Cell.ToInt(v) : 0;

    /// <summary>The price of the next level: the step times the next level count, never negative.</summary>
    public static int GetPrice(EUpgradeType type)
    {
        if (type is not (EUpgradeType.Level or EUpgradeType.Speed or EUpgradeType.Item)) return 0;
        long price = UpgradeValue * (GetCount(type) + 1L);
        return (int)Math.Clamp(price, 0L, int.MaxValue);
    }

    public bool IsAffordable(out int cost)
    {
        cost = GetPrice(_type);
        return User.IsInitialize && User.Coin >= cost;
    }

    public static ERewardedPlacement GetPlacement(EUpgradeType type) => type switch
    {
        EUpgradeType.Level => ERewardedPlacement.Upgrade_Level,
        EUpgradeType.Speed => ERewardedPlacement.Upgrade_Speed,
        EUpgradeType.Item => ERewardedPlacement.Upgrade_Item,
        _ => ERewardedPlacement.Unknown,
    };

    /// <summary>Shows the next level and its price, in the coin look or the video look.</summary>
    public void Refresh(int coin)
    {
        bool affordable = IsAffordable(out int cost);
        if (_type is EUpgradeType.Level or EUpgradeType.Speed or EUpgradeType.Item)
        {
            if (_nextInfoTMP is not null) _nextInfoTMP.Text = string.Format(CultureInfo.InvariantCulture, NEXT_INFO_FORMAT, GetCount(_type) + 1);
            if (_priceTMP is not null) _priceTMP.Text = CommonExtension.GetStandardValue(cost);
        }
        if (_mainButton?.GetComponent<Image>() is { } face) face.Sprite = affordable ? _baseBG : _adBG;
        if (_moneyIconImage is not null) _moneyIconImage.Enabled = affordable;
        if (_priceTMP is not null) _priceTMP.Enabled = affordable;
        if (_nextInfoTMP is not null) _nextInfoTMP.Color = affordable ? NextInfoAffordableColor : Color.White;
        _adIconImage?.GameObject.SetActive(!affordable);
        _adFreeTMP?.GameObject.SetActive(!affordable);
    }

    /// <summary>The main button's press: one purchase per 0.1 s, for coins or for a video.</summary>
    public void TryUpgrade()
    {
        if (_onInterval) return;
        OverlaySound.Click();
        _onInterval = true;
        if (GameObject.ActiveInHierarchy) _interval = StartCoroutine(Co_Interval());
        else _onInterval = false;

        if (IsAffordable(out int cost))
        {
            if (!Upgrade(_type)) return;
            User.Coin -= cost;
            User.Save();
            return;
        }
        EUpgradeType type = _type;
        AdsHelper.RewardedVideo.Show(GetPlacement(type), earned =>
        {
            if (earned)
            {
                UserData.CurrentStageRVWatchCount++;
                UserData.TotalRVWatchCount++;
                Upgrade(type);
            }
            if (IsAlive(this)) Refresh(User.IsInitialize ? User.Coin : 0);
        });
    }

    private IEnumerator Co_Interval()
    {
        yield return CoroutineUtil.WaitForSeconds(UPGRADE_INTERVAL);
        _onInterval = false;
        _interval = null;
    }

    /// <summary>Counts one level of <paramref name="type"/> for the snake on the field; false (nothing counted) without one.</summary>
    public bool Upgrade(EUpgradeType type)
    {
        IFieldSnake? player = CurrentField.Get()?.Player;
        if (player is null)
        {
            Log.Info("Upgrade Player가 없습니다.");
            return false;
        }
        if (GetCount(type) >= UserData.TOP_UPGRADE_LEVEL)
        {
            // Nothing is sold past the top: no coins are taken and the count stays.
            Log.Warning($"[UpgradeButton] {type} is at the top level {UserData.TOP_UPGRADE_LEVEL}; nothing was bought.");
            return false;
        }
        EffectManager.Instance?.GetUpgradeFX(_type, player.HeadPosition + Vector3.Up * 0.2f);
        AddCount(type);
        if (type == EUpgradeType.Level) player.TryAddBody(true, false);
        Punch();
        UserData.Save();
        return true;
    }

    private void Punch()
    {
        if (_mainButton is null) return;
        Transform t = _mainButton.Transform;
        t.KillTweens();
        t.LocalScale = Vector3.One;
        t.TweenScale(PUNCH_SCALE, PUNCH_TIME).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).SetLink(GameObject);
    }
}
