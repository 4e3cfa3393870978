using Engine;
using Engine.Raylib;

namespace Vellicor.Desktop;

/// <summary>Installs the sound backend: Raylib's device in a window (silent when there is none), silence headless.</summary>
public sealed class AudioModule : IDesktopModule
{
    public int Order => 10;

    public void Configure(DesktopContext context)
    {
        IAudioBackend backend = context.Options.Headless ? new SilentAudioBackend() : new RaylibAudio();
        AudioSystem.Backend = backend;
        context.World.Quitting += backend.Shutdown;
        Log.Info($"[AudioModule] audio backend: {backend.Name}");
    }
}
