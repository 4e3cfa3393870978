/*
 * Follows a snake through its levels: when segments join, how scale, spacing and speed grow and
 * where they stop, and what a transformation changes in the snake and the camera. Levels are
 * gained through TryAddBody or the RaiseTo helper, and tests that need other numbers call
 * Rebalance or Abilities before the snake is spawned or changes its skin. The last tests feed in
 * bad balance values and a missing skin, and expect a log entry and a snake that still works.
 */
using Engine;

namespace Vellicor.Tests.Game;

/// <summary>Levels, growth steps, segments by level, transformation and the camera.</summary>
public sealed class SnakesGrowthTests : SnakesTestBase
{
    [Fact]
    public void Every_second_level_adds_a_segment_that_bounces_and_growth_widens_the_spacing()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        p.StartMove();
        float spacing = p.BodyDistance;
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            p.TryAddBody(true, false);
            counts.Add(Segments(p));
        }
        // Levels 2..7: a segment at 2, 4 and 6.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3 }, counts);
        // Each of the six levels adds 0.04 to both spacing and scale, so both end 0.24 above where
        // they started.
        Assert.Equal(spacing + 6 * 0.04f, p.BodyDistance, 4);
        Assert.Equal(1f + 6 * 0.04f, p.TargetScale.x, 4);
        // A segment added to a head-only snake took the head's created scale.
        Assert.Equal(p.HeadPart!.OriginScale, p.Parts().ElementAt(1).TF.LocalScale);
        // The bounce wave reaches the segments one after another.
        Game.Step(1);
        var second = (SnakeBody_TimeAttack)p.Parts().ElementAt(2);
        var third = (SnakeBody_TimeAttack)p.Parts().ElementAt(3);
        Game.StepSeconds(0.1);
        // The wave may already have passed from one segment to the next at this moment, so either
        // one playing is accepted.
        Assert.True(second._bodyAnimator!.IsPlaying || third._bodyAnimator!.IsPlaying);
    }

    [Fact]
    public void A_bounce_returns_a_resized_segment_to_its_own_size()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 2);
        e.StartMove();
        var seg = (SnakeBody_TimeAttack)e.Parts().ElementAt(1);
        // A size of 3 differs from the created scale, so a bounce that returned to a fixed default
        // would be caught by the last comparison.
        seg.TF.LocalScale = Vector3.One * 3f;
        seg.PlayAni();
        // Three frames in, the bounce must have altered the scale; otherwise the later equality
        // would prove nothing.
        Game.Step(3);
        Assert.NotEqual(Vector3.One * 3f, seg.TF.LocalScale);
        Game.StepSeconds(0.5);
        Assert.False(seg._bodyAnimator!.IsPlaying);
        Assert.Equal(Vector3.One * 3f, seg.TF.LocalScale);
        // A revive's reset leaves a resting part as it is.
        e.HeadPart!._animator!.ResetToDefault();
        Assert.Equal(e.HeadPart.OriginScale, e.HeadPart.TF.LocalScale);
    }

    [Fact]
    public void A_chain_at_the_cap_still_levels_and_grows_but_gets_no_segment()
    {
        Rebalance(("snake_parts_count_max", 5f));
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        // Level 30 would give 15 segments at one for every second level, so the cap of 5 is what
        // holds the chain here.
        RaiseTo(p, 30);
        Assert.Equal(5, Segments(p));
        float spacing = p.BodyDistance;
        p.TryAddBody(true, true);
        p.TryAddBody(true, true);
        Assert.Equal(32, p.Level);
        Assert.Equal(5, Segments(p));
        Assert.True(p.BodyDistance > spacing);
    }

    [Fact]
    public void At_the_scale_cap_levels_change_neither_speed_scale_nor_spacing()
    {
        Rebalance(("snake_levelup_scale", 3f));
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 0);
        // Two levels at 3 each take the scale from 1 to 7, which is the cap. Speed and spacing are
        // read there, and three more levels must leave all three values as they are.
        RaiseTo(e, 3);
        Assert.Equal(7f, e.TargetScale.x, 3);
        float speed = e.HeadPart!.Speed, spacing = e.BodyDistance;
        RaiseTo(e, 6);
        Assert.Equal(7f, e.TargetScale.x, 3);
        Assert.Equal(speed, e.HeadPart.Speed);
        Assert.Equal(spacing, e.BodyDistance);
    }

    [Theory]
    [InlineData(1, 25f)]
    [InlineData(2, 35f)]
    [InlineData(4, 45f)]
    [InlineData(6, 55f)]
    [InlineData(12, 55f)]
    public void The_speed_cap_rises_by_ten_per_transformation(int level, float cap)
    {
        // A speed gain of 100 per level reaches the cap in one step, so the measured speed is the
        // cap itself. Transformations at 2, 4 and 6 take it from 25 to 35, 45 and 55; level 12
        // adds no fourth.
        Rebalance(("snake_levelup_speed", 100f), ("snake_transformation_level_1", 2f),
            ("snake_transformation_level_2", 4f), ("snake_transformation_level_3", 6f));
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        for (int i = 1; i < level; i++) p.TryAddBody(true, true);
        // Speed has to be worked out once even for the level 1 case. Passing false does this
        // without a level, since level 2 would transform the snake and give 35.
        if (level == 1) p.TryAddBody(false, true);
        Assert.Equal(cap, p.HeadPart!.Speed);
    }

    [Fact]
    public void Transformations_happen_on_exact_multiples_and_widen_the_camera_by_the_offsets()
    {
        CameraManager cam = CameraManager.Instance!;
        // The camera manager is a shared instance, so it is set to its defaults before the
        // starting size and offset are read.
        cam.InitDefaultSetting();
        float ortho = cam.TargetOrthoSize;
        Vector3 offset = cam.Offset;
        int changes = 0;
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        // Each transformation adds its own entry: 4, 6 and 8 make the 18 expected in the
        // orthographic size and, with opposite signs, in the offset's y and z.
        p.SetPlayerContext(new PlayerContext(new[] { 4f, 6f, 8f }, () => changes++, null, null));
        var shapes = new List<(int Level, int Shape)>();
        for (int i = 0; i < 60; i++)
        {
            int before = p.TransformationLevel;
            p.TryAddBody(true, true);
            // Only a change of shape is recorded, so a second transformation at 20, also a
            // multiple of 10, would show up as an extra entry.
            if (p.TransformationLevel != before) shapes.Add((p.Level, p.TransformationLevel));
        }
        Assert.Equal(new[] { (10, 1), (25, 2), (50, 3) }, shapes);
        Assert.Equal(3, changes);
        Assert.Equal(ortho + 18f, cam.TargetOrthoSize, 3);
        Assert.Equal(offset + new Vector3(0f, 18f, -18f), cam.Offset);
        // Silent steps play no sound even when they transform.
        Assert.DoesNotContain(SnakeSound.LEVEL_UP, Sounds);
        // The head wears the skin's head mesh of the new shape.
        Assert.Same(p.SkinItem!.MeshData!.GetHeadMesh(3), p.HeadPart!._skin!.SharedMesh);
    }

    [Fact]
    public void A_granted_start_level_moves_the_next_transformation_to_a_later_multiple()
    {
        Abilities((SkinRed, Quillmark.Statics.EAbilityType.Start_Level, 5f));
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        p.SetPlayerContext(new PlayerContext(new[] { 1f, 1f, 1f }, null, null, null));
        RaiseTo(p, 6);
        p.ChangeSkin(Skin(SkinRed));
        // The skin's 5 levels jump from 6 to 11 and skip 10. Transformation needs an exact
        // multiple, so the snake keeps shape 0 through 19 and changes at 20.
        Assert.Equal(11, p.Level);
        RaiseTo(p, 19);
        Assert.Equal(0, p.TransformationLevel);
        RaiseTo(p, 20);
        Assert.Equal(1, p.TransformationLevel);
    }

    [Fact]
    public void A_transformation_without_camera_offsets_logs_and_still_stands()
    {
        Rebalance(("snake_transformation_level_1", 2f));
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        // No player context was set, so there are no offsets to read. The level is not silent
        // either, which is why the level-up sound is expected.
        p.TryAddBody(true, false);
        Assert.Equal(1, p.TransformationLevel);
        Assert.True(Logs.Contains("카메라 옵셋이 없습니다."));
        Assert.Contains(SnakeSound.LEVEL_UP, Sounds);
    }

    [Theory]
    [InlineData("snake_addbody_unit")]
    [InlineData("snake_transformation_level_2")]
    [InlineData("snake_parts_distance")]
    public void A_zero_divisor_in_the_sheet_is_refused_with_an_error_and_the_default_used(string key)
    {
        Rebalance((key, 0f));
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        Assert.True(Logs.Contains($"\"{key}\" must be above 0"));
        Assert.True(Logs.Contains("BalanceData_TimeAttack"));
        RaiseTo(p, 30);
        Assert.True(p.BodyDistance > 0f);
        // The default of one segment per two levels gives 15 at level 30, and the default
        // thresholds of 10 and 25 give shape 2. A zero that got through would break the division
        // behind one of these values.
        Assert.Equal(15, Segments(p));
        Assert.Equal(2, p.TransformationLevel);
    }

    [Fact]
    public void Without_a_skin_growth_adds_no_segment_and_a_skin_refresh_logs()
    {
        // Spawning straight from the field leaves the snake without a skin.
        Enemy_TimeAttack e = Field.Spawn<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, "Bare", Vector3.Zero, 0f, null, 3)!;
        Assert.Equal(0, Segments(e));
        // Levels 2 and 4 would each have added a segment if there were a skin to dress it with.
        RaiseTo(e, 4);
        Assert.Equal(0, Segments(e));
        e.RefreshSkin();
        Assert.True(Logs.Contains("스킨 아이템이 설정되어있지 않습니다."));
        e.ChangeSkin(null);
        Assert.True(Logs.Contains("Player.ChangeSkin 착용 요청한 스킨 아이템이 null입니다."));
        Assert.Equal(Quillmark.Statics.EColorType.Black, e.MainColor);
        Assert.Equal(-1, e.SkinID);
    }
}
