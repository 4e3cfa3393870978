/*
 * Gives localisation tests a known start: language and font state cleared, the shipped sheets
 * loaded, and the device language fixed to English whatever machine runs them. The constructor
 * prepares this before each test and Dispose undoes it, since the state is static and would leak
 * into the next test.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Localize;
using Quillmark.Statics;

namespace Vellicor.Tests.Localize;

/// <summary>A fresh game with the shipped sheets and assets, and the language state of a first start.</summary>
public abstract class LocalizeTestBase : StaticsTestBase
{
    public static readonly ELanguage[] Offered =
    {
        ELanguage.English, ELanguage.French, ELanguage.German, ELanguage.Portuguese,
        ELanguage.Russian, ELanguage.Japanese, ELanguage.Korean, ELanguage.ChineseTraditional,
    };

    protected LocalizeTestBase()
    {
        // The reset comes first because it fixes the device language before Install runs.
        ResetLanguageState();
        Assert.True(LoadFrom(ShippedAssets));
        LanguageState.Install();
    }

    private static void ResetLanguageState()
    {
        LanguageState.Reset();
        LocaleHelper.Reset();
        FontManager.Reset();
        FontManagerSettings.Reset();
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.English);
    }

    protected static Label NewLabel(string name = "Label")
    {
        var go = new GameObject(name, typeof(RectTransform));
        return go.AddComponent<Label>();
    }

    protected static FontData ShippedFontData(ELanguage language)
    {
        // The asset name ends in the enum name, for example FontData_Korean.
        FontData? data = Resources.Load<FontData>("FontData/FontData_" + language);
        Assert.NotNull(data);
        return data!;
    }

    public override void Dispose()
    {
        ResetLanguageState();
        // This must follow the reset, which puts the fixed English source back in place.
        DeviceLanguage.Source = SystemDeviceLanguage.Instance;
        base.Dispose();
    }
}
