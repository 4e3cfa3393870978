/*
 * Plays the closing duel once the match clock is spent. ShowBossFight leads to SetUpBossFight,
 * which clears the field and sends both snakes to their marks; the callbacks there wait, then
 * launch the two long runs. Each run's end raises its flag, and with both up DecideIfMissed leaves
 * a short grace before DecideBossFight compares the levels. _fightDecided is shared with
 * OnDieBoss, so a fight settled by the boss's death is not settled again. The waits are coroutines
 * of this field, so StopMove has to come before the fight, not during it.
 */
using Engine;
using Quillmark.Tarnlift.Analytics;

namespace Vellicor.TimeAttack;

public sealed partial class FieldSetting_TimeAttack
{
    public const float BOSS_FIGHT_FOV = 63f;
    public static readonly Vector3 BOSS_FIGHT_CAMERA_EULER = new(37f, -15f, 0f);

    private bool _playerRunDone, _bossRunDone, _fightDecided;

    /// <summary>The clock ran out: the time-over banner fades to black, and the fight is set up in the dark.</summary>
    public void ShowBossFight()
    {
        // A second call stops here, so the banner is shown and the fight set up once.
        if (IsBossFightStarted) return;
        IsBossFightStarted = true;
        IngameView? view = IngameView;
        if (view is null) SetUpBossFight();
        else view.ShowTimeOver(SetUpBossFight);
    }

    private void SetUpBossFight()
    {
        // As the banner's callback this can arrive after the field was destroyed, when there is
        // nothing left to set up.
        if (!IsAlive(this) || _player is null) return;
        _ingameView?.LeaveForBossFight();
        _ingameView = null;
        _services?.Items.ReturnAllItem();
        _fieldWall?.SetActive(false);
        foreach (Enemy_TimeAttack e in _enemys) e?.GameObject.SetActive(false);

        _player.MoveBezier(Prepend(_endPlayerMovePoints_0, _player.HeadTF, 1), ReadyToFightCurveDuration, null, OnPlayerOnMark);
        _player.OnBossFight();
        // With no boss its run counts as finished, so the end of the player's run alone gets
        // through DecideIfMissed.
        if (_boss is not null)
        {
            _boss.OnBossFight();
            _boss.MoveBezier(Prepend(_endBossMovePoints_0, _boss.HeadTF, 1), ReadyToFightCurveDuration, null, OnBossOnMark);
        }
        else _bossRunDone = true;

        if (CameraManager.Instance is { } cam)
        {
            cam.SetActive_Orthographic(false);
            cam.SetFOV(BOSS_FIGHT_FOV);
            cam.SetRotation(Quaternion.Euler(BOSS_FIGHT_CAMERA_EULER));
            cam.SetOffset(ETargetOffsetType.BossFight);
        }
        NativeObjManager.OnStartBossFight(_bossFirgtSpawnPoint);
    }

    private static Transform[] Prepend(List<Transform> points, Transform head, int times)
    {
        // Two points with times 2 give four entries: head, head, p0, p1. The list thus begins at
        // the snake's own head, not at the first mark.
        var all = new Transform[points.Count + times];
        for (int i = 0; i < times; i++) all[i] = head;
        for (int i = 0; i < points.Count; i++) all[times + i] = points[i];
        return all;
    }

    private void OnPlayerOnMark() => StartCoroutine(Co_Delay(ReadyToFightTime, () =>
    {
        // The player may have died during the 1.4 s wait, so its state is read again before the
        // run starts.
        if (_player is null || _player.IsDead) return;
        _player.MoveBezier(Prepend(_endPlayerMovePoints_1, _player.HeadTF, 2), FightMoveDuration, _player.CheckDead, () => { _playerRunDone = true; DecideIfMissed(); });
    }));

    private void OnBossOnMark()
    {
        if (_boss is null) return;
        _boss.ArrangeBody();
        StartCoroutine(Co_Delay(ReadyToFightTime, () =>
        {
            if (_boss is null || _boss.IsDead) return;
            _boss.MoveBezier(Prepend(_endBossMovePoints_1, _boss.HeadTF, 2), FightMoveDuration, _boss.CheckDead, () => { _bossRunDone = true; DecideIfMissed(); });
        }));
    }

    /// <summary>
    /// When both runs have ended and the heads never met, the head-on rule decides as a meeting
    /// would have: the levels pick the loser, a tie going to the player.
    /// </summary>
    private void DecideIfMissed()
    {
        // Both runs' ends call this and only the later one passes; a meeting within the 0.5 s
        // grace can still settle the fight first.
        if (!_playerRunDone || !_bossRunDone || _fightDecided) return;
        StartCoroutine(Co_Delay(FIGHT_DECISION_GRACE, DecideBossFight));
    }

    internal void DecideBossFight()
    {
        if (_fightDecided || _player is null) return;
        // A death has already settled the fight, so it is only marked as decided and nobody else
        // is killed.
        if (_player.IsDead || _boss is null || _boss.IsDead) { _fightDecided = true; return; }
        _fightDecided = true;
        if (TimeAttackRules.PlayerBeatsBoss(_player.Level, _boss.Level)) _boss.Die();
        else
        {
            _player.Invincibility = false;
            _player.Die();
        }
    }

    /// <summary>The boss's death: the stage is cleared.</summary>
    public void OnDieBoss()
    {
        // Set first, so a decision still waiting out its grace finds the fight closed and cannot
        // kill the player after a win.
        _fightDecided = true;
        CommonExtension.Haptic(HapticPreset.HeavyImpact);
        StartCoroutine(Co_Delay(RESULT_DELAY, () =>
        {
            DestroyIngameView();
            ShowRankingView();
        }));
        int level = _player?.Level ?? 0;
        // The events go out while UserData still holds the finished stage's counters, which are
        // cleared below.
        AnalyticsHelper.SendCustomEvent_TimeAttackTryEnd(_player?.SkinID ?? 0, level, -1);
        AnalyticsHelper.SendCustomEvent_ModeInfo(EGameMode.TimeAttack);
        AnalyticsHelper.SendCustomEvent_StageClear(level);
        AnalyticsHelper.SendCustomEvent_StageClearSTATUS(level);
        AnalyticsHelper.SendCustomEvent_TryEndStatus();
        UserData.Stage = Quillmark.Util.MathUtil.SaturatingAdd(UserData.Stage, 1);
        // Zero here also makes the next StartGame report the start of a stage.
        UserData.StageAttemptCount = 0;
        UserData.StagePlaytime = 0d;
        UserData.StageReviveAttempts = 0;
        UserData.CurrentStageISWatchCount = 0;
        UserData.CurrentStageRVWatchCount = 0;
        UserData.Save();
        // The results take seconds: the next stage's new looks are built meanwhile, not on the way back.
        CommonExtension.SharedHost(StageAssetsAhead.Prepare(UserData.Stage));
    }
}
