using Engine;

namespace Quillmark.Util;

/// <summary>Camera captures into textures, and regions copied out of them.</summary>
public static class TextureExtension
{
    /// <summary>
    /// The camera's picture at the size of <paramref name="target"/> (the screen's size without one).
    /// With a culling mask, renderers on layers outside it are left out of this capture only. Null
    /// where nothing is drawn (headless).
    /// </summary>
    public static Texture2D? Capture(this Camera camera, RenderTexture? target = null, LayerMask? cullingMask = null)
    {
        int w = target?.Width ?? camera.PixelWidth, h = target?.Height ?? camera.PixelHeight;
        if (cullingMask is not { } mask) return CameraCapture.Capture(camera, w, h);
        var hidden = new List<Renderer>();
        foreach (Renderer r in EngineObject.FindObjectsOfType<Renderer>())
        {
            if (!r.Enabled || mask.Contains(r.GameObject.Layer)) continue;
            r.Enabled = false;
            hidden.Add(r);
        }
        try { return CameraCapture.Capture(camera, w, h); }
        finally { foreach (Renderer r in hidden) r.Enabled = true; }
    }

    /// <summary>
    /// The region (in pixels, origin bottom-left) of what the camera shows: its render texture as it
    /// stands when it draws into one, otherwise a fresh capture. Null where nothing is drawn.
    /// </summary>
    public static Texture2D? Picture(this Camera camera, int x, int y, int width, int height) =>
        CameraCapture.Capture(camera, camera.PixelWidth, camera.PixelHeight) is { } whole ? whole.Picture(x, y, width, height) : null;

    /// <summary>
    /// A new texture holding the pixels of the region at (<paramref name="x"/>, <paramref name="y"/>)
    /// (in pixels, origin bottom-left) of <paramref name="source"/>; the part of the region outside
    /// the source stays clear.
    /// </summary>
    public static Texture2D Picture(this Texture2D source, int x, int y, int width, int height)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        var result = new Texture2D(w, h) { Name = source.Name + " (picture)" };
        for (int row = 0; row < h; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= source.Height) continue;
            for (int col = 0; col < w; col++)
            {
                int sx = x + col;
                if (sx >= 0 && sx < source.Width) result.SetPixel(col, row, source.GetPixel(sx, sy));
            }
        }
        result.Apply();
        return result;
    }
}
