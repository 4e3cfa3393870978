using System.Collections;
using Engine;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>
/// The player's snake of every mode, the shared player core: steered by the joystick, dressed in its
/// skin with the skin's ability, keeping the match's coins, kills and rank, with the boosts reserved in
/// the lobby. What differs between the modes is the mode's <see cref="SnakePolicy"/>; the time-attack
/// player adds the boss fight and the in-match boosts.
/// </summary>
public abstract class PlayerSnake : SnakeBase_TimeAttack, IPlayer, IFieldSnake, IItemScaleSource
{
    public const float SPEED_CORRECTION_VALUE = 0.4f;
    public const float DENY_LOCK_TIME = 0.2f;
    public const float WALL_LOCK_TIME = 0.4f;

    internal Vector2 _visibleDistRange = new(100f, 150f);
    internal GameObject? _boostFX_Tail;
    private bool _revived;
    private int _earnedCoin;
    private int _rank;
    private Vector2 _earningRange = new(1f, 10f);
    private float _bonusSpeed;
    private int _skinLevel_Add;
    private float _skinGold_Mult;
    private float _skinSpeed_Add;
    private bool _wallTouching;
    private int _killCount;
    private Action? _onStartBoost;
    private PlayerContext? _context;
    private bool _nickSubscribed;

    public override bool IsPlayer => true;

    public override bool GetWin(int otherLevel) => _level >= otherLevel;

    public int EarnedCoin => MathUtil.SaturatingAdd(_earnedCoin, MathUtil.SaturatingInt(Math.Floor((double)_skinGold_Mult * _earnedCoin)));

    public int RawEarnedCoin => _earnedCoin;

    public bool Revived => _revived;

    public int Rank => _rank;

    public int KillCount => _killCount;

    public Vector2 VisibleDistRange => _visibleDistRange * (1f + 0.5f * _transformationLevel);

    public float SkinGold_Mult => _skinGold_Mult;

    public float SkinSpeed_Add => _skinSpeed_Add;

    public int SkinLevel_Add => _skinLevel_Add;

    public float BonusSpeed => _bonusSpeed;

    public bool WallTouching => _wallTouching;

    public Vector2 EarningRange => _earningRange;

    public PlayerContext? Context => _context;

    public void SetRank(int value) => _rank = value;

    // ----- set-up -----

    protected override void OnInit()
    {
        BuildLevelSequence(() => UserData.NickName);
        _revived = false;
        UserData.IsCurStageTryReviveAttempt = false;
        _skinItem = StartSkin();
        if (_skinItem is not null) RefreshSkin();
        ApplyAbillity(_skinItem);
        if (_head is not null) _headRotation = _head.Transform.EulerAngles;
        if (!_nickSubscribed)
        {
            UserData.OnChangedNickNameEvent.AddListener(RefreshNickName);
            _nickSubscribed = true;
        }
        RefreshNickName(UserData.NickName);
        _tailFX = _boostFX_Tail;
        MoveTailFX();
    }

    /// <summary>The skin the player starts in: the equipped one, or the one its controller gave it.</summary>
    private SkinItem? StartSkin() => Policy.WearsEquippedSkin ? SkinManager.GetCurSkinItem() : _skinItem;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_nickSubscribed) UserData.OnChangedNickNameEvent.RemoveListener(RefreshNickName);
        _nickSubscribed = false;
    }

    /// <summary>The equipped skin's ability: a start-level bonus, a coin bonus or a speed bonus.</summary>
    public void ApplyAbillity(SkinItem? skinItem)
    {
        if (skinItem is null) return;
        _level -= _skinLevel_Add;
        SetLabelText(_level, GameObject.Name);
        _skinLevel_Add = 0;
        _skinGold_Mult = 0f;
        _skinSpeed_Add = 0f;
        AbilityData ability = SkinAbilityData.GetData(SkinID);
        if (!(ability.Value > 0f)) return;
        switch (ability.Type)
        {
            case EAbilityType.Gold_Amount:
                _skinGold_Mult = ability.Value * 0.01f;
                break;
            case EAbilityType.Move_Speed:
                _skinSpeed_Add = ability.Value * 0.01f;
                break;
            case EAbilityType.Start_Level:
                _skinLevel_Add = (int)ability.Value;
                _level += _skinLevel_Add;
                SetLabelText(_level, GameObject.Name);
                break;
        }
    }

    public override void OnChangeSkin()
    {
        ApplyAbillity(_skinItem);
        _context?.AddBodyMat?.Invoke(SkinID);
    }

    public void RefreshNickName(string nickname)
    {
        GameObject.Name = nickname ?? string.Empty;
        SetLabelText(_level, GameObject.Name);
    }

    public void SetPlayerContext(PlayerContext context) => _context = context with { };

    public void OnStart()
    {
        Policy.ResetMatchScore(this);
        _head?.Reset();
        Action? boosts = _onStartBoost;
        _onStartBoost = null;
        boosts?.Invoke();
    }

    // ----- movement and steering -----

    protected override bool MoveHeadFrame(int step)
    {
        if (_isDead) return false;
        MoveHeadStep(CurrentSpeed, Time.DeltaTime);
        return true;
    }

    /// <summary>Units per second this frame: base, bought boost, upgrades, the skin's bonus and the speed item.</summary>
    public float CurrentSpeed
    {
        get
        {
            float s = _head?.Speed ?? 0f;
            return s + _bonusSpeed + 0.05f * UserData.SpeedUpgradeCount + s * _skinSpeed_Add + _boostSpeed;
        }
    }

    public void UpdateDirection(Vector2 dir)
    {
        if (_wallTouching) return;
        if (dir.SqrMagnitude < 1e-10f) return;
        _headRotation = new Vector3(0f, MathF.Atan2(dir.x, dir.y) * Mathf.Rad2Deg, 0f);
    }

    protected override float BoostDurationBonus() => _upgradeSpeedValue * UserData.ItemUpgradeCount;

    protected override float ItemDurationBonus() => _upgradeItemValue * UserData.ItemUpgradeCount;

    // ----- reactions -----

    public void OnEatHead()
    {
        CommonExtension.Haptic(HapticPreset.LightImpact);
        SnakeSound.Play(SnakeSound.EAT_HEAD);
        if (_context?.RefreshKill is { } refresh)
        {
            _killCount++;
            refresh(_killCount);
        }
    }

    public void OnEatBody() => SnakeSound.Play(SnakeSound.EAT_FEED);

    public void OnDenyEat() => TurnBack(DENY_LOCK_TIME);

    public void OnCollideWall() => TurnBack(WALL_LOCK_TIME);

    /// <summary>Turns the heading around and locks the stick for a moment; a second hit during the lock is ignored.</summary>
    private void TurnBack(float lockTime)
    {
        if (_wallTouching || _head is null) return;
        CommonExtension.Haptic(HapticPreset.LightImpact);
        _wallTouching = true;
        Vector3 back = -_head.Transform.Forward;
        SetHeadRotation(MathF.Atan2(back.x, back.z) * Mathf.Rad2Deg, false);
        _wallLockTime = lockTime;
        RestartCoroutine(ref _wallLockHandle, _wallLock ??= new StepRoutine(WallLockFrame));
    }

    // The lock's wait is a routine on the root, so it stops with the snake's others; one runs at a
    // time (a hit during the lock is ignored), and it is kept for the next hit: the player can sit
    // against a wall all match long.
    private StepRoutine? _wallLock;
    private Coroutine? _wallLockHandle;
    private float _wallLockTime;
    private double _wallLockUntil;

    // Scaled seconds from its first step, checked once a frame, as a timed wait on the root would.
    private bool WallLockFrame(int step)
    {
        double now = Time.TimeAsDouble;
        if (step == 0) _wallLockUntil = now + _wallLockTime;
        if (now < _wallLockUntil) return true;
        _wallTouching = false;
        return false;
    }

    public void OnGetItem(GameItem item)
    {
        if (item.Type == EGameItemType.Feed)
        {
            SnakeSound.Play(SnakeSound.EAT_FEED);
            if (Policy.CountsWorldRankingScore) Player_TimeAttack.Score = MathUtil.SaturatingAdd(Player_TimeAttack.Score, 1);
            UserData.AddTotalScore(1);
            _earnedCoin = MathUtil.SaturatingAdd(_earnedCoin, DrawFeedCoins());
        }
        ApplyItem(item);
    }

    /// <summary>Coins of one feed: uniform over the whole numbers min to max (the range is kept as min, max + 1).</summary>
    internal int DrawFeedCoins()
    {
        int min = (int)_earningRange.x;
        int maxExclusive = (int)_earningRange.y;
        if (maxExclusive <= min) return min;
        return Rand.Range(min, maxExclusive);
    }

    public void SetEarningRange(int min, int max) => _earningRange = new Vector2(min, max + 1);

    public void AddCoin(int amount) => _earnedCoin = MathUtil.SaturatingAdd(_earnedCoin, amount);

    // ----- levels -----

    public override void LevelUp(bool skipBounce)
    {
        _level++;
        if (_transformationLevel < TRANSFORMATION_COUNT && _level % TransformationLevels[_transformationLevel] == 0)
        {
            _transformationLevel++;
            RefreshSkin();
            if (!skipBounce)
            {
                if (_head is not null)
                    EffectManager.Instance?.SpawnFX(true, InGameEffectType.LevelUp, _head.Transform.Position + Vector3.Up * 2f, _targetScale * 2f);
                CommonExtension.Haptic(HapticPreset.LightImpact);
                SnakeSound.Play(SnakeSound.LEVEL_UP);
            }
            float[]? offsets = _context?.CameraOffset;
            if (offsets is null || offsets.Length == 0)
            {
                Log.Error("카메라 옵셋이 없습니다.");
                return;
            }
            float v = offsets[Math.Clamp(_transformationLevel - 1, 0, offsets.Length - 1)];
            CameraManager? cam = CameraManager.Instance;
            if (cam is not null)
            {
                cam.AddTargetOrthoSize(v);
                cam.AddOffset(new Vector3(0f, v, -v));
            }
            _context?.OnChangeTranformation?.Invoke();
        }
        if (skipBounce) SetLabelText(_level, UserData.NickName);
        else PlayLevelSequence();
    }

    // ----- revive and boosts -----

    public void Revive()
    {
        GameObject.SetActive(true);
        _isDead = false;
        _wallTouching = false;
        _boostFX_Tail?.SetActive(false);
        _bonusSpeed = 0f;
        _head?.OnRevive();
        SetInvincible();
        Boost();
        _levelTMP?.GameObject.SetActive(true);
        _bodyCount = Math.Max(_bodyCount, (int)_respawnBodyCountRange.x);
        for (int i = 0; i < _bodyCount; i++) AddBody();
        _revived = true;
    }

    public void ReserveBoost(EBoostType type, float duration, float value)
    {
        switch (type)
        {
            case EBoostType.Magnet:
                _head?._magnetFX?.SetActive(true);
                _onStartBoost += () => ActiveMagnet(duration);
                break;
            case EBoostType.Speed:
                _boostFX_Tail?.SetActive(true);
                _onStartBoost += () => ActiveBonusSpeed(value, duration);
                break;
            case EBoostType.Level:
                if (value > 0f) SilentLevels(value);
                break;
        }
    }

    protected void SilentLevels(float value)
    {
        int steps = (int)MathF.Ceiling(value);
        for (int i = 0; i < steps; i++) TryAddBody(true, true);
    }

    public void ActiveBonusSpeed(float value, float duration)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(Co_BonusSpeed(value, duration));
    }

    private IEnumerator Co_BonusSpeed(float value, float duration)
    {
        _boostFX_Tail?.SetActive(true);
        _bonusSpeed = (_head?.Speed ?? 0f) * value * SPEED_CORRECTION_VALUE;
        Log.Info($"[{GetType().Name}] bonus speed for {duration} s.");
        yield return CoroutineUtil.WaitForSeconds(duration);
        _bonusSpeed = 0f;
        _boostFX_Tail?.SetActive(false);
    }

    void IPlayer.ChangeSkin(SkinItem? skinItem) => ChangeSkin(skinItem);
}
