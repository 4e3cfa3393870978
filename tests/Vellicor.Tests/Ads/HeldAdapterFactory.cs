using Quillmark.Ads.Adapter;

namespace Vellicor.Tests.Ads;

/// <summary>Hands the ad manager the adapter a test holds, so the test answers for the ad network.</summary>
public sealed class HeldAdapterFactory(IAdapter adapter) : IAdapterFactory
{
    public IAdapter Create() => adapter;
}
