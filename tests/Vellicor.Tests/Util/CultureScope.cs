using System.Globalization;

namespace Vellicor.Tests.Util;

/// <summary>Sets the current culture for a test and puts the previous one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;
    public CultureScope(string name) { CultureInfo.CurrentCulture = new CultureInfo(name); }
    public void Dispose() => CultureInfo.CurrentCulture = _saved;
}
