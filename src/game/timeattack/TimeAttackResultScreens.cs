using System.Collections;
using Engine;
using Quillmark.Core;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.TimeAttack;

/// <summary>
/// The time-attack controller's side of its result screens: opening the revive offer, the ranking
/// and the reward screen under the controller, and the coin and jam grant that follows the reward
/// screen's answer. The controller hands in itself (its routines run the delayed steps, so stopping
/// the controller's routines cancels them), its stop call and its way back to the lobby.
/// </summary>
public static class TimeAttackResultScreens
{
    public const string PATH_RANKING_VIEW = "UI/RankingView";
    public const string PATH_REWARD_VIEW = "UI/RewardView_TimeAttack";
    public const string PAHT_REVIVE_VIEW = "UI/ReviveView";

    public const float VIDEO_DELAY = 0.5f;
    public const float LOBBY_DELAY = 2f;

    /// <summary>The live ranking of a time-attack style field: the level order, the player's rank, the screen's rows and the crown on the leader.</summary>
    public static void Rank(List<IFieldSnake> allSnake, PlayerSnake player, List<IFieldSnake> ranking, GameObject? crown, IngameView? view)
    {
        int rank = SnakeField.RankByLevel(allSnake, player, ranking, crown);
        player.SetRank(rank);
        view?.RefreshRanking(rank, ranking, player);
    }

    /// <summary>
    /// The in-match screen a time-attack style controller keeps under <paramref name="parent"/>: the live
    /// one, else a new one pointing at the crown and the player's head; none once <paramref name="mayCreate"/> is false.
    /// </summary>
    public static IngameView? KeepIngameView(ref IngameView? view, Transform parent, GameObject? crown, SnakeBase_TimeAttack? player, bool mayCreate = true)
    {
        if (EngineObject.IsAlive(view)) return view;
        view = null;
        if (!mayCreate) return null;
        IngameView? made = ObjectUtil.LoadAndInstantiate<IngameView>(FieldSetting_TimeAttack.PATH_INGAME_VIEW, parent);
        if (made is null)
        {
            Log.Error("UI/IngameView No Prefab");
            return null;
        }
        made.Init(crown?.Transform, player is not null ? player.HeadTF : null);
        view = made;
        return made;
    }

    public static void DestroyIngameView(ref IngameView? view)
    {
        if (EngineObject.IsAlive(view)) EngineObject.Destroy(view!.GameObject);
        view = null;
    }

    /// <summary>
    /// Opens the revive offer under <paramref name="parent"/>. Without its template the death is
    /// treated as no revive at once.
    /// </summary>
    public static ReviveView? ShowReviveView(Transform parent, Action? onRevive, Action? noRevive)
    {
        ReviveView? view = ObjectUtil.LoadAndInstantiate<ReviveView>(PAHT_REVIVE_VIEW, parent);
        if (view is null)
        {
            Log.Error("UI/ReviveView에 프리팹이 없습니다.");
            noRevive?.Invoke();
            return null;
        }
        view.Init(onRevive, noRevive);
        return view;
    }

    /// <summary>
    /// Shows the currency bar and the ranking under <paramref name="host"/>; the next touch closes it and
    /// opens the reward screen. Without the ranking template the base coins and the jam are paid and
    /// the lobby returns, so the match's coins are never lost.
    /// </summary>
    public static RankingView? ShowRankingView(Behaviour host, IEnumerable<IFieldSnake> ranking, IPlayer player, Action stopMove, Action returnToLobby) =>
        ShowRankingView(host, RankingView.ToView(ranking, player), RankingView.ToView(player), stopMove, returnToLobby);

    public static RankingView? ShowRankingView(Behaviour host, IReadOnlyList<RankingViewSnake> ranking, RankingViewPlayer player,
        Action stopMove, Action returnToLobby)
    {
        BaseUI.HUDView?.Show();
        RankingView? view = ObjectUtil.LoadAndInstantiate<RankingView>(PATH_RANKING_VIEW, host.Transform);
        if (view is null)
        {
            Log.Error("UI/RankingView에 프리팹이 없습니다.");
            GrantBase(host, null, Vector3.Zero, player.EarnedCoin, stopMove, returnToLobby);
            return null;
        }
        view.Init(ranking, player, () => CommonExtension.WaitToTouch(() =>
        {
            if (!EngineObject.IsAlive(host)) return;
            EngineObject.Destroy(view.GameObject);
            ShowRewardView(host, player.EarnedCoin, stopMove, returnToLobby);
        }, view));
        return view;
    }

    /// <summary>
    /// Opens the reward screen under <paramref name="host"/> with the grant as its answers. Without its
    /// template the base coins and the jam are paid and the lobby returns.
    /// </summary>
    public static RewardView_TimeAttack? ShowRewardView(Behaviour host, int coin, Action stopMove, Action returnToLobby)
    {
        RewardView_TimeAttack? view = ObjectUtil.LoadAndInstantiate<RewardView_TimeAttack>(PATH_REWARD_VIEW, host.Transform);
        if (view is null)
        {
            Log.Error("UI/RewardView_TimeAttack에 프리팹이 없습니다.");
            GrantBase(host, null, Vector3.Zero, coin, stopMove, returnToLobby);
            return null;
        }
        view.Init(coin,
            (genPos, multiply) => GrantVideo(host, view, genPos, coin, multiply, stopMove, returnToLobby),
            genPos => GrantBase(host, view, genPos, coin, stopMove, returnToLobby));
        return view;
    }

    /// <summary>
    /// The video answer: after a short pause a rewarded video; earned pays the coins times the
    /// multiplier, anything else pays the plain coins. The jam is paid either way. Two seconds later
    /// the screen closes and the lobby returns.
    /// </summary>
    public static void GrantVideo(Behaviour host, RewardView_TimeAttack? view, Vector3 genPos, int coin, int multiply,
        Action stopMove, Action returnToLobby)
    {
        stopMove();
        host.StartCoroutine(Co_Video(host, view, genPos, coin, multiply, returnToLobby));
    }

    private static IEnumerator Co_Video(Behaviour host, RewardView_TimeAttack? view, Vector3 genPos, int coin, int multiply, Action returnToLobby)
    {
        yield return CoroutineUtil.WaitForSeconds(VIDEO_DELAY);
        if (AdsHelper.RewardedVideo.IsShowing)
        {
            // The facade drops a request made while a video shows and never answers it.
            Log.Warning("[TimeAttackResultScreens] a rewarded video is already showing; the plain coins are paid.");
            Pay(genPos, coin, 1, false);
            Close(host, view, returnToLobby);
            yield break;
        }
        bool answered = false;
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Money_x2, earned =>
        {
            if (answered) return;
            answered = true;
            // Coins the player earned are paid even if the match went away meanwhile.
            Pay(genPos, coin, earned ? multiply : 1, earned);
            if (EngineObject.IsAlive(host)) Close(host, view, returnToLobby);
        });
    }

    /// <summary>The no-thanks answer (and the fallback of a missing screen): the plain coins and the jam, then the lobby.</summary>
    public static void GrantBase(Behaviour host, RewardView_TimeAttack? view, Vector3 genPos, int coin, Action stopMove, Action returnToLobby)
    {
        stopMove();
        Pay(genPos, coin, 1, false);
        Close(host, view, returnToLobby);
    }

    private static void Pay(Vector3 genPos, int coin, int multiply, bool earnedVideo)
    {
        long gain = Math.Max(0L, (long)coin * Math.Max(1, multiply));
        CoinHUD.SetSpreadPoint(genPos);
        if (User.IsInitialize)
        {
            User.AddCoin(gain);
            User.Save();
        }
        else Log.Error("[TimeAttackResultScreens] the user record is not ready; " + gain + " coins could not be paid.");
        if (earnedVideo)
        {
            UserData.CurrentStageRVWatchCount++;
            UserData.TotalRVWatchCount++;
        }
        JamHUD.SetSpreadPoint(genPos);
        UserData.AddJam(1);
        if (!UserData.Save()) Log.Error("[TimeAttackResultScreens] the reward could not be saved.");
    }

    private static void Close(Behaviour host, RewardView_TimeAttack? view, Action returnToLobby)
    {
        if (!EngineObject.IsAlive(host)) return;
        host.StartCoroutine(Co_Close(view, returnToLobby));
    }

    private static IEnumerator Co_Close(RewardView_TimeAttack? view, Action returnToLobby)
    {
        yield return CoroutineUtil.WaitForSeconds(LOBBY_DELAY);
        if (view is not null && EngineObject.IsAlive(view)) EngineObject.Destroy(view.GameObject);
        returnToLobby();
    }
}
