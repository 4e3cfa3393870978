/*
 * Checks text lookup by key in the current language, with and without format arguments. The
 * constructor fills the Locale table, and the Locale extension then reads the column picked by
 * ExtensionMethod.LanguageSource.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests;

public sealed class StaticsLocaleTests : StaticsTestBase
{
    public StaticsLocaleTests()
    {
        // After JSON parsing the text holds a backslash followed by n, which the lookup turns into
        // a real line break. The blank ja cell is a present but empty text and comes back empty,
        // whereas a language without a column gives back the key.
        DataBase.Parse<Locale>("""
            [{"key":""},
             {"key":"TWO_LINES","en":"Two\\nLines","ko":"두 줄\\n문장","ja":""},
             {"key":"WITH_ARGS","en":"Stage {0} of {1}"}]
            """);
    }

    [Theory]
    [InlineData(ELanguage.English, "TWO_LINES", "Two\nLines")]
    [InlineData(ELanguage.Korean, "TWO_LINES", "두 줄\n문장")]
    [InlineData(ELanguage.Japanese, "TWO_LINES", "")]
    [InlineData(ELanguage.Dutch, "TWO_LINES", "TWO_LINES")]
    [InlineData(ELanguage.Chinese, "TWO_LINES", "TWO_LINES")]
    public void TextFollowsTheCurrentLanguage(ELanguage language, string key, string expected)
    {
        ExtensionMethod.LanguageSource = () => language;
        Assert.Equal(expected, key.Locale());
    }

    [Fact]
    public void KeysWithoutARowComeBackUnchangedAndAreLogged()
    {
        using LogCapture log = Log.Capture();
        Assert.Equal("NO_SUCH\\nKEY", "NO_SUCH\\nKEY".Locale());
        Assert.True(log.Contains("<color=#FF0000>Not Found : NO_SUCH\\nKEY</color>"));
        int before = log.Lines.Count;
        // Empty and null keys return an empty text without a log line.
        Assert.Equal(string.Empty, "".Locale());
        Assert.Equal(string.Empty, ((string?)null).Locale());
        Assert.Equal(before, log.Lines.Count);
    }

    [Fact]
    public void FormattingFillsPlaceholdersAndSurvivesMissingArguments()
    {
        Assert.Equal("Stage 3 of 30", "WITH_ARGS".Locale(3, 30));
        using LogCapture log = Log.Capture();
        // With too few arguments the unformatted text is returned and one error logged, instead of
        // an exception reaching the caller.
        Assert.Equal("Stage {0} of {1}", "WITH_ARGS".Locale(3));
        Assert.Equal(1, log.Count(LogType.Error));
    }
}
