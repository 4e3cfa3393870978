/*
 * Checks the text FieldSetting_Team.BannerText returns for the two ways a team match ends, with
 * timeOver choosing between them. One test reads the shipped sheet in several languages; the other
 * empties the data and expects the fixed English words.
 */
using Quillmark.Localize;
using Quillmark.Statics;
using Vellicor.Team;

namespace Vellicor.Tests.Localize;

/// <summary>The team match's end banner in each language, read from the shipped sheet.</summary>
public sealed class TeamBannerTextTests : LocalizeTestBase
{
    [Theory]
    [InlineData(ELanguage.English, false, "GAME OVER!")]
    [InlineData(ELanguage.English, true, "TIME'S OVER!")]
    [InlineData(ELanguage.Korean, false, "게임 오버!")]
    [InlineData(ELanguage.Korean, true, "시간 종료!")]
    [InlineData(ELanguage.Japanese, true, "タイムオーバー!")]
    [InlineData(ELanguage.Russian, false, "ИГРА ОКОНЧЕНА!")]
    [InlineData(ELanguage.Russian, true, "ВРЕМЯ ВЫШЛО!")]
    public void The_banner_uses_the_sheet_words_with_its_ending(ELanguage language, bool timeOver, string expected)
    {
        LanguageState.Language = language;
        Assert.Equal(expected, FieldSetting_Team.BannerText(timeOver));
    }

    [Fact]
    public void A_sheet_without_the_rows_keeps_the_english_banner()
    {
        // Korean makes the fallback visible: an English result cannot have come from the current
        // language's column.
        LanguageState.Language = ELanguage.Korean;
        DataBase.ResetForTests();
        // Confirms the rows are gone. A plain Locale() lookup would now return the key,
        // "GAME_OVER", not the banner's words.
        Assert.Null(DataBase.Get<Locale>(LocaleKey.GAME_OVER));
        Assert.Equal("GAME OVER!", FieldSetting_Team.BannerText(false));
        Assert.Equal("TIME'S OVER!", FieldSetting_Team.BannerText(true));
    }
}
