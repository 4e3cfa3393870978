using Engine;
using Engine.Json;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

/// <summary>
/// Numbers in the two records that their members cannot hold as written: a value past the int range
/// is clamped to it, a value that is no number keeps the default; either way the file as it was is
/// kept beside as ".bad" and one error line names the file and the member, so nothing is zeroed unseen.
/// </summary>
public sealed class SavedNumberLimitTests : SaveTestBase
{
    [Theory]
    // coin as written in "UserData", coin read, the member is named (damage), stage as written, stage read
    [InlineData("2147483648", int.MaxValue, true)]
    [InlineData("99999999999999999999999999", int.MaxValue, true)]
    [InlineData("1e309", int.MaxValue, true)]
    [InlineData("1e20", int.MaxValue, true)]
    [InlineData("-2147483649", 0, true)]
    [InlineData("\"lots\"", 0, true)]
    [InlineData("1.5", 0, true)]
    [InlineData("2147483647", int.MaxValue, false)]
    [InlineData("-5", 0, false)]
    [InlineData("1200", 1200, false)]
    public void A_coin_count_that_does_not_fit_is_clamped_or_named_and_the_file_is_kept(string written, int coin, bool damaged)
    {
        string text = "{\"coin\":" + written + ",\"stage\":4,\"key\":3}";
        FileSaveUtil.Save(User.FILENAME, text);
        string original = File.ReadAllText(FilePath(User.FILENAME));
        using LogCapture cap = Log.Capture();

        User.Init();

        Assert.Equal(coin, User.Coin);
        // The members beside it are read as they stand.
        Assert.Equal((4, 3), (User.Stage, User.Key));
        string bad = FilePath(User.FILENAME) + GuardedFile.DamagedSuffix;
        Assert.Equal(damaged, File.Exists(bad));
        Assert.Equal(damaged ? 1 : 0, cap.Count(LogType.Error));
        if (!damaged) return;
        Assert.Equal(original, File.ReadAllText(bad));
        string line = cap.Lines.Single(l => l.Type == LogType.Error).Text;
        Assert.Contains("\"UserData\"", line);
        Assert.Contains("coin (" + written, line);

        // What the next save leaves: the clamped balance, and the .bad copy beside it.
        User.Coin = User.Coin;
        Assert.True(User.Save());
        User.ResetForNewRun();
        User.Init();
        Assert.Equal(coin, User.Coin);
        Assert.True(File.Exists(bad));
    }

    [Theory]
    // member, as written in "PlayerData", read, damaged
    [InlineData(UserData.JAM_COIN, "2147483648", int.MaxValue, true)]
    [InlineData(UserData.JAM_COIN, "99999999999999999999", int.MaxValue, true)]
    [InlineData(UserData.JAM_COIN, "lots", 0, true)]
    [InlineData(UserData.JAM_COIN, "-99999999999", 0, true)]
    [InlineData(UserData.JAM_COIN, "2147483647", int.MaxValue, false)]
    [InlineData(UserData.TOTAL_SCORE, "5000000000", int.MaxValue, true)]
    [InlineData(UserData.CUR_PLAY_STAGE, "99999999999", int.MaxValue, true)]
    [InlineData(UserData.CUR_PLAY_STAGE, "x", 1, true)]
    [InlineData(UserData.UP_BTN_1, "2147483648", UserData.TOP_UPGRADE_LEVEL, true)]
    [InlineData(UserData.UP_BTN_2, "2147483647", UserData.TOP_UPGRADE_LEVEL, false)] // held at the top with a warning
    [InlineData(UserData.UP_BTN_3, "-5", 0, false)]
    [InlineData(UserData.UP_BTN_3, "999", UserData.TOP_UPGRADE_LEVEL, false)]
    public void A_count_in_the_game_record_that_does_not_fit_is_clamped_or_defaulted_and_named(string key, string written, int read, bool damaged)
    {
        var o = new JSONObject();
        o[UserData.NICK_NAME] = "Ann";
        o[key] = written;
        FileSaveUtil.Save(UserData.FILE_NAME, o.ToString());
        string original = File.ReadAllText(FilePath(UserData.FILE_NAME));
        using LogCapture cap = Log.Capture();

        Assert.True(UserData.Load());

        Assert.Equal(read, UserData.StoredMembers.Single(m => m.Key == key).Value);
        Assert.Equal("Ann", UserData.NickName);
        string bad = FilePath(UserData.FILE_NAME) + GuardedFile.DamagedSuffix;
        Assert.Equal(damaged, File.Exists(bad));
        // A count held inside its bounds says so in a line of its own.
        bool held = key.StartsWith("upgrade_button_", StringComparison.Ordinal) && written != read.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(held ? 1 : 0, cap.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("[UserData] " + key + " ", StringComparison.Ordinal)));
        Assert.Equal((damaged ? 1 : 0) + (held ? 1 : 0), cap.Count(LogType.Error));
        if (!damaged) return;
        Assert.Equal(original, File.ReadAllText(bad));
        string line = cap.Lines.Single(l => l.Type == LogType.Error && l.Text.StartsWith("[FileSaveUtil]", StringComparison.Ordinal)).Text;
        Assert.Contains("\"PlayerData\"", line);
        Assert.Contains(key + " (" + written, line);
    }
}
