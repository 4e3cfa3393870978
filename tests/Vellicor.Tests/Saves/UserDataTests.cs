/*
 * Covers the "PlayerData" record held in UserData's static fields: its JSON shape, the rules
 * applied to values on load, the events raised, and the log lines and files left behind when a
 * load or save fails. Tests either store a partial record with WriteFile, call Load and look at
 * the fields, or set fields and examine what ToJson and Save produce. The base constructor resets
 * the fields beforehand, so whatever a test does not set stands at its default.
 */
using Quillmark.Statics;
using Engine;
using Engine.Json;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

public sealed class UserDataTests : SaveTestBase
{
    /// <summary>
    /// Compared as a sequence, so order counts as well as names. A new member has to be entered at
    /// the place where it is written, and the count of 59 checked below raised with it.
    /// </summary>
    private static readonly string[] ExpectedKeys =
    {
        "Version", "PlayTime", "SessionTime", "NickName", "NationCode", "Sound_Active", "Haptic_Active", "Brd_Bonus_Earn",
        "upgrade_button_1", "upgrade_button_2", "upgrade_button_3", "JamCoin", "CumulativeScore", "TimeAttackTryPlayTime",
        "Player_TotalAttempts", "Player_TotalPlaytime", "Player_TotalReviveAttempts", "CurShadowRewardOrder", "CurShadowRewardID",
        "CurShadowRewardPlayCount", "CurPlayStage", "TimeAttackAttemptCount", "TimeAttackTotalPlayTime", "Player_TryAttempts",
        "Player_StagePlaytime", "Player_ReviveAttempts", "InfiniteAttemptCount", "InfiniteTryPlayTime", "InfiniteTotalPlayTime",
        "BestScore", "TeamAttemptCount", "TeamTryPlayTime", "TeamTotalPlayTime", "TryLevelRVWatchCount", "TrySpeedRVWatchCount",
        "TryMagnetRVWatchCount", "TotalRevivePopupCount", "TotalReviveWatchCount", "TotalReviveRejectCount",
        "TotalSkinShopClickCount", "TotalSkinShopVisitCount", "IsFirstSkinShopVisit", "IsCurStageTryReviveAttempt",
        "CurrentStageRVWatchCount", "TotalRVWatchCount", "CurrentStageISWatchCount", "TotalIsWatchCount",
        "StartButton_DailyVisitCount", "StartButton_TotalVisitCount", "StartButton_LastVisitDate", "Shop_DailyVisitCount",
        "Rank_DailyVisitCount", "Skin_DailyVisitCount", "Infinite_DailyVisitCount", "Shop_LastVisitDate", "Rank_LastVisitDate",
        "Skin_LastVisitDate", "Infinite_LastVisitDate", "TeamReviveClickCount",
    };

    /// <summary>
    /// Stores a record holding just the given pairs, so Load meets a file in which the other
    /// members are missing.
    /// </summary>
    private static string WriteFile(params (string Key, string Value)[] members)
    {
        var o = new JSONObject();
        foreach (var (k, v) in members) o[k] = v;
        FileSaveUtil.Save(UserData.FILE_NAME, o.ToString());
        return o.ToString();
    }

    [Fact]
    public void WrittenRecordHasTheMembersInOrderEveryValueQuoted()
    {
        UserData.NickName = "Ann \"A\"\nB";
        UserData.PlayTime = 12.5;
        string json = UserData.ToJson();
        // Checked as raw text because a parser would accept other spacing: members are parted by a
        // comma and a space, and numbers are quoted like text, so 12.5 is written as "12.5".
        Assert.StartsWith("{\"Version\":\"1\", \"PlayTime\":\"12.5\", \"SessionTime\":\"0\", \"NickName\":\"Ann \\\"A\\\"\\nB\", ", json);
        Assert.DoesNotContain(" :", json);
        JSONNode node = JSONNode.Parse(json);
        Assert.Equal(ExpectedKeys, node.Keys);
        Assert.All(node.Keys, k => Assert.True(node[k].IsString));
        Assert.Equal(59, node.Count);
    }

    [Fact]
    public void SaveAndLoadKeepEveryFieldButSessionTime()
    {
        UserData.NickName = "닉네임";
        UserData.JamCoin = 42;
        UserData.Stage = 7;
        UserData.PlayTime = 123456.789;
        // Set to a value other than 0 to show that the session time is written but not read back.
        UserData.SessionTime = 99;
        UserData.Sound_Active = false;
        UserData.TeamReviveClickCount = 3;
        UserData.Rank_LastVisitDate = new DateTime(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc);
        Assert.True(UserData.Save());
        string before = UserData.ToJson();

        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        Assert.Equal("닉네임", UserData.NickName);
        Assert.Equal(42, UserData.Jam);
        Assert.Equal(7, UserData.Stage);
        Assert.Equal(123456.789, UserData.PlayTime);
        Assert.Equal(0d, UserData.SessionTime);
        Assert.False(UserData.Sound_Active);
        // DateTime equality compares ticks and ignores Kind, so this would fail if the load
        // shifted the UTC time to local time, but not over the kind alone.
        Assert.Equal(new DateTime(2026, 12, 25), UserData.Rank_LastVisitDate);
        // The rest of the record has to come back as the same text; only the 99 turns into 0.
        Assert.Equal(before.Replace("\"SessionTime\":\"99\"", "\"SessionTime\":\"0\""), UserData.ToJson());
    }

    [Fact]
    public void PlayTimeKeepsCountingAfterDaysOfFrames()
    {
        UserData.PlayTime = 3 * 24 * 3600;
        double before = UserData.PlayTime;
        // The total has to be a double. At 259,200 seconds neighbouring float values lie 1/64
        // apart, so a float would gain 0.015625 for each step of 1/60 and only 0.9375 after 60
        // steps, below the range accepted here.
        for (int i = 0; i < 60; i++) UserData.PlayTime += 1f / 60f;
        Assert.InRange(UserData.PlayTime - before, 0.999, 1.001);
    }

    [Fact]
    public void MissingFileLeavesDefaults()
    {
        Assert.False(UserData.Load());
        Assert.Equal(1, UserData.Stage);
        Assert.Equal("Player", UserData.NickName);
        Assert.True(UserData.Sound_Active && UserData.Haptic_Active);
        // With 0 stored, Player_NationCode follows the device language instead, and picks up a
        // changed source without a reload: 410 for Korean, 840 for Spanish.
        Assert.Equal(0, UserData.NationCode);
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.Korean);
        Assert.Equal(410, UserData.Player_NationCode);
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.Spanish);
        Assert.Equal(840, UserData.Player_NationCode);
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("-3", 1)]
    [InlineData("abc", 1)]
    [InlineData("12", 12)]
    public void StageLoadsAtLeastOne(string text, int expected)
    {
        // Numbers below 1 are raised to 1, while "abc" is no number and leaves the default, which
        // is also 1.
        WriteFile(("CurPlayStage", text));
        UserData.Load();
        Assert.Equal(expected, UserData.Stage);
    }

    [Theory]
    [InlineData("False", false)]
    [InlineData(" TRUE ", true)]
    [InlineData("yes", true)]
    [InlineData("", true)]
    public void SoundFlagFollowsTheBoolRule(string text, bool expected)
    {
        // Text that is no boolean, such as "yes" or an empty value, gives true, which is also the
        // flag's default.
        WriteFile(("Sound_Active", text));
        UserData.Load();
        Assert.Equal(expected, UserData.Sound_Active);
    }

    [Fact]
    public void NegativeJamLoadsAsZeroAndRaisesTheEventOnce()
    {
        var seen = new List<int>();
        UserData.OnChangedJamEvent.AddListener(seen.Add);
        WriteFile(("JamCoin", "-5"));
        UserData.Load();
        Assert.Equal(0, UserData.Jam);
        // The listener sees the clamped 0 and not the -5 in the file, and sees it once, although
        // the count was 0 before the load too.
        Assert.Equal(new[] { 0 }, seen);
    }

    [Fact]
    public void OldCultureDatesStillLoad()
    {
        var date = new DateTime(2025, 3, 7, 17, 4, 9);
        // The base class sets en-US, so the first date is stored as "3/7/2025 5:04:09 PM", month
        // first, rather than in the round-trip form.
        WriteFile(("Skin_LastVisitDate", date.ToString(System.Globalization.CultureInfo.CurrentCulture)), ("Rank_LastVisitDate", "not a date"));
        // Set before the load so that the last check can show that unreadable text leaves the
        // field's present value alone.
        UserData.Rank_LastVisitDate = new DateTime(2020, 1, 1);
        UserData.Load();
        Assert.Equal(date, UserData.Skin_LastVisitDate);
        Assert.Equal(new DateTime(2020, 1, 1), UserData.Rank_LastVisitDate);
    }

    [Fact]
    public void DisabledSaveLeavesTheFileAlone()
    {
        UserData.Save();
        string before = File.ReadAllText(FilePath(UserData.FILE_NAME));
        UserData.EnableSave = false;
        // Makes a write visible: had the save gone through, the file would no longer match the
        // text read before.
        UserData.Stage = 99;
        using LogCapture cap = Log.Capture();
        Assert.False(UserData.Save());
        Assert.Equal(new[] { "Save가 불가능합니다." }, cap.Texts);
        Assert.Equal(before, File.ReadAllText(FilePath(UserData.FILE_NAME)));
    }

    [Fact]
    public void AWriteThatFailsIsLoggedAsAnErrorAndOnlyARealWriteAsSuccess()
    {
        // Something else holds the record's path, so the write cannot land.
        Directory.CreateDirectory(FilePath(UserData.FILE_NAME));
        using (LogCapture failed = Log.Capture())
        {
            Assert.False(UserData.Save());
            Assert.DoesNotContain("유저 데이터 Save에 성공했습니다.", failed.Texts);
            Assert.True(failed.Contains("유저 데이터 Save에 실패했습니다."));
        }

        // This overload removes only an empty directory, so the test also fails if the refused
        // save left anything inside.
        Directory.Delete(FilePath(UserData.FILE_NAME));
        using LogCapture saved = Log.Capture();
        Assert.True(UserData.Save());
        Assert.Contains("유저 데이터 Save에 성공했습니다.", saved.Texts);
        Assert.False(saved.Contains("유저 데이터 Save에 실패했습니다."));
    }

    [Fact]
    public void CorruptRecordIsKeptAsBadAndTheGameStartsFromDefaults()
    {
        // Stored through FileSaveUtil, so the Base64 is good and only the JSON inside is broken.
        // Stage 9 stands before the break and still must not be taken over.
        FileSaveUtil.Save(UserData.FILE_NAME, "{\"CurPlayStage\":\"9\", broken");
        string original = File.ReadAllText(FilePath(UserData.FILE_NAME));
        using LogCapture cap = Log.Capture();
        Assert.False(UserData.Load());
        Assert.Equal(1, UserData.Stage);
        Assert.True(cap.Contains("유저 데이터(node)가 null 입니다.."));
        Assert.Equal(original, File.ReadAllText(FilePath(UserData.FILE_NAME) + ".bad"));
        // The next save point writes a fresh record; the damaged copy stays.
        UserData.Save();
        Assert.Equal(original, File.ReadAllText(FilePath(UserData.FILE_NAME) + ".bad"));
    }

    [Fact]
    public void NicknameDropsControlCharactersAndKeepsEmpty()
    {
        var seen = new List<string>();
        UserData.OnChangedNickNameEvent.AddListener(seen.Add);
        // Only the newline and the tab are dropped; the tag stays as typed, and the event carries
        // the cleaned name.
        UserData.Player_NickName = "a\nb\tc<color=red>";
        // An empty name is accepted and announced, not replaced by the default "Player".
        UserData.Player_NickName = "";
        Assert.Equal(new[] { "abc<color=red>", "" }, seen);
        Assert.Equal("", UserData.NickName);
    }
}
