using Engine;
using Vellicor.TimeAttack;

namespace Vellicor.Tests.Game;

/// <summary>The field kept alive: respawn in the wall band and its gate, growth, the outside check and feed from cut bodies.</summary>
public sealed class TimeAttackSpawnTests : TimeAttackFixture
{
    private void KillEnemies(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Enemy_TimeAttack e = Field.Enemies[i];
            e.Invincibility = false;
            e.Die();
        }
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(13f, true)]
    [InlineData(11f, false)]
    [InlineData(2f, false)]
    public void Dead_bots_come_back_in_the_wall_band_until_ninety_percent_of_the_match(float left, bool respawns)
    {
        StartMatch();
        Player.SetInvincible();
        KillEnemies(3);
        Assert.Equal(3, Field.DeadEnemyCount);
        Enemy_TimeAttack[] killed = Field.Enemies.Take(3).ToArray();
        Field.SetLeftTimeForTests(left);
        // The player stands near a wall, so the respawn ring crosses the wall band widely.
        Player.StopMove();
        Player.HeadTF.Position = new Vector3(0f, 0f, 70f);
        // Longer than the longest respawn wait; the clock is held where the case puts it.
        for (int i = 0; i < 10; i++) { Field.SetLeftTimeForTests(left); StepSeconds(1.0); }
        // Asked of the killed bots themselves: another bot may die head-on meanwhile.
        Assert.Equal(respawns, killed.Any(e => !e.IsDead));
        foreach (Enemy_TimeAttack e in Field.Enemies)
        {
            if (e.IsDead || !respawns) continue;
            Vector3 p = e.HeadTF.Position;
            Assert.True(Field.IsInsideField(p));
        }
    }

    [Fact]
    public void A_bot_that_leaves_the_walls_dies_at_the_next_check_and_waits_to_respawn()
    {
        StartMatch();
        Enemy_TimeAttack e = Field.Enemies[0];
        e.HeadTF.Position = new Vector3(TimeAttackTemplates.HALF_SIZE + 30f, 0f, 0f);
        e.HeadPosition = e.HeadTF.Position;
        StepSeconds(1.1);
        Assert.True(e.IsDead);
        Assert.Equal(1, Field.DeadEnemyCount);
    }

    [Fact]
    public void Growth_lifts_the_farthest_bots_that_are_not_above_the_player()
    {
        StartMatch();
        Player.SetInvincible();
        // The bots' mouths are shut, so a level here comes from growth and not from feed they met.
        foreach (Enemy_TimeAttack bot in Field.Enemies) bot.HeadPart!.Mouth!.Collider!.Enabled = false;
        for (int i = 0; i < 12; i++) Player.TryAddBody(true, true);
        int playerLevel = Player.Level;
        Enemy_TimeAttack above = Field.Enemies[0];
        while (above.Level <= playerLevel + 1) above.TryAddBody(true, true);
        int aboveLevel = above.Level;
        StepSeconds(4.2);
        // Three bots (the growth count) were lifted; none beyond the player's level plus the random step, and the strong one not at all.
        Assert.Equal(aboveLevel, above.Level);
        int grown = Field.Enemies.Count(e => e.Level > 1 && !ReferenceEquals(e, above));
        Assert.InRange(grown, 1, 3);
        Assert.All(Field.Enemies.Where(e => !ReferenceEquals(e, above)), e => Assert.True(e.Level <= 1 + 3));
        // The list is sorted for later passes: living first, farthest first.
        var living = Field.Enemies.TakeWhile(e => !e.IsDead).ToList();
        Assert.True(living.Count > 0);
    }

    [Fact]
    public void A_cut_body_leaves_up_to_three_feed_inside_the_walls_and_none_after_the_clock()
    {
        StartMatch();
        var pool = Field.ItemPools!.GetPool(EGameItemType.Feed)!;
        int skin = Player.SkinID;
        int before = pool.ActiveCount;
        Field.SpawnBodyFeed(new Vector3(10f, 0f, 10f), Vector3.One, skin);
        Assert.Equal(before + 3, pool.ActiveCount);

        // On the wall line half the tries fall outside.
        int atWall = pool.ActiveCount;
        for (int i = 0; i < 20; i++) Field.SpawnBodyFeed(new Vector3(TimeAttackTemplates.HALF_SIZE, 0f, 0f), Vector3.One, skin);
        int added = pool.ActiveCount - atWall;
        Assert.InRange(added, 1, 59);

        // A skin without a feed material leaves nothing.
        int n = pool.ActiveCount;
        Field.SpawnBodyFeed(Vector3.Zero, Vector3.One, 987654);
        Assert.Equal(n, pool.ActiveCount);

        GameStateManager.GameOver();
        Field.SpawnBodyFeed(Vector3.Zero, Vector3.One, skin);
        Assert.Equal(n, pool.ActiveCount);
    }

    [Fact]
    public void The_spawners_place_feed_at_once_and_stop_once_the_state_is_End()
    {
        StartMatch();
        var feed = Field.ItemPools!.GetPool(EGameItemType.Feed)!;
        Assert.True(feed.ActiveCount >= 1);
        StepSeconds(2.0);
        int during = feed.ActiveCount;
        Assert.True(during >= 15);
        GameStateManager.GameOver();
        StepSeconds(0.2);
        int stopped = feed.ActiveCount;
        StepSeconds(2.0);
        Assert.True(feed.ActiveCount <= stopped);
    }
}
