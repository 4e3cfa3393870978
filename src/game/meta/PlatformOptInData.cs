using Sdk;
using Sdk.Misc;

namespace Quillmark.BrightData;

/// <summary>The opt-in data SDK of the platform services current at each call.</summary>
public sealed class PlatformOptInData : IOptInDataSdk
{
    public static readonly PlatformOptInData Instance = new();

    private PlatformOptInData() { }

    private static IOptInDataSdk Sdk => PlatformServices.Current.OptInData;

    public OptInDeviceStatus DeviceStatus => Sdk.DeviceStatus;
    public bool IsOptIn => Sdk.IsOptIn;
    public void Start() => Sdk.Start();
    public void ShowConsent() => Sdk.ShowConsent();
    public void OptOut() => Sdk.OptOut();
}
