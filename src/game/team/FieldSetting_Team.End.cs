/*
 * Runs the end of a team match, from the banner to the return to the lobby. OnGameOver starts it
 * once; the banner's callback leads to the fade, and AtBlack clears the field and opens a result
 * screen. A death leads to the game-over screen, anything else to the ranking and, after a touch,
 * the reward screen. Each screen ends in Pay and then CloseAndReturn, directly or through
 * Co_Video, and a screen that cannot be loaded takes the same two steps without it. The steps wait
 * on callbacks and coroutines, so several check first that the field is still alive.
 */
using System.Collections;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Tarnlift.Analytics;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Team;

public sealed partial class FieldSetting_Team
{
    public const string TEXT_GAME_OVER = "GAME OVER!";
    public const string TEXT_TIME_OVER = "TIME'S OVER!";
    public const float BANNER_SHOW_TIME = 1.5f;
    public const float BANNER_HIDE_TIME = 1f;
    public const float FADE_OUT_TIME = 1f;
    public const float FADE_BACK_TIME = 0.3f;
    public const float VIDEO_DELAY = 0.5f;
    public const float LOBBY_DELAY = 2f;
    /// <summary>
    /// The snakes are moved here, not destroyed: the result screens that follow still read the
    /// player's coins, level and kills, and rank the snakes of the match.
    /// </summary>
    public static readonly Vector3 HIDE_POSITION = new(2000f, 0f, 2000f);

    /// <summary>
    /// The end banner in the current language: the sheet's "GAME_OVER" or "TIME_OVER" words with the
    /// banner's "!". English keeps the banner's own "TIME'S OVER!" (the sheet's English is the time-attack
    /// "TIME OVER"); a sheet without the row falls back to the English banner.
    /// </summary>
    public static string BannerText(bool timeOver)
    {
        string fallback = timeOver ? TEXT_TIME_OVER : TEXT_GAME_OVER;
        if (timeOver && Quillmark.Statics.ExtensionMethod.LanguageSource() == ELanguage.English) return fallback;
        string key = timeOver ? LocaleKey.TIME_OVER : LocaleKey.GAME_OVER;
        if (DataBase.Get<Locale>(key) is null) return fallback;
        string words = key.Locale();
        // Blank words, or words equal to the key itself, count as untranslated, so a bare key
        // never reaches the banner.
        return string.IsNullOrWhiteSpace(words) || words == key ? fallback : words + "!";
    }

    /// <summary>
    /// Set by the first Pay; a later call returns before it touches coins, jams or video counters.
    /// </summary>
    private bool _paid;
    /// <summary>
    /// The jam count drawn for the reward screen. The video answer pays from this field and not
    /// from a new draw, so the player gets the number that was shown.
    /// </summary>
    private int _bonusJam;

    public bool Paid => _paid;
    public int BonusJam => _bonusJam;

    /// <summary>
    /// The end of the match, once whatever calls it again: the banner, the flow's game-over callback,
    /// the analytics, then at the banner's slide-out the fade to black, the cleared field and the result
    /// screen (the game-over screen after a refused revive, else the ranking).
    /// </summary>
    public void OnGameOver(bool dead)
    {
        if (_gameOverRan) return;
        // Set before the callbacks below, so a call that comes from inside one of them returns at
        // once.
        _gameOverRan = true;
        bool goal = _isAnyTeamReachGoalScore;
        // Only a match that ends with neither a goal nor a death is a time-out. A goal reached by
        // a living player gives "GAME OVER!" and still leads to the ranking.
        string text = BannerText(timeOver: !(goal || dead));
        IngameView_Team? view = IngameView;
        TeamEndObservers.Current.OnEndStep("banner:" + text);
        if (view is not null) view.ShowGameOverTxT(text, BANNER_SHOW_TIME, BANNER_HIDE_TIME, () => OnBannerDone(dead));
        _gameOver?.Invoke();
        TeamEndObservers.Current.OnEndStep("gameover");
        // Goes to the analytics only; the choice of result screen follows the dead argument.
        // Without a player the two are the same.
        bool playerDead = _player?.IsDead ?? dead;
        TeamData mine = _teamModeManager?.GetTeamData(_player?.TeamType ?? 0) ?? default;
        AnalyticsHelper.SendCustomEvent_TeamTryEnd(_player?.Level ?? 0, mine, goal, _player?.Score ?? 0, playerDead);
        AnalyticsHelper.SendCustomEvent_ModeInfo(EGameMode.Team);
        AnalyticsHelper.SendCustomEvent_TryEndStatus();
        TeamEndObservers.Current.OnEndStep("analytics:" + AnalyticsHelper.TeamModeExit(goal, playerDead));
        // Without the in-match screen there is no banner to wait for.
        if (view is null) OnBannerDone(dead);
    }

    private void OnBannerDone(bool dead)
    {
        if (!EngineObject.IsAlive(this)) return;
        TeamEndObservers.Current.OnEndStep("fade");
        FadeView? fade = BaseUI.FadeView;
        // The second alive check is needed because the field may be destroyed during the second
        // the fade takes.
        if (fade is null) AtBlack(dead);
        else fade.DoFade(FADE_OUT_TIME, true, () => { if (EngineObject.IsAlive(this)) AtBlack(dead); });
    }

    private void AtBlack(bool dead)
    {
        BaseUI.FadeView?.DoFade(FADE_BACK_TIME, false, null);
        HideSnake();
        HideIngameReviveView();
        TeamEndObservers.Current.OnEndStep(dead ? "results:gameover" : "results:ranking");
        if (dead) ShowGameOverView();
        else ShowRankingView();
    }

    private void HideSnake()
    {
        // The target is dropped before the move, so the camera does not follow the player to
        // HIDE_POSITION.
        CameraManager.Instance?.SetTarget(null);
        foreach (GameObject g in _teamParents) if (g is not null) g.Transform.Position = HIDE_POSITION;
        if (_player is not null) _player.Transform.Position = HIDE_POSITION;
        StopMove();
    }

    private void HideIngameReviveView()
    {
        BaseUI.CountDownView?.Hide_AD();
        if (EngineObject.IsAlive(_ingameView)) EngineObject.Destroy(_ingameView!.GameObject);
        _ingameView = null;
        if (EngineObject.IsAlive(_reviveView)) EngineObject.Destroy(_reviveView!.GameObject);
        _reviveView = null;
    }

    // ---------- refused revive ----------

    public void ShowGameOverView()
    {
        GameOverView? view = ObjectUtil.LoadAndInstantiate<GameOverView>(PATH_GAMEOVER_VIEW, Transform);
        int coin = _player?.EarnedCoin ?? 0;
        if (view is null)
        {
            Log.Error("UI/GameOverView에 프리팹이 없습니다.");
            // The coins are still paid when the screen is missing; a game over brings no jam.
            Pay(Vector3.Zero, coin, 0, false, false);
            CloseAndReturn(null);
            return;
        }
        BaseUI.HUDView?.Show();
        // The first answer plays the video with both jam amounts 0, so Pay leaves the jams alone.
        // The second pays the amount the screen hands back.
        view.Init(coin,
            (genPos, multiplied) => StartCoroutine(Co_Video(genPos, multiplied, coin, 0, 0, view)),
            (genPos, plain) =>
            {
                Pay(genPos, plain, 0, false, false);
                CloseAndReturn(view);
            });
    }

    // ---------- goal or time-out ----------

    public void ShowRankingView()
    {
        RankingView_Team? view = ObjectUtil.LoadAndInstantiate<RankingView_Team>(PATH_RANKING_VIEW, Transform);
        if (view is null || _player is null)
        {
            Log.Error("UI/RankingView_Team에 프리팹이 없습니다.");
            PayPlainRewardAndReturn();
            return;
        }
        TeamRules.ByLevel(_allSnake, _snakeRanking);
        // ToList gives the screen its own copy, so later changes to _snakeRanking do not reach it.
        view.Show(_teamModeManager?.TeamDatas ?? new Dictionary<int, TeamData>(), _snakeRanking.ToList(), _player, () =>
            CommonExtension.WaitToTouch(() =>
            {
                if (!EngineObject.IsAlive(this)) return;
                Tween.KillAll(false);
                EngineObject.Destroy(view.GameObject);
                ShowRewardView();
            }, view));
    }

    /// <summary>The bonus of the team's rank: a factor drawn in the row's range and a jam count, both ends included.</summary>
    public static (float rankBonus, int jam) DrawBonus(Quillmark.Statics.TeamRankBonusData? row)
    {
        if (row is null) return (1f, 0);
        float bonus = Rand.Range(row.coin_bonus_rate_min, row.coin_bonus_rate_max);
        // The integer range leaves out its upper end, hence the + 1: a row of 1 to 3 calls
        // Range(1, 4) and draws 1, 2 or 3.
        int jam = Rand.Range(row.jam_count_min, row.jam_count_max + 1);
        return (bonus, Math.Max(0, jam));
    }

    public void ShowRewardView()
    {
        RewardView_Team? view = ObjectUtil.LoadAndInstantiate<RewardView_Team>(PATH_REWARD_VIEW, Transform);
        if (view is null || _player is null)
        {
            Log.Error("UI/RewardView_Team에 프리팹이 없습니다.");
            PayPlainRewardAndReturn();
            return;
        }
        BaseUI.HUDView?.Show();
        (int rank, float rankBonus, int jam, int coin) = RewardNumbers();
        _bonusJam = jam;
        int score = Math.Max(_player.Level, 1);
        // The same jam count fills both jam slots of Co_Video, so the video's outcome changes only
        // the coins: multiplied, or the rank-bonus amount computed here.
        view.Init(rank, rankBonus, score, _player.KillCount, coin, jam,
            (genPos, multiplied, j) => StartCoroutine(Co_Video(genPos, multiplied, TeamRules.BonusCoin(rankBonus, coin), _bonusJam, _bonusJam, view)),
            (genPos, bonusCoin, j) =>
            {
                Pay(genPos, bonusCoin, j, true, false);
                CloseAndReturn(view);
            });
    }

    /// <summary>
    /// Draws at random, so each call can give other numbers: call it once per payout and keep the
    /// result. Callers must have checked that _player is not null.
    /// </summary>
    private (int rank, float rankBonus, int jam, int coin) RewardNumbers()
    {
        int rank = _teamModeManager?.GetTeamData(_player!.TeamType).Rank ?? 1;
        // The sheet value is a float and the cast drops its fraction, so 2.9 would select group 2.
        int group = (int)Balance(Quillmark.Statics.BalanceData_Team.rv_multiple_prob_group, 1f);
        (float rankBonus, int jam) = DrawBonus(Quillmark.Statics.TeamRankBonusData.GetBonusData(group, rank));
        return (rank, rankBonus, jam, _player!.EarnedCoin);
    }

    /// <summary>No result screen: the amounts the screens would have offered without a video, then the lobby.</summary>
    private void PayPlainRewardAndReturn()
    {
        // Without a player there are no earnings to read, so nothing is paid and only the lobby
        // return runs.
        if (_player is null)
        {
            CloseAndReturn(null);
            return;
        }
        (_, float rankBonus, int jam, int coin) = RewardNumbers();
        Pay(Vector3.Zero, TeamRules.BonusCoin(rankBonus, coin), jam, true, false);
        CloseAndReturn(null);
    }

    /// <summary>
    /// The video answer: after a short pause the rewarded video; earned pays the multiplied coins, anything
    /// else the plain ones. The jam goes with either answer. Then the screen closes and the lobby returns.
    /// </summary>
    private IEnumerator Co_Video(Vector3 genPos, int multiplied, int plain, int jamIfEarned, int jamIfNot, Behaviour? view)
    {
        yield return CoroutineUtil.WaitForSeconds(VIDEO_DELAY);
        bool answered = false;
        MatchAds.Current.ShowRewarded(ERewardedPlacement.Team_Reward, earned =>
        {
            // _paid already stops a second payment; this flag also keeps a repeated callback from
            // starting a second closing coroutine.
            if (answered) return;
            answered = true;
            // Jams count as part of the payout if either amount is above 0: 0 and 0 after a game
            // over skips them, 5 and 5 from the reward screen pays 5.
            Pay(genPos, earned ? multiplied : plain, earned ? jamIfEarned : jamIfNot, jamIfEarned > 0 || jamIfNot > 0, earned);
            CloseAndReturn(view);
        });
    }

    /// <summary>
    /// Has no alive check, so a video answer that arrives after the field is gone is still
    /// credited; only CloseAndReturn stops then.
    /// </summary>
    private void Pay(Vector3 genPos, int coin, int jam, bool withJam, bool earnedVideo)
    {
        if (_paid) return;
        _paid = true;
        CoinHUD.SetSpreadPoint(genPos);
        if (User.IsInitialize)
        {
            User.AddCoin(Math.Max(0, coin));
            User.Save();
        }
        else Log.Error("[FieldSetting_Team] the user record is not ready; " + coin + " coins could not be paid.");
        // Counted before UserData.Save below, so the counters and the jams are stored by one save.
        // The coins belong to User, which has its own.
        if (earnedVideo)
        {
            UserData.CurrentStageRVWatchCount++;
            UserData.TotalRVWatchCount++;
        }
        if (withJam)
        {
            JamHUD.SetSpreadPoint(genPos);
            UserData.AddJam(Math.Max(0, jam));
        }
        if (!UserData.Save()) Log.Error("[FieldSetting_Team] the reward could not be saved.");
        TeamEndObservers.Current.OnEndStep("paid:" + coin + ":" + (withJam ? jam : 0));
    }

    private void CloseAndReturn(Behaviour? view)
    {
        if (!EngineObject.IsAlive(this)) return;
        StartCoroutine(Co_Close(view));
    }

    private IEnumerator Co_Close(Behaviour? view)
    {
        yield return CoroutineUtil.WaitForSeconds(LOBBY_DELAY);
        if (view is not null && EngineObject.IsAlive(view)) EngineObject.Destroy(view.GameObject);
        _teamModeManager?.Release();
        // Cleared after the release, so later reads through ?. fall back to their defaults.
        _teamModeManager = null;
        ReturnToLobby();
    }

    public void ReturnToLobby() => SnakeField.ReturnToLobby(s_requestEndInterstitial);

    /// <summary>
    /// Looks up MatchAds.Current when it is called, not when the field is set up, so the ad service
    /// in place at that moment is used.
    /// </summary>
    private static readonly Action<Action> s_requestEndInterstitial = done => MatchAds.Current.ShowInterstitial(EInterstitialPlacement.Team_End, done);
}
