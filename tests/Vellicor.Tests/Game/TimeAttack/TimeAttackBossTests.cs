using Engine;
using Vellicor.Autoplay;
using Vellicor.TimeAttack;

namespace Vellicor.Tests.Game;

/// <summary>The boss: untouchable patrol, the fight's set-up, the head-on decision (also when the curves miss) and a full scripted stage.</summary>
public sealed class TimeAttackBossTests : TimeAttackFixture
{
    [Fact]
    public void During_the_match_the_boss_patrols_and_nothing_can_touch_it()
    {
        StartMatch();
        Boss boss = Field.BossSnake!;
        Vector3 start = boss.HeadTF.Position;
        StepSeconds(2.0);
        Assert.True(boss.IsPatrolling);
        Assert.NotEqual(start, boss.HeadTF.Position);
        Assert.DoesNotContain(boss, Field.AllSnakes.Cast<object>());
        foreach (ISnakePart part in boss.Parts) Assert.False(((SnakePart)part).Collider!.Enabled);
    }

    private void RunOutTheClock()
    {
        Field.SetLeftTimeForTests(0.05f);
        StepSeconds(0.2);
        Assert.True(Field.IsBossFightStarted);
        Assert.Equal(EGameState.End, GameStateManager.State);
    }

    [Fact]
    public void At_time_out_the_field_clears_and_both_snakes_take_their_marks()
    {
        StartMatch();
        Player.SetInvincible();
        StepSeconds(1.0);
        RunOutTheClock();
        StepSeconds(1.6);
        Assert.False(Field.Enemies[0].GameObject.ActiveSelf);
        Assert.Null(Field.IngameView is { } v && EngineObject.IsAlive(v) && v.GameObject.ActiveSelf ? v : null);
        Assert.False(Player.Invincibility);
        Assert.False(CameraManager.Instance!.MainCamera!.Orthographic);
        Assert.True(Field.BossSnake!.Parts.All(p => ((SnakePart)p).Collider!.Enabled));
        // On the marks, waiting for the run.
        StepSeconds(0.6);
        Assert.True(Vector3.Distance(Player.HeadTF.Position, new Vector3(-26f, 0f, 0f)) < 0.5f);
        Assert.True(Vector3.Distance(Field.BossSnake.HeadTF.Position, new Vector3(26f, 0f, 0f)) < 0.5f);
    }

    [Theory]
    [InlineData(10, false, true)]
    [InlineData(12, false, true)]
    [InlineData(9, false, false)]
    [InlineData(10, true, true)]
    [InlineData(9, true, false)]
    public void The_levels_decide_the_fight_also_when_the_curves_miss(int playerLevel, bool curvesMiss, bool playerWins)
    {
        StartMatch();
        while (Player.Level < playerLevel) Player.TryAddBody(true, true);
        Assert.Equal(10, Field.BossSnake!.Level);
        if (curvesMiss)
        {
            // The two runs pass each other forty units apart.
            foreach (Transform t in Field._endPlayerMovePoints_1) t.Position += new Vector3(0f, 0f, -20f);
            foreach (Transform t in Field._endBossMovePoints_1) t.Position += new Vector3(0f, 0f, 20f);
        }
        RunOutTheClock();
        StepSeconds(1.4 + 0.4 + 1.4 + 5.0 + 1.0);
        Assert.Equal(!playerWins, Player.IsDead);
        Assert.Equal(playerWins, Field.BossSnake.IsDead);
        Assert.Equal(playerWins ? 2 : 1, UserData.Stage);
        if (playerWins) Assert.Equal(0, UserData.StageAttemptCount);
    }

    [Fact]
    public void A_cleared_stage_has_the_next_stages_ground_and_boss_skin_made_before_the_results_end()
    {
        // Nothing kept from earlier tests: the next stage's looks must be made by this one.
        Resources.ClearCache();
        StartMatch();
        Quillmark.Statics.StageData next = Quillmark.Statics.StageData.GetStageData(2)!;
        string ground = string.Format(System.Globalization.CultureInfo.InvariantCulture, FieldSetting_TimeAttack.PATH_FIELD_GROUND, next.field_ground_type);
        Skin.SkinItem boss = Skin.SkinManager.GetSkinItem(next.boss_skin_id)!;
        Assert.False(Resources.IsAssetLoaded<Material>(ground));
        Assert.False(boss.IsMeshBuilt);
        while (Player.Level < 12) Player.TryAddBody(true, true);
        RunOutTheClock();
        StepSeconds(1.4 + 0.4 + 1.4 + 5.0 + 1.0);
        Assert.True(Field.BossSnake!.IsDead);
        Assert.Equal(2, UserData.Stage);
        // Well inside the pause before the ranking: the field of the next readying finds both made.
        Assert.True(Resources.IsAssetLoaded<Material>(ground));
        Assert.True(boss.IsMeshBuilt);
        Assert.Equal(EGameState.End, GameStateManager.State);
    }

    [Fact]
    public void A_scripted_player_plays_a_seeded_stage_to_the_boss_fight()
    {
        StartMatch();
        // Steered with the arrow keys, the keyboard input the window gives the floating joystick.
        var script = new ScriptedPlayer(Game.Input) { Mode = null, SteerWithKeys = true, TakeRevive = false };
        int eatenBefore = UserData.TotalScore;
        while (!Field.IsBossFightStarted && script.PlayingFrames < 5000)
        {
            script.Tick();
            Game.Step();
            // A death with time left would open the revive offer; the scripted player takes none.
            if (Player.IsDead) break;
        }
        script.Stop();
        Assert.True(Field.IsBossFightStarted, $"the stage ended at {Field.LeftTime:F1} s left without the fight");
        Assert.True(UserData.TotalScore > eatenBefore + 10, "the scripted player ate almost nothing");
        Assert.True(Player_TimeAttack.Score > 10);
        Assert.True(Field.DeadEnemyCount >= 0);
        // The fight runs to a decision.
        StepSeconds(0.7 + 0.7 + 0.4 + 1.4 + 5.0 + 1.0);
        Assert.True(Player.IsDead || Field.BossSnake!.IsDead);
    }

    [Fact]
    public void The_straightened_boss_reads_as_one_body_each_segment_overlapping_the_next()
    {
        StartMatch();
        Player.SetInvincible();
        StepSeconds(1.0);
        RunOutTheClock();
        // On the marks the body is straightened, its parts the boss's spacing apart.
        StepSeconds(2.2);
        List<SnakePart> parts = Field.BossSnake!.Parts.Cast<SnakePart>().ToList();
        Assert.True(parts.Count > 2);
        float Across(SnakePart p) => 2f * SnakeTemplates.PART_RADIUS * p.Transform.LossyScale.x;
        for (int i = 1; i < parts.Count; i++)
        {
            float gap = Vector3.Distance(parts[i].Transform.Position, parts[i - 1].Transform.Position);
            Assert.Equal(Boss.BOSS_BODY_DISTANCE, gap, 0.01f);
            // Half of each neighbour's width reaches past the midpoint: they overlap by a tenth at least.
            float reach = (Across(parts[i]) + Across(parts[i - 1])) / 2f;
            Assert.True(reach > gap * 1.1f, $"part {i}: {reach:0.0} across at {gap:0.0} apart reads as a bead");
        }
        Assert.True(Across(parts[0]) >= Across(parts[1]), "the head is narrower than the body");
    }
}
