/*
 * Covers how FontManager picks a first language, remembers it, and switches the text, font and
 * size of registered labels. The manager reads the device language and its settings when Instance
 * is first used, so a test sets DeviceLanguage.Source or FontManagerSettings before that, and
 * calls Reset to make it read them again. Labels join through FontChangeListener when a game step
 * starts them; a ChangeLanguage call then reaches them at once. Choices persist in Prefs under
 * qa_l for the language and qa_cl for the change mark.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Localize;
using Quillmark.Statics;

namespace Vellicor.Tests.Localize;

public sealed class FontManagerTests : LocalizeTestBase
{
    /// <summary>
    /// Builds settings in memory with the given languages exactly as passed, repeats and an empty
    /// list included, so tests can feed the manager odd sets.
    /// </summary>
    private static FontManagerSettings Settings(params ELanguage[] languages) => new()
    {
        _resourceFolderName = "FontData",
        _fontDataPrefix = "FontData_",
        _supportedLanguageInfos = languages.Select(l => new FontManagerSettings.LanguageInfo { Language = l, Code = l.ToString() }).ToList(),
    };

    [Fact]
    public void ShippedSettingsOfferTheEightLanguages()
    {
        // Both sides are sorted because only the set of languages matters here, not the order in
        // which the settings list them.
        Assert.Equal(Offered.OrderBy(l => l), FontManager.Instance.SupportedLanguages.OrderBy(l => l));
        foreach (ELanguage l in Offered) Assert.Equal(l, ShippedFontData(l).Language);
    }

    /// <summary>
    /// The region matters for Chinese: zh_TW and zh_HK give Traditional, while zh_CN falls back to
    /// English. Portuguese ignores it, so pt_BR and pt_PT agree. Spanish and Dutch fall back
    /// because the shipped settings do not offer them.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", ELanguage.Korean)]
    [InlineData("ja_JP.UTF-8", ELanguage.Japanese)]
    [InlineData("zh_TW.UTF-8", ELanguage.ChineseTraditional)]
    [InlineData("zh_HK", ELanguage.ChineseTraditional)]
    [InlineData("pt_BR.UTF-8", ELanguage.Portuguese)]
    [InlineData("pt_PT", ELanguage.Portuguese)]
    [InlineData("fr_CA.UTF-8", ELanguage.French)]
    [InlineData("de_AT", ELanguage.German)]
    [InlineData("ru_RU.UTF-8", ELanguage.Russian)]
    [InlineData("en_GB.UTF-8", ELanguage.English)]
    [InlineData("zh_CN.UTF-8", ELanguage.English)]
    [InlineData("es_ES.UTF-8", ELanguage.English)]
    [InlineData("nl_NL.UTF-8", ELanguage.English)]
    [InlineData("C.UTF-8", ELanguage.English)]
    public void FirstStartFollowsTheDeviceLocaleOrFallsBackToEnglish(string locale, ELanguage expected)
    {
        DeviceLanguage.Source = new FixedDeviceLanguage(DeviceLanguage.FromLocaleName(locale));
        FontManager m = FontManager.Instance;
        Assert.Equal(expected, m.CurrentLanguage);
        Assert.Equal(expected, m.CurrentFontData!.Language);
        // The change mark is set only when the start moves away from English, so a British device
        // and an unsupported one both leave it off.
        Assert.Equal(expected != ELanguage.English, LanguageState.IsChangedLanguage);
    }

    [Fact]
    public void KoreanDeviceOnAFirstStartStoresKoreanAndLaterStartsKeepIt()
    {
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.Korean);
        using (LogCapture log = Log.Capture())
        {
            FontManager m = FontManager.Instance;
            Assert.Equal(ELanguage.Korean, m.CurrentLanguage);
            // Korean is stored as 23, and the 1 below marks that a change was made; the next start
            // relies on both surviving in Prefs.
            Assert.Equal(23, Prefs.GetInt("qa_l"));
            Assert.Equal(1, Prefs.GetInt("qa_cl"));
            Assert.Equal("fonts/NanumSquareRoundB", m.CurrentFontAsset!.Path);
            // The Korean message says that the language was changed.
            Assert.True(log.Contains("[FontManager.InitFirstLanguage]</color> 언어 변경함."));
        }
        // The next start: the device now says Japanese, but the stored choice wins.
        FontManager.Reset();
        // Both resets drop only what is held in memory. Prefs stay as they are, which is what
        // makes this act like a restart.
        LanguageState.Reset();
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.Japanese);
        using LogCapture next = Log.Capture();
        // The log capture opens before this first use of Instance, because the message checked
        // below, which says an earlier language change was found, is written while the manager
        // starts.
        Assert.Equal(ELanguage.Korean, FontManager.Instance.CurrentLanguage);
        Assert.True(next.Contains("언어 변경이력 발견."));
    }

    [Fact]
    public void UnofferedDeviceLanguageLeavesTheChoiceOpen()
    {
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.Dutch);
        using LogCapture log = Log.Capture();
        Assert.Equal(ELanguage.English, FontManager.Instance.CurrentLanguage);
        // No change mark is written, so the fallback to English is not recorded as a choice. The
        // message below says the language is unsupported and the default is used.
        Assert.False(Prefs.HasKey("qa_cl"));
        Assert.True(log.Contains("지원하지 않는 언어. 기본언어 사용"));
    }

    [Fact]
    public void SupportedSetCountsRepeatsOnceAndDefaultsToEnglish()
    {
        FontManagerSettings.Reset(Settings(ELanguage.Korean, ELanguage.Korean, ELanguage.English));
        // Three entries with Korean twice make a set of two.
        Assert.Equal(2, FontManager.Instance.SupportedLanguages.Count);
        // The manager keeps the languages it started with, so it must be reset before the new,
        // empty settings can take effect.
        FontManager.Reset();
        FontManagerSettings.Reset(Settings());
        Assert.Equal(new[] { ELanguage.English }, FontManager.Instance.SupportedLanguages);
    }

    [Fact]
    public void MissingFontDataFallsBackToEnglishEverywhere()
    {
        // Spanish is offered by these settings but has no font data.
        FontManagerSettings.Reset(Settings(ELanguage.English, ELanguage.Spanish));
        FontManager m = FontManager.Instance;
        Label label = NewLabel();
        FontChangeListener.Attach(label, "Default");
        LocaleInfo.Attach(label, LocaleKey.SHOP);
        // The step lets the listener start and register; without it the change below might not
        // reach the label.
        Game.Step();
        using LogCapture log = Log.Capture();
        m.ChangeLanguage(ELanguage.Spanish);
        Assert.Equal(ELanguage.English, m.CurrentLanguage);
        // 10 is the stored number of English: the fallback is saved, not the Spanish that was
        // asked for.
        Assert.Equal(10, Prefs.GetInt("qa_l"));
        Assert.Equal("SHOP", label.Text);
        Assert.Equal(Font.DefaultPath, label.Font.Path);
        Assert.True(log.Contains("해당 언어를 지원하지 않습니다. 영어를 사용하도록 합니다. 언어: Spanish"));
    }

    [Fact]
    public void ChangingToTheCurrentOrAnUnofferedLanguageDoesNothing()
    {
        FontManager m = FontManager.Instance;
        int events = 0;
        m.RegisteListener(() => events++);
        Label label = NewLabel();
        LocaleHelper.Localize(label, LocaleKey.SHOP);
        // A marker text: had either call localized the label again, it would have been
        // overwritten.
        label.Text = "touched";
        using LogCapture log = Log.Capture();
        m.ChangeLanguage(ELanguage.English);
        // Asking for the current language is silent, whereas an unoffered one logs a message.
        // Neither raises the event.
        Assert.Empty(log.Lines);
        m.ChangeLanguage(ELanguage.Thai);
        Assert.True(log.Contains("[FontManager.ChangeLanguage] 지원하지 않는 언어 입니다. Thai"));
        Assert.Equal("touched", label.Text);
        Assert.Equal(0, events);
        Assert.Equal(ELanguage.English, m.CurrentLanguage);
    }

    [Fact]
    public void EachOfferedLanguageRetextsAndRefontsEveryRegisteredLabel()
    {
        FontManager m = FontManager.Instance;
        (string Key, string Style)[] specs =
        {
            (LocaleKey.PLAY, "Outline"), (LocaleKey.TIME_ATTACK_DESC, "Body"), (LocaleKey.SETTINGS, "Title"), (LocaleKey.SHOP, "Default"),
        };
        var labels = new List<(Label Label, string Key, string Style)>();
        foreach (var (key, style) in specs)
        {
            Label l = NewLabel(key);
            l.FontSize = 40f;
            FontChangeListener.Attach(l, style);
            LocaleInfo.Attach(l, key);
            labels.Add((l, key, style));
        }
        int events = 0;
        m.RegisteListener(() => events++);
        // Listeners register on this step, hence the count of four before any change.
        Game.Step();
        Assert.Equal(4, m.ListenerCount);

        // Each change must raise one event for the count at the end to match, and a change to the
        // current language raises none. The walk therefore must not begin with English, the
        // language in use here.
        foreach (ELanguage language in Offered.Reverse())
        {
            m.ChangeLanguage(language);
            Assert.Equal(language, m.CurrentLanguage);
            FontData data = ShippedFontData(language);
            foreach (var (label, key, style) in labels)
            {
                FontMaterial mat = m.GetMaterial(style)!;
                Assert.Equal(key.Locale(), label.Text);
                // A style may name its own face; when it is empty, the language's main font
                // applies.
                string face = string.IsNullOrEmpty(mat._face) ? data._FontAsset : mat._face;
                Assert.Equal(face, label.Font.Path);
                // The expected size is always taken from the designed 40, not from the size left
                // by the previous language.
                Assert.Equal(40f * mat._sizeScale, label.FontSize, 3);
                // Zero missing glyphs shows that the chosen font can draw the translated text.
                Assert.Equal(0, label.MissingGlyphCount);
            }
        }
        Assert.Equal(Offered.Length, events);
    }

    [Fact]
    public void ListenersSwitchOnStartOnlyWhenMadeForAnotherLanguage()
    {
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.Japanese);
        FontManager m = FontManager.Instance;
        Label made = NewLabel("MadeInEnglish"), current = NewLabel("MadeInJapanese"), fixedFont = NewLabel("Fixed");
        FontChangeListener.Attach(made, "Default");
        // This label claims to be made for Japanese already, so starting it changes nothing and it
        // keeps the default font.
        FontChangeListener.Attach(current, "Default").CurrentLanguage = ELanguage.Japanese;
        FontChangeListener.Attach(fixedFont, "Default").CanChangeFont = false;
        Game.Step();
        Assert.Equal("fonts/ipagp", made.Font.Path);
        Assert.Equal(Font.DefaultPath, current.Font.Path);
        Assert.Equal(Font.DefaultPath, fixedFont.Font.Path);
        // The label that may not change its font does not register, which leaves two of three.
        Assert.Equal(2, m.ListenerCount);

        m.ChangeLanguage(ELanguage.Korean);
        // Being skipped at the start is no exemption: a later change moves this label too.
        Assert.Equal("fonts/NanumSquareRoundB", current.Font.Path);
        Assert.Equal(Font.DefaultPath, fixedFont.Font.Path);

        EngineObject.Destroy(made.GameObject);
        // The destroyed label leaves the count after a step.
        Game.Step();
        Assert.Equal(1, m.ListenerCount);
    }

    [Fact]
    public void AMissingStyleWarnsButTheFontStillSwitches()
    {
        FontManager m = FontManager.Instance;
        Label l = NewLabel("Odd");
        // A marker value: it stays at 3 only if no style is applied, while the font below still
        // changes.
        l.OutlineWidth = 3f;
        FontChangeListener.Attach(l, "NoSuchStyle");
        Game.Step();
        using LogCapture log = Log.Capture();
        m.ChangeLanguage(ELanguage.ChineseTraditional);
        Assert.Equal("fonts/bsmi00lp", l.Font.Path);
        Assert.Equal(3f, l.OutlineWidth);
        Assert.True(log.Contains("Odd 오브젝트가 필요로 하는 Material 을 찾지 못했습니다. materialName: NoSuchStyle"));
    }

    [Fact]
    public void StylesScaleFromTheDesignedSizeWithoutCompounding()
    {
        FontManager m = FontManager.Instance;
        Label l = NewLabel();
        l.FontSize = 50f;
        FontChangeListener.Attach(l, "Default");
        Game.Step();
        // Six changes in a row would multiply the scales together if each began from the current
        // size. The result must equal 50 times the last language's scale alone, and English must
        // bring back 50.
        for (int i = 0; i < 3; i++)
        {
            m.ChangeLanguage(ELanguage.Japanese);
            m.ChangeLanguage(ELanguage.ChineseTraditional);
        }
        Assert.Equal(50f * m.GetMaterial("Default")!._sizeScale, l.FontSize, 3);
        m.ChangeLanguage(ELanguage.English);
        Assert.Equal(50f, l.FontSize, 3);
    }
}
