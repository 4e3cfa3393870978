namespace Vellicor;

/// <summary>Where the three match controllers (and their screens) reach the ads; a test installs a scripted <see cref="IMatchAds"/>.</summary>
public static class MatchAds
{
    /// <summary>The ads the match asks for; the ads facade unless a test installed its own.</summary>
    public static IMatchAds Current { get; set; } = AdsHelperMatchAds.Instance;

    /// <summary>Back to the ads facade.</summary>
    public static void Reset() => Current = AdsHelperMatchAds.Instance;
}
