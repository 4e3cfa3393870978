using Quillmark.Ads;

namespace Vellicor.Tests.Ads;

/// <summary>Remote ad settings from a table the test fills; a key it leaves out is absent.</summary>
public sealed class ScriptedAdsRemote(IReadOnlyDictionary<string, string> values) : IAdsRemoteSource
{
    public string? Read(string key) => values.TryGetValue(key, out string? v) ? v : null;
}
