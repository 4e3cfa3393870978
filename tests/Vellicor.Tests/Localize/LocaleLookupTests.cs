/*
 * Checks the shipped Locale sheet and the lookup that turns a key into text in the current
 * language. The first tests go through the Locale() extension, covering stored language, line
 * breaks and missing keys. The others read the rows directly, comparing them with the LocaleKey
 * constants, with the English column and with the glyphs of each language's font. The base class
 * loads the sheet and the English default before each test.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;

namespace Vellicor.Tests.Localize;

/// <summary>The shipped sheet, read through the current language.</summary>
public sealed class LocaleLookupTests : LocalizeTestBase
{
    /// <summary>
    /// These are field names of Locale, read by reflection in Cell. A name that matches no public
    /// field makes GetField return null and the test throw.
    /// </summary>
    private static readonly string[] Columns = { "en", "zh_simp", "zh_trad", "ja", "ko", "de", "fr", "es", "po", "ar", "it", "tu", "th", "id_", "ru" };

    private static string Cell(Locale row, string column) => (string)typeof(Locale).GetField(column)!.GetValue(row)!;

    [Theory]
    [InlineData(ELanguage.English, "TIME_OVER", "TIME OVER")]
    [InlineData(ELanguage.Korean, "TIME_ATTACK_DESC", "시간이 끝나기 전에 최대한 크게 자라서\n보스를 물리치세요!")]
    [InlineData(ELanguage.Japanese, "NOTICE_DESC", "新しいバージョンがあります。\nゲームをアップデートしてください。")]
    [InlineData(ELanguage.German, "SETTINGS", "EINSTELLUNGEN")]
    [InlineData(ELanguage.ChineseTraditional, "SHOP", "商店")]
    [InlineData(ELanguage.Spanish, "SHOP", "SHOP")]
    [InlineData(ELanguage.Dutch, "NOTICE_DESC", "NOTICE_DESC")]
    public void TextFollowsTheStoredLanguageWithLineBreaks(ELanguage language, string key, string expected)
    {
        // The preference is written after the base constructor has run Install, so the lookup has
        // to pick up the stored value without the Language setter being used.
        Prefs.SetInt(LanguageState.LanguagePrefKey, (int)language);
        Assert.Equal(expected, key.Locale());
    }

    [Fact]
    public void MissingKeyComesBackAsItIsAndLogsNotFound()
    {
        LanguageState.Language = ELanguage.Korean;
        using LogCapture log = Log.Capture();
        // The key holds a backslash and an n, not a newline. A missing key keeps them untouched,
        // whereas text found in the sheet gets real line breaks.
        Assert.Equal("NO_SUCH_KEY\\n2", "NO_SUCH_KEY\\n2".Locale());
        Assert.True(log.Contains("Not Found : NO_SUCH_KEY\\n2"));
        Assert.Equal("", "".Locale());
        // The single line belongs to the missing key, so looking up the empty key logs nothing.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void EveryKeyHasARowWithNoEmptyCellAndFormatsWithoutArguments()
    {
        string[] keys = typeof(LocaleKey).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToArray();
        Assert.Equal(125, keys.Length);
        // Together with the row check below, equal counts reveal a sheet row that has no constant,
        // as long as no two constants share a value. Adding a key means raising both numbers.
        Assert.Equal(125, DataBase.GetKeys<Locale>().Length);
        foreach (string key in keys)
        {
            Locale? row = DataBase.Get<Locale>(key);
            Assert.True(row is not null, key + " has no row");
            foreach (string c in Columns)
            {
                string text = Cell(row!, c);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{key}.{c} is empty");
                // Labels always go through the formatting overload: a stray brace would break them.
                _ = string.Format(CultureInfo.InvariantCulture, text, Array.Empty<object>());
            }
        }
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("de")]
    [InlineData("po")]
    [InlineData("ru")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("zh_trad")]
    public void OfferedColumnsAreTranslated(string column)
    {
        Locale[] rows = DataBase.GetValues<Locale>(DataBase.TYPE_BY.KEY);
        // These names may read the same in every language, so they are left out of the count of
        // untranslated rows.
        string[] fixedNames = { LocaleKey.YOUTUBE, LocaleKey.INSTAGRAM, LocaleKey.TIKTOK };
        // Language names are written in their own language in every column.
        int same = rows.Count(r => Cell(r, column) == r.en && !fixedNames.Contains(r.key) && !r.key.StartsWith("LANGUAGE_", StringComparison.Ordinal));
        // A few words are shared with English (BOSS, MAX, SKIN, and German's SHOP or BONUS); a column
        // left in English would show a hundred.
        Assert.True(same <= 14, $"{column}: {same} of {rows.Length} rows still hold the English text");
        // These columns must match English in every row. Translating even one cell fails here, and
        // the column then belongs in the cases above.
        Assert.All(new[] { "es", "ar", "it", "tu", "th", "id_", "zh_simp" }, c => Assert.All(rows, r => Assert.Equal(r.en, Cell(r, c))));
    }

    [Theory]
    [InlineData(ELanguage.English, "en")]
    [InlineData(ELanguage.French, "fr")]
    [InlineData(ELanguage.German, "de")]
    [InlineData(ELanguage.Portuguese, "po")]
    [InlineData(ELanguage.Russian, "ru")]
    [InlineData(ELanguage.Japanese, "ja")]
    [InlineData(ELanguage.Korean, "ko")]
    [InlineData(ELanguage.ChineseTraditional, "zh_trad")]
    public void EveryTextOfALanguageHasGlyphsInItsFont(ELanguage language, string column)
    {
        FontData data = ShippedFontData(language);
        Assert.Equal(language, data.Language);
        Assert.True(data.FontAsset.IsValid);
        foreach (Locale row in DataBase.GetValues<Locale>(DataBase.TYPE_BY.KEY))
        {
            // The sheet writes a line break as a backslash and an n. Converting it first keeps
            // those two characters from being checked as glyphs.
            string text = Cell(row, column).Replace("\\n", "\n");
            // LANGUAGE_ rows name other languages in their own scripts, so a fallback font may
            // draw them.
            bool ownScript = !row.key.StartsWith("LANGUAGE_", StringComparison.Ordinal);
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                // A character above U+FFFF takes two chars. Without this extra step the next
                // ConvertToUtf32 would start on the low surrogate and throw.
                if (char.IsSurrogatePair(text, i)) i++;
                if (cp is '\n' or ' ') continue;
                // The font returned may be a fallback. That is accepted below U+1100, so a
                // Cyrillic letter such as U+0416 only needs some font to draw it.
                Font? drawn = data.FontAsset.ResolveGlyph(cp);
                Assert.True(drawn is not null, $"{row.key}.{column}: U+{cp:X4} has no glyph");
                // Ideographs, kana and hangul must come from the language's own face, not a neighbour's.
                if (ownScript && cp >= 0x1100) Assert.True(drawn == data.FontAsset, $"{row.key}.{column}: U+{cp:X4} drawn by {drawn!.Path}");
            }
        }
    }
}
