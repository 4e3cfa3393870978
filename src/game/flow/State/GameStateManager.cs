using System.Collections;
using Engine;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor;

/// <summary>
/// The game's state machine: readies a mode, starts its match and records that the match is over.
/// It never runs match rules itself; it reaches the match only through the current
/// <see cref="IFieldSetting"/> and the two callbacks it hands to it.
/// </summary>
public static class GameStateManager
{
    public static EGameState State { get; private set; } = EGameState.Unknown;

    /// <summary>True while a match is being played.</summary>
    public static bool IsPlaying => State == EGameState.Playing;

    // One callback object serves every match's start.
    private static readonly Action s_onStarted = () => State = EGameState.Playing;
    private static readonly Action s_gameOver = GameOver;

    /// <summary>Seconds past the start countdown's length after which a countdown that never ended starts the match.</summary>
    public const float COUNTDOWN_GRACE = 1f;

    // Counts readyings, so a start sequence of a field that has since been replaced does nothing.
    private static int s_generation;

    /// <summary>Time attack with the lobby: the only way back to the lobby.</summary>
    public static void ReadyGame() => ReadyGame(EGameMode.TimeAttack, true);

    /// <summary>Drops the current controller, clears what the last match left, builds the field of <paramref name="mode"/>.</summary>
    public static void ReadyGame(EGameMode mode, bool showLobby)
    {
        // The frame log names the readying's heavy parts (where a slow change of screen spends its time).
        using FrameNotes.SpanTimer whole = FrameNotes.Span("readying", 1.0);
        s_generation++;
        GameModeManager.ChangeGameMode(mode);
        LobbyFieldBackdrop.Clear();
        Tween.KillAll(false);
        SnakePart.ClearIdentifierDic();
        SnakePart.ClearBaseDict();
        EffectManager.Destroy();
        SkinManager.Init();
        WorldRankingManager.Init();
        using (FrameNotes.Span("readying: world ranking refreshed", 1.0)) WorldRankingManager.Refresh(true, true);
        CameraManager.Instance?.InitDefaultSetting();

        IFieldSetting? field;
        using (FrameNotes.Span("readying: field made", 1.0)) field = GameModeManager.FieldSetting;
        if (field is null)
        {
            Log.Error(string.Format("{0} 모드의 필드를 준비하지 못했습니다.", mode));
            // The lobby still stands on a field: a plain one with the player's snake.
            if (showLobby) LobbyFieldBackdrop.Show();
        }
        else
        {
            using (FrameNotes.Span("readying: field set up", 1.0)) field.Init(s_gameOver);
        }

        if (showLobby)
        {
            using (FrameNotes.Span("readying: lobby shown", 1.0))
            {
                BaseUI.HUDView?.Show();
                Lobby.Show(mode);
            }
            CameraManager.Instance?.SetOffset(ETargetOffsetType.Center_Top);
            BaseUI.FadeView?.DoFade(1f, false, null);
        }
        State = EGameState.Ready;
    }

    /// <summary>
    /// Plays on a field built by hand rather than from a mode's template (the snake playground of
    /// demos, benchmarks and tests): it becomes the current controller, gets the game-over callback
    /// and is started, so snakes on it see a running match.
    /// </summary>
    public static void PlayOn(IFieldSetting field)
    {
        s_generation++;
        GameModeManager.SetCurrent(field);
        if (!ReferenceEquals(GameModeManager.Current, field)) return;
        field.Init(s_gameOver);
        State = EGameState.Ready;
        StartGame();
    }

    /// <summary>Starts a match of <paramref name="mode"/>; with <paramref name="ready"/> the mode is readied first (no lobby).</summary>
    public static void StartGame(EGameMode mode, bool ready)
    {
        if (ready) ReadyGame(mode, false);
        if (!GameModeManager.HasFieldSetting)
        {
            // No field to play on: stay in (or go back to) the lobby rather than hide it over nothing.
            Log.Error(string.Format("{0} 모드의 필드가 없어 게임을 시작하지 않습니다.", mode));
            if (ready) ReadyGame();
            return;
        }
        Lobby.Hide();
        BaseUI.HUDView?.Hide();

        if (BoostManager.TryShowPopup(OnBoostPopupDone))
        {
            BaseUI.FadeView?.DoFade(1f, false, null);
            CameraManager.Instance?.SetOffset(ETargetOffsetType.Bottom, 1f);
        }
        else
        {
            CameraManager.Instance?.SetOffset(ETargetOffsetType.Center, 1f);
            StartGame();
        }
    }

    private static void OnBoostPopupDone()
    {
        CameraManager.Instance?.SetOffset(ETargetOffsetType.Center, 1f);
        int generation = s_generation;
        bool started = false;
        void StartOnce()
        {
            if (started || generation != s_generation) return;
            started = true;
            StartGame();
        }

        CountDownView? countDown = BaseUI.CountDownView;
        if (countDown is null)
        {
            // Without the countdown overlay the match still begins, only without its 3, 2, 1.
            StartOnce();
            return;
        }
        countDown.Show_Start(StartOnce);
        CommonExtension.SharedHost(Co_WatchCountDown(countDown, StartOnce, () => started || generation != s_generation));
    }

    // A countdown whose animation is cut short (its group hidden or destroyed, its clip never reaching
    // the end event) must not leave the match stuck in Ready: start it anyway.
    private static IEnumerator Co_WatchCountDown(CountDownView view, Action start, Func<bool> settled)
    {
        float limit = OverlayTemplates.StartCountdownLength + COUNTDOWN_GRACE;
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            if (settled()) yield break;
            elapsed += Time.DeltaTime;
            if (!EngineObject.IsAlive(view) || !view.IsStartShown || elapsed >= limit) break;
        }
        Log.Warning("시작 카운트다운이 끝나지 않아 게임을 바로 시작합니다.");
        start();
    }

    /// <summary>Asks the current controller to start; the state turns to Playing when it calls back.</summary>
    public static void StartGame()
    {
        IFieldSetting? field = GameModeManager.FieldSetting;
        if (field is null)
        {
            Log.Error("시작할 필드 세팅이 없습니다.");
            return;
        }
        using (FrameNotes.Span("match started", 1.0)) field.StartGame(s_onStarted);
    }

    /// <summary>The per-frame step: the match's refresh while Playing.</summary>
    public static void UpdateGame()
    {
        if (State != EGameState.Playing) return;
        GameModeManager.FieldSetting?.Refresh();
    }

    /// <summary>The game-over callback handed to every controller's Init.</summary>
    public static void GameOver()
    {
        CommonExtension.Haptic(HapticPreset.LightImpact);
        State = EGameState.End;
    }

    internal static void ResetForTests() => State = EGameState.Unknown;
}
