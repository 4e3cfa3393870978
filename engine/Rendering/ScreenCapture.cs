namespace Engine;

/// <summary>Screenshots of the frame being drawn.</summary>
public static class ScreenCapture
{
    /// <summary>Writes the next drawn frame to a PNG file; false headless (nothing is drawn).</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("ScreenCapture: no file name given.");
            return false;
        }
        return World.Current.Backend.TakeScreenshot(path);
    }
}
