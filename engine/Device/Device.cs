using System.Diagnostics;

namespace Engine;

public enum HapticPreset { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

public enum RuntimePlatform { Desktop, Android, IPhone }

/// <summary>The device services the game may ask for.</summary>
public interface IDeviceServices
{
    void PlayHaptic(HapticPreset preset);

    /// <summary>Opens a link in the browser; false when refused or failed.</summary>
    bool OpenUrl(string url);

    void Quit();

    /// <summary>Asks the store's in-app review prompt; the result arrives later.</summary>
    void RequestStoreReview(Action<bool>? done);
}

/// <summary>Real desktop services: links open through the desktop's opener, never a shell.</summary>
public class DesktopDeviceServices : IDeviceServices
{
    public virtual void PlayHaptic(HapticPreset preset) => Log.Info($"[Haptic] {preset}");

    public bool OpenUrl(string url)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            Log.Warning($"[Application.OpenURL] refused a link that is not http(s): {url}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo { FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using Process? p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Application.OpenURL] could not open {url}: {e.Message}");
            return false;
        }
    }

    public void Quit() => World.Current.RequestQuit();

    public virtual void RequestStoreReview(Action<bool>? done) => done?.Invoke(false);
}

/// <summary>Records every request instead of acting (tests, headless runs).</summary>
public class RecordingDeviceServices : IDeviceServices
{
    public List<HapticPreset> Haptics { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public int QuitCount { get; private set; }
    public int ReviewRequests { get; private set; }

    public void PlayHaptic(HapticPreset preset) => Haptics.Add(preset);

    public bool OpenUrl(string url)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            Log.Warning($"[Application.OpenURL] refused a link that is not http(s): {url}");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() { QuitCount++; World.Current.RequestQuit(); }

    public void RequestStoreReview(Action<bool>? done) { ReviewRequests++; done?.Invoke(true); }
}

public static class LinkPolicy
{
    /// <summary>Only absolute http and https links leave the app.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static bool IsHttps(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && u.Scheme == Uri.UriSchemeHttps;
}

/// <summary>App-wide facts and requests.</summary>
public static class Application
{
    public static IDeviceServices Device { get; set; } = new RecordingDeviceServices();

    /// <summary>The app version, three dot-separated numbers.</summary>
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The app's identifier and name; the host sets its own at start.</summary>
    public static string Identifier { get; set; } = "app";
    public static string ProductName { get; set; } = "App";
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public static bool IsEditor => false;

    /// <summary>The frame rate the host aims for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsPlaying => true;

    public static string PersistentDataPath => Storage.DataPath;

    public static void OpenURL(string url) => Device.OpenUrl(url);

    public static void Quit() => Device.Quit();
}

/// <summary>Screen size and the safe area, in pixels (origin bottom-left).</summary>
public static class Screen
{
    public static int Width => World.Current.Backend.ScreenWidth;
    public static int Height => World.Current.Backend.ScreenHeight;

    /// <summary>Insets in pixels (left, bottom, right, top) to emulate a notch; zero by default.</summary>
    public static (float Left, float Bottom, float Right, float Top) SafeAreaInsets { get; set; }

    public static Rect SafeArea
    {
        get
        {
            var (l, b, r, t) = SafeAreaInsets;
            return new Rect(l, b, MathF.Max(0, Width - l - r), MathF.Max(0, Height - b - t));
        }
    }

    /// <summary>
    /// Strips of the window, in pixels, that a layer above the game draws over for as long as it shows
    /// (an ad banner at the bottom or top). Canvases lay out in the rest, as a phone layout keeps its
    /// controls out of a banner's strip; zero by default.
    /// </summary>
    public static (float Bottom, float Top) ReservedInsets { get; set; }

    /// <summary>The window minus the reserved strips: where canvases lay out (origin bottom-left).</summary>
    public static Rect LayoutArea
    {
        get
        {
            float w = Width, h = Height;
            var (b, t) = ReservedInsets;
            b = Math.Clamp(b, 0f, h);
            t = Math.Clamp(t, 0f, h - b);
            return new Rect(0f, b, w, h - b - t);
        }
    }

    /// <summary>
    /// The safe area inside the layout area, as fractions of the layout area (what a node stretched on
    /// a canvas root anchors to); the whole area when the window has no size.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) SafeAreaFractions
    {
        get
        {
            Rect area = LayoutArea, safe = SafeArea;
            if (area.width <= 0f || area.height <= 0f) return (Vector2.Zero, Vector2.One);
            float x0 = Math.Clamp((safe.XMin - area.x) / area.width, 0f, 1f), x1 = Math.Clamp((safe.XMax - area.x) / area.width, 0f, 1f);
            float y0 = Math.Clamp((safe.YMin - area.y) / area.height, 0f, 1f), y1 = Math.Clamp((safe.YMax - area.y) / area.height, 0f, 1f);
            return (new Vector2(x0, y0), new Vector2(MathF.Max(x0, x1), MathF.Max(y0, y1)));
        }
    }

    public static float Dpi { get; set; } = 160f;

    /// <summary>
    /// Asks for a window of <paramref name="width"/> x <paramref name="height"/> pixels, shrunk evenly
    /// to fit the monitor. The desktop keeps a resizable window, so <paramref name="fullScreen"/> is
    /// not honoured; headless there is no window and nothing changes. True when a size was set.
    /// </summary>
    public static bool SetResolution(int width, int height, bool fullScreen)
    {
        if (World.Current.Backend is not IWindowSizing window || width <= 0 || height <= 0) return false;
        var (w, h) = FitWithin(width, height, window.MonitorSize.Width, window.MonitorSize.Height);
        window.SetWindowSize(w, h);
        return true;
    }

    /// <summary>The size scaled down evenly (truncated) until it fits the bounds; unchanged when it already fits or the bounds are unknown.</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight)) return (width, height);
        double k = Math.Min(maxWidth / (double)width, maxHeight / (double)height);
        return (Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
    }
}
