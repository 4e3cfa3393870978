/*
 * Checks the in-app review prompt against a scripted store. The fake service holds the request
 * callback until the test releases it, which separates what InappReview.Show does at once from
 * what it does after the store answers. Analytics events and store calls share one list, so their
 * relative order can be asserted, while the captured log shows how far the flow got.
 */
using Engine;
using Engine.Testing;
using Quillmark.Core;
using Sdk.Misc;

namespace Vellicor.Tests.Core;

public sealed class InappReviewTests : IDisposable
{
    private sealed class ScriptedReview : IStoreReview
    {
        public ReviewErrorCode RequestAnswer = ReviewErrorCode.NoError;
        public ReviewErrorCode LaunchAnswer = ReviewErrorCode.NoError;
        public List<string> Calls { get; } = new();
        public Action? Pending;
        public int? LastRating => null;

        public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> callback)
        {
            Calls.Add("request");
            // Keeps the callback for the test to run. RequestAnswer is read when Pending runs, and
            // any error comes with a null ReviewInfo.
            Pending = () => callback(RequestAnswer == ReviewErrorCode.NoError ? new ReviewInfo(1) : null, RequestAnswer);
        }

        public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> callback)
        {
            Calls.Add("launch");
            // Answers before returning, so running Pending carries the flow through to its last
            // log line.
            callback(LaunchAnswer);
        }
    }

    private readonly TestGame _game = new();
    private readonly ScriptedReview _store = new();
    private readonly List<string> _events = new();
    private readonly LogCapture _logs = Log.Capture();

    public InappReviewTests()
    {
        StaticState.ResetForTests();
        StoreReviewHelper.Service = _store;
        // Goes into both lists: _events for the events alone, Calls for their place among the
        // store calls.
        StoreReviewHelper.SendEvent = e => { _events.Add(e); _store.Calls.Add("event:" + e); };
    }

    public void Dispose()
    {
        StoreReviewHelper.Service = PlatformStoreReview.Instance;
        StoreReviewHelper.SendEvent = null;
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// A failed request stops after the "Complete" line with its error code and never launches. A
    /// failed launch still logs its "complete" line first and then adds the error.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, new[] { "Review - Request", "Review - Wait", "Review - Complete", "Review - LaunchReviewFlow", "Review - LaunchReviewFlow - complete" })]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, new[] { "Review - Request", "Review - Wait", "Review - Complete", "Review - LaunchReviewFlow", "Review - LaunchReviewFlow - complete", "Review - LaunchReviewFlow - ErrorLaunchingFlow" })]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, new[] { "Review - Request", "Review - Wait", "Review - Complete", "Review - ErrorCode : $PlayStoreNotFound" })]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, new[] { "Review - Request", "Review - Wait", "Review - Complete", "Review - ErrorCode : $ErrorRequestingFlow" })]
    public void The_prompt_is_reported_before_the_request_and_each_step_is_logged(ReviewErrorCode request, ReviewErrorCode launch, string[] lines)
    {
        _store.RequestAnswer = request;
        _store.LaunchAnswer = launch;
        InappReview.Show();
        // The store has not answered yet, so this is the synchronous part of Show: the event must
        // come before the request.
        Assert.Equal(new[] { "event:prompt_ratings", "request" }, _store.Calls);
        _store.Pending!();
        Assert.Equal(lines, _logs.Texts.Where(t => t.StartsWith("Review - ", StringComparison.Ordinal)));
        Assert.Equal(new[] { "prompt_ratings" }, _events);
        Assert.Equal(request == ReviewErrorCode.NoError, _store.Calls.Contains("launch"));
    }
}
