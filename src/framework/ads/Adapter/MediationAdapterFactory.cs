using Sdk;

namespace Quillmark.Ads.Adapter;

/// <summary>The mediation adapter over the platform services current when the manager starts.</summary>
public sealed class MediationAdapterFactory : IAdapterFactory
{
    public static readonly MediationAdapterFactory Instance = new();

    private MediationAdapterFactory() { }

    public IAdapter Create() => new ApplovinAdapter(PlatformServices.Current);
}
