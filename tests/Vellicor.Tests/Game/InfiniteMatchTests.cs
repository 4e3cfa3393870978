/*
 * Checks the infinite field in two stages: what readying alone builds, and what changes once play
 * starts. The player's snake, the bots, the lights and the crown are inspected first, then a run
 * is started and stepped for three seconds to see time pass and feed appear.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.Infinite;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The infinite controller over the real snakes and sheets: set-up, the frame, deaths, the end and the return.</summary>
public sealed class InfiniteMatchTests : InfiniteFixture
{
    [Fact]
    public void Readying_builds_the_player_and_the_grid_of_bots()
    {
        UserData.LevelUpgradeCount = 2;
        Ready();
        Assert.False(Field.IsRefused);
        // The shipped sheet asks for 11 + 1 bots.
        Assert.Equal(12, Field.Enemies.Count);
        Assert.Same(Player, Field.AllSnakes[0]);
        // Two upgrades on top of level 1 give level 3.
        Assert.Equal(3, Player.Level);
        Assert.False(Field.Crown!.ActiveSelf);
        Assert.All(Field.Enemies, e => Assert.True(Vector3.Distance(e.HeadTF.Position, Vector3.Zero) > 30f));
        Assert.All(Field.Enemies, e => Assert.Equal(1 + FieldSetting_Infinite.Enemy_Initial_Body_Count, e.PartCount));
        Assert.Equal(Field.Enemies.Count, Field.Enemies.Select(e => e.Name).Distinct().Count());
        Assert.Same(Player.HeadTF, Field.GroundLight!.Transform.Parent);
        Assert.Same(Player.HeadTF, Field.SurfaceLight!.Transform.Parent);

        // This readies a second time before starting, yet the attempt counts below read one, so
        // readying by itself records no attempt.
        StartRun();
        Assert.Equal(1, UserData.InfiniteAttemptCount);
        Assert.Equal(1, UserData.TotalAttemptCount);
        Assert.True(Field.Crown!.ActiveSelf);
        StepSeconds(3.0);
        Assert.True(Field.ElapsedTime > 2.9f);
        Assert.True(ActiveFeed() > 10);
    }
}
