using Engine;
using Engine.UI;
using Sdk;
using Sdk.Ui;
using Vellicor.Team;
using Vellicor.UI;

namespace Vellicor.Autoplay;

/// <summary>
/// A scripted player that sees the game as a person does and answers only through the input the
/// window gives. Its eyes (<see cref="PlayerEyes"/>) tell which screens are up and what is on the
/// field; a table holds one answer per kind of screen; its hands (<see cref="PlayerHands"/>) tap,
/// drag the joystick or hold the arrow keys through the engine's input playback, so the same
/// decisions drive a headless test, the soak and a real window alike.
///
/// Call <see cref="Tick"/> once between frames. The player plays rounds of <see cref="Mode"/> from
/// the lobby; with <see cref="Mode"/> null it waits in the lobby (errands there go through <see cref="Press"/>).
/// A match a test starts by itself is played the same way: the player steers whenever its snake is alive.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly PlayerHands _hands;
    private readonly Dictionary<ScreenKind, Func<Component, bool>> _answers;
    private int _playingFrames;
    private EGameState _lastState;
    private string _lastScreen = string.Empty;

    public ScriptedPlayer(InputState input)
    {
        _hands = new PlayerHands(input);
        _answers = new Dictionary<ScreenKind, Func<Component, bool>>
        {
            // Revive offers: one video revive per round, then pass; a team match offers one at every
            // death, and a player racing for the goal takes each (a reckless one only the first, so
            // that its match, too, ends in the game over).
            [ScreenKind.Revive] = v => AnswerRevive(((ReviveView)v).ReviveButton, ((ReviveView)v).NoThanksButton),
            [ScreenKind.TeamRevive] = v => AnswerRevive(((ReviveView_Team)v).ReviveButton, ((ReviveView_Team)v).NoThanksButton, everyTime: !Reckless),
            [ScreenKind.BoostPopup] = v => AnswerBoost((BoostPopupView)v),
            [ScreenKind.ShadowSkin] = v => AnswerShadowSkin((SkinRewardView)v),
            [ScreenKind.TimeAttackReward] = v => AnswerTimeAttackReward((RewardView_TimeAttack)v),
            [ScreenKind.InfiniteReward] = v => AnswerInfiniteReward((Vellicor.Infinite.RewardView_Infinite)v),
            [ScreenKind.TeamReward] = v =>
            {
                var r = (RewardView_Team)v;
                return AnswerReward(r.NoThanksButton, () => new RewardShown(EGameMode.Team, r.CoinText, "+" + r.Jam, string.Empty));
            },
            [ScreenKind.GameOver] = v => AnswerGameOver((GameOverView)v),
            [ScreenKind.Ranking] = _ =>
            {
                Report("ranking");
                if (Holding) return true;
                // Any touch moves on from the ranking; touch an empty corner.
                LastAction = "tap ranking";
                TapAt(new Vector2(24f, 24f));
                _hands.Wait(30);
                return true;
            },
        };
    }

    /// <summary>The mode to play from the lobby; null waits in the lobby.</summary>
    public EGameMode? Mode { get; set; } = EGameMode.TimeAttack;

    /// <summary>Runs the snake into the biggest rival's body instead of feeding (to see the revive and the game over).</summary>
    public bool Reckless { get; set; }

    /// <summary>Steers with the arrow keys, as a keyboard player does, instead of dragging the joystick.</summary>
    public bool SteerWithKeys { get; set; }

    /// <summary>Takes the reward screen's video (the coin multiplier) instead of passing; time attack and infinite.</summary>
    public bool WatchRewardVideo { get; set; }

    /// <summary>Takes one boost for a video from the lobby's boost popup each time it shows.</summary>
    public bool TakeBoost { get; set; } = true;
    public int BoostsTaken { get; private set; }
    private bool _boostTakenThisVisit;

    /// <summary>Seconds a rewarded video is watched before it is closed (the stand-in's "rv.rewardAfter" and a margin).</summary>
    public double RewardedWatchSeconds { get; set; } = 5.5;

    /// <summary>Revives with a video when offered, once per round.</summary>
    public bool TakeRevive { get; set; } = true;

    /// <summary>Claims the shadow-skin popup's skin with a video instead of passing.</summary>
    public bool ClaimShadowSkin { get; set; } = true;

    /// <summary>Rounds that reached a reward screen and rounds that came back to the lobby after it.</summary>
    public int RewardsSeen { get; private set; }
    public int RoundsDone { get; private set; }
    public int RevivesTaken { get; private set; }
    public int ShadowPopupsSeen { get; private set; }
    private bool _revivedThisRound;
    private bool _sawReward;
    private SimScreen? _modal;
    private Component? _rewardView;
    private Func<RewardShown>? _rewardShown;
    private double _modalSince;

    /// <summary>What each reward screen showed when the player passed it.</summary>
    public List<RewardShown> Rewards { get; } = new();

    /// <summary>What the player did last, for failure messages.</summary>
    public string LastAction { get; private set; } = string.Empty;

    /// <summary>Reported once for each screen change (the executable logs it).</summary>
    public event Action<string>? Screen;

    /// <summary>
    /// Seconds the player looks at each new screen (the match aside) before it acts on it, as a person
    /// reads a screen before tapping; zero acts at once. The screen gallery uses it to photograph them.
    /// </summary>
    public double HoldSeconds { get; set; }

    /// <summary>
    /// With <see cref="HoldSeconds"/>: raised with the screen's name when the player is about to act on
    /// it (it has settled enough to be used); the player then waits a second more before acting.
    /// </summary>
    public event Action<string>? ScreenSettled;

    private double _holdUntil;
    private bool _deciding;
    private bool _settled;

    private bool Holding
    {
        get
        {
            if (!_deciding || HoldSeconds <= 0d) return false;
            if (Time.UnscaledTimeAsDouble < _holdUntil) return true;
            if (_settled) return false;
            _settled = true;
            _holdUntil = Time.UnscaledTimeAsDouble + 1d;
            ScreenSettled?.Invoke(_lastScreen);
            return true;
        }
    }

    /// <summary>True when nothing is queued: the last press has been released and settled.</summary>
    public bool Idle => _hands.Idle;

    /// <summary>Frames of the current match played so far.</summary>
    public int PlayingFrames => _playingFrames;

    /// <summary>Decides this frame's input and hands it to the playback. Call once before each frame.</summary>
    public void Tick()
    {
        if (_rewardShown is not null)
        {
            if (_rewardView is not null && EngineObject.IsAlive(_rewardView) && Rewards.Count > 0) Rewards[^1] = _rewardShown();
            else { _rewardShown = null; _rewardView = null; }
        }
        _hands.Settle();
        if (_hands.Idle) Decide();
        _hands.Flush();
    }

    /// <summary>Lets go of the stick and the keys and gives the input back to its live source; the next <see cref="Tick"/> takes it again.</summary>
    public void Stop() => _hands.Stop();

    /// <summary>Queues a press and release at the centre of <paramref name="button"/>.</summary>
    public bool Press(Button? button, string why = "")
    {
        if (!IsShown(button) || Holding) return false;
        Vector2 c = Centre(button!);
        LastAction = "press " + (why.Length > 0 ? why : button!.GameObject.Name) + $" at {c.x:0},{c.y:0}";
        TapAt(c);
        return true;
    }

    /// <summary>Queues a press and release at a screen position (origin bottom-left).</summary>
    public void TapAt(Vector2 p) => _hands.TapAt(p);

    public static bool IsShown(Button? b) => PlayerEyes.IsShown(b);

    public static Vector2 Centre(Component c) => PlayerEyes.Centre(c);

    private void Report(string screen)
    {
        if (screen == _lastScreen) return;
        _lastScreen = screen;
        if (HoldSeconds > 0d && screen != "match")
        {
            _holdUntil = Time.UnscaledTimeAsDouble + HoldSeconds;
            _settled = false;
        }
        Screen?.Invoke(screen);
    }

    private void Decide()
    {
        EGameState state = GameStateManager.State;
        if (state != _lastState)
        {
            if (state == EGameState.Playing && _lastState != EGameState.Playing) _playingFrames = 0;
            _lastState = state;
        }

        if (PlayerEyes.StandIn is { } modal) { AnswerStandIn(modal); return; }
        _modal = null;
        if (PlayerEyes.Match is var (field, player))
        {
            Report("match");
            Steer(field, player);
            return;
        }
        _hands.LetGo();
        _deciding = true;
        try
        {
            foreach (Sight sight in PlayerEyes.Screens())
                if (_answers[sight.Kind](sight.View!)) return;
            if (PlayerEyes.Lobby is { } lobby) InLobby(lobby);
        }
        finally { _deciding = false; }
    }

    /// <summary>The stand-ins' own screens above the game: consent, ads, the review prompt.</summary>
    private void AnswerStandIn(SimScreen modal)
    {
        if (!ReferenceEquals(modal, _modal)) { _modal = modal; _modalSince = Time.UnscaledTimeAsDouble; }
        _hands.LetGo();
        Report("stand-in " + modal.Kind);
        string? id = modal.Kind switch
        {
            "consent" => "consent",
            // A rewarded video pays at its end: watch it through before closing.
            "rewarded" => Time.UnscaledTimeAsDouble - _modalSince >= RewardedWatchSeconds ? "close" : null,
            "interstitial" => "close",
            "appopen" => "continue",
            "review" => "notnow",
            _ => "close",
        };
        if (id is null) return;
        foreach (SimButton b in PlatformServices.Current.Layer.ButtonsOf(modal))
        {
            if (b.Id != id || !b.Enabled) continue;
            LastAction = "stand-in " + modal.Kind + ": " + id;
            // The stand-ins lay out from the top-left corner; the pointer's origin is bottom-left.
            TapAt(new Vector2(b.Rect.x + b.Rect.width / 2f, Engine.Screen.Height - (b.Rect.y + b.Rect.height / 2f)));
            return;
        }
    }

    private bool AnswerBoost(BoostPopupView boost)
    {
        Report("boost popup");
        if (!boost.IsInputOn || boost.IsWaitingForVideo) return true;
        if (TakeBoost && !_boostTakenThisVisit)
        {
            Button? get = boost.Buttons.Where(b => EngineObject.IsAlive(b) && b.IsPressable && !b.IsTaken)
                .Select(b => PlayerEyes.Child(b, "Get")).FirstOrDefault(IsShown);
            if (Press(get, "boost get"))
            {
                _boostTakenThisVisit = true;
                BoostsTaken++;
                return true;
            }
        }
        Press(PlayerEyes.Child(boost, "Nothanks") ?? PlayerEyes.Child(boost, "Nothanks_Invisible"), "boost no thanks");
        return true;
    }

    private bool AnswerShadowSkin(SkinRewardView shadow)
    {
        Report("shadow-skin popup");
        if (ClaimShadowSkin && Press(shadow.ClaimButton, "shadow claim")) { ShadowPopupsSeen++; return true; }
        if (Press(shadow.NoThanksButton, "shadow no thanks") || Press(shadow.TapButton, "shadow continue")) ShadowPopupsSeen++;
        return true;
    }

    private bool AnswerTimeAttackReward(RewardView_TimeAttack r)
    {
        if (WatchRewardVideo && AnswerRewardVideo(r, r.ADButton, () => new RewardShown(EGameMode.TimeAttack, r.CoinADText, r.JamCountText, string.Empty, true))) return true;
        return AnswerReward(r.NoThanksButton, () => new RewardShown(EGameMode.TimeAttack, r.CoinCountText, r.JamCountText, string.Empty));
    }

    private bool AnswerInfiniteReward(Vellicor.Infinite.RewardView_Infinite r)
    {
        if (WatchRewardVideo && AnswerRewardVideo(r, r.RVButton, () => new RewardShown(EGameMode.Infinite, r.RVCoinText, string.Empty, r.BestScoreText, true))) return true;
        return AnswerReward(r.NoThanksButton, () => new RewardShown(EGameMode.Infinite, r.CoinText, string.Empty, r.BestScoreText));
    }

    private bool AnswerGameOver(GameOverView over)
    {
        Report("game over");
        // A team match lost on a refused revive pays its coins here and goes home: this is its reward screen.
        if (GameModeManager.CurrentMode == EGameMode.Team)
            return AnswerReward(over.NoThanksButton, () => new RewardShown(EGameMode.Team, over.CoinText, string.Empty, string.Empty));
        Press(over.NoThanksButton, "game over no thanks");
        return true;
    }

    private bool AnswerRevive(Button? reviveButton, Button? noThanks, bool everyTime = false)
    {
        if (!IsShown(reviveButton) && !IsShown(noThanks)) return false;
        Report("revive");
        if (TakeRevive && (everyTime || !_revivedThisRound) && Press(reviveButton, "revive"))
        {
            _revivedThisRound = true;
            RevivesTaken++;
            return true;
        }
        Press(noThanks, "revive no thanks");
        return true;
    }

    /// <summary>Takes the reward screen's video offer; what it shows is read again until the screen goes, as the multiplier settles on the press.</summary>
    private bool AnswerRewardVideo(Component view, Button? video, Func<RewardShown> shown)
    {
        Report("reward");
        if (!IsShown(video)) return _sawReward;
        if (!_sawReward)
        {
            _sawReward = true;
            RewardsSeen++;
            Rewards.Add(shown());
            _rewardView = view;
            _rewardShown = shown;
        }
        // A press the screen was not ready for is pressed again, as a person would.
        Press(video, "reward video");
        return true;
    }

    private bool AnswerReward(Button? noThanks, Func<RewardShown> shown)
    {
        Report("reward");
        if (!IsShown(noThanks)) return true;
        if (!_sawReward)
        {
            _sawReward = true;
            RewardsSeen++;
            Rewards.Add(shown());
            // The amounts may still be counting up when the button appears: read them until the screen goes.
            _rewardView = noThanks;
            _rewardShown = shown;
        }
        Press(noThanks, "reward no thanks");
        return true;
    }

    private void InLobby(LobbyView lobby)
    {
        if (_sawReward)
        {
            // A round is done once the lobby is back; the next start waits a decision, so the caller can change plans.
            _sawReward = false;
            RoundsDone++;
            Report("lobby");
            _hands.Wait(2);
            return;
        }
        _revivedThisRound = false;
        _boostTakenThisVisit = false;
        bool modeList = GameModeManager.View is { } list && EngineObject.IsAlive(list) && list.GameObject.ActiveInHierarchy
            && (list.IsInputOn || list.IsSequenceRunning);
        Report(modeList ? "game mode" : "lobby");
        if (Mode is not { } mode) return;
        if (GameModeManager.CurrentMode != mode)
        {
            // The mode list: open it, then press the wanted mode's start.
            if (GameModeManager.View is { } view && EngineObject.IsAlive(view) && view.GameObject.ActiveInHierarchy
                && (view.IsInputOn || view.IsSequenceRunning))
            {
                if (view.IsSequenceRunning) return;
                GameModePanel? panel = view.Panels.GetValueOrDefault(mode);
                Button? start = panel is null ? null : PlayerEyes.Child(panel, "Start");
                if (panel is null || panel.IsLocked || !Press(start, "mode " + mode)) LastAction = "mode " + mode + " is not open";
                return;
            }
            Press(lobby.ButtonOf("GameMode"), "mode list");
            return;
        }
        if (lobby.IsStartButtonShown) Press(lobby.ButtonOf("TapToStart"), "tap to start");
    }

    private void Steer(IFieldSetting field, IFieldSnake player)
    {
        _playingFrames++;
        Vector3 head = player.HeadTF.Position;
        Vector3 want = PlayerEyes.NearestFeed(field, head);
        // Shy away from bigger snakes that come close, their heads most of all: touching them ends the life.
        if (!Reckless)
        {
            Vector3 push = PlayerEyes.AwayFromBigger(player, head);
            if (push.SqrMagnitude > 1e-4f)
                want = (want.SqrMagnitude > 1e-4f ? want.Normalized * 0.5f : Vector3.Zero) + push.Normalized * 1.5f;
        }
        // Keep off the walls: head back to the middle when the way ahead leaves the field.
        Vector3 ahead = head + player.HeadTF.Forward * 18f;
        if (!field.IsInsideField(ahead)) want = -head;
        if (Reckless && PlayerEyes.NearestBiggerBody(player, head) is { } body) want = body - head;
        if (want.SqrMagnitude < 1e-4f) want = -head.SqrMagnitude > 1e-4f ? -head : new Vector3(1f, 0f, 0f);
        var direction = new Vector2(want.x, want.z).Normalized;
        LastAction = "steer";
        if (SteerWithKeys) _hands.Keys(direction);
        else _hands.Stick(direction);
    }
}

/// <summary>The texts of a reward screen: the coins and jam paid, the best score (infinite).</summary>
public readonly record struct RewardShown(EGameMode Mode, string Coin, string Jam, string BestScore, bool Video = false);
