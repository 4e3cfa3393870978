/*
 * Forwards the request, the launch and the last rating to the store review service held by
 * PlatformServices.Current, and keeps no state itself.
 */
using Sdk;
using Sdk.Misc;

namespace Quillmark.Core;

/// <summary>The store review service of the platform services current at each call.</summary>
public sealed class PlatformStoreReview : IStoreReview
{
    public static readonly PlatformStoreReview Instance = new();

    private PlatformStoreReview() { }

    /// <summary>
    /// Looked up on each access, never cached, so replacing Current redirects later calls.
    /// </summary>
    private static IStoreReview Store => PlatformServices.Current.StoreReview;

    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> callback) => Store.RequestReviewFlow(callback);

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> callback) => Store.LaunchReviewFlow(info, callback);

    public int? LastRating => Store.LastRating;
}
