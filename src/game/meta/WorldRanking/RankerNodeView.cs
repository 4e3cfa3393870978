/*
 * Draws one leader board row and the ranking button's red dot. RankerNodeView is a pooled row:
 * Refresh writes its rank, name, score and colours, while the pool callbacks only switch its
 * animation and, on OnGet, activate it. WorldRankingButton keeps no state and asks
 * WorldRankingManager for the claimable flag on each Refresh.
 */
using Engine;
using Engine.UI;
using Quillmark.Util;

namespace Vellicor.WorldRanking;

/// <summary>One row of the leader board: rank (or medal for the top three), name and score.</summary>
public sealed class RankerNodeView : BehaviourBase, IPoolObject
{
    public static readonly Color TXT_COLOR_PLAYER = new(1f, 0.9254f, 0.8627f, 1f);
    public static readonly Color TXT_COLOR = new(1f, 1f, 1f, 1f);
    public static readonly Color BG_COLOR_PLAYER = new(1f, 1f, 1f, 1f);
    public static readonly Color BG_COLOR = new(0.0784f, 0.0509f, 0.3725f, 0.5019f);

    /// <summary>
    /// Tied to the medal switch in Refresh: raising it needs a sprite case for each added rank.
    /// </summary>
    public const int TOP_3 = 3;
    public const string ANI_IDLE = "Idle";
    public const string ANI_SHOW = "Show";

    internal Animator? _animator;
    internal Image? _imgBG;
    internal Label? _txtRank;
    internal Image? _imgMedal;
    internal Label? _txtMedal;
    internal Label? _txtName;
    internal Label? _txtScore;
    internal Sprite? _sprBG;
    internal Sprite? _sprPlayerBG;
    internal Sprite? _sprBronze;
    internal Sprite? _sprSilver;
    internal Sprite? _sprGold;

    public IPoolBase? OwnPool { get; set; }

    /// <summary>The row's shown rank and whether it is the player's (read by tests and the demo).</summary>
    public int Rank { get; private set; }
    public bool IsPlayer { get; private set; }

    /// <summary>
    /// Rows are reused, so both outcomes of each choice are written, and nothing from the previous
    /// entry stays visible.
    /// </summary>
    public void Refresh(int rank, string? name, int score, bool isPlayer)
    {
        Rank = rank;
        IsPlayer = isPlayer;
        Color text = isPlayer ? TXT_COLOR_PLAYER : TXT_COLOR;
        foreach (Label? l in new[] { _txtRank, _txtMedal, _txtName, _txtScore })
            if (l is not null) l.Color = text;

        if (_imgBG is not null)
        {
            _imgBG.Sprite = isPlayer ? _sprPlayerBG : _sprBG;
            _imgBG.Color = isPlayer ? BG_COLOR_PLAYER : BG_COLOR;
        }

        // Rank 2 shows the silver medal with "2" on it and hides the plain label; rank 4 does the
        // reverse. Ranks are expected to start at 1, since 0 would take the medal branch and find
        // no sprite.
        bool medal = rank <= TOP_3;
        if (_txtRank is not null)
        {
            _txtRank.GameObject.SetActive(!medal);
            if (!medal) _txtRank.Text = string.Format("{0}", rank);
        }
        _imgMedal?.GameObject.SetActive(medal);
        _txtMedal?.GameObject.SetActive(medal);
        if (medal)
        {
            if (_imgMedal is not null) _imgMedal.Sprite = rank switch { 1 => _sprGold, 2 => _sprSilver, 3 => _sprBronze, _ => null };
            if (_txtMedal is not null) _txtMedal.Text = string.Format("{0}", rank);
        }

        // The player's row always carries the current nickname, whatever the entry was made with.
        if (_txtName is not null) _txtName.Text = isPlayer ? UserData.NickName : name ?? string.Empty;
        if (_txtScore is not null) _txtScore.Text = string.Format("{0}", score);
    }

    public void SetWorldPosition(Vector3 position) => Transform.Position = position;

    public void Show() => Play(ANI_SHOW);

    /// <summary>
    /// Only the animation changes; the object stays active.
    /// </summary>
    public void Hide() => Play(ANI_IDLE);

    public void OnGenerate() => Play(ANI_IDLE);

    public void OnGet()
    {
        // Activated first, so that the show state starts on an active object.
        GameObject.SetActive(true);
        Play(ANI_SHOW);
    }

    public void OnReturn() => Play(ANI_IDLE);

    public void OnTerminate() => Play(ANI_IDLE);

    private void Play(string state)
    {
        // Time 0 restarts the state even if it is already playing. The alive check covers an
        // animator that was destroyed while this reference to it remained.
        if (_animator is not null && EngineObject.IsAlive(_animator)) _animator.Play(state, 0, 0f);
    }
}

/// <summary>The lobby's ranking button: a red dot while a milestone can be claimed.</summary>
public sealed class WorldRankingButton : BehaviourBase
{
    public const string ANI_IDLE = "Idle";
    public const string ANI_RED_DOT = "RedDot";

    internal Animator? _animator;

    public void Refresh()
    {
        // Only the flag matters here, so the returned milestone is dropped. The dot does not
        // follow changes by itself: call Refresh again after a claim or a rank change.
        WorldRankingManager.GetNextRewardData(out bool rewardable);
        if (_animator is not null && EngineObject.IsAlive(_animator)) _animator.Play(rewardable ? ANI_RED_DOT : ANI_IDLE, 0, 0f);
    }
}
