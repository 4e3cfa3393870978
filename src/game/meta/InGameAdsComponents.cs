using Engine;
using Sdk;
using Sdk.Misc;

namespace Vellicor;

/// <summary>
/// The in-game ads SDK's event source of one billboard face: it takes an animated ad texture from the
/// SDK, puts it on the face's material, and tells the SDK each frame where the face is, so the SDK
/// can score how much of it the camera sees.
/// </summary>
public sealed class InGameAdsTextureEvents : Behaviour
{
    /// <summary>The face's size in its local x and y (the quad's size before scaling).</summary>
    public Vector2 FaceSize = new(1f, 1f);

    private IInGameAdTexture? _texture;

    /// <summary>Where the textures come from: the platform's in-game ads SDK.</summary>
    public static IInGameAds Sdk => PlatformServices.Current.InGameAds;

    public IInGameAdTexture? Texture => _texture;

    /// <summary>0..100, the share of the face in view; at or below 0 it is not visible. No ad reads as not visible.</summary>
    public float VisibilityScore => _texture?.VisibilityScore ?? 0f;

    protected override void Awake()
    {
        try { _texture = Sdk.CreateTexture(GameObject.Name); }
        catch (Exception e)
        {
            Log.Exception(e);
            _texture = null;
        }
        if (_texture is null)
        {
            Log.Error("[Vellicor.InGameAdsTextureEvents.Awake] the in-game ads SDK gave no texture; the billboard stays blank.");
            return;
        }
        if (GetComponent<MeshRenderer>() is { } r)
        {
            // Each face gets its own material: the ad textures differ from billboard to billboard.
            Material m = r.Material;
            m.MainTexture = _texture.Texture;
            m.Color = Color.White;
            m.Lit = false;
        }
        PushPlacement();
    }

    protected override void LateUpdate() => PushPlacement();

    private void PushPlacement()
    {
        if (_texture is null) return;
        Transform t = Transform;
        Vector3 s = t.LossyScale;
        _texture.SetPlacement(t.Position, t.Right * (FaceSize.x * 0.5f * s.x), t.Up * (FaceSize.y * 0.5f * s.y));
    }
}

/// <summary>The in-game ads SDK's statistics display of a billboard: the live visibility score above the face.</summary>
public sealed class InGameAdsStatistics : Behaviour
{
    private InGameAdsTextureEvents? _events;
    private TextLabel? _label;

    public bool IsVisible => _events?.Texture?.StatisticsVisible ?? false;

    protected override void Awake()
    {
        _events = GetComponent<InGameAdsTextureEvents>();
        _label = GetComponentInChildren<TextLabel>(true);
        if (_label is not null) _label.Enabled = false;
    }

    /// <summary>Switches the display on or off; returns the new state (false when there is no ad).</summary>
    public bool Toggle()
    {
        IInGameAdTexture? t = _events?.Texture;
        if (t is null) return false;
        t.StatisticsVisible = !t.StatisticsVisible;
        Refresh();
        return t.StatisticsVisible;
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_label is null) return;
        bool on = IsVisible;
        _label.Enabled = on;
        if (on) _label.Text = FormattableString.Invariant($"VIS {_events!.VisibilityScore:0}%");
    }
}
