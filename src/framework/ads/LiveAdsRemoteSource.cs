using Sdk;

namespace Quillmark.Ads;

/// <summary>
/// The remote-config table once the sheets are loaded (the sheet's defaults, overwritten by the
/// remote sync); before that, the remote-config stand-in over <see cref="AdsRemoteConfig.Defaults"/>.
/// </summary>
public sealed class LiveAdsRemoteSource : IAdsRemoteSource
{
    public static readonly LiveAdsRemoteSource Instance = new();

    private LiveAdsRemoteSource() { }

    public string? Read(string key)
    {
        if (Quillmark.Statics.DataBase.Initialized)
            return Quillmark.Statics.RemoteConfig.TryGetValue(key, out string value) ? value : null;
        if (PlatformServices.HasCurrent)
        {
            const string missing = "\u0000absent";
            string v = PlatformServices.Current.ByteBrew.GetRemoteConfigForKey(key, missing);
            if (v != missing) return v;
        }
        return AdsRemoteConfig.Defaults.TryGetValue(key, out string? d) ? d : null;
    }
}
