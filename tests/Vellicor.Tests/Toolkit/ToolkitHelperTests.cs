/*
 * Tests a set of static helpers and extension methods: short unit strings for big integers, random
 * enum values, text conversion, hashing, dates and mapping of fields to JSON, plus a small value
 * holder that tracks changes. Nearly every test is a direct call compared with a literal result,
 * so the tables of rows serve as the specification. The tests share no state apart from the log,
 * which is read where a helper reports bad input.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Toolkit;

public sealed class ToolkitHelperTests : ToolkitTestBase
{
    /// <summary>
    /// Its one member has the value 0, so it equals the default that the helper falls back on.
    /// </summary>
    private enum Single { Only }
    private enum Colour { Red, Green, Blue }
    private enum Empty { }

    /// <summary>
    /// The text is cut in groups of three characters from the right, the leading group is kept, and
    /// digits follow until three characters are shown. The minus sign counts as a character:
    /// "-1234" has five, so "-1" leads and one more digit fits, giving "-1.2A". Digits are cut off,
    /// not rounded, and the letter counts the groups removed: 81 zeros are 27 groups, hence "AA".
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1.00A")]
    [InlineData("1234", "1.23A")]
    [InlineData("12345", "12.3A")]
    [InlineData("123456", "123A")]
    [InlineData("1234567", "1.23B")]
    [InlineData("-99", "-99")]
    [InlineData("-999", "-.99A")]
    [InlineData("-1234", "-1.2A")]
    [InlineData("-12345", "-12A")]
    [InlineData("-123456", "-.12B")]
    [InlineData("1000000000000000000000000000000000000000000000000000000000000000000000000000000000", "1.00AA")]
    public void Unit_strings(string value, string expected) =>
        Assert.Equal(expected, BigIntegerUtil.ToUnitString(BigInteger.Parse(value, CultureInfo.InvariantCulture)));

    /// <summary>
    /// There is no zero digit, so letters run from 1 to 26: 27 is 1 x 26 + 1, "AA", and 702 is 26 x
    /// 26 + 26, "ZZ". Zero gives an empty code, meaning no unit.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(26, "Z")]
    [InlineData(27, "AA")]
    [InlineData(702, "ZZ")]
    [InlineData(703, "AAA")]
    [InlineData(0, "")]
    public void Letter_codes_are_bijective_base_26(long k, string expected) =>
        Assert.Equal(expected, BigIntegerUtil.LetterCode(k));

    /// <summary>
    /// The unit multiplies by a thousand per step, so "12.3B" is 12.3 x 1,000,000. Without a unit
    /// the point is simply dropped, and "1.5" reads as 15.
    /// </summary>
    [Theory]
    [InlineData("1.23A", "1230")]
    [InlineData("12.3B", "12300000")]
    [InlineData("123A", "123000")]
    [InlineData("5", "5")]
    [InlineData("1.5", "15")]
    [InlineData("", "0")]
    [InlineData(null, "0")]
    [InlineData("1.00AA", "1000000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    public void Parsing_unit_strings(string? text, string expected) =>
        Assert.Equal(BigInteger.Parse(expected, CultureInfo.InvariantCulture), BigIntegerUtil.ParseFromUnitString(text));

    /// <summary>
    /// The rows break one rule each: more than three digits before the unit, a letter before the
    /// digits, a lower-case unit, and a digit after the unit.
    /// </summary>
    [Theory]
    [InlineData("1234A")]
    [InlineData("A1")]
    [InlineData("1x")]
    [InlineData("1A5")]
    public void Malformed_unit_strings_warn_and_give_zero(string text)
    {
        Assert.Equal(BigInteger.Zero, BigIntegerUtil.ParseFromUnitString(text));
        Assert.True(Logs.Contains("[ParseFromDigitString] Is Not Unit String!\n\nValue: " + text));
    }

    [Fact]
    public void Unit_strings_read_back_up_to_the_truncated_digits()
    {
        foreach (string v in new[] { "1234", "98765", "4567890", "123456789012" })
        {
            var value = BigInteger.Parse(v, CultureInfo.InvariantCulture);
            BigInteger back = BigIntegerUtil.ParseFromUnitString(BigIntegerUtil.ToUnitString(value));
            // Three leading digits survive, so the loss stays below 10^(length - 3): 98765 becomes
            // "98.7A", reads back as 98700 and loses 65, under 100. Requiring back <= value rules
            // out rounding up.
            Assert.True(back <= value && value - back < BigInteger.Pow(10, v.Length - 3), $"{v} -> {back}");
        }
    }

    [Fact]
    public void Random_enum_values_cover_the_members_and_skip_ignored_ones()
    {
        var seen = new HashSet<Colour>();
        // With even draws, the chance that 200 of them miss a member is negligible, so this is in
        // effect repeatable.
        for (int i = 0; i < 200; i++) seen.Add(EnumUtil.GetRandomValue<Colour>());
        Assert.Equal(3, seen.Count);
        for (int i = 0; i < 100; i++)
        {
            Assert.NotEqual(Colour.Green, EnumUtil.GetRandomValueWithIgnoreValue(Colour.Green));
            Assert.Equal(Colour.Blue, EnumUtil.GetRandomValueWithIgnoreValues(Colour.Red, Colour.Green));
        }
        Assert.Equal(0, Logs.Count(LogType.Error));
    }

    [Fact]
    public void Ignoring_every_member_or_an_empty_enum_logs_and_gives_the_default()
    {
        // The ignored member itself comes back, because it is the default. The result alone cannot
        // show the failure; only the log does.
        Assert.Equal(Single.Only, EnumUtil.GetRandomValueWithIgnoreValue(Single.Only));
        Assert.True(Logs.Contains("[EnumUtil.GetRandomValue] 해당 enum 은 값이 하나도 없습니다. enum: Single"));
        Assert.Equal(default, EnumUtil.GetRandomValue<Empty>());
        Assert.True(Logs.Contains("enum: Empty"));
    }

    [Fact]
    public void A_buffered_value_tracks_changes_since_it_was_confirmed()
    {
        var v = new BufferedValue<int>(3);
        // A new holder counts as changed until its first Confirm, even though the value came from
        // the constructor.
        Assert.True(v.IsChanged);
        Assert.Equal("3, True", v.ToString());
        Assert.Equal(3, v.Confirm());
        // Assigning an equal value is no change: the flag compares with the confirmed value and
        // does not record that a set took place.
        v.Value = 3;
        Assert.False(v.IsChanged);
        v.Value = 4;
        Assert.True(v.IsChanged);
        Assert.Equal(4, v.Value);
    }

    /// <summary>
    /// The length counts the characters kept, not the dots, so a cut text can be longer than asked
    /// for: "abc..." has six characters for a length of 3.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc...")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData(null, 2, null)]
    public void Short_texts(string? text, int length, string? expected) => Assert.Equal(expected, text.Short(length));

    /// <summary>
    /// Each underscore goes and the letter after it is raised; capitals already there stay, and a
    /// doubled underscore adds nothing.
    /// </summary>
    [Theory]
    [InlineData("max_ad_unit", "MaxAdUnit")]
    [InlineData("a", "A")]
    [InlineData("already_Pascal__x", "AlreadyPascalX")]
    public void Snake_case_becomes_pascal_case(string text, string expected) => Assert.Equal(expected, text.ConvertClassString());

    [Fact]
    public void Encodings_and_hashes()
    {
        Assert.Equal("\\u00e9a\\u000a", "éa\n".UTF8());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", "abc".Md5Sum());
        Assert.Equal("ungWv48Bz+pBQUDeXa4iI7ADYaOWF3qctBD/YfIAFa0=", "abc".ToSha256());
        // Eight Base64 characters with two of padding hold four bytes, two for each letter, so the
        // text is not encoded as UTF-8 first.
        Assert.Equal("YQBiAA==", "ab".EncodeToBase64());
        Assert.Equal("한글 ok", "한글 ok".EncodeToBase64().DecodeFromBase64());
        Assert.Equal("plain", "plain".Unicode());
    }

    [Fact]
    public void Joining_and_replacing_characters()
    {
        Assert.Equal("", new List<string?>().Join(","));
        // A null element keeps its place as an empty slot, while a null array gives an empty
        // string.
        Assert.Equal("a,,c", new List<string?> { "a", null, "c" }.Join(","));
        Assert.Equal("", ((string?[]?)null).Join(","));
        Assert.Equal("x-y", new string?[] { "x", "y" }.Join("-"));
        // Returning null from the function drops the character.
        Assert.Equal("hll", "hello".ReplaceChar(c => c is 'e' or 'o' ? null : c));
        Assert.Equal("HELLO", "hello".ReplaceChar(c => char.ToUpperInvariant(c)));
        Assert.Equal("same", "same".ReplaceChar(null));
    }

    [Fact]
    public void Dates_parse_exactly_and_print_in_the_fixed_format()
    {
        DateTime d = "2024-03-05 07:08".ToDateTime("yyyy-MM-dd HH:mm");
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 0), d);
        // Text that does not fit the format gives MinValue instead of an exception, so callers
        // have to check for it.
        Assert.Equal(DateTime.MinValue, "not a date".ToDateTime("yyyy-MM-dd"));
        Assert.Equal("2024/03/05 07:08:09", new DateTime(2024, 3, 5, 7, 8, 9).DateTimeToString());
    }

    /// <summary>
    /// One field for each case the mapper tells apart. The long field and the string holding the
    /// text "null" are left out of the JSON, while the static field is included and comes last.
    /// </summary>
    private sealed class Sample
    {
        public bool flag = true;
        public int count = 5;
        public Colour colour = Colour.Blue;
        public float ratio = 0.5f;
        public double big = 1.25;
        public string name = "n";
        public string? missing = "null";
        public long skipped = 9;
        public static int shared = 2;
    }

    [Fact]
    public void Plain_objects_map_field_by_field_to_json()
    {
        var json = new Sample().EncodeToJsonClass();
        Assert.Equal(new[] { "flag", "count", "colour", "ratio", "big", "name", "shared" }, json.Keys.ToArray());
        Assert.True(json["flag"].AsBool);
        Assert.Equal(5, json["count"].AsInt);
        Assert.Equal(2, json["colour"].AsInt);
        Assert.Equal(0.5f, json["ratio"].AsFloat);
        Assert.Equal(1.25, json["big"].AsDouble);
        string text = new Sample().Obj2String();
        Assert.Contains("count:5\n", text);
        Assert.Contains("name:n\n", text);
    }
}
