using System.Collections;
using Engine;

namespace Quillmark.Util.SimpleCC;

/// <summary>
/// Moves a camera between named set-ups (a placement taken from a target transform, and a field of
/// view): at once, or along a named curve over a duration. A new move replaces the running one.
/// </summary>
public sealed class CameraController : Behaviour
{
    public sealed class CameraInfo
    {
        public string Key = string.Empty;
        /// <summary>The placement: world position and rotation of this transform.</summary>
        public Transform? Target;
        public float FieldOfView = 60f;

        public CameraInfo() { }

        public CameraInfo(string key, Transform target, float fieldOfView)
        {
            Key = key;
            Target = target;
            FieldOfView = fieldOfView;
        }
    }

    public sealed class CurveInfo
    {
        public string Key = string.Empty;
        public AnimationCurve? Curve;

        public CurveInfo() { }

        public CurveInfo(string key, AnimationCurve curve)
        {
            Key = key;
            Curve = curve;
        }
    }

    /// <summary>The camera moved; the one on this object when none is set.</summary>
    public Camera? Camera;
    public List<CameraInfo?> _infos = new();
    public List<CurveInfo?> _curves = new();

    private Coroutine? _move;

    /// <summary>The key of the set-up the camera last reached or is moving to.</summary>
    public string? CurrentKey { get; private set; }
    public bool IsMoving => _move is not null;

    private Camera? Cam => EngineObject.IsAlive(Camera) ? Camera : Camera = GameObject.GetComponent<Camera>();

    public CameraInfo? GetInfo(string? key) =>
        string.IsNullOrEmpty(key) ? null : _infos.LastOrDefault(i => i is not null && i.Key == key && EngineObject.IsAlive(i.Target));

    public AnimationCurve? GetCurve(string? key) =>
        string.IsNullOrEmpty(key) ? null : _curves.LastOrDefault(c => c?.Curve is not null && c.Key == key)?.Curve;

    public void CameraMoveToImmediate(string? key)
    {
        if (Resolve("CameraMoveToImmediate", key) is not { } found) return;
        Stop();
        Apply(found.Camera, found.Info.Target!.Position, found.Info.Target.Rotation, found.Info.FieldOfView);
        CurrentKey = key;
    }

    /// <summary>Moves along the curve (time and factor over 0..1) in <paramref name="duration"/> scaled seconds; null after an error.</summary>
    public Coroutine? CameraMoveTo(string? key, string? curveKey, float duration, Action? done = null)
    {
        if (Resolve("CameraMoveTo", key) is not { } found) return null;
        AnimationCurve? curve = GetCurve(curveKey);
        if (curve is null)
        {
            Log.Error("[CameraController.CameraMoveTo] no curve under the key: " + curveKey);
            return null;
        }
        Stop();
        CurrentKey = key;
        _move = StartCoroutine(Co_Move(found.Camera, found.Info, curve, duration, done));
        return _move;
    }

    /// <summary>Stops a running move where it is.</summary>
    public void Stop()
    {
        if (_move is not null) StopCoroutine(_move);
        _move = null;
    }

    private (Camera Camera, CameraInfo Info)? Resolve(string op, string? key)
    {
        Camera? cam = Cam;
        if (cam is null)
        {
            Log.Error($"[CameraController.{op}] no camera");
            return null;
        }
        if (GetInfo(key) is not { } info)
        {
            Log.Error($"[CameraController.{op}] no camera set-up under the key: {key}");
            return null;
        }
        return (cam, info);
    }

    private IEnumerator Co_Move(Camera cam, CameraInfo info, AnimationCurve curve, float duration, Action? done)
    {
        Transform t = cam.Transform;
        Vector3 p0 = t.Position;
        Quaternion r0 = t.Rotation;
        float f0 = cam.FieldOfView;
        for (float timer = 0f; timer < duration; timer += Time.DeltaTime)
        {
            // The set-up is followed live: a target that moves during the flight is still reached.
            float k = curve.Evaluate(timer / duration);
            Transform target = info.Target!;
            Apply(cam, Vector3.LerpUnclamped(p0, target.Position, k), Quaternion.SlerpUnclamped(r0, target.Rotation, k),
                f0 + (info.FieldOfView - f0) * k);
            yield return null;
        }
        Apply(cam, info.Target!.Position, info.Target.Rotation, info.FieldOfView);
        _move = null;
        done?.Invoke();
    }

    private static void Apply(Camera cam, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        cam.FieldOfView = fieldOfView;
    }
}
