/*
 * Tests the popup that pays coins for following social pages, driving SNSFollowManager through its
 * row buttons and directly through TryGetReward. A test first writes whatever follow file it
 * needs, then touches SNSFollowManager.Instance, because the followed list and the row marks are
 * expected to come from that file. Presses are then checked on several sides at once: opened
 * addresses, coin balance, row state, saved file and logs. Settings, user record, device and click
 * count come from the fixture and are shared by the helpers here.
 */
using Engine;
using Engine.UI;
using Quillmark.BuildTools;
using Quillmark.Core;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>The social-follow popup and its rewards: rows, first-press pay, the follow file and the pages opened.</summary>
public sealed class SocialFollowTests : LobbyScreensFixture
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this setting is in place before every
    /// body runs. The three addresses differ only in their last letter, which lets a test tell
    /// which row's page was opened.
    /// </summary>
    public SocialFollowTests() => BuildSetting.Reset(new BuildSettingAsset
    {
        _sns_youtube = "https://example.com/v",
        _sns_tiktok = "https://example.com/s",
        _sns_instagram = "https://example.com/p",
    });

    /// <summary>
    /// Call this before the test first reaches SNSFollowManager.Instance, since the expected lists
    /// are read from what is on disk at that point. A failed save stops the test here instead of
    /// showing up later as a wrong list.
    /// </summary>
    private static void WriteFollowFile(string json) => Assert.True(FileSaveUtil.Save(SNSFollowManager.PATH_FILE, json, true, true));

    private static string FollowFile() => FileSaveUtil.Load(SNSFollowManager.PATH_FILE, true, true);

    private static SNS_Content Row(ESocialPlatform p) => SNSFollowManager.Instance.View!.Rows[p];

    private static void PressRow(ESocialPlatform p) => Row(p).OpenButton!.OnClick.Invoke();

    /// <summary>
    /// The rows cover bad input: "7" is a number with no platform and "x" is no number, and both
    /// are skipped. The second "3" adds no duplicate, so ["3","x","1","3"] gives Instagram then
    /// Youtube in file order. A JSON object in place of an array gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("", new ESocialPlatform[0])]
    [InlineData("[\"2\"]", new[] { ESocialPlatform.Tiktok })]
    [InlineData("[\"1\",\"3\",\"7\"]", new[] { ESocialPlatform.Youtube, ESocialPlatform.Instagram })]
    [InlineData("[\"3\",\"x\",\"1\",\"3\"]", new[] { ESocialPlatform.Instagram, ESocialPlatform.Youtube })]
    [InlineData("{\"1\":\"1\"}", new ESocialPlatform[0])]
    public void The_popup_is_built_from_the_file_and_a_followed_platform_shows_no_reward_mark(string file, ESocialPlatform[] followed)
    {
        // An empty string stands for having no follow file at all, not for an empty one.
        if (file.Length > 0) WriteFollowFile(file);
        SNSFollowManager m = SNSFollowManager.Instance;

        Assert.Equal(followed, m.FollowedList);
        Assert.False(m.View!.IsShown);
        foreach (ESocialPlatform p in new[] { ESocialPlatform.Youtube, ESocialPlatform.Tiktok, ESocialPlatform.Instagram })
        {
            Assert.Equal(!followed.Contains(p), Row(p).IsRewardWaiting);
            Assert.Equal(SNSFollowManager.REWARD_AMOUNT.ToString(), Row(p).RewardText);
        }
        if (file.Contains("\"7\"")) Assert.True(Logs.Contains("7, 7가 SNS 타입에 정의되지 않았습니다."));
    }

    [Fact]
    public void The_first_press_opens_the_page_pays_once_and_saves_the_coins_with_the_follow()
    {
        User.Coin = 100;
        SNSFollowManager m = SNSFollowManager.Instance;
        m.Show();
        Assert.True(m.View!.IsShown);

        PressRow(ESocialPlatform.Instagram);
        Assert.Equal(new[] { "https://example.com/p" }, Game.Device.OpenedUrls);
        Assert.Equal(100 + SNSFollowManager.REWARD_AMOUNT, User.Coin);
        Assert.False(Row(ESocialPlatform.Instagram).IsRewardWaiting);
        // Spaces and newlines are stripped so that the check depends on the saved ids and not on
        // how the JSON is laid out.
        Assert.Equal("[\"3\"]", FollowFile().Replace(" ", "").Replace("\n", ""));
        // A clean record after the press shows that the coins were written together with the
        // follow; otherwise a restart could keep the follow and lose its pay.
        Assert.False(User.IsDirty);
        Assert.Equal(1, Clicks);

        // Again: the page opens, nothing is paid, and the mark stays gone.
        Assert.False(m.TryGetReward(ESocialPlatform.Instagram, Vector3.Zero));
        PressRow(ESocialPlatform.Instagram);
        // Three openings: the first press, the direct TryGetReward call that returned false, and
        // the second press. A refused reward still opens the page.
        Assert.Equal(3, Game.Device.OpenedUrls.Count);
        Assert.Equal(100 + SNSFollowManager.REWARD_AMOUNT, User.Coin);
        Assert.False(Row(ESocialPlatform.Instagram).IsRewardWaiting);
        Assert.True(Logs.Contains("Instagram 이미 팔로우 했습니다."));
    }

    // A paid row says so on its button, after the press that paid and on a popup built from the file;
    // an unpaid row still asks to enter.
    [Fact]
    public void A_paid_row_says_it_was_received_instead_of_enter()
    {
        WriteFollowFile("[\"2\"]");
        SNSFollowManager m = SNSFollowManager.Instance;
        m.Show();
        Game.Step(3);
        Assert.True(Row(ESocialPlatform.Tiktok).ShowsReceived);
        Assert.False(Row(ESocialPlatform.Instagram).ShowsReceived);
        PressRow(ESocialPlatform.Instagram);
        Game.Step(3);
        Assert.True(Row(ESocialPlatform.Instagram).ShowsReceived);
        Assert.False(Row(ESocialPlatform.Youtube).ShowsReceived);
    }

    [Fact]
    public void The_third_platform_completes_the_set()
    {
        SNSFollowManager m = SNSFollowManager.Instance;
        var completed = new List<bool>();
        m.AddOnCompleteListner(completed.Add);
        PressRow(ESocialPlatform.Tiktok);
        PressRow(ESocialPlatform.Youtube);
        Assert.False(m.IsCompleted);
        PressRow(ESocialPlatform.Instagram);
        // The listener hears every new follow, not just the last one, and its argument says
        // whether the set is now complete.
        Assert.Equal(new[] { false, false, true }, completed);
        Assert.True(m.IsCompleted);
        // The list keeps the order of the presses, not the order of the enum.
        Assert.Equal(new[] { ESocialPlatform.Tiktok, ESocialPlatform.Youtube, ESocialPlatform.Instagram }, m.FollowedList);
    }

    [Theory]
    [InlineData("http://example.com/v")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void A_page_address_that_is_not_https_is_never_opened_but_the_follow_still_pays(string url)
    {
        // Replaces the constructor's setting with one that has just the address under test, before
        // the manager is first used.
        BuildSetting.Reset(new BuildSettingAsset { _sns_youtube = url });
        User.Coin = 0;
        Assert.True(SNSFollowManager.Instance.TryGetReward(ESocialPlatform.Youtube, Vector3.Zero));
        Assert.Empty(Game.Device.OpenedUrls);
        Assert.Equal(SNSFollowManager.REWARD_AMOUNT, User.Coin);
    }

    [Fact]
    public void The_close_button_clicks_and_hides_the_popup()
    {
        SNSFollowManager m = SNSFollowManager.Instance;
        m.Show();
        Find<Button>(m.View!, "Close").OnClick.Invoke();
        Assert.False(m.View!.IsShown);
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void Without_its_template_the_manager_still_keeps_the_list()
    {
        WriteFollowFile("[\"1\"]");
        // The factory yields null and is registered before Instance is touched, so the manager
        // meets the missing template while it sets itself up.
        Resources.RegisterTemplate(SNSFollowManager.PATH_SNSFOLLOW_VIEW, () => null!);
        SNSFollowManager m = SNSFollowManager.Instance;
        Assert.Null(m.View);
        Assert.True(Logs.Contains("SNSFollowView SNSFollow/SNSFollowView에 프리팹이 없습니다."));
        // Must not throw although View is null.
        m.Show();
        Assert.Equal(new[] { ESocialPlatform.Youtube }, m.FollowedList);
    }
}
