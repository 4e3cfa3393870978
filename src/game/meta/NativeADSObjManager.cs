using Engine;
using Quillmark.Statics;
using Quillmark.Util;
using Sdk.Misc;

namespace Vellicor;

/// <summary>
/// The time-attack field's ad billboards, one per spawn place: made at the controller's set-up,
/// drifting from the match start, grown at each transformation of the player's snake, reduced to one
/// enlarged billboard at the boss fight, released at the match end. Remote key NATIVE_AD_ON switches
/// the whole feature off. The time-attack controller owns one per match.
/// </summary>
public sealed class NativeADSObjManager
{
    public const string PATH_NATIVE_OBJ = "NativeADS/NativeADSObject";
    public const float BossFightScaleRatio = 3.5f;
    public static readonly IReadOnlyList<float> ScaleUpHeights = new[] { 5f, 8f, 12f, 16f };

    private static readonly LogClassPrinter _log = new("NativeADSObjManager", "c0392b");

    private List<NativeADSObject>? _nativeObjs;
    private List<float>? _scaleUpPosYList;
    private bool _isNativeOn;

    public bool IsNativeOn => _isNativeOn;
    public IReadOnlyList<NativeADSObject> Objects => (IReadOnlyList<NativeADSObject>?)_nativeObjs ?? Array.Empty<NativeADSObject>();

    public void Init(Transform? parent, Transform? playerTS, IReadOnlyList<Transform>? spawnPoints)
    {
        if (RemoteConfig.GetValue(RemoteConfig.NATIVE_AD_ON).IntValue(0) == 0) return;
        _isNativeOn = true;
        _scaleUpPosYList = new List<float>(ScaleUpHeights);
        _nativeObjs = new List<NativeADSObject>();
        WireCamera();
        NativeADSTemplate.Register();
        if (spawnPoints is null) return;
        foreach (Transform point in spawnPoints)
        {
            if (!EngineObject.IsAlive(point)) continue;
            NativeADSObject? obj = ObjectUtil.LoadAndInstantiate<NativeADSObject>(PATH_NATIVE_OBJ, parent);
            if (obj is null)
            {
                _log.Error(nameof(Init), "the billboard could not be made from " + PATH_NATIVE_OBJ);
                continue;
            }
            Vector3 p = point.Position;
            obj.Init(playerTS, p, new Vector3(p.x, _scaleUpPosYList[0], p.z));
            _nativeObjs.Add(obj);
        }
    }

    public void OnStartGame()
    {
        if (!_isNativeOn || _nativeObjs is null) return;
        foreach (NativeADSObject o in Alive()) o.StartMove();
    }

    /// <summary>The player's snake transformed to <paramref name="transformationLevel"/> (1 to 3).</summary>
    public void OnCameraSizeUp(int transformationLevel)
    {
        if (!_isNativeOn || _nativeObjs is null || _scaleUpPosYList is null || _scaleUpPosYList.Count == 0) return;
        int level = transformationLevel;
        if (level < 0 || level >= _scaleUpPosYList.Count)
        {
            level = Math.Clamp(level, 0, _scaleUpPosYList.Count - 1);
            _log.Error(nameof(OnCameraSizeUp), $"transformation level {transformationLevel} has no height; using level {level}.");
        }
        float h = _scaleUpPosYList[level];
        foreach (NativeADSObject o in Alive()) o.ScaleUpTV(h);
    }

    public void OnStartBossFight(Transform? sapwnPoint)
    {
        if (!_isNativeOn || _nativeObjs is null) return;
        List<NativeADSObject> alive = Alive().ToList();
        foreach (NativeADSObject o in alive) o.Hide();
        if (alive.Count == 0) return;
        if (!EngineObject.IsAlive(sapwnPoint))
        {
            _log.Error(nameof(OnStartBossFight), "no boss-fight place; every billboard stays hidden.");
            return;
        }
        alive[0].ReSpawn(sapwnPoint!, BossFightScaleRatio);
    }

    public void Release()
    {
        if (!_isNativeOn || _nativeObjs is null) return;
        foreach (NativeADSObject o in Alive()) o.Release();
        _nativeObjs = null;
        _scaleUpPosYList = null;
    }

    /// <summary>The in-match developer button: switches every billboard's statistics display and answers the last one's new state.</summary>
    public bool EnableDebugMode()
    {
        if (!_isNativeOn || _nativeObjs is null) return false;
        bool last = false;
        int count = 0;
        foreach (NativeADSObject o in Alive())
        {
            last = o.ToggleStatistics();
            count++;
        }
        return count > 0 && last;
    }

    private IEnumerable<NativeADSObject> Alive() => (_nativeObjs ?? Enumerable.Empty<NativeADSObject>()).Where(o => EngineObject.IsAlive(o));

    /// <summary>The SDK scores the billboards against the main camera unless something else already feeds it a view.</summary>
    private static void WireCamera()
    {
        IInGameAds ads = InGameAdsTextureEvents.Sdk;
        if (ads.ViewProjection is not null) return;
        ads.ViewProjection = () => CameraViewProjection(Camera.Main);
    }

    /// <summary>
    /// The camera's world-to-clip matrix, clip depth -1..1 between the near and far planes
    /// (left-handed, +z forward); null without a camera.
    /// </summary>
    public static Matrix4x4? CameraViewProjection(Camera? camera)
    {
        if (camera is null || !EngineObject.IsAlive(camera) || !camera.Enabled) return null;
        float n = camera.NearClipPlane, f = camera.FarClipPlane;
        if (!(f > n)) return null;
        var p = new Matrix4x4();
        if (camera.Orthographic)
        {
            var (hw, hh) = camera.HalfExtentsAt(1f);
            p.m00 = 1f / hw;
            p.m11 = 1f / hh;
            p.m22 = 2f / (f - n);
            p.m23 = -(f + n) / (f - n);
            p.m33 = 1f;
        }
        else
        {
            var (hw, hh) = camera.HalfExtentsAt(1f);
            p.m00 = 1f / hw;
            p.m11 = 1f / hh;
            p.m22 = (f + n) / (f - n);
            p.m23 = -2f * f * n / (f - n);
            p.m32 = 1f;
        }
        return p * camera.WorldToCameraMatrix;
    }
}
