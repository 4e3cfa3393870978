/*
 * Builds the in-match screen from its registered template and drives it as a match controller
 * would, then reads the labels, colours and positions of its nodes by name. The constructor resets
 * shared state, turns the remote boost switch on and calls Init with a crown and a head that the
 * tests move about. Most tests then call Show, which brings the screen up and starts the boost
 * offer if it is allowed. Boost callbacks and the remote switch have to be set before Show.
 * Anything that slides, pulses or fades moves only while the test steps the game.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.Statics;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The in-match screen from its template: ranking rows, the clock, the boost offer, the crown pointer.</summary>
public sealed class IngameViewTests : IDisposable
{
    // A sixteenth of a second is exact in binary, so the boost offer's steps end on known frames.
    private const float Dt = 1f / 16f;

    private readonly TestGame _game = new(frameTime: Dt);
    private readonly LogCapture _logs = Log.Capture();
    /// <summary>
    /// The crown pointer compares these two positions, so a test places them and steps the game to
    /// see the pointer move.
    /// </summary>
    private readonly Transform _crown;
    private readonly Transform _head;
    private readonly IngameView _view;

    public IngameViewTests()
    {
        StaticState.ResetForTests();
        BaseUI.ResetForNewRun();
        // Both template sets must be registered before LoadAndInstantiate looks the screen up by
        // its path.
        OverlayTemplates.Register(replace: true);
        IngameViewTemplates.Register(replace: true);
        Remote("1");
        _crown = new GameObject("Crown").Transform;
        _head = new GameObject("Head").Transform;
        _view = Quillmark.Util.ObjectUtil.LoadAndInstantiate<IngameView>(IngameView.PATH, null)!;
        _view.Init(_crown, _head);
    }

    /// <summary>
    /// The game was created first and goes last, after the tables, the UI and the static state have
    /// been reset.
    /// </summary>
    public void Dispose()
    {
        DataBase.ResetForTests();
        BaseUI.ResetForNewRun();
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// Replaces all loaded tables with a config that holds one switch. The first row repeats the
    /// column names and the second carries the value. In the raw string single braces are plain
    /// JSON and only the double ones insert boostOn.
    /// </summary>
    private static void Remote(string boostOn)
    {
        DataBase.ResetForTests();
        DataBase.Parse<RemoteConfig>($$"""[{"key":"key","value":"value"},{"key":"IS_INGAME_BOOST_ON","value":"{{boostOn}}"}]""");
    }

    /// <summary>
    /// A missing node or component fails with the node's name, which tells more than a null
    /// reference further on.
    /// </summary>
    private T Node<T>(string name) where T : Component =>
        _view.Transform.FindDeep(name)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    private sealed record Entry(string Name, int Level);

    /// <summary>
    /// Rows count from 1 but the template's names do not: row 1 is "Rank", row 2 is "Rank (1)" and
    /// row 5 is "Rank (4)".
    /// </summary>
    private Transform Row(int k) => _view.Transform.FindDeep(k == 1 ? "Rank" : $"Rank ({k - 1})")!;
    private string Desc(int k) => Row(k).FindDeep("Desc")!.GameObject.GetComponent<Label>()!.Text;
    private string Level(int k) => Row(k).FindDeep("Level")!.GameObject.GetComponent<Label>()!.Text;
    private Color Tint(int k) => Row(k).FindDeep("BG")!.GameObject.GetComponent<Image>()!.Color;

    /// <summary>
    /// Builds a ranking in which the snake at place i has level 40 - i, so place 3 has level 37 and
    /// a row's level tells which snake it shows.
    /// </summary>
    private static List<Entry> Field(int count, int playerRank)
    {
        var list = new List<Entry>();
        for (int i = 1; i <= count; i++) list.Add(i == playerRank ? new Entry("You", 40 - i) : new Entry("Bot" + i, 40 - i));
        return list;
    }

    /// <summary>
    /// playerRank counts from 1, hence the step back by one for the list. It must lie between 1 and
    /// the size of the list.
    /// </summary>
    private void Rank(List<Entry> order, int playerRank) =>
        _view.RefreshRanking(playerRank, order, order[playerRank - 1], e => e.Name, e => e.Level);

    /// <summary>
    /// Place 3 is inside the top four, 5 is the first place outside, and 12 is far enough down that
    /// the last row must show the player's real place and not its own number.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(12)]
    public void Rows_list_the_top_four_and_the_last_row_shows_only_a_player_outside_them(int playerRank)
    {
        List<Entry> order = Field(14, playerRank);
        Rank(order, playerRank);
        Color player = UiPalette.Accent.WithAlpha(0.95f);

        // The first place is the one row with markup, a coloured "1st" and a single space, so it
        // is checked apart from the plain rows below.
        Assert.Equal("<color=#ffff00ff>1st</color> Bot1", Desc(1));
        Assert.True(Row(1).FindDeep("Desc")!.GameObject.GetComponent<Label>()!.RichText);
        for (int k = 2; k <= 4; k++)
        {
            Assert.Equal(CommonExtension.GetRankText(k) + "  " + order[k - 1].Name, Desc(k));
            Assert.Equal((40 - k).ToString(), Level(k));
        }
        bool outside = playerRank >= 5;
        Assert.Equal(outside, Row(5).GameObject.ActiveSelf);
        if (outside)
        {
            Assert.Equal(playerRank + "th  You", Desc(5));
            Assert.Equal((40 - playerRank).ToString(), Level(5));
        }
        // A player at place 12 is tinted in row 5, one at place 3 in row 3.
        int tinted = outside ? 5 : playerRank;
        // Comparing the two conditions checks both ways: the player's row has the tint and the
        // other four do not.
        for (int k = 1; k <= 5; k++)
            Assert.Equal(k == tinted, Tint(k) == player);
    }

    [Fact]
    public void A_repeated_refresh_follows_level_and_place_changes_of_the_same_snakes()
    {
        List<Entry> order = Field(14, 3);
        Rank(order, 3);
        Rank(order, 3);
        // Only the level differs, 99 in place of 38, while name and place stay. A refresh that
        // looked only for a change of order would miss it.
        order[1] = order[1] with { Level = 99 };
        Rank(order, 3);
        Assert.Equal("99", Level(2));
        // The player drops out of the top four: the last row comes in with the new place.
        (order[2], order[8]) = (order[8], order[2]);
        // After the swap the player stands at index 8, which is place 9, and row 3 has to show
        // Bot9.
        Rank(order, 9);
        Assert.Equal("9th  You", Desc(5));
        Assert.Equal(CommonExtension.GetRankText(3) + "  " + order[2].Name, Desc(3));
    }

    [Fact]
    public void Rows_without_a_snake_hide_and_names_never_read_as_markup()
    {
        // The leader's name carries tags of its own. Rich text must then be off even for the first
        // row, so that the tags appear as typed. Three snakes also leave rows 4 and 5 with nothing
        // to show.
        var order = new List<Entry> { new("<color=#ff0000>Boss</color>", 9), new("You", 5), new("<b>x", 2) };
        Rank(order, 2);

        Label first = Row(1).FindDeep("Desc")!.GameObject.GetComponent<Label>()!;
        Assert.False(first.RichText);
        Assert.EndsWith("<color=#ff0000>Boss</color>", first.Text);
        Assert.False(Row(3).FindDeep("Desc")!.GameObject.GetComponent<Label>()!.RichText);
        Assert.True(Row(3).GameObject.ActiveSelf);
        Assert.False(Row(4).GameObject.ActiveSelf);
        Assert.False(Row(5).GameObject.ActiveSelf);

        // A bigger field later brings the rows back.
        Rank(Field(14, 2), 2);
        Assert.True(Row(4).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Time is rounded to whole seconds first, with halves going to the even number: 5.5 gives 6
    /// and no alert, 4.5 gives 4 and an alert, 3.5 also gives 4. -0.4 rounds to 0 and is shown, but
    /// -0.6 rounds to -1 and leaves the clock as it was. Minutes run on past the hour, so 3599.5
    /// reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(95.4f, true, "01:35", false)]
    [InlineData(5.5f, true, "00:06", false)]
    [InlineData(4.5f, true, "00:04", true)]
    [InlineData(3.5f, false, "00:04", false)]
    [InlineData(0f, true, "00:00", true)]
    [InlineData(-0.4f, true, "00:00", true)]
    [InlineData(-0.6f, true, "00:10", false)]
    [InlineData(3599.5f, true, "60:00", false)]
    public void The_clock_rounds_halves_to_even_and_alerts_in_the_last_five_seconds(float time, bool showAlert, string shown, bool alert)
    {
        _view.Show(0);
        // Sets the clock to 00:10 first, which is the text that must remain when the next time is
        // refused.
        _view.RefreshTime(10f, true);
        _view.RefreshTime(time, showAlert);

        Assert.Equal(shown, Node<Label>("Timer").Text);
        Label alertLabel = Node<Label>("Alert");
        Assert.Equal(alert, alertLabel.GameObject.ActiveSelf);
        Assert.Equal(alert, _view.IsAlert);
        if (alert) Assert.Equal(shown, alertLabel.Text);
    }

    [Fact]
    public void The_alert_starts_once_and_follows_the_clock()
    {
        _view.Show(0);
        _view.RefreshTime(4.4f, true);
        // The scale is read as the alert begins. If the second refresh started the pulse again
        // from an enlarged scale, the label would grow past 1.2 times this value.
        Vector3 start = Node<Label>("Alert").Transform.LocalScale;
        _game.StepSeconds(0.1);
        _view.RefreshTime(2.2f, true);
        Assert.Equal("00:02", Node<Label>("Alert").Text);
        _game.StepSeconds(0.1);
        // One pulse, from the scale the alert had when it started: never beyond 1.2 times it.
        Assert.InRange(Node<Label>("Alert").Transform.LocalScale.x, start.x, start.x * 1.2f + 1e-4f);
    }

    private readonly List<EBoostType> _asked = new();

    /// <summary>
    /// The handler notes which boost was asked for and calls the completion at once, as if the
    /// player had earned it.
    /// </summary>
    private void RegisterBoosts(bool groupHide) =>
        _view.RegistADBoostCallback(groupHide, (type, active) => { _asked.Add(type); active(); }, null, null, null);

    private GameObject Group => _view.Transform.FindDeep("ADBoost")!.GameObject;

    /// <summary>
    /// The first row has the switch on but no earlier attempt. The others have attempts enough, but
    /// a value other than "1", and "on" does not count as on.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(3, "0")]
    [InlineData(3, "2")]
    [InlineData(3, "on")]
    public void No_boost_is_offered_on_the_first_match_or_without_the_remote_switch(int attempts, string remote)
    {
        Remote(remote);
        RegisterBoosts(true);
        _view.Show(attempts);
        // Three seconds is well past the first second of waiting, so an offer that was allowed
        // would be on screen by now.
        _game.StepSeconds(3);
        Assert.False(Group.ActiveSelf);
        Assert.False(_view.IsBoostOffered(EBoostType.Magnet));
    }

    [Fact]
    public void Without_registered_actions_the_buttons_never_show()
    {
        _view.Show(3);
        _game.StepSeconds(3);
        Assert.False(Group.ActiveSelf);
    }

    [Fact]
    public void Taking_the_magnet_offer_with_group_hiding_removes_all_three_and_asks_once()
    {
        RegisterBoosts(true);
        _view.Show(3);
        // 0.875 s is 14 frames, just short of the one-second wait. The next 0.25 s brings the
        // clock to 1.125 s, just past it.
        _game.StepSeconds(0.875);
        Assert.False(Group.ActiveSelf);
        _game.StepSeconds(0.25);
        Assert.True(Group.ActiveSelf);

        // The clock now stands at 2.625 s, when the slide is over and the buttons take presses.
        _game.StepSeconds(1.5);
        Button magnet = Node<Button>("Magnet");
        magnet.Press();
        // The first press has already withdrawn the offer, so the second one must not ask again.
        magnet.Press();
        Assert.Equal(new[] { EBoostType.Magnet }, _asked);
        foreach (EBoostType t in new[] { EBoostType.Magnet, EBoostType.Speed, EBoostType.Level })
            Assert.False(_view.IsBoostOffered(t));
        Assert.False(magnet.GameObject.ActiveSelf);
        Assert.False(Node<Button>("Speed").GameObject.ActiveSelf);
        Assert.False(Node<Button>("Level").GameObject.ActiveSelf);
        // A hidden button's press through the screen's handler is ignored too.
        _view.OnButtonEvent(Node<Button>("Speed"));
        Assert.Single(_asked);
    }

    [Fact]
    public void Without_group_hiding_only_the_pressed_button_goes()
    {
        // Without group hiding each button is withdrawn alone, so the magnet has to stay on offer
        // after the speed button is taken.
        RegisterBoosts(false);
        _view.Show(3);
        _game.StepSeconds(3);
        Node<Button>("Speed").Press();
        Assert.Equal(new[] { EBoostType.Speed }, _asked);
        Assert.True(_view.IsBoostOffered(EBoostType.Magnet));
        Assert.True(Node<Button>("Magnet").GameObject.ActiveSelf);
        Assert.False(Node<Button>("Speed").GameObject.ActiveSelf);
    }

    [Fact]
    public void The_offer_slides_in_mirrored_stays_ten_seconds_and_the_first_to_return_hides_the_group()
    {
        RegisterBoosts(true);
        var magnetRT = (RectTransform)Node<Button>("Magnet").Transform;
        var levelRT = (RectTransform)Node<Button>("Level").Transform;
        // The resting places are read before Show, because the slide changes them.
        float restX = magnetRT.AnchoredPosition.x, levelRestX = levelRT.AnchoredPosition.x;
        _view.Show(3);

        // In after 1 s of waiting and 1 s of moving: the mirror image across the centre line.
        _game.StepSeconds(2.125);
        Assert.Equal(-restX, magnetRT.AnchoredPosition.x, 3);
        // This makes 12.125 s: one of waiting, one of sliding in, ten of staying, and the way back
        // has just begun.
        _game.StepSeconds(10);
        // Past the stay the magnet slides back and takes no press.
        Button magnet = Node<Button>("Magnet");
        Assert.False(magnet.Interactable);
        magnet.Press();
        Assert.Empty(_asked);

        // The magnet's routine ends at 13 s and hides the group; the level button is still on its way back.
        _game.StepSeconds(1.0);
        Assert.False(Group.ActiveSelf);
        // The level button is still more than one unit from its resting place, so the group was
        // hidden by the magnet's return and did not wait for this one.
        Assert.True(levelRT.AnchoredPosition.x > levelRestX + 1f);
    }

    /// <summary>
    /// x and z are the crown's offset from the head, and the larger of the two picks the edge. For
    /// 20 and 20 the distance is about 28, inside the starting radius of 30, so the pointer hides.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, "right")]
    [InlineData(-200f, 50f, "left")]
    [InlineData(10f, 150f, "top")]
    [InlineData(-10f, -150f, "bottom")]
    [InlineData(20f, 20f, "hidden")]
    public void The_crown_pointer_sits_on_the_edge_towards_the_crown_and_hides_near_it(float x, float z, string where)
    {
        // The head stands away from the origin, so a pointer that used the crown's position alone
        // would land in the wrong place.
        _head.Position = new Vector3(5f, 0f, 5f);
        _crown.Position = new Vector3(5f + x, 2.5f, 5f + z);
        _view.Show(0);
        _game.Step(2);

        var navi = (RectTransform)_view.Transform.FindDeep("Navi")!;
        Vector2 p = ((RectTransform)_view.Transform.FindDeep("CrownNavigation")!).AnchoredPosition;
        // Half the arrow's width is kept free at each edge, so the arrow stays whole inside the
        // area.
        float a = ((RectTransform)_view.Transform.FindDeep("CrownArrow")!).Rect.width / 2f;
        float w = navi.Rect.width, h = navi.Rect.height;
        switch (where)
        {
            case "right": Assert.Equal(w / 2f - a, p.x, 2); break;
            // The place along the edge follows the other axis. The crown's z of 55 lies 250/400 =
            // 0.625 of the way from -195 to 205, which on a linear scale is h/8 above the middle.
            case "left": Assert.Equal(-w / 2f + a, p.x, 2); Assert.Equal(CommonExtension.GetRemap(55f, 5f - 200f, 5f + 200f, -h / 2f, h / 2f), p.y, 2); break;
            case "top": Assert.Equal(h / 2f - a, p.y, 2); break;
            case "bottom": Assert.Equal(-h / 2f + a, p.y, 2); break;
            default: Assert.Equal(new Vector2(5000f, 5000f), p); break;
        }
    }

    [Fact]
    public void Two_transformations_widen_the_hidden_radius_to_ninety()
    {
        _head.Position = Vector3.Zero;
        // At 60 units the crown is outside the starting radius of 30 and the pointer shows. Two
        // additions of 30 make the radius 90, and the same crown is then too near.
        _crown.Position = new Vector3(60f, 0f, 0f);
        _view.Show(0);
        _game.Step(2);
        Vector2 shown = ((RectTransform)_view.Transform.FindDeep("CrownNavigation")!).AnchoredPosition;
        Assert.NotEqual(new Vector2(5000f, 5000f), shown);

        _view.AddNavigationOffset(30f);
        _view.AddNavigationOffset(30f);
        _game.Step(2);
        Assert.Equal(90f, _view.NavigationOffset);
        Assert.Equal(new Vector2(5000f, 5000f), ((RectTransform)_view.Transform.FindDeep("CrownNavigation")!).AnchoredPosition);
    }

    [Fact]
    public void A_hidden_or_missing_crown_leaves_the_pointer_off_screen()
    {
        // The crown is far enough away to be pointed at, so only its being inactive, and later
        // destroyed, can explain the parked pointer.
        _crown.Position = new Vector3(300f, 0f, 0f);
        _view.Show(0);
        _crown.GameObject.SetActive(false);
        _game.Step(2);
        Assert.Equal(new Vector2(5000f, 5000f), ((RectTransform)_view.Transform.FindDeep("CrownNavigation")!).AnchoredPosition);
        EngineObject.Destroy(_crown.GameObject);
        _game.Step(2);
        Assert.Equal(new Vector2(5000f, 5000f), ((RectTransform)_view.Transform.FindDeep("CrownNavigation")!).AnchoredPosition);
    }

    [Fact]
    public void Init_hides_the_screen_once_Show_steers_and_Hide_stops_the_stick()
    {
        Assert.False(_view.GameObject.ActiveSelf);
        Assert.False(_view.Joystick!.Enabled);
        // Init accepts a screen without crown or head, and Show must still work after it.
        _view.Init(null, null);
        _view.Show(0);
        Assert.True(_view.GameObject.ActiveSelf);
        Assert.True(_view.Joystick.Enabled);
        _view.RefreshKillCount(4);
        Assert.Equal("x4", Node<Label>("KillCount").Text);

        _view.Hide();
        Assert.False(_view.Joystick.Enabled);
        // The panels slide out by their own width.
        _game.StepSeconds(1.2);
        var time = (RectTransform)_view.Transform.FindDeep("Time")!;
        Assert.Equal(-time.SizeDelta.x, time.AnchoredPosition.x, 2);
    }

    [Fact]
    public void The_time_over_banner_fades_to_black_then_calls_back_and_fades_clear()
    {
        _view.Show(0);
        int called = 0;
        _view.ShowTimeOver(() => called++);
        Assert.False(_view.Joystick!.Enabled);
        // The callback belongs to the black moment: not yet at 1.0 s, once by 1.6 s with the
        // screen dark, and not again by 2.6 s when it is clear. Work done in it is hidden from the
        // player.
        _game.StepSeconds(1.0);
        Assert.Equal(0, called);
        _game.StepSeconds(0.6);
        Assert.Equal(1, called);
        Assert.True(BaseUI.FadeView!.Alpha > 0.9f);
        _game.StepSeconds(1.0);
        Assert.True(BaseUI.FadeView!.Alpha < 0.05f);
        Assert.Equal(1, called);
    }
}
