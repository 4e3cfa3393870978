/*
 * Runs snakes in a real infinite field and checks how they grow, shrink, flash and die. Tests that
 * need a sheet value call Rebalance before Ready or StartRun, so the snakes are set up with it.
 * Most then take the first enemy, drive it directly with calls such as TryAddBody or CutBody, and
 * read back its parts, scale or colours. The pool and chain tests grow, cut and regrow snakes,
 * because reused segments are where stale links or duplicates would appear.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.Infinite;

namespace Vellicor.Tests.Game;

/// <summary>Where the infinite snakes differ from the time-attack ones on the shared core.</summary>
public sealed class InfiniteSnakeTests : InfiniteFixture
{
    [Theory]
    [InlineData(9f)]
    [InlineData(2f)]
    public void The_magnet_lasts_as_long_as_the_sheets_misspelt_key_says(float seconds)
    {
        Rebalance((BalanceData_Infinite.item_manget_duration, seconds));
        StartRun();
        Enemy_Infinite bot = Field.Enemies[0];
        bot.ActiveMagnet();
        // The two checks sit 0.3 seconds before and after the end: for 9 seconds, at 8.7 the
        // magnet still runs and at 9.3 it is off.
        StepSeconds(seconds - 0.3);
        Assert.True(bot.HeadPart!.IsMagnetRunning);
        StepSeconds(0.6);
        Assert.False(bot.HeadPart!.IsMagnetRunning);
    }

    [Fact]
    public void Growth_stops_at_the_sheets_scale_cap()
    {
        Rebalance((BalanceData_Infinite.snake_max_scale, 1.3f));
        Ready();
        Enemy_Infinite bot = Field.Enemies[0];
        Assert.Equal(1.3f, bot.MAX_SCALE_SIZE);
        Assert.Equal(1.3f, Player.MAX_SCALE_SIZE);
        // Sixty calls are meant to be more than the cap allows, so the scale has to stop because
        // of the cap and not for lack of growth.
        for (int i = 0; i < 60; i++) bot.TryAddBody(true, true);
        Assert.True(bot.TargetScale.x >= 1.3f);
        // The last growth step may carry the scale a little past the cap, so the test allows less
        // than 0.05 over 1.3 instead of asking for equality.
        Assert.True(bot.TargetScale.x < 1.3f + 0.05f, $"scale {bot.TargetScale.x} ran past the cap");
    }

    /// <summary>
    /// A part without an animator yields null, which the pattern does not match, so it counts as
    /// not bouncing.
    /// </summary>
    private static bool AnyBouncing(SnakeBase_TimeAttack snake) =>
        snake.Parts.OfType<SnakePart>().Any(p => p.GetComponent<SnakePartAnimator>() is { IsPlaying: true });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_segment_bounces_only_while_the_head_is_on_screen(bool onScreen)
    {
        StartRun();
        Player.SetInvincible();
        Game.Step(2);
        Enemy_Infinite bot = Field.Enemies[0];
        // The camera follows the player at the origin; a bot next to it is in view, one far off is not.
        Vector3 at = onScreen ? Player.HeadTF.Position + new Vector3(4f, 0f, 4f) : new Vector3(180f, 0f, 180f);
        // Movement is stopped first, so the bot stays where the next lines put it. The transform
        // and HeadPosition are separate values and both are set, to keep them in agreement.
        bot.StopMove();
        bot.HeadTF.Position = at;
        bot.HeadPosition = at;
        // Confirms the placement before anything grows; otherwise the off-screen case could pass
        // or fail for the wrong reason.
        Assert.Equal(onScreen, CameraManager.Instance!.IsInViewport(at));
        bot.TryAddBody(true, false);
        bot.TryAddBody(true, false);
        bool bounced = false;
        // The loop ends at the first bounce seen. Off screen it runs all 20 frames, so a late
        // bounce would be caught too.
        for (int i = 0; i < 20 && !bounced; i++)
        {
            Game.Step(1);
            bounced = AnyBouncing(bot);
        }
        Assert.Equal(onScreen, bounced);
    }

    [Fact]
    public void A_shield_flashes_every_part_in_its_own_colour_and_restores_the_outline_colour()
    {
        StartRun();
        Enemy_Infinite bot = Field.Enemies[0];
        Color outlineBefore = bot.HeadPart!.Renderer!.SharedMaterial!.OutlineColor;
        float widthBefore = bot.HeadPart.Renderer.SharedMaterial.OutlineWidth;
        bot.SetInvincible();
        Game.Step(2);
        var colours = bot.Parts.OfType<SnakePart>().Select(p => p.OutlineEffectColor).ToList();
        Assert.Equal(5, colours.Count);
        // Five distinct colours on five parts show that no two parts share a flash colour at the
        // same moment.
        Assert.Equal(5, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Equal(1f, c.a));
        Assert.True(bot.Invincibility);
        // The skin's own outline stays as it is.
        Assert.Equal(widthBefore, bot.HeadPart.Renderer.SharedMaterial!.OutlineWidth);
        // Six seconds outlast the shield, after which each part must be back on the snake's stored
        // outline colour.
        StepSeconds(6.0);
        Assert.False(bot.Invincibility);
        Assert.All(bot.Parts.OfType<SnakePart>(), p => Assert.Equal(bot.OriginOutlineColor, p.OutlineEffectColor));
        Assert.Equal(outlineBefore, bot.HeadPart.Renderer.SharedMaterial!.OutlineColor);
    }

    [Fact]
    public void A_white_name_changes_only_the_label_colour_and_feed_leaves_the_time_attack_score()
    {
        StartRun();
        Enemy_Infinite bot = Field.Enemies[0];
        string? font = bot.LevelLabel!.FontName;
        Color outline = bot.LevelLabel.OutlineColor;
        bot.SetNameColor(Color.White);
        Assert.Equal(Color.White, bot.LevelLabel.Color);
        Assert.Equal(font, bot.LevelLabel.FontName);
        Assert.Equal(outline, bot.LevelLabel.OutlineColor);

        // The score is static, so it is given a known value that would visibly change if feed
        // still added to it.
        Player_TimeAttack.Score = 5;
        int total = UserData.TotalScore;
        for (int i = 0; i < 20; i++)
        {
            GameItem feed = Field.GetItem(EGameItemType.Feed)!;
            Player.OnGetItem(feed);
        }
        Assert.Equal(5, Player_TimeAttack.Score);
        // Twenty items raise the lifetime total by twenty, one point each, while the time-attack
        // score stays at 5.
        Assert.Equal(total + 20, UserData.TotalScore);
    }

    [Fact]
    public void The_players_death_after_the_run_has_ended_still_turns_its_whole_body_into_feed()
    {
        StartRun();
        for (int i = 0; i < 12; i++) Player.TryAddBody(true, true);
        Assert.True(Player.PartCount > 3);
        GameStateManager.GameOver();
        Assert.Equal(EGameState.End, GameStateManager.State);
        // Counted after the run has ended and just before the death, so the rise checked below
        // comes from the body.
        int feedBefore = ActiveFeed();
        Player.Invincibility = false;
        Player.Die();
        // Nothing of the snake stays on the field, in any state: the segments became feed.
        Assert.Equal(1, Player.PartCount);
        Assert.False(Player.GameObject.ActiveSelf);
        Assert.True(ActiveFeed() > feedBefore);
    }

    [Fact]
    public void The_body_pool_made_at_set_up_covers_every_snake_at_its_longest_through_deaths_and_regrowth()
    {
        Ready();
        var snakes = Field.AllSnakes.Cast<SnakeBase_TimeAttack>().ToList();
        int longest = snakes.Sum(s => s.MAX_PART_COUNT);
        int made = Field.BodyPoolCount;
        Assert.True(made >= longest, $"pool {made} < {longest}");
        // The second round has to grow from the segments returned by the first, so a leak would
        // show as a larger pool at the end.
        for (int round = 0; round < 2; round++)
        {
            foreach (SnakeBase_TimeAttack s in snakes)
                for (int i = 0; i < s.MAX_PART_COUNT * 3; i++) s.TryAddBody(true, true);
            // As long as they grow here (a tail that would leave the field stops a snake early).
            Assert.True(snakes.Sum(s => s.PartCount - 1) > longest * 3 / 4);
            // Cut every snake back to its head: the segments go back to the pool and are handed out again.
            foreach (SnakeBase_TimeAttack s in snakes)
                if (s.HeadNode?.Next is { } first) s.CutBody(first.Value);
            // Cutting at the first segment behind the head removes that segment and all that
            // follow, leaving the head alone.
            Assert.All(snakes, s => Assert.Equal(1, s.PartCount));
        }
        Assert.Equal(made, Field.BodyPoolCount);
    }

    [Fact]
    public void A_chain_cut_in_the_middle_and_grown_again_lists_each_segment_once_with_its_path_point()
    {
        Ready();
        Enemy_Infinite bot = Field.Enemies[0];
        for (int i = 0; i < 24; i++) bot.TryAddBody(true, true);
        int before = bot.PartCount;
        Assert.True(before > 8);
        // The head is index 0 and the cut takes the chosen part with everything behind it. With 9
        // parts the cut falls on index 4 and leaves 4, which is the 9 / 2 asserted below.
        ISnakePart middle = bot.Parts.ElementAt(before / 2);
        bot.CutBody(middle);
        Assert.Equal(before / 2, bot.PartCount);
        for (int i = 0; i < 24; i++) bot.TryAddBody(true, true);
        List<ISnakePart> parts = bot.Parts.ToList();
        Assert.True(parts.Count > before / 2);
        Assert.All(parts, p => Assert.NotNull(p));
        // A segment that was cut off and handed out again must not still be listed at its old
        // place.
        Assert.Equal(parts.Count, parts.Distinct().Count());
        Assert.Same(bot.HeadPart, parts[0]);
        Assert.All(parts.Skip(1), p => Assert.True(p.TF.GameObject.ActiveInHierarchy));
        // The head has no path point of its own, so the path holds one entry fewer than there are
        // parts.
        Assert.Equal(parts.Count - 1, bot.HeadPosPath.Count);
    }
}
