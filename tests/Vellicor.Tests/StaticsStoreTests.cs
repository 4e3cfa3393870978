/*
 * Pins down how the static store turns sheet JSON into typed records and how lookups behave
 * afterwards. Small inline sheets go through DataBase.Parse, mostly into CellProbe, whose fields
 * cover the cell kinds, and the tests read the result back by id or key. The first array element
 * is a header that decides which lookup tables exist, so the fixtures begin with one unless its
 * absence is the point. The base class empties the store around a test, which matters because the
 * store is static.
 */
using System.Globalization;
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests;

public sealed class StaticsStoreTests : StaticsTestBase
{
    /// <summary>
    /// Wraps raw JSON cells in a one-row sheet and returns that row. The header names id and key so
    /// that the id table is built; without it the lookup of id 1 would return null. String cells
    /// must arrive with their own quotes.
    /// </summary>
    private static CellProbe ParseOne(string cells)
    {
        CellProbe.ParseCount = 0;
        DataBase.Parse<CellProbe>("[{\"id\":\"\",\"key\":\"\"},{\"id\":1," + cells + "}]");
        return DataBase.Get<CellProbe>(1)!;
    }

    /// <summary>
    /// A cell is false when it is empty or spells false, ignoring case and outer spaces. Other text
    /// counts as true, so "0" and "no" read as true.
    /// </summary>
    [Theory]
    [InlineData("\"true\"", true)]
    [InlineData("\" FALSE \"", false)]
    [InlineData("\"True\"", true)]
    [InlineData("\"0\"", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"no\"", true)]
    [InlineData("\"\"", false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void BoolCellsFollowTheWordRule(string cell, bool expected)
    {
        Assert.Equal(expected, ParseOne("\"flag\":" + cell).flag);
    }

    /// <summary>
    /// An absent cell still overwrites its field: text goes from "unset" to empty. The double and
    /// the static field keep their initial values, since the filler leaves them alone, and the
    /// unknown cell "other" is ignored.
    /// </summary>
    [Fact]
    public void MissingCellsReadAsEmptyZeroAndFalse()
    {
        CellProbe p = ParseOne("\"other\":\"x\"");
        Assert.False(p.flag);
        Assert.Equal(0, p.number);
        Assert.Equal(0f, p.real);
        Assert.Equal(string.Empty, p.text);
        Assert.Equal(EBoostType.Unknown, p.boost);
        Assert.Equal(7.5, p.untouched);
        Assert.Equal(3, CellProbe.ClassWide);
    }

    /// <summary>
    /// Whatever is not a whole number within int range reads as 0 without throwing. That covers
    /// "1.0" and 2147483648, which is one above int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", 12)]
    [InlineData("\" 12 \"", 12)]
    [InlineData("\"-4\"", -4)]
    [InlineData("42", 42)]
    [InlineData("\"1.5\"", 0)]
    [InlineData("\"1.0\"", 0)]
    [InlineData("1.0", 0)]
    [InlineData("\"2147483648\"", 0)]
    [InlineData("\"abc\"", 0)]
    [InlineData("\"Magnet\"", 0)]
    [InlineData("\"\"", 0)]
    public void IntegerCells(string cell, int expected)
    {
        Assert.Equal(expected, ParseOne("\"number\":" + cell).number);
    }

    /// <summary>
    /// Non-finite words and 1e40, which is too large for a float, read as 0. So does "1,5", because
    /// a comma is not accepted as a decimal point.
    /// </summary>
    [Theory]
    [InlineData("\"1.5\"", 1.5f)]
    [InlineData("\" -2.25 \"", -2.25f)]
    [InlineData("\"1.5e2\"", 150f)]
    [InlineData("0.125", 0.125f)]
    [InlineData("\"1,5\"", 0f)]
    [InlineData("\"NaN\"", 0f)]
    [InlineData("\"Infinity\"", 0f)]
    [InlineData("\"1e40\"", 0f)]
    [InlineData("\"\"", 0f)]
    public void FloatCellsAreEnUsOnAnyDevice(string cell, float expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // A device that writes decimal commas must still read sheet reals the same way.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, ParseOne("\"real\":" + cell).real);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void TextEnumAndLongCells()
    {
        CellProbe p = ParseOne("\"text\":12.50,\"boost\":\"Speed\",\"big\":\"9000000000\"");
        // A numeric cell keeps its written form as text, trailing zero included.
        Assert.Equal("12.50", p.text);
        Assert.Equal(EBoostType.Speed, p.boost);
        Assert.Equal(9_000_000_000L, p.big);
        // Enum cells accept a number as well as a name. An undefined number such as 9 is kept as
        // it is, while names are case-sensitive and a mismatch gives Unknown.
        Assert.Equal(EBoostType.Level, ParseOne("\"boost\":\"3\"").boost);
        Assert.Equal((EBoostType)9, ParseOne("\"boost\":9").boost);
        Assert.Equal(EBoostType.Unknown, ParseOne("\"boost\":\"magnet\"").boost);
    }

    [Fact]
    public void RepeatedIdsReplaceInPlaceAndNonPositiveIdsStayOutOfTheTable()
    {
        CellProbe.ParseCount = 0;
        DataBase.Parse<CellProbe>("""
            [{"id":"","key":""},
             {"id":7,"key":"a","number":1},
             {"id":3,"key":"b","number":2},
             {"id":7,"key":"c","number":3},
             {"id":0,"key":"","number":4},
             {"id":-2,"number":5},
             "not a row",
             {"id":"x","key":"a","number":6}]
            """);
        // Eight elements less the header and the bare string leave six parsed rows, including
        // those that stay out of the id table.
        Assert.Equal(6, CellProbe.ParseCount);
        // Id 7 keeps its first position although its second row replaced the record. The ids 0, -2
        // and "x" are not entered.
        Assert.Equal(new[] { 7, 3 }, DataBase.GetIds<CellProbe>());
        Assert.Equal(3, DataBase.Get<CellProbe>(7)!.number);
        Assert.Equal(new[] { 3, 2 }, DataBase.GetValues<CellProbe>(DataBase.TYPE_BY.ID).Select(p => p.number));
        Assert.Equal(2, DataBase.GetCount<CellProbe>());
        Assert.Null(DataBase.Get<CellProbe>(0));
        Assert.Null(DataBase.Get<CellProbe>(-2));
        // Key "a" was first seen at row 1 and replaced by the last row, keeping its place.
        Assert.Equal(new[] { "a", "b", "c" }, DataBase.GetKeys<CellProbe>());
        // The key table is independent of the id table: the last row has no usable id, yet it
        // replaces the record under "a".
        Assert.Equal(6, DataBase.Get<CellProbe>("a")!.number);
        Assert.False(DataBase.ContainsKey<CellProbe>(""));
        Assert.Empty(DataBase.GetValues<CellProbe>((DataBase.TYPE_BY)5));
    }

    /// <summary>
    /// With only "key" in the header, no id table is built even though the rows carry ids.
    /// </summary>
    [Fact]
    public void HeaderDecidesWhichTablesAreBuilt()
    {
        DataBase.Parse<StageData>("""[{"key":""},{"id":1,"key":"s1","boss_level":12},{"id":2,"boss_level":15}]""");
        Assert.Null(DataBase.Get<StageData>(1));
        Assert.Equal(0, DataBase.GetCount<StageData>());
        Assert.Empty(DataBase.GetIds<StageData>());
        Assert.Equal(12, DataBase.Get<StageData>("s1")!.boss_level);
        // The record's own lookup uses its id field, so it still works.
        Assert.Equal(15, StageData.GetStageData(2)!.boss_level);
    }

    /// <summary>
    /// An empty array, a lone header and a top-level object are treated alike: one log line, no
    /// rows, no exception.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"id\":\"\"}]")]
    [InlineData("{\"id\":1}")]
    public void EmptySheetsLogAndLoadNothing(string json)
    {
        using LogCapture log = Log.Capture();
        DataBase.Parse<CellProbe>(json);
        Assert.True(log.Contains("Static - CellProbe이 비어있습니다."));
        Assert.Equal(0, DataBase.GetCount<CellProbe>());
    }

    /// <summary>
    /// Reads on an empty store give false, null, empty collections, -1 or an empty string, so
    /// callers need no check for a finished load.
    /// </summary>
    [Fact]
    public void ReadsBeforeALoadFindNothing()
    {
        Assert.False(DataBase.Initialized);
        Assert.False(DataBase.ContainsKey<RemoteConfig>(RemoteConfig.IS_ON));
        Assert.Null(DataBase.Get<RemoteConfig>(RemoteConfig.IS_ON));
        Assert.Empty(DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY));
        Assert.Empty(DataBase.GetValuesToList<StageData>(DataBase.TYPE_BY.ID));
        Assert.Equal(-1, SkinShop.GetBasicSkinID());
        Assert.Equal(string.Empty, NameData.GetRandomName());
    }

    [Fact]
    public void RecordsAreSharedSoARemoteOverwriteIsSeenByLaterReads()
    {
        DataBase.Parse<RemoteConfig>("""[{"key":""},{"key":"IS_INTERVAL","value":"60"}]""");
        RemoteConfig row = DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY).Single();
        // Writes to the stored instance itself; if reads returned copies, GetInt below would still
        // give 60.
        row.value = "45";
        Assert.Same(row, DataBase.Get<RemoteConfig>("IS_INTERVAL"));
        Assert.Equal(45, RemoteConfig.GetInt(RemoteConfig.IS_INTERVAL));
    }
}
