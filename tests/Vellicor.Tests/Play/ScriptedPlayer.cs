using Engine;
using Engine.UI;
using Sdk;
using Sdk.Ui;
using Vellicor.Team;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Autoplay;

/// <summary>
/// A scripted player that sees the game as a person does and answers only through the pointer.
/// It reads the field through the match controller's interfaces (the player's head, the feed, the
/// walls) and the screens through the buttons they show, then writes its presses and joystick drags
/// into an input recording that the engine plays back frame by frame. Live input is ignored while it
/// plays, so the same decisions drive a headless test and a real window alike.
///
/// Call <see cref="Tick"/> once between frames. The player plays rounds of <see cref="Mode"/> from
/// the lobby; with <see cref="Mode"/> null it waits in the lobby (errands there go through <see cref="Press"/>).
/// </summary>
public sealed class ScriptedPlayer
{
    // The joystick floats: it appears where the finger lands, so the drag starts in the lower middle of the screen.
    private const float StickReach = 70f;
    private const int TapCooldownFrames = 12;

    private readonly InputState _input;
    // A long run (the soak plays for an hour) would otherwise keep every frame it ever played.
    private const int ScriptRollOverFrames = 4096;

    private InputRecording _script = new();
    private readonly Queue<InputEvent[]> _pending = new();
    private bool _dragging;
    private int _cooldown;
    private int _playingFrames;
    private Vector2 _stick;
    private EGameState _lastState;
    private string _lastScreen = string.Empty;

    public ScriptedPlayer(InputState input)
    {
        _input = input;
        _input.Play(_script);
    }

    /// <summary>The mode to play from the lobby; null waits in the lobby.</summary>
    public EGameMode? Mode { get; set; } = EGameMode.TimeAttack;

    /// <summary>Runs the snake into the biggest rival's body instead of feeding (to see the revive and the game over).</summary>
    public bool Reckless { get; set; }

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
    public bool Idle => _pending.Count == 0 && _cooldown == 0;

    /// <summary>Decides this frame's input and hands it to the playback. Call once before each frame.</summary>
    public void Tick()
    {
        if (_rewardShown is not null)
        {
            if (_rewardView is not null && EngineObject.IsAlive(_rewardView) && Rewards.Count > 0) Rewards[^1] = _rewardShown();
            else { _rewardShown = null; _rewardView = null; }
        }
        if (_cooldown > 0) _cooldown--;
        if (_pending.Count == 0 && _cooldown == 0) Decide();
        InputEvent[] events = _pending.Count > 0 ? _pending.Dequeue() : Array.Empty<InputEvent>();
        if (_script.Frames.Count >= ScriptRollOverFrames && _input.IsPlayingBack)
        {
            // Every frame before this one has been played: a fresh script that starts where the
            // pointer is takes over without a jump, and held keys and presses stay held.
            _script = new InputRecording(_input.PointerPosition);
            _script.Frame(events);
            _input.Play(_script);
            return;
        }
        _script.Frame(events);
        // The playback ends when it runs out of frames; the script always stays one frame ahead.
        if (!_input.IsPlayingBack) _input.Play(_script);
    }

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
    public void TapAt(Vector2 p)
    {
        ReleaseStick();
        _pending.Enqueue(new[] { InputRecording.PointerEvent(p.x, p.y), InputRecording.KeyEvent(KeyCode.Mouse0, true) });
        _pending.Enqueue(new[] { InputRecording.KeyEvent(KeyCode.Mouse0, false) });
        _cooldown = TapCooldownFrames;
    }

    public static bool IsShown(Button? b) =>
        b is not null && EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy && b.Interactable;

    public static Vector2 Centre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    private static T? Live<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(v => EngineObject.IsAlive(v) && v.GameObject.ActiveInHierarchy);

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

        if (AnswerStandIn()) return;
        if (state == EGameState.Playing && GameModeManager.FieldSetting is { } field && field.Player is { } player && !player.IsDead)
        {
            Report("match");
            Steer(field, player);
            return;
        }
        ReleaseStick();
        _deciding = true;
        try
        {
            if (AnswerScreens()) return;
            if (state == EGameState.Ready && Lobby.View is { IsShown: true } lobby) InLobby(lobby);
        }
        finally { _deciding = false; }
    }

    /// <summary>The stand-ins' own screens above the game: consent, ads, the review prompt.</summary>
    private bool AnswerStandIn()
    {
        if (!PlatformServices.HasCurrent) return false;
        SimLayer layer = PlatformServices.Current.Layer;
        if (layer.TopModal is not { } modal) { _modal = null; return false; }
        if (!ReferenceEquals(modal, _modal)) { _modal = modal; _modalSince = Time.UnscaledTimeAsDouble; }
        ReleaseStick();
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
        if (id is null) return true;
        foreach (SimButton b in layer.ButtonsOf(modal))
        {
            if (b.Id != id || !b.Enabled) continue;
            LastAction = "stand-in " + modal.Kind + ": " + id;
            // The stand-ins lay out from the top-left corner; the pointer's origin is bottom-left.
            TapAt(new Vector2(b.Rect.x + b.Rect.width / 2f, Engine.Screen.Height - (b.Rect.y + b.Rect.height / 2f)));
            return true;
        }
        return true;
    }

    private bool AnswerScreens()
    {
        // Revive offers: one video revive per round, then pass; a team match offers one at every death,
        // and a player racing for the goal takes each.
        if (Live<ReviveView>() is { } revive && AnswerRevive(revive.ReviveButton, revive.NoThanksButton)) return true;
        if (Live<ReviveView_Team>() is { } reviveTeam && AnswerRevive(reviveTeam.ReviveButton, reviveTeam.NoThanksButton, everyTime: true)) return true;

        if (Live<BoostPopupView>() is { IsClosing: false } boost)
        {
            Report("boost popup");
            if (!boost.IsInputOn || boost.IsWaitingForVideo) return true;
            if (TakeBoost && !_boostTakenThisVisit)
            {
                Button? get = boost.Buttons.Where(b => EngineObject.IsAlive(b) && b.IsPressable && !b.IsTaken)
                    .Select(b => Child(b, "Get")).FirstOrDefault(IsShown);
                if (Press(get, "boost get"))
                {
                    _boostTakenThisVisit = true;
                    BoostsTaken++;
                    return true;
                }
            }
            Press(Child(boost, "Nothanks") ?? Child(boost, "Nothanks_Invisible"), "boost no thanks");
            return true;
        }
        if (Live<SkinRewardView>() is { } shadow)
        {
            Report("shadow-skin popup");
            if (ClaimShadowSkin && Press(shadow.ClaimButton, "shadow claim")) { ShadowPopupsSeen++; return true; }
            if (Press(shadow.NoThanksButton, "shadow no thanks") || Press(shadow.TapButton, "shadow continue")) { ShadowPopupsSeen++; return true; }
            return true;
        }
        if (Live<RewardView_TimeAttack>() is { } rewardTa)
        {
            if (WatchRewardVideo && AnswerRewardVideo(rewardTa, rewardTa.ADButton, () => new RewardShown(EGameMode.TimeAttack, rewardTa.CoinADText, rewardTa.JamCountText, string.Empty, true))) return true;
            return AnswerReward(rewardTa.NoThanksButton, () => new RewardShown(EGameMode.TimeAttack, rewardTa.CoinCountText, rewardTa.JamCountText, string.Empty));
        }
        if (Live<Vellicor.Infinite.RewardView_Infinite>() is { } rewardInf)
        {
            if (WatchRewardVideo && AnswerRewardVideo(rewardInf, rewardInf.RVButton, () => new RewardShown(EGameMode.Infinite, rewardInf.RVCoinText, string.Empty, rewardInf.BestScoreText, true))) return true;
            return AnswerReward(rewardInf.NoThanksButton, () => new RewardShown(EGameMode.Infinite, rewardInf.CoinText, string.Empty, rewardInf.BestScoreText));
        }
        if (Live<RewardView_Team>() is { } rewardTeam)
            return AnswerReward(rewardTeam.NoThanksButton, () => new RewardShown(EGameMode.Team, rewardTeam.CoinText, "+" + rewardTeam.Jam, string.Empty));
        if (Live<GameOverView>() is { } over)
        {
            // A team match lost on a refused revive pays its coins here and goes home: this is its reward screen.
            if (GameModeManager.CurrentMode == EGameMode.Team)
            {
                Report("game over");
                return AnswerReward(over.NoThanksButton, () => new RewardShown(EGameMode.Team, over.CoinText, string.Empty, string.Empty));
            }
            Report("game over");
            return Press(over.NoThanksButton, "game over no thanks") || true;
        }
        if (Live<RankingView>() is not null || Live<RankingView_Team>() is not null)
        {
            Report("ranking");
            if (Holding) return true;
            // Any touch moves on from the ranking; touch an empty corner.
            LastAction = "tap ranking";
            TapAt(new Vector2(24f, 24f));
            _cooldown = 30;
            return true;
        }
        return false;
    }

    private static Button? Child(Component root, string name) =>
        root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name && IsShown(b));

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
        return Press(noThanks, "revive no thanks") || true;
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
            _cooldown = 2;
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
                Button? start = panel is null ? null : Child(panel, "Start");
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
        Vector3 want = Vector3.Zero;
        float best = float.MaxValue;
        foreach (GameItem item in EngineObject.FindObjectsOfType<GameItem>())
        {
            if (item.Type != EGameItemType.Feed || item.Claimed || !item.GameObject.ActiveInHierarchy) continue;
            Vector3 p = item.Transform.Position;
            // Feed hard by a wall is left alone: chasing it pins the snake to the wall.
            if (!field.IsInsideField(p + (p - head).Normalized * 12f)) continue;
            float d = (p - head).SqrMagnitude;
            if (d < best) { best = d; want = p - head; }
        }
        // Shy away from bigger snakes that come close, their heads most of all: touching them ends the life.
        if (!Reckless)
        {
            Vector3 push = Vector3.Zero;
            foreach (SnakeBase_TimeAttack s in EngineObject.FindObjectsOfType<SnakeBase_TimeAttack>())
            {
                if (ReferenceEquals(s, player) || s.IsDead || s.Level < player.Level || !s.GO.ActiveInHierarchy || s is Boss) continue;
                for (LinkedListNode<ISnakePart>? n = s.HeadNode; n is not null; n = n.Next)
                {
                    if (n.Value is not Component c) continue;
                    Vector3 away = head - c.Transform.Position;
                    away.y = 0f;
                    float reach = n == s.HeadNode ? 30f : 14f;
                    float d = away.Magnitude;
                    if (d < 1e-3f || d > reach) continue;
                    push += away / d * ((reach - d) / reach);
                }
            }
            if (push.SqrMagnitude > 1e-4f)
                want = (want.SqrMagnitude > 1e-4f ? want.Normalized * 0.5f : Vector3.Zero) + push.Normalized * 1.5f;
        }
        // Keep off the walls: head back to the middle when the way ahead leaves the field.
        Vector3 ahead = head + player.HeadTF.Forward * 18f;
        if (!field.IsInsideField(ahead)) want = -head;
        if (Reckless && NearestBiggerBody(player, head) is { } body) want = body - head;
        if (want.SqrMagnitude < 1e-4f) want = -head.SqrMagnitude > 1e-4f ? -head : new Vector3(1f, 0f, 0f);
        var d2 = new Vector2(want.x, want.z).Normalized;
        LastAction = "steer";
        if (!_dragging)
        {
            _stick = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height * 0.3f);
            _pending.Enqueue(new[] { InputRecording.PointerEvent(_stick.x, _stick.y), InputRecording.KeyEvent(KeyCode.Mouse0, true) });
            _dragging = true;
            return;
        }
        Vector2 to = _stick + d2 * StickReach;
        _pending.Enqueue(new[] { InputRecording.PointerEvent(to.x, to.y) });
    }

    /// <summary>The nearest body segment of the biggest living rival.</summary>
    private static Vector3? NearestBiggerBody(IFieldSnake player, Vector3 head)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        SnakeBase_TimeAttack[] rivals = EngineObject.FindObjectsOfType<SnakeBase_TimeAttack>()
            .Where(s => !ReferenceEquals(s, player) && !s.IsDead && s.GO.ActiveInHierarchy && s is not Boss).ToArray();
        if (rivals.Length == 0) return null;
        int top = rivals.Max(s => s.Level);
        foreach (SnakeBase_TimeAttack s in rivals)
        {
            if (s.Level < top) continue;
            for (LinkedListNode<ISnakePart>? n = s.HeadNode?.Next; n is not null; n = n.Next)
            {
                if (n.Value is not Component c) continue;
                float d = (c.Transform.Position - head).SqrMagnitude;
                if (d < bestD) { bestD = d; best = c.Transform.Position; }
            }
        }
        return best;
    }

    private void ReleaseStick()
    {
        if (!_dragging) return;
        _dragging = false;
        _pending.Enqueue(new[] { InputRecording.KeyEvent(KeyCode.Mouse0, false) });
    }

    /// <summary>Frames of the current match played so far.</summary>
    public int PlayingFrames => _playingFrames;
}

/// <summary>The texts of a reward screen: the coins and jam paid, the best score (infinite).</summary>
public readonly record struct RewardShown(EGameMode Mode, string Coin, string Jam, string BestScore, bool Video = false);
