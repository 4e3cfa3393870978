using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Util;

namespace Vellicor.WorldRanking;

/// <summary>
/// The world-ranking screen: the leader board and the milestone reward board in one animated popup.
/// It is made once, survives scene loads and stays, hidden, between openings.
/// </summary>
public sealed class WorldRankingView : BehaviourBase
{
    public const string ANI_SHOW = "Show";
    public const string ANI_HIDE = "Hide";

    // Filled by the template.
    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;
    internal Button? _btnClose;
    internal LeaderBoardView? _leaderBoardView;
    internal RewardBoardView? _rewardBoardView;

    private Action? _onBtnClose;
    private Coroutine? _coSequence;
    private bool _isInitialized;
    private bool _isShown;

    public bool IsInitialized => _isInitialized;
    public bool IsShown => _isShown;
    public bool IsInSequence => _coSequence is { IsDone: false };

    public void Init()
    {
        if (_isInitialized) return;
        // Until the screen can be set up it must not take the presses meant for the lobby under it.
        SetInput(false);
        if (!WorldRankingManager.IsInitlailzed)
        {
            Log.Error("[WorldRankingView - Init] WorldRankingManager가 초기화되지 않았습니다.");
            return;
        }
        _btnClose?.OnClick.AddListener(Hide);
        _leaderBoardView?.Init();
        _rewardBoardView?.Init();
        SetInput(false);
        _isInitialized = true;
    }

    /// <summary>Opens the screen; ignored while it is opening or closing. Returns whether it opens.</summary>
    public bool Show(Action? onHide)
    {
        if (IsInSequence) return false;
        // A screen that could not be set up would have no working close button: the player would be stuck.
        Init();
        if (!_isInitialized) return false;
        _onBtnClose = onHide;
        _isShown = true;
        _coSequence = StartCoroutine(Co_Show());
        return true;
    }

    /// <summary>The close button: always the click, then the closing unless a sequence runs.</summary>
    public void Hide()
    {
        WorldRankingSound.Play(WorldRankingSound.CLICK);
        if (IsInSequence || !_isShown) return;
        _coSequence = StartCoroutine(Co_Hide());
    }

    private IEnumerator Co_Show()
    {
        WorldRankingManager.Refresh(true, false);
        _leaderBoardView?.Hide();
        _rewardBoardView?.Hide();
        _animator?.Play(ANI_SHOW, 0, 0f);
        yield return null;
        while (!StateFinished(_animator)) yield return null;
        SetInput(true);
        _leaderBoardView?.Refresh();
        _rewardBoardView?.Refresh();
        _leaderBoardView?.Show();
        _rewardBoardView?.Show();
    }

    private IEnumerator Co_Hide()
    {
        _animator?.Play(ANI_HIDE, 0, 0f);
        yield return null;
        SetInput(false);
        while (!StateFinished(_animator)) yield return null;
        _leaderBoardView?.Hide();
        _rewardBoardView?.Hide();
        _isShown = false;
        // One answer per opening.
        Action? onHide = _onBtnClose;
        _onBtnClose = null;
        onHide?.Invoke();
    }

    private void SetInput(bool on)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }

    internal static bool StateFinished(Animator? animator)
    {
        if (animator is null || !EngineObject.IsAlive(animator) || !animator.IsActiveAndEnabled) return true;
        return animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f;
    }
}

/// <summary>Shows either the top six (the player among them) or the top three, a gap and the player's window.</summary>
public sealed class LeaderBoardView : BehaviourBase
{
    internal LowRankLayout? _lowRankLayout;
    internal HighRankLayout? _highRankLayout;

    public void Init()
    {
        _highRankLayout?.Init();
        _lowRankLayout?.Init();
        _highRankLayout?.GameObject.SetActive(false);
        _lowRankLayout?.GameObject.SetActive(false);
    }

    public void Refresh()
    {
        bool entered = WorldRankingManager.RecentInfo.IsEntered;
        _highRankLayout?.GameObject.SetActive(entered);
        _lowRankLayout?.GameObject.SetActive(!entered);
        if (entered) _highRankLayout?.Refresh();
        else _lowRankLayout?.Refresh();
    }

    public void Show()
    {
        _highRankLayout?.Show();
        _lowRankLayout?.Show();
    }

    public void Hide()
    {
        _highRankLayout?.Hide();
        _lowRankLayout?.Hide();
        _highRankLayout?.GameObject.SetActive(false);
        _lowRankLayout?.GameObject.SetActive(false);
    }
}

/// <summary>The top six rows, best rank at the last mark.</summary>
public sealed class HighRankLayout : BehaviourBase
{
    public const int HIGH_RANKER_COUNT = 6;

    internal List<Transform> _marks = new();
    internal RankerNodeView? _origin;
    internal Transform? _root;
    private Quillmark.Util.ObjectPool<RankerNodeView>? _pool;

    public void Init()
    {
        if (_pool is not null) { _pool.Clear(); return; }
        if (_origin is null) return;
        _origin.GameObject.SetActive(false);
        _pool = new Quillmark.Util.ObjectPool<RankerNodeView>(_origin, _root, HIGH_RANKER_COUNT);
    }

    public void Refresh()
    {
        if (_pool is null) return;
        _pool.ReturnAll();
        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        List<RankingData> list = info.HighRankingDatas;
        int count = list.Count;
        // The lowest of the seven (the one pushed out by the player) is not shown.
        for (int i = 0; i < HIGH_RANKER_COUNT && i + 1 < count && i < _marks.Count; i++)
        {
            RankingData data = list[i + 1];
            RankerNodeView? node = _pool.Get(true);
            if (node is null) break;
            int rank = count - (i + 1);
            node.SetWorldPosition(_marks[i].Position);
            node.Refresh(rank, data.Name, data.Score, rank == info.PlayerRank);
        }
    }

    public void Show()
    {
        if (_pool is null) return;
        foreach (RankerNodeView node in _pool.CloneActives()) node.Show();
    }

    public void Hide()
    {
        if (_pool is null) return;
        foreach (RankerNodeView node in _pool.CloneActives()) node.Hide();
    }
}

/// <summary>The top three, the gap mark, and the three ranks of the player's window.</summary>
public sealed class LowRankLayout : BehaviourBase
{
    public const int HIGH_RANKER_MARKS_COUNT = 3;
    public const int LOW_RANKER_MARKS_COUNT = 3;

    internal List<Transform> _highRankMarks = new();
    internal List<Transform> _lowRankMarks = new();
    internal GameObject? _goDot;
    internal RankerNodeView? _origin;
    internal Transform? _root;
    private Quillmark.Util.ObjectPool<RankerNodeView>? _pool;

    public void Init()
    {
        if (_pool is not null) { _pool.Clear(); return; }
        if (_origin is null) return;
        _origin.GameObject.SetActive(false);
        _pool = new Quillmark.Util.ObjectPool<RankerNodeView>(_origin, _root, HIGH_RANKER_MARKS_COUNT + LOW_RANKER_MARKS_COUNT);
    }

    public void Refresh()
    {
        if (_pool is null) return;
        _pool.ReturnAll();
        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        List<RankingData> high = info.HighRankingDatas;
        for (int i = 0; i < HIGH_RANKER_MARKS_COUNT && i < _highRankMarks.Count; i++)
        {
            int index = high.Count - HIGH_RANKER_MARKS_COUNT + i;
            if (index < 0) continue;
            Place(_highRankMarks[i], high[index], HIGH_RANKER_MARKS_COUNT - i, info.PlayerRank);
        }
        List<RankingData> low = info.LowRankingDatas;
        for (int i = 0; i < LOW_RANKER_MARKS_COUNT && i < _lowRankMarks.Count; i++)
        {
            int index = low.Count - LOW_RANKER_MARKS_COUNT + i;
            if (index < 0) continue;
            Place(_lowRankMarks[i], low[index], info.LowTopRank + 2 - i, info.PlayerRank);
        }
    }

    private void Place(Transform mark, RankingData data, int rank, int playerRank)
    {
        RankerNodeView? node = _pool!.Get(true);
        if (node is null) return;
        node.SetWorldPosition(mark.Position);
        node.Refresh(rank, data.Name, data.Score, rank == playerRank);
    }

    public void Show()
    {
        if (_pool is not null) foreach (RankerNodeView node in _pool.CloneActives()) node.Show();
        _goDot?.SetActive(true);
    }

    public void Hide()
    {
        if (_pool is not null) foreach (RankerNodeView node in _pool.CloneActives()) node.Hide();
        _goDot?.SetActive(false);
    }
}
