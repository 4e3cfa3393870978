using System.Collections;
using Engine;
using Engine.Json;

namespace Quillmark.Util;

/// <summary>
/// Makes a list of objects follow this component's visibility: they appear one frame after it
/// is enabled and disappear at once when it is disabled.
/// </summary>
public sealed class VisibleFollower : Behaviour
{
    [SerializeField] private List<GameObject?>? _followers = new();

    public List<GameObject?>? Followers
    {
        get => _followers;
        set => _followers = value;
    }

    protected override void OnEnable()
    {
        StartCoroutine(ShowNextFrame());
    }

    protected override void OnDisable()
    {
        // A quick enable then disable must not leave a pending activation behind.
        StopAllCoroutines();
        SetFollowersActive(false);
    }

    private IEnumerator ShowNextFrame()
    {
        yield return null;
        SetFollowersActive(true);
    }

    private void SetFollowersActive(bool active)
    {
        if (_followers is null) return;
        foreach (GameObject? follower in _followers)
        {
            if (EngineObject.IsAlive(follower)) follower!.SetActive(active);
        }
    }
}
