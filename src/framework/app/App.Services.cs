namespace Quillmark.Core;

/// <summary>Where the start-up and the loader reach consent, analytics and advertising; a test installs a scripted <see cref="IAppServices"/>.</summary>
public static class AppServices
{
    /// <summary>The services in use; the real subsystems unless a test installed its own.</summary>
    public static IAppServices Current { get; set; } = RealAppServices.Instance;

    /// <summary>Back to the real subsystems (tests).</summary>
    public static void Reset() => Current = RealAppServices.Instance;

    internal static void SendVersionEvent(string eventName, string version) =>
        Current.SendCustomEvent(eventName, new[] { new KeyValuePair<string, string>("version", version) });
}
