using Quillmark.Statics;

namespace Quillmark.Core;

/// <summary>
/// Where <see cref="DeviceLanguage.Detect"/> learns the device's system language. <see cref="DeviceLanguage.Source"/>
/// holds the one in use: the system's locale (<see cref="SystemDeviceLanguage"/>) unless a test fixed a language.
/// </summary>
public interface IDeviceLanguageSource
{
    ELanguage Detect();
}
