using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Tests;

/// <summary>A device whose system language is the one a test names, whatever the machine's locale.</summary>
public sealed class FixedDeviceLanguage(ELanguage language) : IDeviceLanguageSource
{
    public ELanguage Detect() => language;
}
