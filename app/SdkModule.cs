using Engine;
using Sdk;
using Sdk.Misc;

namespace Vellicor.Desktop;

/// <summary>
/// Sets up the third-party service stand-ins for the desktop: settings from sim/services.json in the
/// data folder and --sim options, remote values from sim/remote_config.json and --rc options.
/// Device haptics and the store review go through the stand-ins so they are recorded and shown.
/// </summary>
public sealed class SdkModule : IDesktopModule
{
    public int Order => 50;

    public void Configure(DesktopContext context)
    {
        SimConfig config = new SimConfig().LoadFile().ApplyOverrides(context.Options.Sim);
        var services = new PlatformServices(context.World, config, context.Options.Rc)
        {
            DeveloperKeys = context.Options.Dev || config.GetBool("developer", false),
        };
        services.Overlay.Visible = config.GetBool("overlay", false);
        Application.Device = new SimDeviceServices(Application.Device, services.Haptics, services.StoreReview);
        Log.Info($"[SdkModule] stand-ins ready; records go to {services.Recorder.FilePath ?? "(memory only)"}; web client {(services.Web.Enabled ? "on" : "off")}.");
    }
}
