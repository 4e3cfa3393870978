using Engine;
using Engine.UI;

namespace Vellicor.Skin;

/// <summary>
/// The 3D preview of the equipped skin shown while the shop is open: a short snake (head, body
/// segments and tail) turning in front of its own camera, far from the field. The camera draws
/// into a render target; the picture is copied each frame into the texture that the shop's preview
/// image shows. Kept across scene loads; it re-dresses itself whenever the equipped skin changes.
/// </summary>
public sealed class SkinPreview : Behaviour
{
    /// <summary>Turning speed of the model, degrees a second.</summary>
    public const float TURN_SPEED = 40f;

    /// <summary>
    /// The picture is copied every this many frames: the copy is a read-back from the graphics card,
    /// and a slow turn looks just as smooth at half the rate.
    /// </summary>
    public const int CAPTURE_INTERVAL = 2;

    // Filled by the template.
    internal SkinnedMeshRenderer? _headSkin;
    /// <summary>The body's mesh filters; the last one is the tail.</summary>
    internal MeshFilter[] _MeshFilter = Array.Empty<MeshFilter>();
    internal MeshRenderer[] _bodyRenderer = Array.Empty<MeshRenderer>();
    internal Transform? _turntable;
    internal Camera? _camera;

    private bool _initiated;
    private SkinItem? _skinItem;
    private RawImage? _display;
    private Texture2D? _picture;

    public bool Initiated => _initiated;
    public bool IsShown => GameObject.ActiveSelf;
    public SkinItem? SkinItem => _skinItem;
    public Mesh? HeadMesh => _headSkin?.SharedMesh;
    public IReadOnlyList<MeshFilter> MeshFilters => _MeshFilter;
    public IReadOnlyList<MeshRenderer> BodyRenderers => _bodyRenderer;
    public SkinnedMeshRenderer? HeadRenderer => _headSkin;
    public Camera? Camera => _camera;
    public float TurnAngle => _turntable?.LocalEulerAngles.y ?? 0f;

    public void Init()
    {
        if (_initiated) return;
        _initiated = true;
        SkinManager.OnEquipSkin += OnChangeSkin;
        ChangeSkin(SkinManager.GetCurSkinItem());
        Show();
    }

    protected override void OnDestroy()
    {
        if (_initiated) SkinManager.OnEquipSkin -= OnChangeSkin;
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>Where the picture is shown; the shop hands over its preview image.</summary>
    public void SetDisplay(RawImage? display)
    {
        _display = display;
        if (_display is not null && _picture is not null) _display.Texture = _picture;
    }

    private void OnChangeSkin(SkinItem? item)
    {
        if (_headSkin is null)
        {
            Log.Info("[SkinPreviewPlayer - OnChangeSkin] - headSkin이 null 입니다.");
            return;
        }
        if (item is null)
        {
            Log.Info("[SkinPreviewPlayer - OnChangeSkin] - 스킨 아이템이 null 입니다.");
            return;
        }
        ChangeSkin(item);
    }

    public void ChangeSkin(SkinItem? skinItem)
    {
        if (skinItem is null) return;
        _skinItem = skinItem;
        SkinMeshData? meshes = skinItem.MeshData;
        if (_headSkin is not null)
        {
            _headSkin.SharedMesh = meshes?.GetHeadMesh(0);
            _headSkin.SharedMaterial = skinItem.Material;
        }
        foreach (MeshFilter filter in _MeshFilter) filter.SharedMesh = meshes?.GetBodyMesh(0);
        foreach (MeshRenderer renderer in _bodyRenderer) renderer.SharedMaterial = skinItem.Material;
        // The tail takes its second look: the first one is too stubby beside a full body.
        if (_MeshFilter.Length > 0) _MeshFilter[^1].SharedMesh = meshes?.GetTailMesh(1);
    }

    protected override void Update()
    {
        if (_turntable is null) return;
        Vector3 e = _turntable.LocalEulerAngles;
        _turntable.LocalEulerAngles = new Vector3(e.x, (e.y + TURN_SPEED * Time.UnscaledDeltaTime) % 360f, e.z);
    }

    protected override void LateUpdate()
    {
        // Headless there is no capture: the preview image keeps its backdrop.
        if (_camera is null || _display is null || CameraCapture.Provider is null) return;
        RenderTexture? target = _camera.TargetTexture;
        if (target is null || target.FramesRendered == 0) return;
        if (CameraCapture.Provider.ShowsTargetsDirectly)
        {
            // The window shows the target itself: no read-back, no copy, no upload.
            if (_display.Texture != target.View) _display.Texture = target.View;
            return;
        }
        if (_picture is not null && Time.FrameCount % CAPTURE_INTERVAL != 0) return;
        Texture2D? shot = CameraCapture.Capture(_camera, target.Width, target.Height);
        if (shot is null) return;
        if (_picture is null || _picture.Width != shot.Width || _picture.Height != shot.Height)
            _picture = new Texture2D(shot.Width, shot.Height) { Name = "SkinPreviewPicture" };
        shot.Pixels.CopyTo(_picture.Pixels);
        _picture.Apply();
        if (_display.Texture != _picture) _display.Texture = _picture;
    }
}
