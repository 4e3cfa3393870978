/*
 * Checks the stored language choice in LanguageState: how a saved number is read, what a real
 * change writes, and which values are refused. Tests go through the Language property and then
 * look at Prefs, the Changed event or the log to see what it did.
 */
using Engine;
using Quillmark.Localize;
using Quillmark.Statics;

namespace Vellicor.Tests.Localize;

public sealed class LanguageStateTests : LocalizeTestBase
{
    [Theory]
    [InlineData(null, ELanguage.English)]
    [InlineData(23, ELanguage.Korean)]
    [InlineData(41, ELanguage.ChineseTraditional)]
    [InlineData(99, ELanguage.English)]
    [InlineData(-1, ELanguage.English)]
    [InlineData(42, ELanguage.English)]
    public void StoredNumberReadsAsALanguageAndIsKeptUntilSet(int? stored, ELanguage expected)
    {
        if (stored is { } s) Prefs.SetInt(LanguageState.LanguagePrefKey, s);
        Assert.Equal(expected, LanguageState.Language);
        // Reading never repairs the stored number: 99 reads as English yet stays 99. With null no
        // key is written, so the default of 10 comes back.
        Assert.Equal(stored ?? 10, Prefs.GetInt(LanguageState.LanguagePrefKey, 10));
        Assert.False(LanguageState.IsChangedLanguage);
    }

    [Fact]
    public void SettingANewLanguageStoresItAtOnceMarksTheChangeAndTellsListeners()
    {
        var seen = new List<(ELanguage, ELanguage)>();
        LanguageState.Changed += (o, n) => seen.Add((o, n));
        LanguageState.Language = ELanguage.Japanese;
        Assert.Equal(22, Prefs.GetInt(LanguageState.LanguagePrefKey));
        Assert.Equal(1, Prefs.GetInt(LanguageState.ChangedPrefKey));
        Assert.Equal(new[] { (ELanguage.English, ELanguage.Japanese) }, seen);
        // No save is called here, so the setter itself must have written the file.
        Assert.Contains("qa_l", Storage.ReadText("prefs.json"));
        Assert.Equal("タップしてスタート", LocaleKey.TAP_TO_START.Locale());
    }

    [Fact]
    public void SettingTheSameLanguageOrUnknownWritesNothing()
    {
        LanguageState.Language = ELanguage.English;
        Assert.False(Prefs.HasKey(LanguageState.ChangedPrefKey));
        Assert.False(Prefs.HasKey(LanguageState.LanguagePrefKey));
        using LogCapture log = Log.Capture();
        LanguageState.Language = ELanguage.Unknown;
        // An undefined number is refused just like Unknown; each logs one warning, hence two.
        LanguageState.Language = (ELanguage)77;
        Assert.Equal(ELanguage.English, LanguageState.Language);
        Assert.False(Prefs.HasKey(LanguageState.LanguagePrefKey));
        Assert.Equal(2, log.Count(LogType.Warning));
    }
}
