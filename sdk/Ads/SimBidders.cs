/*
 * Simulates two bidding services and records the calls made to them. The first turns video and
 * banner bid requests into one shared path that picks an outcome at request time and answers
 * through the success or failure callback after a delay. It must be initialised with a non-empty
 * app id before its script is consulted. The second only remembers the store address it is given.
 */
namespace Sdk.Ads;

/// <summary>The header-bidding stand-in: bids answer after a short latency, by script.</summary>
public sealed class SimAmazonBidder : IAmazonBidder
{
    public const string Service = "Amazon";
    private readonly SimContext _ctx;
    /// <summary>
    /// Counts requests that will be answered, failures included, and gives each payload its number.
    /// </summary>
    private int _bidCount;

    public SimAmazonBidder(SimContext ctx)
    {
        _ctx = ctx;
        BidScript = OutcomeScript.FromConfig(ctx.Config, "bid", 204, 23);
    }

    public bool IsInitialized { get; private set; }
    public string? Network { get; private set; }
    public OutcomeScript BidScript { get; }

    public void Initialize(string appId)
    {
        // Follows the latest call, so an empty id after a good one turns bidding off again.
        IsInitialized = !string.IsNullOrEmpty(appId);
        _ctx.Record(Service, "Initialize", note: IsInitialized ? "" : "empty app id", ps: SimParam.Text("appId", appId));
    }

    public void SetAdNetworkInfo(string network) { Network = network; _ctx.Record(Service, "SetAdNetworkInfo", ps: SimParam.Text("network", network)); }
    public void EnableLogging(bool enabled) => _ctx.Record(Service, "EnableLogging", ps: SimParam.Bool("enabled", enabled));
    public void EnableTesting(bool enabled) => _ctx.Record(Service, "EnableTesting", ps: SimParam.Bool("enabled", enabled));

    public void RequestVideoBid(int width, int height, string slotId, Action<AmazonBidResponse> onSuccess, Action<AmazonBidError> onFailure) =>
        Request("RequestVideoBid", "video", width, height, slotId, onSuccess, onFailure);

    public void RequestBannerBid(int width, int height, string slotId, Action<AmazonBidResponse> onSuccess, Action<AmazonBidError> onFailure) =>
        Request("RequestBannerBid", "banner", width, height, slotId, onSuccess, onFailure);

    private void Request(string op, string format, int width, int height, string slotId, Action<AmazonBidResponse> onSuccess, Action<AmazonBidError> onFailure)
    {
        // Without initialisation the request fails with code -1 and no script entry is used up, so
        // the scripted answers still start with the first request after Initialize. This failure
        // also arrives through the delayed callback.
        Outcome o = IsInitialized ? BidScript.Next() : Outcome.Fail(-1, "not initialised");
        _ctx.Record(Service, op, slotId ?? string.Empty, "will answer " + o, SimParam.Long("width", width), SimParam.Long("height", height));
        // Neither callback will run for this request, and it takes no bid number.
        if (o.Kind == OutcomeKind.Never) return;
        // Kept in a local so that overlapping requests hold on to their own number. If the first
        // request fails and the second succeeds, the second one's payload is sim-bid-2.
        int n = ++_bidCount;
        _ctx.Scheduler.After(_ctx.Delay("bidLatency", 0.2), () =>
        {
            if (o.IsOk)
            {
                var r = new AmazonBidResponse(slotId ?? string.Empty, format, width, height, $"sim-bid-{n}");
                _ctx.Record(Service, op + ".OnSuccess", slotId ?? string.Empty, "answer", SimParam.Text("response", r.Payload));
                onSuccess?.Invoke(r);
            }
            else
            {
                var e = new AmazonBidError(o.Code, o.Message.Length > 0 ? o.Message : "no bid");
                _ctx.Record(Service, op + ".OnFailure", slotId ?? string.Empty, "answer", SimParam.Long("code", e.Code));
                onFailure?.Invoke(e);
            }
        }, op);
    }
}

public sealed class SimPubMatic(SimContext ctx) : IPubMatic
{
    public const string Service = "PubMatic";
    public string? StoreUrl { get; private set; }

    public void SetApplicationInfo(string storeUrl)
    {
        StoreUrl = storeUrl;
        ctx.Record(Service, "SetApplicationInfo", ps: SimParam.Text("storeUrl", storeUrl));
    }
}
