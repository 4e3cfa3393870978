/*
 * Holds Adjust tokens as one named field per event, and offers the ad impression tokens as a
 * dictionary keyed by count. The fields come from an asset that AdjustEvents.singleton loads and
 * caches on first use. Util builds its dictionary from that object once and keeps it separately,
 * so the two caches have to be reset separately.
 */
using Engine;

namespace Quillmark.Core
{
    /// <summary>Event tokens of the older one-field-per-event scheme, asset "Quillmark/AdjustEvents".</summary>
    public sealed class AdjustEvents
    {
        public const string RESOURCE_PATH = "Quillmark/AdjustEvents";

        public string first_open = string.Empty;
        /// <summary>
        /// Only levels 1 to 3 have a start token; from level 4 on there are end tokens alone.
        /// </summary>
        public string level_1_start = string.Empty, level_1_end = string.Empty, level_2_start = string.Empty, level_2_end = string.Empty,
            level_3_start = string.Empty, level_3_end = string.Empty;
        public string level_4_end = string.Empty, level_5_end = string.Empty, level_6_end = string.Empty, level_7_end = string.Empty,
            level_8_end = string.Empty, level_9_end = string.Empty, level_10_end = string.Empty;
        /// <summary>
        /// After level 10 the steps are tens, up to 150, so a level such as 15 has no field.
        /// </summary>
        public string level_20_end = string.Empty, level_30_end = string.Empty, level_40_end = string.Empty, level_50_end = string.Empty,
            level_60_end = string.Empty, level_70_end = string.Empty, level_80_end = string.Empty, level_90_end = string.Empty,
            level_100_end = string.Empty, level_110_end = string.Empty, level_120_end = string.Empty, level_130_end = string.Empty,
            level_140_end = string.Empty, level_150_end = string.Empty;
        /// <summary>
        /// Each count here also has an entry in Util.Build; a new field stays out of the dictionary
        /// until it is added there too.
        /// </summary>
        public string ad_impression_1 = string.Empty, ad_impression_3 = string.Empty, ad_impression_5 = string.Empty,
            ad_impression_10 = string.Empty, ad_impression_20 = string.Empty, ad_impression_30 = string.Empty, ad_impression_40 = string.Empty,
            ad_impression_50 = string.Empty, ad_impression_60 = string.Empty, ad_impression_70 = string.Empty, ad_impression_80 = string.Empty,
            ad_impression_90 = string.Empty, ad_impression_100 = string.Empty;
        public string first_visit_shop = string.Empty;
        public string first_shop_ad_reward = string.Empty;

        private static AdjustEvents? s_singleton;

        /// <summary>Loaded on first use; a missing asset logs an error and reads as an asset without tokens.</summary>
        public static AdjustEvents singleton
        {
            get
            {
                if (s_singleton is null)
                {
                    // A null result is replaced below by an empty object, which is cached, so the
                    // error appears once and not on every read.
                    s_singleton = Resources.Load<AdjustEvents>(RESOURCE_PATH);
                    if (s_singleton is null)
                    {
                        Log.Error($"[AdjustEvents] the settings asset {RESOURCE_PATH} is missing.");
                        s_singleton = new AdjustEvents();
                    }
                }
                return s_singleton;
            }
        }

        /// <summary>
        /// Does not touch the dictionary in Util, which keeps the old tokens until its own reset.
        /// </summary>
        internal static void ResetForTests() => s_singleton = null;
    }
}

namespace Quillmark.Core.AnalyticsV2
{
    /// <summary>The impression-count tokens of the older scheme, by count.</summary>
    public static class Util
    {
        private static Dictionary<int, string>? s_impressionTokenSet;

        /// <summary>
        /// The first read may load the asset through the singleton. The strings are taken over at
        /// that moment, so later changes to the fields do not show up here.
        /// </summary>
        public static IReadOnlyDictionary<int, string> ImpressionTokenSet => s_impressionTokenSet ??= Build(AdjustEvents.singleton);

        internal static void ResetForTests() => s_impressionTokenSet = null;

        /// <summary>
        /// Every listed count gets a key even when its token is empty, so callers have to check the
        /// text as well. Counts in between, such as 2 or 15, have no key, and indexing with them
        /// throws; TryGetValue avoids that.
        /// </summary>
        private static Dictionary<int, string> Build(AdjustEvents e) => new()
        {
            [1] = e.ad_impression_1, [3] = e.ad_impression_3, [5] = e.ad_impression_5, [10] = e.ad_impression_10,
            [20] = e.ad_impression_20, [30] = e.ad_impression_30, [40] = e.ad_impression_40, [50] = e.ad_impression_50,
            [60] = e.ad_impression_60, [70] = e.ad_impression_70, [80] = e.ad_impression_80, [90] = e.ad_impression_90,
            [100] = e.ad_impression_100,
        };
    }
}
