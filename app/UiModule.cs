using Engine.Raylib;

namespace Vellicor.Desktop;

/// <summary>Draws the UI canvases in the window, above the 3D scene.</summary>
public sealed class UiModule : IDesktopModule
{
    public int Order => 100;

    /// <summary>The window's UI pass; null in headless runs.</summary>
    public static UiDrawPass? Pass { get; private set; }

    public void Configure(DesktopContext context)
    {
        Pass = context.Raylib is { } rl ? UiDrawPass.Install(rl) : null;
    }
}
