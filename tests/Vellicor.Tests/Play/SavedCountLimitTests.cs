using Engine.Json;
using Quillmark.Core;
using Vellicor.UI;

namespace Vellicor.Tests.Play;

/// <summary>
/// The real game on a "PlayerData" whose stage and upgrade counts stand at the int limit: the counts are
/// held at the top upgrade level with a line, the earlier-stage analytics stop at the sheet's last stage,
/// and the match starts with a snake grown by the top level, not by two billion steps.
/// </summary>
[Collection(RemoteValueTable.Name)]
public sealed class SavedCountLimitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-limit-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Counts_at_the_int_limit_start_a_match_bounded_by_the_sheets()
    {
        using (var first = new PlayedGame(_dir))
        {
            Assert.True(first.PlayUntil(() => first.InLobby, 60), "no lobby on the first start: " + first.Story);
            User.Coin = 700;
            Assert.True(User.Save() && UserData.Save());
            // The file as an editor or a damaged disk leaves it.
            var record = (JSONObject)JSONNode.Parse(FileSaveUtil.Load(UserData.FILE_NAME));
            foreach (string key in new[] { UserData.UP_BTN_1, UserData.UP_BTN_2, UserData.UP_BTN_3, UserData.CUR_PLAY_STAGE, UserData.TOTAL_ATTEMPTS })
                record[key] = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(FileSaveUtil.Save(UserData.FILE_NAME, record.ToString()));
        }

        using var g = new PlayedGame(_dir);
        using Engine.LogCapture log = Engine.Log.Capture(); // after the game's own receivers are set up
        Assert.True(g.PlayUntil(() => g.InLobby, 60), "no lobby: " + g.Story);
        Assert.Equal((UserData.TOP_UPGRADE_LEVEL, UserData.TOP_UPGRADE_LEVEL, UserData.TOP_UPGRADE_LEVEL),
            (UserData.LevelUpgradeCount, UserData.SpeedUpgradeCount, UserData.ItemUpgradeCount));
        Assert.Equal(int.MaxValue, UserData.Stage);
        foreach (string key in new[] { UserData.UP_BTN_1, UserData.UP_BTN_2, UserData.UP_BTN_3 })
            Assert.Contains(log.Texts, l => l.Contains($"{key} {int.MaxValue} is outside 0 to {UserData.TOP_UPGRADE_LEVEL}", StringComparison.Ordinal));

        Assert.True(g.PlayUntil(() => GameStateManager.State == EGameState.Playing && GameModeManager.FieldSetting?.Player is not null, 60), "no match: " + g.Story);
        int level = GameModeManager.FieldSetting!.Player!.Level;
        Assert.InRange(level, UserData.TOP_UPGRADE_LEVEL, UserData.TOP_UPGRADE_LEVEL + 100);
        // The earlier stages were reported up to the sheet's last one, not two billion of them.
        g.PlayUntil(() => false, 2);
        int starts = Sdk.PlatformServices.Current.Recorder.All.Count(r => r.Service == "GameAnalytics" && r.Op == "NewProgressionEvent" && r.Params.Any(p => p.Key == "status" && p.Value == "Start"));
        Assert.InRange(starts, 2, Quillmark.Statics.StageData.LastStage + 1);
        Assert.Equal(0, log.Count(Engine.LogType.Exception));
        Assert.Equal(700, User.Coin);
    }

    [Fact]
    public void A_round_played_on_full_purses_leaves_them_full_on_screen_and_on_disk()
    {
        using (var first = new PlayedGame(_dir))
        {
            Assert.True(first.PlayUntil(() => first.InLobby, 60), "no lobby on the first start: " + first.Story);
            User.Coin = int.MaxValue - 5;
            UserData.JamCoin = int.MaxValue;
            UserData.TotalScore = int.MaxValue - 1;
            UserData.TotalAttemptCount = 3;
            Assert.True(User.Save() && UserData.Save());
        }
        using (var g = new PlayedGame(_dir))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 60), "no lobby: " + g.Story);
            g.Player.Reckless = true;
            g.Player.TakeRevive = false;
            Assert.True(g.PlayUntil(() => g.Player.RoundsDone > 0 && g.InLobby, 300), "the round did not come back to the lobby: " + g.Story);
            Assert.Equal((int.MaxValue, int.MaxValue), (User.Coin, UserData.Jam));
            Assert.True(UserData.TotalScore is int.MaxValue or int.MaxValue - 1, "the score wrapped: " + UserData.TotalScore);
            Assert.Equal("2147M", BaseUI.HUDView?.CoinHud?.ValueLabel?.Text);
        }
        using (var again = new PlayedGame(_dir))
        {
            Assert.True(again.PlayUntil(() => again.InLobby, 60), "no lobby after the restart: " + again.Story);
            Assert.Equal((int.MaxValue, int.MaxValue), (User.Coin, UserData.Jam));
        }
    }
}
