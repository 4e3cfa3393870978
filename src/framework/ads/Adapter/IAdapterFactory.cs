namespace Quillmark.Ads.Adapter;

/// <summary>
/// Builds the one adapter the ad manager drives, when the manager starts. <see cref="AdManager.AdapterFactory"/>
/// holds the one in use: the mediation adapter over the platform services unless a test hands its own.
/// </summary>
public interface IAdapterFactory
{
    IAdapter Create();
}
