namespace Engine;

/// <summary>Anything a material or a screen can show: a texture in memory or a render target.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Backend-owned handle (set and read only by a drawing backend).</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>
/// A render target: a camera whose <see cref="Camera.TargetTexture"/> is set draws into it instead of
/// the screen (a 3D preview shown inside a screen). Headless it keeps its size and nothing else.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
    }

    /// <summary>Frames drawn into it so far (0 headless); lets a screen know the preview is live.</summary>
    public int FramesRendered { get; set; }

    private Texture2D? _view;

    /// <summary>
    /// A texture a UI image can show that is this target as its camera drew it this frame, straight
    /// from the graphics card (no read-back). Its own pixels are never painted: reading them gives a
    /// blank picture of the target's size.
    /// </summary>
    public Texture2D View => _view ??= new Texture2D(Width, Height, static _ => { }) { Name = (Name ?? "RenderTexture") + "View", ShownTarget = this };
}
