/*
 * Covers the "UserData" record behind the static User class: its creation on first run, the text
 * form of its timestamps, dirty tracking, and what happens after failed writes or broken files.
 * Tests usually call Init, change members and save, then call ResetForNewRun and Init again to act
 * out a restart, so that later reads come from disk. Save writes only while the record is dirty,
 * so it matters whether an earlier step left it clean.
 */
using Engine;
using Engine.Json;
using Engine.Testing;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

public sealed class UserRecordTests : SaveTestBase
{
    [Fact]
    public void FreshInstallCreatesTheBodyAndWritesItAtOnce()
    {
        User.Init();
        Assert.True(User.IsInitialize);
        Assert.Equal(0, User.Coin);
        Assert.Equal(1, User.Stage);
        Assert.Equal("US", User.Country);
        Assert.Equal((-1, -1, -1), (User.Color, User.Skin, User.Item));
        string json = FileSaveUtil.Load(User.FILENAME);
        JSONNode node = JSONNode.Parse(json);
        Assert.Equal(new[] { "score", "last_ranking", "fb_id", "color", "skin", "item", "coin", "key", "stage", "adimpressionCount",
            "rvimpressionCount", "isimpressionCount", "nick_name", "country", "createTime", "updateTime", "banner_total_cnt",
            "banner_daily_cnt", "banner_daily_time", "skin_piece_cnt", "skin_unlock", "skin_find", "is_country_unlocked",
            "is_reward_shown", "roundCoin", "isOnOpenAppAds" }, node.Keys);
        Assert.Equal(101, node["skin_unlock"].Count);
        // Numbers stand bare in this record, unlike the "PlayerData" record, where every value is
        // quoted.
        Assert.Contains("\"coin\":0,", json);
        Assert.False(FileSaveUtil.Exists(User.FILENAME_BIGCOIN));
    }

    [Theory]
    [InlineData("3/7/2024 5:04:09\u202FPM", true)]
    [InlineData("3/7/2024 5:04:09 PM", true)]
    [InlineData("3/7/2024 5:04:09\u00A0PM", true)]
    [InlineData("3/7/2024 5:04:09PM", false)]
    [InlineData("7/3/2024 17:04:09", false)]
    [InlineData("", false)]
    public void TimeStampsReadBackWhicheverSpaceStandsBeforeAmPm(string text, bool readable)
    {
        // AM or PM must follow a space, which may be an ordinary one, U+00A0 or U+202F. Without
        // the space, or in the 24-hour form, the text is refused.
        Assert.Equal(readable, User.TryParseTimeStamp(text, out DateTime t));
        if (readable) Assert.Equal(new DateTime(2024, 3, 7, 17, 4, 9), t);
    }

    [Fact]
    public void TimeStampsAreWrittenWithTheNarrowNoBreakSpaceAndReadBackAfterARestart()
    {
        User.Init();
        Assert.True(User.Save());
        JSONNode node = JSONNode.Parse(FileSaveUtil.Load(User.FILENAME));
        foreach (string key in new[] { "createTime", "updateTime" })
        {
            string stamp = node[key].Value;
            Assert.Matches(@"^\d{1,2}/\d{1,2}/\d{4} \d{1,2}:\d{2}:\d{2}\u202F(AM|PM)$", stamp);
        }
        User.ResetForNewRun();
        User.Init();
        Assert.NotNull(User.CreateTime);
        Assert.NotNull(User.UpdateTime);
        // Compared as text because the stamp keeps whole seconds only; a time held in memory
        // before the restart could carry a fraction that the file does not.
        Assert.Equal(User.TimeStamp(User.UpdateTime!.Value), node["updateTime"].Value);
    }

    [Fact]
    public void WrittenAndReadBackIsEqual()
    {
        User.Init();
        User.Coin = 1234;
        User.Stage = 5;
        User.IsOnOpenAppAds = true;
        // A fresh record writes 101 skin_unlock entries, so 150 tests a skin beyond that starting
        // size.
        User.SetSkinUnlocked(150);
        Assert.True(User.Save());
        string before = FileSaveUtil.Load(User.FILENAME);
        User.ResetForNewRun();
        User.Init();
        Assert.Equal(1234, User.Coin);
        Assert.Equal(5, User.Stage);
        Assert.True(User.IsOnOpenAppAds);
        Assert.True(User.IsSkinUnlocked(150));
        // Loading a sound record must leave the stored text as it was, timestamps included.
        Assert.Equal(before, FileSaveUtil.Load(User.FILENAME));
    }

    [Fact]
    public void CoinClampsAndRaisesAndFlagsMarkDirtyAsDocumented()
    {
        User.Init();
        var seen = new List<int>();
        User.OnChangedCoinEvent.AddListener(seen.Add);
        User.Coin = -10;
        // The event carries the clamped 0, and is raised although the coin count was 0 already.
        Assert.Equal(new[] { 0 }, seen);
        // Saving clears the dirty flag, so the checks below each show the effect of a single
        // setter: the first leaves the record clean, the second marks it dirty.
        Assert.True(User.Save());
        User.IsOnOpenAppAds = false;
        Assert.False(User.IsDirty);
        User.IsRewardShown = false;
        Assert.True(User.IsDirty);
    }

    [Fact]
    public void SaveWithNothingChangedWritesNothing()
    {
        User.Init();
        // Init has already written the file and left the record clean. Save returns true whether
        // or not it writes, so only the file's absence shows that it skipped the write.
        File.Delete(FilePath(User.FILENAME));
        Assert.True(User.Save());
        Assert.False(File.Exists(FilePath(User.FILENAME)));
    }

    [Fact]
    public void FailedWriteKeepsTheRecordDirtyForTheNextSavePoint()
    {
        User.Init();
        User.Coin = 50;
        ScriptedFileFaults.Install().Commit = _ => new IOException("disk full");
        using (Log.Capture()) Assert.False(User.Save());
        // Were the flag cleared by the failed write, the next Save would find nothing to do and
        // the 50 coins would be lost at the restart.
        Assert.True(User.IsDirty);
        GuardedFile.Faults = DiskFileFaults.Instance;
        Assert.True(User.Save());
        Assert.False(User.IsDirty);
        User.ResetForNewRun();
        User.Init();
        Assert.Equal(50, User.Coin);
    }

    [Fact]
    public void StageBeforeInitLoadsTheRecord()
    {
        User.Init();
        User.Stage = 4;
        User.Save();
        User.ResetForNewRun();
        Assert.False(User.IsInitialize);
        // Reading Stage loads the record by itself; the 4 comes from the file, as a fresh record
        // would give 1.
        Assert.Equal(4, User.Stage);
        Assert.True(User.IsInitialize);
    }

    [Fact]
    public void MissingBannersAndBadBigCoinFallBack()
    {
        // The banner counters are missing from this record, so reading one gives 0 and increasing
        // it starts from there.
        FileSaveUtil.Save(User.FILENAME, "{\"coin\":7}");
        FileSaveUtil.Save(User.FILENAME_BIGCOIN, "abc");
        User.Init();
        Assert.Equal(7, User.Coin);
        Assert.Equal(0, User.GetBannerCount(10));
        User.IncreaseBannerCount(10);
        Assert.Equal(1, User.GetBannerCount(10));
        Assert.Equal(System.Numerics.BigInteger.Zero, User.BigCoin);
    }

    [Fact]
    public void CorruptRecordIsKeptAsBad()
    {
        // The text breaks off after a comma, so the record is rejected as a whole: the 900 is not
        // picked out, and the coins start at 0.
        FileSaveUtil.Save(User.FILENAME, "{\"coin\":900,");
        string original = File.ReadAllText(FilePath(User.FILENAME));
        using LogCapture cap = Log.Capture();
        User.Init();
        Assert.Equal(0, User.Coin);
        Assert.Equal(original, File.ReadAllText(FilePath(User.FILENAME) + ".bad"));
        Assert.Equal(1, cap.Count(LogType.Error));
    }
}
