/*
 * Pins down the text, rank, time, language and spawn helpers with tables of inputs and expected
 * results, mostly at the edges where a format changes. The second class covers the condition
 * values read from the player's record and the dictionary that is built from separate key and
 * value lists. SaveTestBase supplies the Game and the records the tests work on.
 */
using System.Globalization;
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests.Saves;

public sealed class CommonExtensionTests : SaveTestBase
{
    /// <summary>
    /// The decimals shrink as the number grows: two below 10K, one below 100K, none from there up.
    /// The form is chosen before rounding, so 9999 becomes "10.00K" and 99999 "100.0K", while
    /// 999999 is cut to "999K" and not raised to a million.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.00K")]
    [InlineData(1999, "2.00K")]
    [InlineData(9999, "10.00K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99999, "100.0K")]
    [InlineData(123456, "123K")]
    [InlineData(999999, "999K")]
    [InlineData(1500000, "1.50M")]
    [InlineData(12340000, "12.3M")]
    [InlineData(123456789, "123M")]
    public void CurrencyUnitInEnUs(int n, string expected) => Assert.Equal(expected, CommonExtension.GetCurrencyUnit(n));

    [Theory]
    [InlineData(1500, "1,50K")]
    [InlineData(12345, "12,3K")]
    [InlineData(1500000, "1,50M")]
    public void CurrencyUnitUsesTheCultureDecimalComma(int n, string expected)
    {
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal(expected, CommonExtension.GetCurrencyUnit(n));
    }

    /// <summary>
    /// One decimal, cut and not rounded: 1099 gives "1.0K". Unlike the currency form, it keeps the
    /// point under a culture that writes a comma.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1099, "1.0K")]
    [InlineData(1250, "1.2K")]
    [InlineData(999999, "999.9K")]
    public void StandardValue(int n, string expected)
    {
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal(expected, CommonExtension.GetStandardValue(n));
    }

    /// <summary>
    /// The last two digits are looked at before the last one: 11 to 13 take "th", and so do 111 and
    /// 112, while 21 and 101 take "st".
    /// </summary>
    [Theory]
    [InlineData(0, "0th")] [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")] [InlineData(21, "21st")] [InlineData(22, "22nd")]
    [InlineData(23, "23rd")] [InlineData(101, "101st")] [InlineData(111, "111th")] [InlineData(112, "112th")]
    public void RankOrdinals(int n, string expected) => Assert.Equal(expected, CommonExtension.GetRankText(n));

    /// <summary>
    /// Fractions of a second are cut, and hours run on past a day: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3661f, "01:01:01")]
    [InlineData(360000f, "100:00:00")]
    public void TimeText(float s, string expected) => Assert.Equal(expected, CommonExtension.GetTimeText(s));

    [Theory]
    [InlineData(ELanguage.Korean, ENationCode.KR)]
    [InlineData(ELanguage.ChineseTraditional, ENationCode.CH)]
    [InlineData(ELanguage.Dutch, ENationCode.DE)]
    [InlineData(ELanguage.Portuguese, ENationCode.US)]
    [InlineData(ELanguage.Unknown, ENationCode.US)]
    public void NationOfLanguage(ELanguage lang, ENationCode code) => Assert.Equal(code, CommonExtension.GetNationCode(lang));

    /// <summary>
    /// The candidate at 20 is exactly 7 from the point at 27 and exactly 20 from the origin, and
    /// both limits accept equality. At 21 the gap is 6, too near; at 19.9 the origin is too near
    /// even with no other points. GetRemap does not clamp: 5 + 2 × 5 = 15.
    /// </summary>
    [Fact]
    public void SpawnPositionKeepsItsDistancesInclusive()
    {
        var points = new List<Vector3> { new(27, 0, 0) };
        Assert.True(CommonExtension.IsPositionValid(points, new Vector3(20, 0, 0), 7, 20));
        Assert.False(CommonExtension.IsPositionValid(points, new Vector3(21, 0, 0), 7, 20));
        Assert.False(CommonExtension.IsPositionValid(new List<Vector3>(), new Vector3(0, 0, 19.9f), 7, 20));
        Assert.Equal(15f, CommonExtension.GetRemap(2f, 0f, 1f, 5f, 10f));
    }

    /// <summary>
    /// The first call has no argument and arrives as LightImpact; the second is swallowed because
    /// the setting is off.
    /// </summary>
    [Fact]
    public void HapticHonoursTheSetting()
    {
        CommonExtension.Haptic();
        UserData.Haptic_Active = false;
        CommonExtension.Haptic(HapticPreset.HeavyImpact);
        Assert.Equal(new[] { HapticPreset.LightImpact }, Game.Device.Haptics);
    }

    /// <summary>
    /// The encoding after the dot is ignored, and both "_" and "-" separate the region. The region
    /// matters for Chinese, where TW means traditional and CN simplified.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", ELanguage.Korean)]
    [InlineData("pt_BR.UTF-8", ELanguage.Portuguese)]
    [InlineData("zh_TW", ELanguage.ChineseTraditional)]
    [InlineData("zh_CN.UTF-8", ELanguage.ChineseSimplified)]
    [InlineData("ja-JP", ELanguage.Japanese)]
    [InlineData("C", ELanguage.Unknown)]
    [InlineData("xx_YY", ELanguage.Unknown)]
    public void DeviceLocaleNamesMapToLanguages(string locale, ELanguage expected) =>
        Assert.Equal(expected, Quillmark.Core.DeviceLanguage.FromLocaleName(locale));
}

public sealed class ConditionAndDictionaryTests : SaveTestBase
{
    /// <summary>
    /// A new record starts at stage 1 with no attempts. A type without a value throws instead of
    /// answering 0, which a caller could take for a real count.
    /// </summary>
    [Fact]
    public void ConditionValuesReadTheRecord()
    {
        Assert.Equal(1, ConditionHelper.GetConditionValue(EConditionType.StageLevel));
        Assert.Equal(0, ConditionHelper.GetConditionValue(EConditionType.TotalAttemptCount));
        UserData.TotalAttemptCount = 6;
        Assert.Equal(6, ConditionHelper.GetConditionValue(EConditionType.TotalAttemptCount));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ConditionHelper.GetConditionValue(EConditionType.Unknown));
        Assert.Contains("Unknown에 대한 조건 타입이 없습니다.", e.Message);
    }

    /// <summary>
    /// Each row holds keys, values, the pairs expected to survive and the expected error, null for
    /// none. On the repeated A, the pairs before it stay and C is dropped although it has a value.
    /// </summary>
    public static IEnumerable<object[]> Folds() => new[]
    {
        new object[] { new[] { "A", "B", "C" }, new[] { 1, 2, 3 }, "A1B2C3", null! },
        new object[] { new[] { "A", "B", "A", "C" }, new[] { 1, 2, 3, 4 }, "A1B2", "duplicate key: A" },
        new object[] { new[] { "A", "B", "C" }, new[] { 1, 2 }, "A1B2", "key C has no value" },
        new object[] { new string[0], new int[0], "", null! },
    };

    [Theory]
    [MemberData(nameof(Folds))]
    public void FoldStopsAtTheFirstFaultAndNamesIt(string[] keys, int[] values, string expected, string? error)
    {
        var d = new Dictionary_Serializable<string, int>(keys, values);
        // Construction folds nothing yet; the pairs appear with the first read of Dict, which is
        // why the log capture can start after this line.
        Assert.Empty(d);
        using LogCapture cap = Log.Capture();
        string Flat() => string.Concat(d.Dict.Select(p => p.Key + p.Value));
        Assert.Equal(expected, Flat());
        // The second read must give the same pairs without folding again, as a repeated fault
        // would log a second line and break the check for a single one.
        Assert.Equal(expected, Flat());
        if (error is null) Assert.Empty(cap.Lines);
        else Assert.Single(cap.Lines, l => l.Type == LogType.Error && l.Text.Contains(error));
    }
}
