using Engine;
using Engine.Raylib;

namespace Vellicor.Desktop;

/// <summary>Wires the 3D scene pass under the UI (order 0) and makes sure the render index exists.</summary>
public sealed class RenderModule : IDesktopModule
{
    /// <summary>The window's renderer; null headless.</summary>
    public static RaylibRenderer? Renderer { get; private set; }

    public int Order => 0;

    public void Configure(DesktopContext context)
    {
        // Created before any scene object so it indexes every component from the start.
        context.World.GetService<RenderService>();
        if (context.Raylib is not { } window) return;
        var renderer = new RaylibRenderer(window);
        Renderer = renderer;
        CameraCapture.Provider = renderer;
        window.AddDrawPass(0, renderer.Draw, renderer.Ready);
        context.World.Quitting += renderer.Dispose;
    }
}
