using Quillmark.Statics;

namespace Vellicor.Tests;

/// <summary>The shipped sheet server rules plus plain http to this machine, where a test's listener serves, with a time-out the test sets.</summary>
public sealed class ScriptedSheetServerRules : ISheetServerRules
{
    public TimeSpan RequestTimeout { get; set; } = HttpsSheetServerRules.Instance.RequestTimeout;

    public bool Allows(Uri address) =>
        HttpsSheetServerRules.Instance.Allows(address) || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback);
}
