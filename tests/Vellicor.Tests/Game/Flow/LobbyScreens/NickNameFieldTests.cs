/*
 * Checks the nickname box inside the settings popup, and the labels elsewhere that show player
 * names. An edit is simulated by invoking the input's end-edit event; the test then reads the
 * stored name, the change event and the toast. Names may contain markup, so the tests compare the
 * number of characters a label draws with the length of its text.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.Util;
using Quillmark.Util.STM;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>The nickname box: what it shows, what an edit stores and announces, and names shown as typed.</summary>
public sealed class NickNameFieldTests : LobbyScreensFixture
{
    /// <summary>
    /// Runs after the base constructor has reset the sheets; loaded any earlier, this text would be
    /// lost and the toast could not show it.
    /// </summary>
    public NickNameFieldTests() => Locales((LocaleKey.REGISTED, "Registered!"));

    /// <summary>
    /// The box is loaded as part of the whole settings popup, whose Init is not called, so the box
    /// has to work without it.
    /// </summary>
    private static NickNameField NameBox()
    {
        SettingView view = ObjectUtil.LoadAndInstantiate<SettingView>(SettingTemplates.PATH_SETTING_VIEW, null)!;
        return view.Transform.FindDeep("NickNameField")!.GameObject.GetComponent<NickNameField>()!;
    }

    /// <summary>
    /// Readable only once a toast has been shown.
    /// </summary>
    private static Label Toast => SimpleToastMessage.View!.ItemView!.Message!;

    [Fact]
    public void The_box_shows_the_stored_name_when_it_opens()
    {
        UserData.NickName = "Kit";
        NickNameField field = NameBox();
        Assert.Equal("Kit", field.PlaceholderText);
        Assert.Equal("Kit", field.Input!.Text);
    }

    [Theory]
    [InlineData("Nova", "Nova", "Registered! [Nova]")]
    [InlineData("", "", "Registered! []")]
    [InlineData("Li\nne\t2", "Line2", "Registered! [Line2]")]
    [InlineData("<color=red>Boss</color>", "<color=red>Boss</color>", "Registered! [<color=red>Boss</color>]")]
    public void Ending_an_edit_stores_the_name_raises_the_event_and_confirms_with_a_toast(string typed, string stored, string toast)
    {
        NickNameField field = NameBox();
        Game.Step();
        var events = new List<string>();
        UserData.OnChangedNickNameEvent.AddListener(events.Add);

        field.Input!.OnEndEdit.Invoke(typed);

        Assert.Equal(stored, UserData.NickName);
        // One edit must raise the event exactly once, with the cleaned name and not the typed one.
        Assert.Equal(new[] { stored }, events);
        Assert.Equal(toast, Toast.Text);
        // Shown as typed: every character of the text is drawn, none read as a tag.
        Assert.Equal(toast.Length, Toast.Parse().Count);
        Assert.Equal(stored.Length, Find<Label>(field, "Placeholder").Parse().Count);
    }

    [Theory]
    [InlineData("world ranking", "Name")]
    [InlineData("match ranking", "RankName")]
    public void A_ranking_row_shows_a_name_with_markup_as_typed(string screen, string node)
    {
        GameObject board;
        if (screen == "world ranking")
        {
            Vellicor.WorldRanking.WorldRankingTemplates.RegisterAgain();
            board = ObjectUtil.LoadAndInstantiate<Vellicor.WorldRanking.WorldRankingView>(Vellicor.WorldRanking.WorldRankingTemplates.PATH_VIEW, null)!.GameObject;
        }
        else
        {
            ResultScreenTemplates.Register(replace: true);
            board = ObjectUtil.LoadAndInstantiate<Transform>(ResultScreenTemplates.PATH_RANKING_VIEW, null)!.GameObject;
        }
        Label name = board.Transform.FindDeep(node)!.GameObject.GetComponent<Label>()!;
        name.Text = "<color=red>Boss</color>";
        // The text has 23 characters. Were the tags read as markup, only the 4 of Boss would be
        // drawn.
        Assert.Equal(name.Text.Length, name.Parse().Count);
    }
}
