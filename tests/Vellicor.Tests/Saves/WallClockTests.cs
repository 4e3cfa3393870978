/*
 * Pins the app's wall clock to a time the test can move, and checks that the daily banner count,
 * the save stamp and the last-ad time follow it. The constructor hands WallClock a lambda over
 * _now, so assigning that field moves the clock between two assertions. Dispose resets the static
 * clock before the base class cleans up. The last test resets it early and expects the time to
 * come from PlatformServices.Current instead.
 */
using System.Globalization;
using Engine.Json;
using Quillmark.Core;
using Sdk;

namespace Vellicor.Tests.Saves;

public sealed class WallClockTests : SaveTestBase
{
    private DateTime _now = new(2026, 7, 5, 23, 50, 0, DateTimeKind.Local);

    public WallClockTests() => WallClock.UseLocal(() => _now);

    public override void Dispose()
    {
        WallClock.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_daily_banner_count_starts_again_when_the_clock_passes_midnight()
    {
        User.Init();
        User.IncreaseBannerCount(3);
        User.IncreaseBannerCount(3);
        Assert.Equal(2, User.GetDailyBannerCount(3));
        // 23:50 plus nine minutes is 23:59, still the same day. Two more minutes give 00:01 on the
        // next, where the daily count drops to 0 while the total goes on to 3.
        _now = _now.AddMinutes(9);
        Assert.Equal(2, User.GetDailyBannerCount(3));
        _now = _now.AddMinutes(2);
        Assert.Equal(0, User.GetDailyBannerCount(3));
        User.IncreaseBannerCount(3);
        Assert.Equal((1, 3), (User.GetDailyBannerCount(3), User.GetBannerCount(3)));
    }

    [Fact]
    public void The_record_stamps_and_the_ad_rules_read_the_same_clock()
    {
        User.Init();
        Assert.True(User.Save());
        JSONNode node = JSONNode.Parse(FileSaveUtil.Load(User.FILENAME));
        Assert.Equal(_now.ToString(CultureInfo.GetCultureInfo("en-US")), node["updateTime"].Value);
        Assert.Equal(_now, WallClock.Now);
        Assert.Equal(_now.ToUniversalTime(), WallClock.UtcNow);
        User.ResetForNewRun();
        Assert.Equal(_now, User.LastAdTime);
    }

    [Fact]
    public void Without_a_clock_of_its_own_the_app_reads_the_platform_clock()
    {
        WallClock.Reset();
        var platform = new PlatformServices(Game.World, SimConfig.ForTests(), clock: new FixedClock(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        PlatformServices.Current = platform;
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), WallClock.UtcNow);
        Assert.Equal(platform.Clock.Now, WallClock.Now);
    }

    private sealed class FixedClock(DateTime utc) : IPlatformClock
    {
        public double RealSeconds => 0d;
        public DateTime Now => utc.ToLocalTime();
        public DateTime UtcNow => utc;
    }
}
