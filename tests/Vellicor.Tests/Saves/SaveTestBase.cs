/*
 * Puts the static save state into a known condition around each test: xUnit builds a new instance
 * per test case, so the constructor runs before the body and Dispose after it, undoing the
 * scripted faults, language source and culture.
 */
using Quillmark.Statics;
using System.Globalization;
using Engine.Testing;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

/// <summary>A fresh world and data folder, the save records back at their defaults, en-US culture.</summary>
public abstract class SaveTestBase : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture in force
    /// before en-US is set.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    protected readonly TestGame Game = new();

    protected SaveTestBase()
    {
        StaticState.ResetForTests();
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        UserData.ResetToDefaults();
        User.ResetForNewRun();
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.English);
    }

    protected string FilePath(string logicalName) => Path.Combine(Game.DataDir, FileSaveUtil.StoredName(logicalName));

    public virtual void Dispose()
    {
        Engine.GuardedFile.Faults = Engine.DiskFileFaults.Instance;
        DeviceLanguage.Source = SystemDeviceLanguage.Instance;
        CultureInfo.CurrentCulture = _culture;
        StaticState.ResetForTests();
        Game.Dispose();
    }
}
