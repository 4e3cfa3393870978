/*
 * Puts a lobby over a small snake field and opens the lobby's popups from side buttons. Each demo
 * class passes a key, or null, to LobbyScreensScene.Build, which prepares game data and user
 * values, registers the UI templates, builds the field and makes a DemoFieldHost the current
 * field. It then adds a LobbyScreensFlow and calls its Build to create the canvas and views, after
 * which the flow's Start opens the screen named by the key. The host forwards most calls to a
 * DemoField proxy; the field, snake and player proxies share one State, so a level gained through
 * one is seen through the others.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Quillmark.Ads;
using Quillmark.BrightData;
using Quillmark.Core;
using Quillmark.Core.Audio;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Flow;
using Vellicor.UI;
using Vellicor.WorldRanking;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The lobby's screens over a plain lobby with a snake on a small field: the settings popup (sound,
/// haptics, language, nickname, version), the three stat upgrade buttons (coins or a video; a level
/// upgrade grows the snake), the boost popup before a match, the social-follow popup and the
/// developer panel. The buttons on the left open each screen.
/// </summary>
public sealed class LobbyScreensDemo : IDemo
{
    public string Name => "lobbyscreens";
    public string Description => "settings, stat upgrades, boost popup, social follow and the developer panel over a plain lobby";

    public void Build(DesktopContext context) => LobbyScreensScene.Build(context, null);
}

/// <summary>The same lobby, opening one screen at the start (for screenshots).</summary>
public sealed class LobbyScreensSettingsDemo : IDemo
{
    public string Name => "lobbyscreens-settings";
    public string Description => "the lobby screens demo with the settings popup open";
    public void Build(DesktopContext context) => LobbyScreensScene.Build(context, "settings");
}

public sealed class LobbyScreensBoostDemo : IDemo
{
    public string Name => "lobbyscreens-boost";
    public string Description => "the lobby screens demo with the pre-match boost popup open";
    public void Build(DesktopContext context) => LobbyScreensScene.Build(context, "boost");
}

public sealed class LobbyScreensFollowDemo : IDemo
{
    public string Name => "lobbyscreens-follow";
    public string Description => "the lobby screens demo with the social-follow popup open";
    public void Build(DesktopContext context) => LobbyScreensScene.Build(context, "follow");
}

public sealed class LobbyScreensDevDemo : IDemo
{
    public string Name => "lobbyscreens-dev";
    public string Description => "the lobby screens demo with the developer panel open";
    public void Build(DesktopContext context) => LobbyScreensScene.Build(context, "dev");
}

internal static class LobbyScreensScene
{
    /// <summary>
    /// The order is a contract: ChangeLanguage receives a position in this list, so index 3 means
    /// Japanese. The settings view is handed this same list, which keeps both sides agreeing on
    /// what an index selects.
    /// </summary>
    public static readonly List<ELanguage> Languages = new()
    {
        ELanguage.English, ELanguage.French, ELanguage.German, ELanguage.Japanese,
        ELanguage.Korean, ELanguage.Portuguese, ELanguage.ChineseTraditional, ELanguage.Russian,
    };

    /// <summary>
    /// The order matters: tables, then user data, then templates, then the field, and the flow
    /// last, because the flow reads or loads from all of these. A null value for open leaves the
    /// plain lobby showing.
    /// </summary>
    public static void Build(DesktopContext context, string? open)
    {
        // Skipped when the tables are already loaded. SetInitialized is called just when the load
        // reports success, so a failed load is not marked as done.
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        // Demo values: a price step that shows on the buttons, and the boost popup switched on.
        if (DataBase.Get<RemoteConfig>(RemoteConfig.UPGRADE_VALUE) is { } step) step.value = "100";
        if (!User.IsInitialize) User.Init();
        UserData.Load();
        // A floor, not a reset: 40 coins become 250, while 900 stay 900. With the step value of
        // 100 set above, this gives the upgrade buttons something to spend.
        if (User.Coin < 250) User.Coin = 250;
        // The boost popup depends on the attempt count, so a fresh profile is raised to 6; a
        // higher count is kept.
        if (UserData.TotalAttemptCount < 6) UserData.TotalAttemptCount = 6;
        AdManager.Init(null);

        // Registered before flow.Build, which loads the settings and developer views by path.
        Quillmark.Util.STM.SimpleToastMessageTemplate.Register();
        OverlayTemplates.Register();
        LobbyScreenTemplates.Register();

        FieldScene.AddSun();
        FieldScene.AddGround(60f, out _);
        FieldScene.AddFeed(40, 20f, 7);
        var eyeWhite = new Material("EyeWhite") { Color = Color.White };
        var eyeDark = new Material("EyeDark") { Color = new Color(0.1f, 0.1f, 0.15f) };
        // The length uses the same sum as DemoField.Create, so the level the proxies report
        // matches this snake at the start: two level upgrades give 3 + 2 = 5. Change both
        // together.
        SnakeMover snake = FieldScene.AddSnake(UserData.NickName, 3 + UserData.LevelUpgradeCount, new Vector3(0f, 0.95f, 0f), 30f, 10, FieldScene.SkinColors[1], true, eyeWhite, eyeDark);
        snake.Speed = 3f;
        snake.FieldRadius = 8f;
        FollowCamera cam = FollowCamera.Create(snake.Head);
        cam.TargetOrthoSize = 11f;
        cam.Camera.OrthographicSize = 11f;

        // Made current before the flow builds the upgrade buttons and views, so a lookup of the
        // current field already finds one.
        DemoFieldHost.MakeCurrent(DemoField.Create(snake));

        BaseUI.HUDView?.Show();
        var flow = new GameObject("LobbyScreensDemo").AddComponent<LobbyScreensFlow>();
        // Start reads this value, not Build, so it has to be assigned before the component's first
        // frame.
        flow.Open = open;
        flow.Snake = snake;
        flow.Build(context.Options.Dev);
    }
}

/// <summary>The demo's lobby: the screens it opens and the buttons that open them.</summary>
internal sealed class LobbyScreensFlow : Behaviour
{
    /// <summary>
    /// Key of the screen to open in Start: "settings", "boost", "follow" or "dev". Null or other
    /// text opens nothing.
    /// </summary>
    public string? Open;
    public SnakeMover? Snake;
    private SettingView? _settings;
    /// <summary>
    /// The whole lobby canvas object, kept so that OpenBoost can hide it and bring it back.
    /// </summary>
    private GameObject? _lobby;
    private DevView? _dev;
    private Label? _stage;
    /// <summary>
    /// Seconds counted by Update since this flow began; it starts from zero on each run, while
    /// UserData.PlayTime carries on from the user data.
    /// </summary>
    private float _session;

    /// <summary>
    /// Creates the canvas and buttons first, then the views. It must run before Start, since
    /// _settings and _dev are null until then and opening them would silently do nothing.
    /// </summary>
    public void Build(bool dev)
    {
        Canvas canvas = F.Canvas("LobbyCanvas", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image top = F.Image(canvas.Transform, "TopShade", new Color(0.05f, 0.07f, 0.16f, 0.5f), UiSprites.White);
        top.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1600f, 200f));
        // The text is a placeholder that RefreshStage replaces a few lines down. No LocaleInfo is
        // attached, because the label joins a translated word with a number.
        _stage = Title(canvas.Transform, "STAGE 1", 72f, UiPalette.Text, UiPalette.TextDark);
        FontChangeListener.Attach(_stage, "Default");
        _stage.Place(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(700f, 100f));
        RefreshStage();

        Side(canvas.Transform, "BTN_GameSetting", UiIcon.Gear, UiPalette.Blue, 0, OpenSettings);
        Side(canvas.Transform, "BTN_SNS", GameIcons.Star, UiPalette.Purple, 1, () => SNSFollowManager.Instance.Show());
        Side(canvas.Transform, "BTN_Boost", GameIcons.Lightning, UiPalette.Accent, 2, OpenBoost);
        Side(canvas.Transform, "BTN_Dev", GameIcons.Crown, UiPalette.Red, 3, OpenDev);
        // Init runs on each press, ahead of Show, so the ranking is not set up until someone asks
        // for it.
        Side(canvas.Transform, "BTN_WorldRanking", GameIcons.Trophy, UiPalette.Primary, 4, () =>
        {
            WorldRankingManager.Init();
            WorldRankingManager.Show(null);
        });

        RectTransform upgrades = UpgradeButtonTemplates.BuildGroup(canvas.Transform, "GO_UpgradeButton");
        // The group's own SizeDelta is passed back in, so placing it keeps the size its template
        // chose.
        upgrades.Place(new Vector2(0.5f, 0f), new Vector2(0f, 330f), upgrades.SizeDelta);
        Label tap = Title(canvas.Transform, "TAP TO START", 64f, UiPalette.Text, UiPalette.TextDark);
        LocaleInfo.Attach(tap, LocaleKey.TAP_TO_START);
        FontChangeListener.Attach(tap, "Default");
        tap.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(800f, 90f));

        // The view may come back null, which is why the later uses go through a null check and
        // then do nothing.
        _settings = ObjectUtil.LoadAndInstantiate<SettingView>(SettingTemplates.PATH_SETTING_VIEW, null);
        _settings?.Init(UserData.Sound_Active, UserData.Haptic_Active,
            new SettingViewContext(on =>
            {
                UserData.Sound_Active = on;
                // One switch drives both channels, and the mute flags are the inverse of it: sound
                // on sets both to false, sound off sets both to true.
                AudioManager.IsMuteBGM = !on;
                AudioManager.IsMuteSFX = !on;
            }, on => UserData.Haptic_Active = on, ChangeLanguage));
        _settings?.UpdateLanguage(App.Language, LobbyScreensScene.Languages);
        // Called after _settings is assigned because the callback writes to that view. The
        // callback ignores its own argument and reads the opt-in state from the manager instead.
        BrightDataManager.Init(null, _ => _settings?.InitBrightDataToggle(BrightDataManager.IsBrightDataOptIn), null);
        UserData.OnChangedNickNameEvent.AddListener(name => Log.Info("[LobbyScreensDemo] nickname now " + name));

        // The result is discarded; the read makes any set-up in the getter happen now rather than
        // at the first press.
        _ = SNSFollowManager.Instance;
        _dev = ObjectUtil.LoadAndInstantiate<DevView>(SocialDevTemplates.PATH_DEV_VIEW, null);
        _lobby = canvas.GameObject;
        // The panel gets delegates rather than values, so play time and session time are current
        // whenever it asks. Stage stops at 1 going down: at stage 1 the step back merely redraws
        // the label. The skin and reset actions write a log line and change no data.
        _dev?.Init(new DevViewContext(
            () => (float)UserData.PlayTime, () => _session,
            () => { if (UserData.Stage > 1) UserData.Stage--; RefreshStage(); },
            () => { UserData.Stage++; RefreshStage(); },
            () => Log.Info("[LobbyScreensDemo] every skin owned"),
            () => Log.Info("[LobbyScreensDemo] reset pressed (the demo keeps its data)"),
            () => { BoostManager.IsShowPopup = !BoostManager.IsShowPopup; Log.Info("[LobbyScreensDemo] boost popup " + BoostManager.IsShowPopup); }),
            Application.Version);
    }

    private static Label Title(Transform parent, string text, float size, Color color, Color outline)
    {
        Label l = F.Label(parent, text, size, color);
        l.Wrap = false;
        l.OutlineWidth = 4f;
        l.OutlineColor = outline;
        return l;
    }

    /// <summary>
    /// Has to be called after each change of stage or language, since nothing else updates this
    /// label. Before Build has made the label it does nothing.
    /// </summary>
    private void RefreshStage()
    {
        if (_stage is not null) _stage.Text = LocaleKey.STAGE.Locale() + " " + UserData.Stage;
    }

    /// <summary>
    /// Buttons stack downwards by index at the left edge, 150 apart with a height of 130, which
    /// leaves gaps of 20: index 0 sits at y 420 and index 4 at 420 - 600 = -180.
    /// </summary>
    private static void Side(Transform canvas, string name, UiIcon icon, Color color, int index, Action press)
    {
        Button b = F.IconButton(canvas, name, icon, color, 130f);
        b.Place(new Vector2(0f, 0.5f), new Vector2(40f, 420f - index * 150f), new Vector2(130f, 130f));
        // The click sound comes first, so it is heard even when the action has no view to open.
        b.OnClick.AddListener(() => { OverlaySound.Click(); press(); });
    }

    /// <summary>
    /// Uses the same methods as the side buttons, so a screen opened at the start behaves like one
    /// opened by hand.
    /// </summary>
    protected override void Start()
    {
        switch (Open)
        {
            case "settings": OpenSettings(); break;
            case "boost": OpenBoost(); break;
            case "follow": SNSFollowManager.Instance.Show(); break;
            case "dev": OpenDev(); break;
        }
    }

    protected override void Update()
    {
        UserData.PlayTime += Time.DeltaTime;
        _session += Time.DeltaTime;
    }

    private void OpenSettings() => _settings?.Show(null);

    /// <summary>
    /// The panel changes UserData directly through its delegates, so it is also given a callback
    /// that saves those changes.
    /// </summary>
    private void OpenDev() => _dev?.Show(() => UserData.Save(), UserData.TotalAttemptCount);

    private void OpenBoost()
    {
        // Forced on at each press, so a popup switched off in the developer panel is switched on
        // again here.
        BoostManager.IsShowPopup = true;
        // As at a match start: the lobby and the currency bar make way for the popup.
        _lobby?.SetActive(false);
        // Both are hidden before the popup is tried, so each way out below has to show both again.
        BaseUI.HUDView?.Hide();
        // The callback restores the lobby once the popup closes; the returned flag tells whether a
        // popup appeared at all.
        bool shown = BoostManager.TryShowPopup(() =>
        {
            Log.Info("[LobbyScreensDemo] boost popup closed: the match would start");
            _lobby?.SetActive(true);
            BaseUI.HUDView?.Show();
        });
        // With no popup there is no close to wait for, so the lobby is restored here; otherwise it
        // would stay hidden.
        if (!shown)
        {
            Log.Info("[LobbyScreensDemo] no boost popup for this attempt count");
            _lobby?.SetActive(true);
            BaseUI.HUDView?.Show();
        }
    }

    /// <summary>
    /// Takes the list position as a boxed int. A value that is not an int, is negative or is past
    /// the end (8 with eight languages) is ignored, as is the language already in use, and onChange
    /// is not called then. The font manager switches first, so that onChange and the stage label
    /// work with the new language.
    /// </summary>
    private void ChangeLanguage(object? param, Action<ELanguage, List<ELanguage>> onChange)
    {
        if (param is not int index || index < 0 || index >= LobbyScreensScene.Languages.Count) return;
        ELanguage language = LobbyScreensScene.Languages[index];
        if (language == App.Language) return;
        FontManager.Instance.ChangeLanguage(language);
        onChange(language, LobbyScreensScene.Languages);
        RefreshStage();
    }
}

/// <summary>
/// The demo's stand-in for a match controller and its player: the snake on the field, whose level
/// and reserved boosts are logged. Built as interface proxies so only the few members used answer.
/// </summary>
public class DemoField : DispatchProxy
{
    /// <summary>
    /// One instance is shared by the three proxies that Create makes, which lets a level raised
    /// through the snake be read through the field.
    /// </summary>
    private sealed class State
    {
        public SnakeMover? Snake;
        public int Level;
        /// <summary>
        /// The IFieldSnake proxy handed out as the field's Player, distinct from Snake, which is
        /// the mover in the scene.
        /// </summary>
        public object? Snake_;
        public object? Player;
        public ISnakePart? Head;
    }

    /// <summary>
    /// Starts as an empty object so that Invoke has no null state to handle; Make replaces it with
    /// the shared one.
    /// </summary>
    private State _state = new();

    /// <summary>
    /// The state comes first and the proxies are stored back into it, because the field answers
    /// Player and IPlayer with the other two.
    /// </summary>
    internal static IFieldSetting Create(SnakeMover? snake, ISnakePart? head = null)
    {
        var state = new State { Snake = snake, Level = 3 + UserData.LevelUpgradeCount, Head = head };
        IFieldSetting field = Make<IFieldSetting>(state);
        state.Snake_ = Make<IFieldSnake>(state);
        state.Player = Make<IPlayer>(state);
        return field;
    }

    private static T Make<T>(State state) where T : class
    {
        // DispatchProxy derives a class from DemoField at run time, so DemoField must stay
        // unsealed with a parameterless constructor, and T must be an interface. That is why the
        // state is assigned after creation and not passed in.
        T proxy = DispatchProxy.Create<T, DemoField>();
        ((DemoField)(object)proxy)._state = state;
        return proxy;
    }

    /// <summary>
    /// Matches on the method name alone, so one case serves whichever of the three interfaces
    /// declares that member. Property reads arrive as "get_" plus the property name, and renaming
    /// an interface member quietly sends it to the default answer.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        switch (targetMethod.Name)
        {
            // Player is the snake proxy, while IPlayer below is the player proxy.
            case "get_Player":
                return _state.Snake_;
            case "get_IPlayer":
                return _state.Player;
            case "get_HeadPosition":
                // Prefers the moving snake's head, then the part given to Create, then the origin
                // when neither is set.
                return _state.Snake?.Head.Position ?? _state.Head?.TF.Position ?? Vector3.Zero;
            case "get_Head":
                return _state.Head;
            case "get_Level":
                return _state.Level;
            case "TryAddBody":
                _state.Level++;
                Log.Info("[LobbyScreensDemo] the snake grows to level " + _state.Level);
                return null;
            case "ReserveBoost":
                // Reads three arguments by position and logs them; no boost is applied.
                Log.Info($"[LobbyScreensDemo] boost reserved for the match start: {args?[0]} for {args?[1]} s, value {args?[2]}");
                return null;
        }
        // Default answer for members without a case: null for void and reference types, and a
        // zeroed value for value types, such as false for bool, because null cannot be unboxed
        // into them.
        Type r = targetMethod.ReturnType;
        return r == typeof(void) || !r.IsValueType ? null : Activator.CreateInstance(r);
    }
}

/// <summary>
/// The demo's stand-in controller as a scene object, so the flow holds it as the current field the
/// way it holds a mode's controller.
/// </summary>
public sealed class DemoFieldHost : Behaviour, IFieldSetting
{
    private IFieldSetting? _inner;

    /// <summary>
    /// The inner field is assigned before SetCurrent, so the host is not published while still
    /// empty.
    /// </summary>
    internal static DemoFieldHost MakeCurrent(IFieldSetting inner)
    {
        DemoFieldHost host = new GameObject("DemoFieldSetting").AddComponent<DemoFieldHost>();
        host._inner = inner;
        GameModeManager.SetCurrent(host);
        return host;
    }

    public IFieldSnake? Player => _inner?.Player;
    public IPlayer? IPlayer => _inner?.IPlayer;
    /// <summary>
    /// Without an inner field each point counts as inside.
    /// </summary>
    public bool IsInsideField(Vector3 targetPoint) => _inner?.IsInsideField(targetPoint) ?? true;
    public void Init(Action gameOver) => _inner?.Init(gameOver);
    /// <summary>
    /// Runs the callback at once instead of forwarding: DemoField has no case for StartGame, so a
    /// forwarded call would drop the callback and the caller would wait for it.
    /// </summary>
    public void StartGame(Action callback) => callback();
    public void StartMove() => _inner?.StartMove();
    public void Refresh() => _inner?.Refresh();
    public void StopMove() => _inner?.StopMove();
    /// <summary>
    /// Null with a DemoField inside, since its default answer for a reference type is null.
    /// </summary>
    public ISnakeBody? GetBody() => _inner?.GetBody();
    public void ReturnBody(ISnakeBody body) => _inner?.ReturnBody(body);
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) => _inner?.SpawnBodyFeed(pos, scale, skinID);
    public void ReturnItem(GameItem item) => _inner?.ReturnItem(item);
}
