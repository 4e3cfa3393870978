using Sdk;
using Sdk.Analytics;

namespace Quillmark.Core.AnalyticsV2;

/// <summary>The four analytics services, reached through the running app's service registry.</summary>
internal static class AnalyticsServices
{
    public static IFirebase Firebase => PlatformServices.Current.Firebase;
    public static IGameAnalytics GameAnalytics => PlatformServices.Current.GameAnalytics;
    public static IAdjust Adjust => PlatformServices.Current.Adjust;
    public static IByteBrew ByteBrew => PlatformServices.Current.ByteBrew;
}

/// <summary>Number texts for the services: always the invariant culture, whatever the device's.</summary>
internal static class Inv
{
    public static string Str(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Str(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Str(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Str(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Str(bool v) => v ? "True" : "False";
    public static string D3(int v) => v.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
}
