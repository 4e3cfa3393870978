namespace Quillmark.Ads;

/// <summary>
/// Where the ad rules read their remote settings, key by key. <see cref="AdsRemoteConfig.Source"/>
/// holds the one in use: the live remote config (<see cref="LiveAdsRemoteSource"/>) unless a test
/// scripted its own table.
/// </summary>
public interface IAdsRemoteSource
{
    /// <summary>The key's text, or null when the key is absent.</summary>
    string? Read(string key);
}
