using Engine.Raylib;

namespace Vellicor.Desktop;

/// <summary>Draws the UI canvases in the window, above the 3D scene.</summary>
public sealed class UiModule : IDesktopModule
{
    public int Order => 100;

    public void Configure(DesktopContext context)
    {
        if (context.Raylib is { } rl) UiDrawPass.Install(rl);
    }
}
