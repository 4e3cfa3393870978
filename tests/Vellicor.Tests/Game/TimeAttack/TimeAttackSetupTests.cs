/*
 * Builds stages from missing or out-of-range data and checks that set-up falls back to something
 * playable and logs it. Sheets, balance values and templates are altered before Ready or
 * StartMatch, because set-up reads them while it builds the field. The remaining tests run a
 * started match, pressing the developer keys or levelling the player up to its first
 * transformation.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests.Game;

/// <summary>The stage's set-up against broken or unusual data, the developer keys and the transformation hook.</summary>
public sealed class TimeAttackSetupTests : TimeAttackFixture
{
    /// <summary>
    /// The key must already have a row in the sheet; an unknown one fails here instead of adding a
    /// row.
    /// </summary>
    private static void SetBalance(string key, float value) => DataBase.Get<BalanceData_TimeAttack>(key)!.value = value;

    [Theory]
    [InlineData(1, 1, "Black")]
    [InlineData(2, 2, "White")]
    [InlineData(999, 999, "White")]
    public void The_stage_number_picks_the_row_the_save_keeps_and_the_name_colour(int stage, int stored, string colour)
    {
        UserData.Stage = stage;
        Ready();
        // Stage 999 has no row, so the field is built from the last one, yet the save keeps 999
        // and is not lowered to the last stage.
        Assert.Equal(stored, Quillmark.Core.User.Stage);
        int lastBoss = StageData.GetLastStageData()!.boss_level;
        Assert.Equal(stage > 500 ? lastBoss : StageData.GetStageData(stage)!.boss_level, Field.BossSnake!.Level);
        Color expected = colour == "Black" ? Color.Black : Color.White;
        Assert.All(Field.AllSnakes, s => Assert.Equal(expected, ((SnakeBase_TimeAttack)s).LevelLabel!.Color));
        if (stage > 500) Assert.Contains(Logs.Texts, t => t.Contains("마지막 스테이지로 대체합니다"));
    }

    [Fact]
    public void An_empty_name_sheet_gives_made_up_names_instead_of_hanging()
    {
        NameData.DataList.Clear();
        Ready();
        Assert.All(Field.Enemies, e => Assert.StartsWith("Snake ", e.Name));
        // The made-up names must also differ from one another, and the empty sheet is reported
        // once, not once per enemy.
        Assert.Equal(Field.Enemies.Count, Field.Enemies.Select(e => e.Name).Distinct().Count());
        Assert.Single(Logs.Texts, t => t.StartsWith("NameData 시트가 비어", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_bot_skin_group_dresses_the_bots_in_a_basic_skin_with_an_error()
    {
        // No skins belong to group 99, so each bot has to get its skin from the fallback.
        SetBalance(BalanceData_TimeAttack.enemy_skin_data_group, 99f);
        Ready();
        Assert.All(Field.Enemies, e => Assert.NotNull(e.SkinItem));
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Error && l.Text.Contains("기본 스킨"));
    }

    [Fact]
    public void Without_the_in_match_screen_template_the_match_still_plays()
    {
        LeaveOut(IngameView.PATH);
        StartMatch();
        StepSeconds(1.0);
        Assert.Contains("UI/IngameView No Prefab", Logs.Texts);
        Assert.True(Field.LeftTime < 120f);
        Assert.Equal(EGameState.Playing, GameStateManager.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_keys_work_only_in_developer_builds(bool dev)
    {
        // The override comes before the match starts, so the whole match runs under the chosen
        // build kind.
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(dev);
        StartMatch();
        Game.Step(2);
        Game.PressKey(KeyCode.D);
        Game.Step(1);
        // In a developer build the clock now has a second at most, so the next keys are tested
        // within single frames, before time runs out.
        Assert.Equal(dev, Field.LeftTime <= 1f);
        Game.PressKey(KeyCode.A);
        Game.Step(1);
        Assert.Equal(dev, Player.Level > 100);
        // Invincibility is switched off so that it cannot be what keeps the player alive when the
        // key is pressed.
        Player.Invincibility = false;
        Game.PressKey(KeyCode.K);
        Game.Step(1);
        Assert.Equal(dev, Player.IsDead);
    }

    [Fact]
    public void A_transformation_widens_the_pointer_radius_and_thickens_the_feed_outline()
    {
        StartMatch();
        IngameView view = Field.IngameView!;
        // The radius is read before levelling, since the check is on the growth of 30 and not on a
        // fixed size.
        float before = view.NavigationOffset;
        while (Player.TransformationLevel < 1) Player.TryAddBody(true, true);
        Assert.Equal(before + 30f, view.NavigationOffset);
        Material? feed = Field.GetBodyFeedMat(Player.SkinID);
        Assert.NotNull(feed);
        // The last argument is the number of decimals compared, not a tolerance.
        Assert.Equal(0.6f, feed!.GetFloat(Material.OutlineWidthProperty), 3);
    }
}
