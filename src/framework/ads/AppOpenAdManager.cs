using Quillmark.Ads.AppOpenAdapter;
using Sdk;

namespace Quillmark.Ads;

/// <summary>The entry point of app-open ads: one adapter, created with the manager on first use.</summary>
public sealed class AppOpenAdManager
{
    private static AppOpenAdManager? s_instance;
    private readonly IAppOpenAdapter? _adapter;

    private AppOpenAdManager(IAppOpenAdapter? adapter) => _adapter = adapter;

    public static AppOpenAdManager Instance => s_instance ??= new AppOpenAdManager(new AdmobAdapter(PlatformServices.Current));

    /// <summary>Replaces the manager (tests, a new run); null makes a fresh one on next use.</summary>
    internal static void ResetForNewRun(IAppOpenAdapter? adapter = null) =>
        s_instance = adapter is null ? null : new AppOpenAdManager(adapter);

    internal IAppOpenAdapter? Adapter => _adapter;

    public bool IsAdAvailable => _adapter is not null && _adapter.IsAdAvailable;
    public bool IsShowingAd => _adapter is not null && _adapter.IsShowingAd;

    public void LoadAd() => _adapter?.LoadAd();

    public void ShowAdIfAvailable() => _adapter?.ShowAdIfAvailable();
}
