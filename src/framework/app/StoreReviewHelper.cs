using Engine;
using Sdk.Misc;

namespace Quillmark.Core;

/// <summary>The seams the review prompt reaches through; the application wires analytics here.</summary>
public static class StoreReviewHelper
{
    public const string EVENT_PROMPT_RATINGS = "prompt_ratings";

    /// <summary>Sends a custom event without parameters. Until analytics is wired, events are only logged.</summary>
    public static Action<string>? SendEvent { get; set; }

    /// <summary>The store's review service; the platform's own unless a test installed its own.</summary>
    public static IStoreReview Service { get; set; } = PlatformStoreReview.Instance;

    internal static void ResetForTests()
    {
        SendEvent = null;
        Service = PlatformStoreReview.Instance;
    }

    internal static void Send(string eventName)
    {
        if (SendEvent is { } send) send(eventName);
        else Log.Info($"[Quillmark.Core.StoreReviewHelper] {eventName} (analytics not wired)");
    }
}

/// <summary>Asks the store to show its in-app review dialog. The store decides whether it appears.</summary>
public static class InappReview
{
    public static void Show()
    {
        StoreReviewHelper.Send(StoreReviewHelper.EVENT_PROMPT_RATINGS);
        Log.Info("Review - Request");
        IStoreReview manager = StoreReviewHelper.Service;
        manager.RequestReviewFlow((info, error) =>
        {
            Log.Info("Review - Complete");
            if (error != ReviewErrorCode.NoError || info is null)
            {
                Log.Info("Review - ErrorCode : $" + (error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : error));
                return;
            }
            Log.Info("Review - LaunchReviewFlow");
            manager.LaunchReviewFlow(info, launchError =>
            {
                Log.Info("Review - LaunchReviewFlow - complete");
                if (launchError == ReviewErrorCode.ErrorLaunchingFlow) Log.Info("Review - LaunchReviewFlow - ErrorLaunchingFlow");
            });
        });
        Log.Info("Review - Wait");
    }
}
