using System.Collections;
using System.Globalization;
using Engine;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor.Infinite;

/// <summary>The field services of the infinite controller: the drifting floor colour, the lights under the head, the pools and the feed materials.</summary>
public sealed partial class FieldSetting_Infinite
{
    public const float ColorLayerHeight = FieldColorSweep.ColorLayerHeight;
    public const string PATH_BODY_FEED_MATERIAL = "BodyFeedMaterial";
    public const int BODY_POOL_CAPACITY = 300;
    public const int ITEM_POOL_CAPACITY = 10;
    public const float FEED_SCALE_MIN = 0.8f;
    public const float FEED_SCALE_MAX = 1.3f;
    public const int BODY_FEED_TRIES = 3;
    public const float BODY_FEED_SPREAD = 1.5f;
    public const float TEXTURE_WINDOW = 0.01f;
    public static readonly Vector3 GROUND_LIGHT_POSITION = new(0f, -0.05f, 0f);
    public const string OutlineWidthID = Material.OutlineWidthProperty;

    // ---------- template values ----------
    internal MeshRenderer? _colorField;
    internal float _textureOffsetMoveTime = 15f;
    internal MeshRenderer? _groundLight;
    internal MeshRenderer? _surfaceLight;
    internal float _surfaceLightAlpha = 0.35f;
    internal SnakeBody_TimeAttack? _originBody;
    internal Transform? _poolTF;
    internal Dictionary_Item? _originItemDict;
    internal Material? _feedMat;

    // ---------- runtime ----------
    private Material? _colorFieldMat;
    private Material? _groundLightMat;
    private Material? _surfaceLightMat;
    private Coroutine? _changeColorField;
    private Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>? _bodyPool;
    private Dictionary<EGameItemType, Quillmark.Util.ObjectPool<GameItem>>? _itemPoolDict;
    private Dictionary<int, Material>? _bodyMatDict;
    private Material? _copiedMat;
    private FieldColorSweep _sweep;

    /// <summary>The sweep's state (tests read the band and the sampled row).</summary>
    public FieldColorSweep ColorSweep => _sweep;

    public Material? ColorFieldMaterial => _colorFieldMat;

    public MeshRenderer? GroundLight => _groundLight;

    public MeshRenderer? SurfaceLight => _surfaceLight;

    public IReadOnlyDictionary<int, Material>? BodyFeedMaterials => _bodyMatDict;

    public Quillmark.Util.ObjectPool<GameItem>? GetItemPool(EGameItemType type) =>
        _itemPoolDict is not null && _itemPoolDict.TryGetValue(type, out var pool) ? pool : null;

    // ---------- floor colour ----------

    public void ChangeFieldColor()
    {
        if (_changeColorField is not null) StopCoroutine(_changeColorField);
        _changeColorField = null;
        if (!GameObject.ActiveInHierarchy) return;
        _changeColorField = StartCoroutine(Co_ChangeFieldColor());
    }

    private IEnumerator Co_ChangeFieldColor()
    {
        if (_colorField is null) yield break;
        _colorFieldMat ??= _colorField.Material;
        _colorFieldMat.MainTextureScale = new Vector2(TEXTURE_WINDOW, TEXTURE_WINDOW);
        // The texture keeps its pixels in memory, so its colours can be read each frame.
        if (_colorFieldMat.MainTexture is not Texture2D colorFieldTex)
        {
            Log.Error($"[{nameof(FieldSetting_Infinite)}] the floor has no readable texture; its colour stays.");
            yield break;
        }
        _sweep = FieldColorSweep.Start(colorFieldTex.Height);
        if (_groundLight is not null) _groundLightMat ??= _groundLight.Material;
        if (_surfaceLight is not null) _surfaceLightMat ??= _surfaceLight.Material;
        while (true)
        {
            var (offset, column, row) = _sweep.Step(Time.DeltaTime, _textureOffsetMoveTime, colorFieldTex.Width, colorFieldTex.Height);
            _colorFieldMat.MainTextureOffset = offset;
            Color c = colorFieldTex.GetPixel(column, row);
            _groundLightMat?.SetColor(Material.TintColorProperty, c);
            _surfaceLightMat?.SetColor(Material.TintColorProperty, new Color(c.r, c.g, c.b, _surfaceLightAlpha));
            yield return null;
        }
    }

    /// <summary>Both lights travel with the player's head.</summary>
    private void AttachLights()
    {
        if (_player is null) return;
        Transform head = _player.HeadTF;
        if (_groundLight is not null)
        {
            _groundLight.Transform.SetParent(head, false);
            _groundLight.Transform.LocalPosition = GROUND_LIGHT_POSITION;
        }
        if (_surfaceLight is not null)
        {
            _surfaceLight.Transform.SetParent(head, false);
            _surfaceLight.Transform.LocalPosition = Vector3.Zero;
        }
    }

    // ---------- pools ----------

    public ISnakeBody? GetBody() => BodyPool()?.Get(true);

    private Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>? BodyPool()
    {
        if (_bodyPool is null)
        {
            SnakeBody_TimeAttack? origin = _originBody ?? Resources.Load<SnakeBody_TimeAttack>(SnakeTemplates.PATH_BODY);
            if (origin is null)
            {
                Log.Error($"[{nameof(FieldSetting_Infinite)}] no body segment template.");
                return null;
            }
            Transform parent = _poolTF ?? Transform;
            _bodyPool = new Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>(origin, o => ObjectUtil.Instantiate(o, parent), BODY_POOL_CAPACITY);
        }
        return _bodyPool;
    }

    /// <summary>Segments the body pool has made so far, handed out or waiting.</summary>
    internal int BodyPoolCount => _bodyPool?.Count ?? 0;

    /// <summary>
    /// Makes the pool hold a segment for every snake at its longest. Bots respawn and regrow all match
    /// long, so the field keeps setting new highs; without this each new high made a segment mid-match.
    /// </summary>
    private void ReserveBodies()
    {
        int most = SnakeBase_TimeAttack.LongestField(_allSnake);
        Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>? pool = BodyPool();
        if (pool is not null && most > pool.Count) pool.Prepare(most - pool.Count);
    }

    public void ReturnBody(ISnakeBody body) => _bodyPool?.Return(body as SnakeBody_TimeAttack);

    public GameItem? GetOriginItem(EGameItemType type) =>
        _originItemDict is not null && _originItemDict.Dict.TryGetValue(type, out GameItem? item) && EngineObject.IsAlive(item) ? item : null;

    /// <summary>An item of the type from its pool; null (with an error line) when the type has no template.</summary>
    public GameItem? GetItem(EGameItemType type)
    {
        _itemPoolDict ??= new Dictionary<EGameItemType, Quillmark.Util.ObjectPool<GameItem>>();
        if (!_itemPoolDict.TryGetValue(type, out var pool))
        {
            GameItem? origin = GetOriginItem(type);
            if (origin is null)
            {
                Log.Error($"[{nameof(FieldSetting_Infinite)}] no item template for {type}; the spawn is skipped.");
                return null;
            }
            Transform parent = _poolTF ?? Transform;
            pool = new Quillmark.Util.ObjectPool<GameItem>(origin, o => ObjectUtil.Instantiate(o, parent), ITEM_POOL_CAPACITY);
            _itemPoolDict[type] = pool;
        }
        return pool.Get(true);
    }

    public void ReturnItem(GameItem item)
    {
        if (!EngineObject.IsAlive(item) || _itemPoolDict is null) return;
        if (_itemPoolDict.TryGetValue(item.Type, out var pool)) pool.Return(item);
    }

    // ---------- feed materials ----------

    public void AddBodyMat(int skinID)
    {
        if (_bodyMatDict is null)
        {
            _bodyMatDict = new Dictionary<int, Material>();
            _copiedMat = Resources.Load<Material>(PATH_BODY_FEED_MATERIAL);
        }
        if (_bodyMatDict.ContainsKey(skinID)) return;
        Material? skinMat = SkinManager.GetSkinItem(skinID)?.Material;
        if (skinMat is null) return;
        var mat = _copiedMat is not null ? new Material(_copiedMat) : new Material("BodyFeed");
        mat.CopyPropertiesFromMaterial(skinMat);
        mat.OutlineEnabled = true;
        if (_copiedMat is not null && !mat.HasProperty(OutlineWidthID)) mat.OutlineWidth = _copiedMat.OutlineWidth;
        mat.EnableInstancing = true;
        _bodyMatDict[skinID] = mat;
    }

    public Material? GetBodyFeedMat(int skinID)
    {
        if (_bodyMatDict is null) return null;
        if (_bodyMatDict.TryGetValue(skinID, out Material? mat)) return mat;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ID:{0} 몸통 매터리얼이 없습니다.", skinID));
        return null;
    }

    /// <summary>A cut segment leaves up to three pieces of feed in its skin's colours, inside the walls; also after the run ended.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID)
    {
        Material? mat = GetBodyFeedMat(skinID);
        if (mat is null) return;
        for (int i = 0; i < BODY_FEED_TRIES; i++)
        {
            Vector3 u = Rand.InsideUnitSphere;
            var q = new Vector3(pos.x + u.x * BODY_FEED_SPREAD, 0f, pos.z + u.z * BODY_FEED_SPREAD);
            if (!IsInsideField(q)) continue;
            GameItem? feed = GetItem(EGameItemType.Feed);
            if (feed is null) return;
            feed.Transform.Position = q;
            feed.Transform.LocalScale = scale * Rand.Range(FEED_SCALE_MIN, FEED_SCALE_MAX);
            feed.SetMaterial(mat);
        }
    }

    public void OnChangeTransformation()
    {
        _ingameView?.AddNavigationOffset(30f);
        if (_bodyMatDict is null) return;
        int level = _player?.TransformationLevel ?? 0;
        foreach (Material m in _bodyMatDict.Values)
        {
            if (m is null) return;
            m.SetFloat(OutlineWidthID, level * 0.1f + 0.5f);
        }
    }

    /// <summary>The materials made for this run go with the controller.</summary>
    private void ReleaseMaterials()
    {
        if (_bodyMatDict is not null)
        {
            foreach (Material m in _bodyMatDict.Values)
                if (EngineObject.IsAlive(m)) EngineObject.Destroy(m);
            _bodyMatDict.Clear();
        }
        _bodyMatDict = null;
        if (EngineObject.IsAlive(_colorFieldMat)) EngineObject.Destroy(_colorFieldMat);
        _colorFieldMat = null;
        if (EngineObject.IsAlive(_groundLightMat)) EngineObject.Destroy(_groundLightMat);
        if (EngineObject.IsAlive(_surfaceLightMat)) EngineObject.Destroy(_surfaceLightMat);
        _groundLightMat = _surfaceLightMat = null;
    }
}
