using System.Collections;
using Engine;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// One billboard on the time-attack field: a screen carrying an in-game ad, a balloon that trails a
/// point above it, and a shadow on the ground. While its ad is out of view it drifts along the field
/// towards the player's x; while in view it stands still.
/// </summary>
public sealed class NativeADSObject : BehaviourBase
{
    public const float DriftRate = 0.5f;
    public const float BalloonRate = 10f;

    // Template parts, set by the template builder and remapped on every clone.
    public InGameAdsStatistics? _statistics;
    public InGameAdsTextureEvents? _events;
    public Transform? _tvObj;
    public Transform? _balloon;
    public Transform? _balloonFollowPoint;
    public Transform? _tvShadow;

    private Transform? _target;
    private Vector3 _originSpawnPos;
    private Vector3 _originTVScale;
    private Vector3 _originBalloonScale;
    private Vector3 _originTVShadowScale;
    private Coroutine? _movementCo;
    private Coroutine? _balloonMovementCo;

    public Transform? Target => EngineObject.IsAlive(_target) ? _target : null;
    public Vector3 OriginSpawnPos => _originSpawnPos;
    public Vector3 OriginTVScale => _originTVScale;
    public bool IsDrifting => _movementCo is { IsDone: false };
    public bool IsBalloonMoving => _balloonMovementCo is { IsDone: false };
    public float VisibilityScore => _events?.VisibilityScore ?? 0f;

    public void Init(Transform? followTarget, Vector3 spawnPos, Vector3 tvObjSpawnPos)
    {
        _target = followTarget;
        _originSpawnPos = spawnPos;
        Transform.Position = spawnPos;
        if (_tvObj is not null)
        {
            _tvObj.Position = tvObjSpawnPos;
            _originTVScale = _tvObj.LocalScale;
        }
        if (_balloon is not null) _originBalloonScale = _balloon.LocalScale;
        if (_tvShadow is not null) _originTVShadowScale = _tvShadow.LocalScale;
    }

    public void StartMove()
    {
        if (!IsActiveAndEnabled) return;
        if (!IsDrifting) _movementCo = StartCoroutine(Co_Movement());
        if (!IsBalloonMoving) _balloonMovementCo = StartCoroutine(Co_BalloonMovement());
    }

    /// <summary>Stops both routines and lets go of the followed transform.</summary>
    public void Release()
    {
        StopRoutines();
        _target = null;
    }

    public void Hide()
    {
        StopRoutines();
        GameObject.SetActive(false);
    }

    /// <summary>Brings the billboard back at <paramref name="sapwnPoint"/>, its parts at <paramref name="scaleRatio"/> times their spawn scale; it does not drift.</summary>
    public void ReSpawn(Transform sapwnPoint, float scaleRatio)
    {
        Vector3 p = sapwnPoint.Position;
        Transform.Position = new Vector3(p.x, 0f, p.z);
        Transform.Rotation = sapwnPoint.Rotation;
        if (_tvObj is not null)
        {
            _tvObj.LocalPosition += new Vector3(0f, 2f, 0f);
            _tvObj.LocalScale = _originTVScale * scaleRatio;
        }
        if (_balloon is not null) _balloon.LocalScale = _originBalloonScale * scaleRatio;
        if (_tvShadow is not null) _tvShadow.LocalScale = _originTVShadowScale * scaleRatio;
        GameObject.SetActive(true);
        StopRoutines();
        _balloonMovementCo = StartCoroutine(Co_BalloonMovement());
    }

    /// <summary>One growth step of the player's transformation: the screen to a new height, every part larger.</summary>
    public void ScaleUpTV(float transformationPosY)
    {
        if (_tvObj is not null)
        {
            Vector3 lp = _tvObj.LocalPosition;
            _tvObj.LocalPosition = new Vector3(lp.x, transformationPosY, lp.z);
            _tvObj.LocalScale *= 1.5f;
        }
        if (_balloon is not null) _balloon.LocalScale *= 1.5f;
        if (_tvShadow is not null)
        {
            Vector3 s = _tvShadow.LocalScale;
            // The shadow lies flat: its x is the width on the ground and its y the depth.
            _tvShadow.LocalScale = new Vector3(s.x * 1.5f, s.y * 1.1f, s.x);
        }
    }

    /// <summary>Switches the SDK's statistics display; returns the new state.</summary>
    public bool ToggleStatistics() => _statistics is not null && _statistics.Toggle();

    private void StopRoutines()
    {
        _movementCo?.Stop();
        _balloonMovementCo?.Stop();
        _movementCo = null;
        _balloonMovementCo = null;
    }

    private IEnumerator Co_Movement()
    {
        while (Target is { } target)
        {
            // Waits as a nested wait would (checked now, then once a frame), without a delegate and a wait object per round.
            while (!(VisibilityScore <= 0f)) yield return null;
            yield return null;
            if (Target is null) break;
            Vector3 goal = new(target.Position.x, _originSpawnPos.y, _originSpawnPos.z);
            Transform.Position = Vector3.Lerp(Transform.Position, goal, Mathf.Clamp01(Time.DeltaTime * DriftRate));
        }
        _movementCo = null;
    }

    private IEnumerator Co_BalloonMovement()
    {
        if (_balloon is null) yield break;
        bool first = true;
        while (EngineObject.IsAlive(_balloonFollowPoint) && EngineObject.IsAlive(_balloon))
        {
            Vector3 follow = _balloonFollowPoint!.Position;
            _balloon.Position = first ? follow : Vector3.Lerp(_balloon.Position, follow, Mathf.Clamp01(Time.DeltaTime * BalloonRate));
            first = false;
            yield return null;
        }
        _balloonMovementCo = null;
    }
}
