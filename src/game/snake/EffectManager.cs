using System.Collections;
using Engine;
using Quillmark.Statics;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// The field's one spawner of short effects: level-up bursts, eat bubbles, the pick-up burst, shield
/// flashes, ink splashes and the lobby's upgrade bursts, each from a pool of its own under the
/// spawner. Made from its template on first use; readying a mode destroys it with every effect.
/// Effects are only spawned where the camera can see them.
/// </summary>
public sealed class EffectManager : Behaviour
{
    public const string TEMPLATE_PATH = "Manager/EffectManager";
    public const int BASIC_POOL_SIZE = 10;
    public const int BUBBLE_POOL_SIZE = 20;
    public const int UPGRADE_POOL_SIZE = 5;
    public const int POOL_GROWTH = 10;
    public const float BUBBLE_DELAY = 0.2f;

    /// <summary>
    /// Where the current mode's player's head is, for the upgrade bursts' range test: the head of
    /// the current match's player snake; with no match or no player no upgrade burst is shown.
    /// </summary>
    public static Transform? PlayerHead()
    {
        ISnakePart? head = GameModeManager.Current?.Player?.Head;
        return head is EngineObject eo && IsAlive(eo) ? head.TF : null;
    }

    private static EffectManager? _instance;

    internal Effect? _itemEarndEffectPrefab;
    internal Effect? _partEatBluePrefab;
    internal Effect? _levelUpEffectPrefab;
    internal Effect? _shieldRuleEffectPrefab;
    internal Effect? _shieldRuleAttackEffectPrefab;
    internal Effect[] _inkEffectPrefabs = Array.Empty<Effect>();
    internal Effect[] _upgradeButtonEffectPrefabs = Array.Empty<Effect>();
    internal float _playerInterval = 0.001f;
    internal float _othersInterval = 0.01f;

    private float _playerTimer;
    private float _othersTimer;
    private readonly Dictionary<InGameEffectType, ObjectPool<Effect>> _inGameEffectPools = new();
    private readonly Dictionary<EColorType, ObjectPool<Effect>> _inkEffectPools = new();
    private readonly Dictionary<EUpgradeType, ObjectPool<Effect>> _upgradeEffectPools = new();

    /// <summary>The live spawner, made (with its pools) from its template on first use; null with "No Prefab" when that fails.</summary>
    public static EffectManager? Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance;
            _instance = null;
            if (!Resources.HasTemplate(TEMPLATE_PATH)) EffectTemplates.Register();
            EffectManager? made = ObjectUtil.LoadAndInstantiate<EffectManager>(TEMPLATE_PATH, null);
            if (made is null)
            {
                Log.Error("No Prefab");
                return null;
            }
            _instance = made;
            made.Init();
            return made;
        }
    }

    /// <summary>The live spawner if there is one; never makes one.</summary>
    public static EffectManager? Current => IsAlive(_instance) ? _instance : null;

    /// <summary>Destroys the spawner with all its effects; the next request builds a fresh one.</summary>
    public static void Destroy()
    {
        if (_instance is null) return;
        if (IsAlive(_instance) && IsAlive(_instance.GameObject)) Destroy(_instance.GameObject);
        _instance = null;
    }

    public float PlayerTimer => _playerTimer;

    public float OthersTimer => _othersTimer;

    internal ObjectPool<Effect>? GetPool(InGameEffectType type) => _inGameEffectPools.GetValueOrDefault(type);

    internal ObjectPool<Effect>? GetInkPool(EColorType type) => _inkEffectPools.GetValueOrDefault(type);

    internal ObjectPool<Effect>? GetUpgradePool(EUpgradeType type) => _upgradeEffectPools.GetValueOrDefault(type);

    internal IReadOnlyCollection<EColorType> InkColors => _inkEffectPools.Keys;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void Init()
    {
        Transform parent = Transform;
        AddPool(InGameEffectType.ItemEarnedEffect, _itemEarndEffectPrefab, BASIC_POOL_SIZE);
        AddPool(InGameEffectType.EatBubble, _partEatBluePrefab, BUBBLE_POOL_SIZE);
        AddPool(InGameEffectType.LevelUp, _levelUpEffectPrefab, BASIC_POOL_SIZE);
        AddPool(InGameEffectType.ShieldRule, _shieldRuleEffectPrefab, BASIC_POOL_SIZE);
        AddPool(InGameEffectType.ShieldRuleAttack, _shieldRuleAttackEffectPrefab, BASIC_POOL_SIZE);

        foreach (Effect ink in _inkEffectPrefabs)
        {
            if (!IsAlive(ink)) continue;
            EColorType color = ColorOfName(ink.GameObject.Name);
            if (_inkEffectPools.ContainsKey(color))
            {
                Log.Error($"[EffectManager.Init] two ink templates for {color}; \"{ink.GameObject.Name}\" is left out.");
                continue;
            }
            _inkEffectPools[color] = new ObjectPool<Effect>(ink, BASIC_POOL_SIZE, parent, true);
        }

        EUpgradeType[] upgrades = { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item };
        for (int i = 0; i < upgrades.Length && i < _upgradeButtonEffectPrefabs.Length; i++)
            if (IsAlive(_upgradeButtonEffectPrefabs[i]))
                _upgradeEffectPools[upgrades[i]] = new ObjectPool<Effect>(_upgradeButtonEffectPrefabs[i], UPGRADE_POOL_SIZE, parent, true);

        void AddPool(InGameEffectType type, Effect? template, int size)
        {
            if (IsAlive(template)) _inGameEffectPools[type] = new ObjectPool<Effect>(template, size, parent, true);
            else Log.Error($"[EffectManager.Init] no template for {type}.");
        }
    }

    /// <summary>
    /// The colour an ink template stands for: the first colour, in value order, whose name occurs in
    /// the object's name; <see cref="EColorType.Length"/> when none does. Only named colours count,
    /// so a digit in a name ("Ink_01") does not make a colour of its own.
    /// </summary>
    public static EColorType ColorOfName(string? objectName)
    {
        string name = objectName ?? string.Empty;
        for (int v = 0; v < (int)EColorType.Length; v++)
        {
            if (!Enum.IsDefined(typeof(EColorType), v)) continue;
            var color = (EColorType)v;
            if (name.Contains(color.ToString(), StringComparison.Ordinal)) return color;
        }
        return EColorType.Length;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _playerTimer += dt;
        _othersTimer += dt;
    }

    /// <summary>A field effect at <paramref name="pos"/> with <paramref name="scale"/> (or its template's).</summary>
    public void SpawnFX(bool isPlayer, InGameEffectType type, Vector3 pos, Vector3? scale = null)
    {
        if (!InView(pos)) return;
        if (type == InGameEffectType.EatBubble)
        {
            if (isPlayer)
            {
                if (_playerTimer < _playerInterval) return;
                _playerTimer = 0f;
            }
            else
            {
                if (_othersTimer < _othersInterval) return;
                _othersTimer = 0f;
            }
            StartCoroutine(Co_SpawnLater(type, pos, scale));
            return;
        }
        Spawn(type, pos, scale);
    }

    private IEnumerator Co_SpawnLater(InGameEffectType type, Vector3 pos, Vector3? scale)
    {
        yield return new WaitForSeconds(BUBBLE_DELAY);
        Spawn(type, pos, scale);
    }

    private void Spawn(InGameEffectType type, Vector3 pos, Vector3? scale)
    {
        if (!_inGameEffectPools.TryGetValue(type, out ObjectPool<Effect>? pool))
        {
            Log.Error($"[EffectManager.SpawnFX] no pool for {type}.");
            return;
        }
        int growth = type == InGameEffectType.ShieldRule ? 1 : POOL_GROWTH;
        Effect? fx = pool.PopElement(growth, pos, scale);
        fx?.Init<InGameEffectType>((int)type);
    }

    /// <summary>An ink splash of a skin colour; nothing without a scale, out of view, or for a colour without a pool.</summary>
    public void GetInk(EColorType type, Vector3 spawnPos, Vector3? spawnScale)
    {
        if (spawnScale is null || !InView(spawnPos)) return;
        if (!_inkEffectPools.TryGetValue(type, out ObjectPool<Effect>? pool)) return;
        Effect? fx = pool.PopElement(POOL_GROWTH, spawnPos);
        fx?.Init<EColorType>((int)type, spawnScale);
    }

    /// <summary>A lobby upgrade burst, shown only within the camera's orthographic size of the player's head.</summary>
    public void GetUpgradeFX(EUpgradeType type, Vector3 spawnPos, Vector3? spawnScale = null)
    {
        Transform? head = PlayerHead();
        if (!IsAlive(head)) return;
        float d = Vector3.Distance(head!.Position, spawnPos);
        CameraManager? cam = CameraManager.Instance;
        if (cam is null || d > cam.OrthoSize) return;
        if (!_upgradeEffectPools.TryGetValue(type, out ObjectPool<Effect>? pool))
        {
            Log.Error($"[EffectManager.GetUpgradeFX] no pool for {type}.");
            return;
        }
        Effect? fx = pool.PopElement(POOL_GROWTH, spawnPos, spawnScale);
        fx?.Init<EUpgradeType>((int)type);
    }

    /// <summary>Takes an effect back into the pool of that index in the map of <typeparamref name="T"/>; any other T does nothing.</summary>
    public void Return<T>(int targetEffectTypeIndex, Effect? targetEffect) where T : struct, Enum
    {
        ObjectPool<Effect>? pool = null;
        if (typeof(T) == typeof(InGameEffectType)) pool = _inGameEffectPools.GetValueOrDefault((InGameEffectType)targetEffectTypeIndex);
        else if (typeof(T) == typeof(EColorType)) pool = _inkEffectPools.GetValueOrDefault((EColorType)targetEffectTypeIndex);
        else if (typeof(T) == typeof(EUpgradeType)) pool = _upgradeEffectPools.GetValueOrDefault((EUpgradeType)targetEffectTypeIndex);
        pool?.PushElement(targetEffect);
    }

    private static bool InView(Vector3 pos)
    {
        CameraManager? cam = CameraManager.Instance;
        return cam is not null && cam.IsInViewport(pos);
    }

    internal static void ResetForTests()
    {
        _instance = null;
    }
}
