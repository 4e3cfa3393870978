using Engine;
using Quillmark.Statics;
using Quillmark.Tarnlift.Analytics;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>
/// The mode registry (which modes the build offers, and whether each is unlocked), the mode-select
/// popup, and the current match controller, which is dropped and made again at every readying.
/// </summary>
public static class GameModeManager
{
    public const string PATH_FIELD_SETTING = "FieldSetting/FieldSetting_";
    public const string PATH_MODE_VIEW = "GameMode/GameModeView";

    public static EGameMode CurrentMode { get; private set; } = EGameMode.Unknown;

    /// <summary>The mode the lobby starts.</summary>
    public static EGameMode BaseMode => EGameMode.TimeAttack;

    private static IFieldSetting? _fieldSetting;

    private static readonly List<KeyValuePair<EGameMode, GameModeInfo>> s_order = new();
    private static readonly Dictionary<EGameMode, GameModeInfo> _modeInfoDict = new();
    private static bool _initiated;
    private static GameModeView? _gameModeView;

    /// <summary>The registered modes in the sheet's row order.</summary>
    public static IReadOnlyList<EGameMode> Modes => s_order.Select(p => p.Key).ToList();

    public static bool IsInitiated => _initiated;

    public static GameModeView? View => _gameModeView;

    public static GameModeInfo? GetInfo(EGameMode mode) => _modeInfoDict.GetValueOrDefault(mode);

    /// <summary>The current mode's controller, made from its template on first use after a readying; none when it cannot be made.</summary>
    public static IFieldSetting? FieldSetting
    {
        get
        {
            if (_fieldSetting is not null)
            {
                if (ObjectOf(_fieldSetting) is not null) return _fieldSetting;
                // Its object went with something else (a scene load): it cannot be refreshed any more.
                _fieldSetting = null;
            }

            string path = PATH_FIELD_SETTING + CurrentMode;
            GameObject? template = ResourcePath.IsInsideRoot(path) ? Resources.Load<GameObject>(path) : null;
            if (template is null)
            {
                Log.Error(string.Format("{0}{1}에 프리팹이 없습니다.", PATH_FIELD_SETTING, CurrentMode));
                return null;
            }
            GameObject? created = ObjectUtil.Instantiate(template, null, Vector3.Zero, null, Quaternion.Identity);
            if (created is null)
            {
                Log.Error("필드 세팅 프리팹을 생성하지 못했습니다.");
                return null;
            }
            IFieldSetting? made = created.GetComponent<IFieldSetting>();
            if (made is null)
            {
                Log.Error("프리팹에 FieldSetting 컴포넌트가 없습니다.");
                // Nothing would ever own or destroy it: a stray field in the scene.
                EngineObject.Destroy(created);
                return null;
            }
            _fieldSetting = made;
            return made;
        }
    }

    /// <summary>True when a controller is held (reading <see cref="FieldSetting"/> would not create one).</summary>
    public static bool HasFieldSetting => _fieldSetting is not null && ObjectOf(_fieldSetting) is not null;

    /// <summary>The controller held now, or none; never creates one. Snakes and the lobby's upgrades reach the match through it.</summary>
    public static IFieldSetting? Current => HasFieldSetting ? _fieldSetting : null;

    /// <summary>
    /// Holds <paramref name="field"/> as the current controller. A mode's controller calls it when it
    /// builds its field (the one made from the mode's template is already held); a field built by
    /// hand (the snake playground, a controller a test builds) becomes current the same way. A
    /// controller held before stays in the scene: whoever built it owns it.
    /// </summary>
    public static void SetCurrent(IFieldSetting field)
    {
        if (ObjectOf(field) is null)
        {
            Log.Error("필드 세팅이 씬에 없어 현재 필드로 쓸 수 없습니다.");
            return;
        }
        _fieldSetting = field;
    }

    private static GameObject? ObjectOf(IFieldSetting field)
    {
        if (field is Component c && !EngineObject.IsAlive(c)) return null;
        try
        {
            GameObject go = field.GameObject;
            return EngineObject.IsAlive(go) ? go : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Drops the current controller (its scene object is destroyed) and switches the mode.</summary>
    public static void ChangeGameMode(EGameMode mode)
    {
        if (_fieldSetting is not null && ObjectOf(_fieldSetting) is { } go) EngineObject.Destroy(go);
        _fieldSetting = null;
        CurrentMode = mode;
    }

    /// <summary>Builds the registry from the mode sheet and creates the popup hidden; once.</summary>
    public static void Init(Action<EGameMode, bool> startGame)
    {
        if (_initiated) return;

        s_order.Clear();
        _modeInfoDict.Clear();
        foreach (GameModeData row in DataBase.GetValues<GameModeData>(DataBase.TYPE_BY.ID))
        {
            if (row.id <= 0) continue;
            if (!Enum.IsDefined(typeof(EGameMode), row.game_mode))
            {
                Log.Error(string.Format("{0}가 GameMode 타입에 정의되어있지 않습니다.", row.game_mode));
                continue;
            }
            var mode = (EGameMode)row.game_mode;
            if (_modeInfoDict.ContainsKey(mode))
            {
                Log.Error(string.Format("{0}가 이미 존재합니다.", mode));
                continue;
            }
            Register(mode, new GameModeInfo(row.always_lock, (EConditionType)row.unlock_condition, row.description, row.condition_factor));
        }

        if (RemoteConfig.GetInt(RemoteConfig.INACTIVE_INFINITE) == 1) Unregister(EGameMode.Infinite);

        _gameModeView = ObjectUtil.LoadAndInstantiate<GameModeView>(PATH_MODE_VIEW, null);
        if (_gameModeView is null)
        {
            Log.Error(PATH_MODE_VIEW + "에 프리팹이 없습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(_gameModeView.GameObject);

        var contexts = new Dictionary<EGameMode, ModePanelContext>();
        foreach (KeyValuePair<EGameMode, GameModeInfo> pair in s_order)
        {
            var context = new ModePanelContext();
            context.Init(startGame);
            contexts.Add(pair.Key, context);
        }
        _gameModeView.Init(contexts, () => AnalyticsHelper.SendCustomEvent_GameModeViewClick("Close"));
        _gameModeView.Hide(true);
        _initiated = true;
    }

    /// <summary>Refreshes the unlocks, opens the popup and counts the visit (whether or not the popup opened).</summary>
    public static void ShowGameModeView()
    {
        RefreshUnlockCount();
        if (EngineObject.IsAlive(_gameModeView)) _gameModeView!.Show(OrderedInfos());
        else Log.Error(PATH_MODE_VIEW + "에 프리팹이 없습니다.");

        AnalyticsHelper.CountDailyVisit(ref UserData.StartButton_DailyVisitCount, ref UserData.StartButton_LastVisitDate);
        UserData.StartButton_TotalVisitCount += 1;
    }

    /// <summary>Recomputes what each mode still misses and unlocks what has reached its factor.</summary>
    public static void RefreshUnlockCount()
    {
        if (_modeInfoDict.Count == 0)
        {
            Log.Info("모드 정보 데이터가 초기화되지 않았습니다.");
            return;
        }
        foreach (KeyValuePair<EGameMode, GameModeInfo> pair in s_order)
        {
            GameModeInfo info = pair.Value;
            if (!info.AlwaysLock && info.IsUnlock) continue;
            if (!info.TryRefresh(out bool unlockedNow)) continue;
            if (unlockedNow) Log.Info(string.Format("{0}모드가 언락되었습니다.", pair.Key));
        }
    }

    private static Dictionary<EGameMode, GameModeInfo> OrderedInfos()
    {
        var ordered = new Dictionary<EGameMode, GameModeInfo>();
        foreach (KeyValuePair<EGameMode, GameModeInfo> pair in s_order) ordered.Add(pair.Key, pair.Value);
        return ordered;
    }

    private static void Register(EGameMode mode, GameModeInfo info)
    {
        _modeInfoDict.Add(mode, info);
        s_order.Add(new KeyValuePair<EGameMode, GameModeInfo>(mode, info));
    }

    private static void Unregister(EGameMode mode)
    {
        if (!_modeInfoDict.Remove(mode)) return;
        s_order.RemoveAll(p => p.Key == mode);
    }

    /// <summary>Forgets the registry, the popup and the controller (a new run in the same process; tests).</summary>
    internal static void ResetForTests()
    {
        _fieldSetting = null;
        CurrentMode = EGameMode.Unknown;
        s_order.Clear();
        _modeInfoDict.Clear();
        _initiated = false;
        _gameModeView = null;
    }
}
