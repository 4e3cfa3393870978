/*
 * Tests the nation picker, which is set up once with rows, a selected code and an on-select
 * action, and is then opened and closed by animated sequences. Init reports the matching row at
 * once, and each later flag press reports through that same action. One sequence runs at a time:
 * requests made meanwhile are dropped, except an immediate hide, which cuts in. Input follows the
 * sequence, so tests step the game clock between a request and its checks.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The nation picker: its one-time set-up, flag presses, and the single-sequence popup rule.</summary>
public sealed class OverlaysNationTests : OverlaysFixture
{
    /// <summary>
    /// The order matters, since tests address buttons by position: 0 is KR, 2 is US and 6 is JP.
    /// </summary>
    private static readonly (int Code, string Name)[] Seven =
    {
        (410, "KR"), (156, "CH"), (840, "US"), (124, "CA"), (76, "BR"), (704, "VN"), (392, "JP"),
    };

    private static List<NationData> Rows(params (int Code, string Name)[] rows) =>
        rows.Select(r => new NationData { code_int = r.Code, code_string = r.Name }).ToList();

    private static Button FlagButton(NationSelectButton b) => Find<Button>(b, "B");

    private NationSelectView Picker() => BaseUI.NationSelectView ?? throw new InvalidOperationException("no picker");

    [Fact]
    public void Seven_nations_make_three_rows_and_the_users_nation_is_selected()
    {
        NationSelectView view = Picker();
        // Measured before Init, so that the 330 checked below is just the height added for the
        // rows.
        float before = view.ContentHeight;
        var selected = new List<NationData>();
        view.Init(Rows(Seven), 840, selected.Add);

        Assert.Equal(7, view.Buttons.Count);
        Assert.Equal(before + 330f, view.ContentHeight);
        // Init itself reports the selected nation, exactly once, before anything is pressed.
        NationData us = Assert.Single(selected);
        Assert.Equal(840, us.code_int);
        Assert.Equal(new[] { false, false, true, false, false, false, false }, view.Buttons.Select(b => b.IsChecked));
        Assert.All(view.Buttons, b => Assert.NotNull(b.Icon));
        Assert.Equal("US", view.Buttons[2].Icon!.Name);
        // Set up closed: Idle with input off.
        Assert.True(view.Initiated);
        Assert.False(view.IsInputOn);
    }

    [Fact]
    public void A_second_init_changes_nothing_and_never_calls_its_on_select()
    {
        NationSelectView view = Picker();
        int first = 0, second = 0;
        view.Init(Rows(Seven), 410, _ => first++);
        float height = view.ContentHeight;
        // The second set-up differs in all three arguments, with an eighth row, another code and
        // another action, so any part that leaked through would show below.
        view.Init(Rows(Seven.Concat(new[] { (250, "FR") }).ToArray()), 392, _ => second++);
        Assert.Equal(7, view.Buttons.Count);
        Assert.Equal(height, view.ContentHeight);
        Assert.True(view.Buttons[0].IsChecked);
        Assert.False(view.Buttons[6].IsChecked);
        Assert.Equal(1, first);
        Assert.Equal(0, second);

        // Presses still report to the first set-up's action.
        FlagButton(view.Buttons[6]).OnClick.Invoke();
        Assert.Equal(2, first);
        Assert.Equal(0, second);
    }

    [Fact]
    public void A_code_without_a_row_selects_nothing_and_an_unknown_flag_leaves_its_button_blank()
    {
        NationSelectView view = Picker();
        int calls = 0;
        // 123 matches neither row, so the action is not called. ZZ has no flag sprite, and its
        // button is still built, only without an icon.
        view.Init(Rows((410, "KR"), (999, "ZZ")), 123, _ => calls++);
        Assert.Equal(0, calls);
        Assert.All(view.Buttons, b => Assert.False(b.IsChecked));
        Assert.NotNull(view.Buttons[0].Icon);
        Assert.Null(view.Buttons[1].Icon);
    }

    [Fact]
    public void With_no_stored_nation_the_device_nation_is_selected_and_stored_by_the_callers_action()
    {
        // Zero means that no nation is stored yet, so the code read on the next line comes from
        // the device.
        Assert.Equal(0, UserData.NationCode);
        int device = UserData.Player_NationCode;
        NationSelectView view = Picker();
        // Each known code gets a row, so the device's nation can be found whichever machine runs
        // the test.
        List<NationData> rows = Enum.GetValues<ENationCode>().Where(c => c != ENationCode.Unknown)
            .Select(c => new NationData { code_int = (int)c, code_string = c.ToString() }).ToList();
        // The picker only reports the row; the assignment in this action is what stores the code.
        view.Init(rows, UserData.Player_NationCode, row => UserData.Player_NationCode = row.code_int);
        Assert.Equal(device, UserData.NationCode);
        Assert.Single(view.Buttons, b => b.IsChecked);
    }

    [Fact]
    public void Pressing_a_flag_clicks_reports_moves_the_mark_and_bounces()
    {
        NationSelectView view = Picker();
        var selected = new List<int>();
        view.Init(Rows(Seven), 840, r => selected.Add(r.code_int));
        NationSelectButton jp = view.Buttons[6];
        Vector3 rest = jp.Transform.LocalScale;

        FlagButton(jp).OnClick.Invoke();
        Assert.Equal(1, ClickCount);
        // 840 was reported by Init and 392 by the press.
        Assert.Equal(new[] { 840, 392 }, selected);
        Assert.Equal(new[] { false, false, false, false, false, false, true }, view.Buttons.Select(b => b.IsChecked));
        Assert.True(jp.IsBouncing);
        Game.Step(1);
        // One frame into the bounce the flag is larger than at rest; 0.2 seconds later it must be
        // back at exactly its old scale.
        Assert.True(jp.Transform.LocalScale.x > rest.x);
        Game.StepSeconds(0.2f);
        Assert.False(jp.IsBouncing);
        Assert.Equal(rest, jp.Transform.LocalScale);
    }

    [Fact]
    public void Choosing_the_selected_nation_again_reports_it_again_and_quick_presses_never_grow_the_flag()
    {
        NationSelectView view = Picker();
        var selected = new List<int>();
        view.Init(Rows(Seven), 392, r => selected.Add(r.code_int));
        NationSelectButton jp = view.Buttons[6];
        Vector3 rest = jp.Transform.LocalScale;
        // The presses come one frame apart, each during the bounce of the one before. A bounce
        // that took the current scale as its resting size would grow the flag with every press.
        for (int i = 0; i < 4; i++)
        {
            FlagButton(jp).OnClick.Invoke();
            Game.Step(1);
        }
        // One report from Init and four from the presses, although the selection never changed.
        Assert.Equal(new[] { 392, 392, 392, 392, 392 }, selected);
        Assert.True(jp.Transform.LocalScale.x <= rest.x * NationSelectButton.BOUNCE_SCALE + 1e-4f);
        Game.StepSeconds(0.3f);
        Assert.Equal(rest, jp.Transform.LocalScale);
        Assert.True(jp.IsChecked);
    }

    [Fact]
    public void Show_turns_input_on_only_after_its_transition_and_ignores_requests_meanwhile()
    {
        NationSelectView view = Picker();
        view.Init(Rows(Seven), 840, null);
        view.Show();
        Assert.True(view.IsSequenceRunning);
        Assert.False(view.IsInputOn);
        // This hide arrives while the show sequence runs and is dropped, so the picker still ends
        // up open with its show animation.
        view.Hide(false);
        Game.Step(2);
        Assert.False(view.IsInputOn);
        Game.StepUntil(() => !view.IsSequenceRunning, 200);
        Assert.True(view.IsInputOn);
        Assert.Equal(NationSelectView.ANI_SHOW, view.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Hide_turns_input_off_after_one_frame_and_the_close_button_clicks()
    {
        NationSelectView view = Picker();
        view.Init(Rows(Seven), 840, null);
        view.Show();
        Game.StepUntil(() => !view.IsSequenceRunning, 200);

        Button close = Find<Button>(view, "Close");
        close.OnClick.Invoke();
        Assert.Equal(1, ClickCount);
        Assert.True(view.IsSequenceRunning);
        // Input is still on in the frame of the press, so the running sequence, not the input
        // switch, must be what blocks a second press at this point.
        Assert.True(view.IsInputOn);
        Game.Step(1);
        Assert.False(view.IsInputOn);
        // A press during the sequence is not handled: no click, no second hide.
        close.OnClick.Invoke();
        Assert.Equal(1, ClickCount);
        // A show during the hide is dropped as well, so the picker ends closed.
        view.Show();
        Game.StepUntil(() => !view.IsSequenceRunning, 200);
        Assert.False(view.IsInputOn);
        Assert.Equal(NationSelectView.ANI_HIDE, view.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void An_immediate_hide_while_opening_keeps_the_invisible_picker_from_taking_input()
    {
        NationSelectView view = Picker();
        view.Init(Rows(Seven), 840, null);
        view.Show();
        Game.Step(2);
        // Unlike Hide(false), an immediate hide is obeyed in the middle of a sequence and ends it.
        view.Hide(true);
        // Waits long enough for an abandoned show sequence to finish, because one that still ran
        // would switch input on for a picker nobody can see.
        Game.StepSeconds(2f);
        Assert.False(view.IsInputOn);
        Assert.False(view.IsSequenceRunning);
        Assert.Equal(NationSelectView.ANI_IDLE, view.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        // And the picker opens normally afterwards.
        view.Show();
        Game.StepUntil(() => !view.IsSequenceRunning, 200);
        Assert.True(view.IsInputOn);
    }

    [Fact]
    public void A_tap_on_a_flag_reaches_it_only_while_the_picker_takes_input()
    {
        NationSelectView view = Picker();
        var selected = new List<int>();
        view.Init(Rows(Seven), 840, r => selected.Add(r.code_int));
        Game.Step(2);
        RectTransform flag = (RectTransform)FlagButton(view.Buttons[0]).Transform;
        Vector2 at = ScreenPoint(flag);

        Game.Tap(at.x, at.y);
        // The tap on the closed picker added nothing; 840 is Init's own report.
        Assert.Equal(new[] { 840 }, selected);

        view.Show();
        Game.StepUntil(() => !view.IsSequenceRunning, 200);
        Game.Step(2);
        // The point is taken again because opening the picker may have moved the flag.
        at = ScreenPoint(flag);
        Game.Tap(at.x, at.y);
        Assert.Equal(new[] { 840, 410 }, selected);
        // A single click for two taps confirms that the first one never reached the button.
        Assert.Equal(1, ClickCount);
    }

    /// <summary>
    /// Uses the centre of the world rect as the tap position without converting it, which holds
    /// only while the canvas's world units match screen pixels.
    /// </summary>
    private static Vector2 ScreenPoint(RectTransform rt)
    {
        Rect r = rt.WorldRect;
        return r.Center;
    }

    [Fact]
    public void Every_nation_code_has_a_flag()
    {
        // Adding a nation code without a sprite of the same name fails here. Unknown is left out
        // because it stands for no nation.
        foreach (ENationCode code in Enum.GetValues<ENationCode>().Where(c => c != ENationCode.Unknown))
        {
            Sprite? flag = Resources.Load<Sprite>(NationFlags.PREFIX + code);
            Assert.NotNull(flag);
            Assert.Equal(code.ToString(), flag!.Name);
        }
        // The first path has the right folder but no such flag; the second names a real flag under
        // a foreign folder. Both give null and must not throw.
        Assert.Null(NationFlags.Load("Nation/ZZ"));
        Assert.Null(NationFlags.Load("Other/KR"));
    }
}
