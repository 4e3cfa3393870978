using System.Collections;
using Engine;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// The game's one camera rig: looks down on the field, follows a target with an offset and eases
/// its zoom; presets serve the lobby, the match start and the boss fight. Created on first use from
/// its template and kept for the rest of the run.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const string TEMPLATE_PATH = "Manager/CameraManager";
    public const float DEFAULT_ORTHO_SIZE = 20f;
    public const float DEFAULT_FOV = 30f;

    private static CameraManager? _instance;

    private Camera? _mainCamera;
    private float _followSpeed = 15f;
    private float _lerpSpeed = 2f;
    private Transform? _target;
    private Vector3 _offset;
    private float _targetOrthoSize = DEFAULT_ORTHO_SIZE;
    private Coroutine? _setOffset;
    private Vector3 _moveStart;
    private Vector3 _moveEnd;

    /// <summary>The live rig, created from its template on first use; null (with "No Prefab") when that fails.</summary>
    public static CameraManager? Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance;
            if (!Resources.HasTemplate(TEMPLATE_PATH)) RegisterTemplate();
            CameraManager? rig = ObjectUtil.LoadAndInstantiate<CameraManager>(TEMPLATE_PATH, null);
            if (rig is null)
            {
                Log.Error("No Prefab");
                return null;
            }
            rig.Transform.Position = Vector3.Zero;
            DontDestroyOnLoad(rig.GameObject);
            _instance = rig;
            return rig;
        }
    }

    /// <summary>The live rig if there is one; never makes one.</summary>
    public static CameraManager? Current => IsAlive(_instance) ? _instance : null;

    public Camera? MainCamera => _mainCamera;

    public float OrthoSize => _mainCamera?.OrthographicSize ?? 0f;

    public float TargetOrthoSize => _targetOrthoSize;

    public Vector3 Offset => _offset;

    public Transform? Target
    {
        get => IsAlive(_target) ? _target : null;
        set => _target = value;
    }

    public bool IsMovingOffset => _setOffset is not null;

    /// <summary>The default rig: a camera tagged MainCamera under the manager, orthographic at size 20.</summary>
    public static void RegisterTemplate() => Resources.RegisterTemplate(TEMPLATE_PATH, () =>
    {
        var root = new GameObject("CameraManager");
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetParent(root.Transform, false);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = DEFAULT_ORTHO_SIZE;
        cam.FieldOfView = DEFAULT_FOV;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
        CameraManager manager = root.AddComponent<CameraManager>();
        manager._mainCamera = cam;
        return root;
    });

    protected override void Awake()
    {
        if (!IsAlive(_mainCamera)) _mainCamera = GetComponentInChildren<Camera>(true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static Vector3 GetOffset(ETargetOffsetType type) => type switch
    {
        ETargetOffsetType.Top => new Vector3(0f, 50f, -58f),
        ETargetOffsetType.Center => new Vector3(0f, 100f, -100f),
        ETargetOffsetType.Center_Top => new Vector3(0f, 50f, -55f),
        ETargetOffsetType.Bottom => new Vector3(0f, 50f, -45f),
        ETargetOffsetType.BossFight => new Vector3(30f, 87f, -80f),
        _ => Vector3.Zero,
    };

    /// <summary>Back to the match view for a new readying; the zoom eases to 20 from wherever it is.</summary>
    public void InitDefaultSetting()
    {
        StopOffsetMove();
        SetPosition(new Vector3(0f, 100f, -100f));
        SetRotation(Quaternion.Euler(45f, 0f, 0f));
        SetFOV(DEFAULT_FOV);
        SetActive_Orthographic(true);
        _offset = new Vector3(0f, 100f, -100f);
        _targetOrthoSize = DEFAULT_ORTHO_SIZE;
    }

    public void SetTarget(Transform? target) => _target = target;

    public void SetPosition(Vector3 pos) => Transform.Position = pos;

    public void SetRotation(Quaternion rot) => Transform.Rotation = rot;

    public void SetFOV(float value)
    {
        if (_mainCamera is not null) _mainCamera.FieldOfView = value;
    }

    public void SetActive_Orthographic(bool active)
    {
        if (_mainCamera is not null) _mainCamera.Orthographic = active;
    }

    /// <summary>Puts the preset in place at once (a running timed move would otherwise overwrite it).</summary>
    public void SetOffset(ETargetOffsetType type) => SetOffset(GetOffset(type));

    public void SetOffset(Vector3 value)
    {
        StopOffsetMove();
        _offset = value;
    }

    /// <summary>Moves the offset to the preset over <paramref name="lerpTime"/> seconds, from where it is now.</summary>
    public void SetOffset(ETargetOffsetType type, float lerpTime)
    {
        StopOffsetMove();
        _setOffset = StartCoroutine(Co_SetOffset(GetOffset(type), lerpTime));
    }

    /// <summary>Grows the offset; a timed move under way keeps the growth by shifting its ends.</summary>
    public void AddOffset(Vector3 value)
    {
        _offset += value;
        _moveStart += value;
        _moveEnd += value;
    }

    public void SetTargetOrthoSize(float value) => _targetOrthoSize = value;

    public void AddTargetOrthoSize(float value) => _targetOrthoSize += value;

    /// <summary>True when the point's viewport x and y both lie in 0..1, edges included.</summary>
    public bool IsInViewport(Vector3 pos) => _mainCamera is not null && _mainCamera.IsPointInViewport(pos);

    protected override void LateUpdate()
    {
        if (!IsAlive(_target)) return;
        float dt = Time.DeltaTime;
        if (_mainCamera is not null)
            _mainCamera.OrthographicSize = Mathf.Lerp(_mainCamera.OrthographicSize, _targetOrthoSize, MathF.Min(1f, dt * _lerpSpeed));
        Vector3 p = Transform.Position;
        Transform.Position = p + (_target!.Position + _offset - p) * Mathf.Clamp01(dt * _followSpeed);
    }

    private IEnumerator Co_SetOffset(Vector3 end, float lerpTime)
    {
        _moveStart = _offset;
        _moveEnd = end;
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed >= lerpTime) break;
            _offset = _moveStart + (_moveEnd - _moveStart) * Mathf.Clamp01(elapsed / lerpTime);
        }
        _offset = _moveEnd;
        _setOffset = null;
    }

    private void StopOffsetMove()
    {
        if (_setOffset is null) return;
        StopCoroutine(_setOffset);
        _setOffset = null;
    }

    internal static void ResetForTests() => _instance = null;
}
