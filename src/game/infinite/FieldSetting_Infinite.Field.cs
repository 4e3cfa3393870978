using System.Collections;
using Engine;

namespace Vellicor.Infinite;

/// <summary>The field services of the infinite controller: the drifting floor colour, the lights under the head, the pools and the feed materials.</summary>
public sealed partial class FieldSetting_Infinite
{
    public const float ColorLayerHeight = FieldColorSweep.ColorLayerHeight;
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
    private SnakeField<SnakeBody_TimeAttack>? _services;
    private FieldColorSweep _sweep;

    /// <summary>The sweep's state (tests read the band and the sampled row).</summary>
    public FieldColorSweep ColorSweep => _sweep;

    public Material? ColorFieldMaterial => _colorFieldMat;

    public MeshRenderer? GroundLight => _groundLight;

    public MeshRenderer? SurfaceLight => _surfaceLight;

    public IReadOnlyDictionary<int, Material>? BodyFeedMaterials => _services?.BodyFeedMaterials;

    public Quillmark.Util.ObjectPool<GameItem>? GetItemPool(EGameItemType type) => _services?.Items.GetPool(type);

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

    // A run's death always turns the whole body into feed, also after the run has ended.
    private SnakeField<SnakeBody_TimeAttack> Services => _services ??= new SnakeField<SnakeBody_TimeAttack>(
        new SnakeFieldOptions { Owner = nameof(FieldSetting_Infinite), BodyFeedAfterEnd = true }, _poolTF ?? Transform, _originBody, _originItemDict, _feedMat, IsInsideField);

    public ISnakeBody? GetBody() => Services.GetBody();

    /// <summary>Segments the body pool has made so far, handed out or waiting.</summary>
    internal int BodyPoolCount => _services?.BodyPoolCount ?? 0;

    private void ReserveBodies() => Services.ReserveBodies(_allSnake);

    public void ReturnBody(ISnakeBody body) => _services?.ReturnBody(body);

    public GameItem? GetOriginItem(EGameItemType type) => Services.GetOriginItem(type);

    /// <summary>An item of the type from its pool; null (with an error line) when the type has no template.</summary>
    public GameItem? GetItem(EGameItemType type) => Services.GetItem(type);

    public void ReturnItem(GameItem item) => _services?.ReturnItem(item);

    // ---------- feed materials ----------

    public void AddBodyMat(int skinID) => Services.AddBodyMat(skinID);

    public Material? GetBodyFeedMat(int skinID) => _services?.GetBodyFeedMat(skinID);

    /// <summary>A cut segment leaves up to three pieces of feed in its skin's colours, inside the walls; also after the run ended.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) => _services?.SpawnBodyFeed(pos, scale, skinID);

    public void OnChangeTransformation()
    {
        _ingameView?.AddNavigationOffset(SnakeField.TRANSFORMATION_NAVIGATION_OFFSET);
        _services?.OnPlayerTransformed(_player?.TransformationLevel ?? 0);
    }

    /// <summary>The materials made for this run go with the controller.</summary>
    private void ReleaseMaterials()
    {
        _services?.ReleaseMaterials();
        if (EngineObject.IsAlive(_colorFieldMat)) EngineObject.Destroy(_colorFieldMat);
        _colorFieldMat = null;
        if (EngineObject.IsAlive(_groundLightMat)) EngineObject.Destroy(_groundLightMat);
        if (EngineObject.IsAlive(_surfaceLightMat)) EngineObject.Destroy(_surfaceLightMat);
        _groundLightMat = _surfaceLightMat = null;
    }
}
