using Engine;

namespace Quillmark.Core;

public sealed partial class App
{
    /// <summary>Native keeps the current size; 900 and 1080 set that short side; anything else sets 720.</summary>
    public static void SetResolution(ResolutionType type)
    {
        switch (type)
        {
            case ResolutionType.Native: SetResolutionNactive(); break;
            case ResolutionType._900: SetResolution(900); break;
            case ResolutionType._1080: SetResolution(1080); break;
            default: SetResolution(720); break;
        }
    }

    /// <summary>
    /// Sets the screen's short side to <paramref name="resShort"/>, keeping its aspect; a screen whose
    /// short side is already below that keeps its size. On the desktop this sizes the window (fitted
    /// to the monitor); headless it does nothing.
    /// </summary>
    public static void SetResolution(int resShort)
    {
        if (ResolutionFor(Screen.Width, Screen.Height, resShort) is { } size) Screen.SetResolution(size.Width, size.Height, true);
        else SetResolutionNactive();
    }

    public static void SetResolutionNactive() => Screen.SetResolution(Screen.Width, Screen.Height, true);

    /// <summary>
    /// The size for a short side of <paramref name="resShort"/> from a screen of
    /// <paramref name="width"/> x <paramref name="height"/>, the long side truncated; null when the
    /// screen's short side is below it (the screen keeps its own size).
    /// </summary>
    public static (int Width, int Height)? ResolutionFor(int width, int height, int resShort)
    {
        if (width <= 0 || height <= 0) return null;
        float ratio = height / (float)width;
        if (ratio < 1f)
            return height < resShort ? null : ((int)(resShort / ratio), resShort);
        return width < resShort ? null : (resShort, (int)(ratio * resShort));
    }
}
