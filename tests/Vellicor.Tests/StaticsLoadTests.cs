/*
 * Loads packaged sheets from a folder and checks what reaches the tables and when the load reports
 * failure. MakeAssets writes the given files and returns their root, and LoadFrom runs the load
 * and returns its success flag. versions.json drives the load: a sheet's name and version form the
 * file name to read, and the parser passes the text to the matching record type. A missing sheet
 * file is passed over, but a sheet that cannot be parsed stops the load.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests;

public sealed class StaticsLoadTests : StaticsTestBase
{
    /// <summary>
    /// The first object lists the columns and yields no record, so this sheet holds two stages.
    /// </summary>
    private const string Stages = """[{"id":"","key":""},{"id":1,"boss_level":10},{"id":2,"boss_level":13}]""";
    private const string Config = """[{"key":""},{"key":"IS_ON","value":"1"}]""";

    [Fact]
    public void LoadsEverySheetTheVersionsListNames()
    {
        // A version may be a number or a numeric text: 3 leads to RemoteConfig_3.json and "12" to
        // StageData_12.json. A sheet without a record type does not fail the load either.
        string root = MakeAssets(
            ("versions.json", """{"RemoteConfig":3,"StageData":"12","Unknown_Sheet":1,"NameData":2}"""),
            ("RemoteConfig_3.json", Config),
            ("StageData_12.json", Stages),
            ("Unknown_Sheet_1.json", "[{\"id\":\"\"},{\"id\":1}]"));
        // NameData_2 is missing: skipped without failing the load.
        Assert.True(LoadFrom(root));
        Assert.Equal("1", DataBase.Get<RemoteConfig>("IS_ON")!.value);
        Assert.Equal(13, StageData.GetLastStageData()!.boss_level);
        Assert.Empty(NameData.DataList);
        Assert.Contains("\"StageData\":\"12\"", Helper.staticVersions);
    }

    /// <summary>
    /// Three ways to break a sheet: a surplus closing bracket, a string that never ends, and valid
    /// JSON that repeats id 1.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":"","key":""},{"id":1,"boss_level":10}]]""")]
    [InlineData("""[{"id":"","key":""},{"id":1,"title":"unterminated}]""")]
    [InlineData("""[{"id":"","key":""},{"id":1},{"id":1}]""")]
    public void ABrokenSheetEndsTheLoadWithAnErrorNamingIt(string brokenStages)
    {
        string root = MakeAssets(
            ("versions.json", """{"RemoteConfig":1,"StageData":4,"NameData":1}"""),
            ("RemoteConfig_1.json", Config),
            ("StageData_4.json", brokenStages),
            ("NameData_1.json", """[{"id":""},{"id":1,"name":"Zed"}]"""));
        using LogCapture log = Log.Capture();
        Assert.False(LoadFrom(root));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("StageData") && l.Text.Contains("version 4"));
        // Sheets before the broken one stay loaded; the load stops at it.
        Assert.True(DataBase.ContainsKey<RemoteConfig>("IS_ON"));
        Assert.Empty(NameData.DataList);
    }

    /// <summary>
    /// Rows of one category must stand together: 1, 2, 1 fails because category 1 resumes after 2.
    /// A row with category 0 fails on its own.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":""},{"id":1,"category":1,"skin_id":10},{"id":2,"category":2,"skin_id":20},{"id":3,"category":1,"skin_id":30}]""")]
    [InlineData("""[{"id":""},{"id":1,"category":0,"skin_id":10}]""")]
    public void ASkinShopWithScatteredCategoriesFailsTheLoad(string shop)
    {
        string root = MakeAssets(("versions.json", """{"SkinShop":1}"""), ("SkinShop_1.json", shop));
        using LogCapture log = Log.Capture();
        Assert.False(LoadFrom(root));
        Assert.True(log.Contains("SkinShop"));
    }

    [Fact]
    public void MissingOrBrokenVersionsListReportsFalse()
    {
        using LogCapture log = Log.Capture();
        Assert.False(LoadFrom(MakeAssets(("StageData_1.json", Stages))));
        Assert.True(log.Contains("versions"));
        // Valid JSON is not enough, since the list must be an object of names and versions.
        Assert.False(LoadFrom(MakeAssets(("versions.json", "[1,2]"))));
        Assert.False(LoadFrom(MakeAssets(("versions.json", "{\"StageData\":"))));
        Assert.Null(StageData.GetLastStageData());
    }

    [Fact]
    public void AVersionThatIsNotAnIntegerLooksForVersionZero()
    {
        string root = MakeAssets(("versions.json", """{"StageData":"v2"}"""), ("StageData_0.json", Stages));
        Assert.True(LoadFrom(root));
        // A missing sheet file would also let the load return true, so only this lookup proves
        // that StageData_0.json was read.
        Assert.NotNull(StageData.GetStageData(2));
    }

    [Fact]
    public void LoadWithoutInitIsAProgrammingError()
    {
        Assert.Throws<InvalidOperationException>(() => Helper.Load(null));
    }

    [Fact]
    public void ParserDispatchesExactNamesOnly()
    {
        var parser = new Parser();
        // A name in the wrong case and a null name are both ignored without an exception.
        parser.ParseStatic("stagedata", Stages);
        parser.ParseStatic(null!, Stages);
        Assert.Null(StageData.GetLastStageData());
        parser.ParseStatic("StageData", Stages);
        Assert.NotNull(StageData.GetLastStageData());
        // Adding or removing a sheet means changing this count as well.
        Assert.Equal(38, Parser.SheetNames.Count);
    }
}
