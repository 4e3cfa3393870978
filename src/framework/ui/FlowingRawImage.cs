/*
 * Copies the image's UV rectangle once in Start, then shifts that copy and writes it back on each
 * Update that has an image.
 */
using Engine;
using Engine.UI;

namespace Quillmark.UI.Util;

/// <summary>Scrolls a raw image's texture window at a constant speed; a repeating texture then flows.</summary>
public sealed class FlowingRawImage : Behaviour
{
    private RawImage? _rawImage;
    /// <summary>
    /// In UV units per second: at -0.1, half a second moves the window's x by -0.05.
    /// </summary>
    private float _flowingSpeed_X = -0.1f;
    private float _flowingSpeed_Y = 0.1f;
    /// <summary>
    /// The running position; a UvRect set elsewhere after Start is overwritten by the next Update.
    /// </summary>
    private Rect _uvRect;

    public RawImage? RawImage { get => _rawImage; set => _rawImage = value; }
    public float FlowingSpeedX { get => _flowingSpeed_X; set => _flowingSpeed_X = value; }
    public float FlowingSpeedY { get => _flowingSpeed_Y; set => _flowingSpeed_Y = value; }

    protected override void Start()
    {
        if (_rawImage is not null) _uvRect = _rawImage.UvRect;
    }

    protected override void Update()
    {
        if (_rawImage is null) return;
        float dt = Time.DeltaTime;
        _uvRect = new Rect(_uvRect.x + _flowingSpeed_X * dt, _uvRect.y + _flowingSpeed_Y * dt, _uvRect.width, _uvRect.height);
        _rawImage.UvRect = _uvRect;
    }
}
