using Quillmark.Statics;
using System.Globalization;

namespace Quillmark.Core;

/// <summary>The desktop's language: the POSIX locale variables (LC_ALL, then LC_MESSAGES, then LANG), else the process's UI culture.</summary>
public sealed class SystemDeviceLanguage : IDeviceLanguageSource
{
    public static readonly SystemDeviceLanguage Instance = new();

    private SystemDeviceLanguage() { }

    public ELanguage Detect()
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            ELanguage lang = DeviceLanguage.FromLocaleName(value);
            // "C" and "POSIX" name no language: keep looking.
            if (lang != ELanguage.Unknown || !IsNeutralLocale(value)) return lang;
        }
        return DeviceLanguage.FromLocaleName(CultureInfo.CurrentUICulture.Name);
    }

    private static bool IsNeutralLocale(string value)
    {
        string v = value.Split('.', '@')[0];
        return v is "C" or "POSIX" or "";
    }
}
