namespace Engine;

/// <summary>Renders a camera once into pixels in memory; supplied by a drawing backend.</summary>
public interface ICameraCapture
{
    /// <summary>
    /// The camera's picture as a new texture of the given size (row 0 at the bottom). A camera with a
    /// target texture of its own is read from that target as it stands, without rendering again and
    /// without touching it. Null when nothing could be captured.
    /// </summary>
    Texture2D? Capture(Camera camera, int width, int height);

    /// <summary>Whether the UI can show a render target through <see cref="RenderTexture.View"/> instead of a captured copy.</summary>
    bool ShowsTargetsDirectly => false;
}

public static class CameraCapture
{
    /// <summary>The backend's capture; null headless, where nothing is drawn.</summary>
    public static ICameraCapture? Provider { get; set; }

    public static Texture2D? Capture(Camera camera, int width, int height) =>
        Provider?.Capture(camera, width, height);
}
