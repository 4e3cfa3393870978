/*
 * Tests the update notice through its static helper: ShowPopup takes a callback, and a button
 * press or HidePopup answers it with Update or NotNow. The tests hold the helper to one answer for
 * each call, given only once the notice counts as closed. Most press buttons by calling the view's
 * handler directly, while one sends a real tap through the game. The helper keeps its state in
 * statics, so it is reset before and after each test.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Orrindale.UpdateNotify.UI;
using Quillmark.Core;
using R = Quillmark.Core.UpdateNotifyHelper.EResult;

namespace Vellicor.Tests.Startup;

public sealed class UpdateNotifyTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game and the log capture already
    /// exist when the statics are reset.
    /// </summary>
    private readonly TestGame _game = new();
    private readonly LogCapture _logs = Log.Capture();
    private readonly string _originalRoot = Resources.Root;

    public UpdateNotifyTests()
    {
        StaticState.ResetForTests();
        UpdateNotifyHelper.ResetForNewRun();
        UpdateNotifyPopupView.RegisterTemplate();
    }

    public void Dispose()
    {
        UpdateNotifyHelper.ResetForNewRun();
        // One test points the resource root at an empty folder; without this, later tests would
        // load from there.
        Resources.Root = _originalRoot;
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// Inactive objects are included, so the view is still found after it closes. Single also fails
    /// the test if a second view was ever created beside the first.
    /// </summary>
    private static UpdateNotifyPopupView View => EngineObject.FindObjectsOfType<UpdateNotifyPopupView>(true).Single();

    private static Button Button(string name) => View.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void Two_presses_in_one_frame_give_one_answer()
    {
        var answers = new List<R>();
        UpdateNotifyHelper.ShowPopup(answers.Add);
        _game.Step();
        Assert.Equal(0, View.MissingNodeCount);
        View.OnButtonEvent(Button("GoUpdate"));
        // The first press has already closed the notice, so this one must add no answer.
        View.OnButtonEvent(Button("Close"));
        Assert.Equal(new[] { R.Update }, answers);
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);
        Assert.False(View.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_caller_while_showing_gets_not_now_at_once_and_the_first_still_gets_its_answer()
    {
        var first = new List<R>();
        var second = new List<R>();
        UpdateNotifyHelper.ShowPopup(first.Add);
        UpdateNotifyHelper.ShowPopup(second.Add);
        // Checked before any frame is stepped: the refusal comes inside the ShowPopup call itself.
        Assert.Equal(new[] { R.NotNow }, second);
        Assert.Empty(first);
        _game.Step();
        View.OnButtonEvent(Button("Close"));
        Assert.Equal(new[] { R.NotNow }, first);
        Assert.Equal(new[] { R.NotNow }, second);
    }

    [Fact]
    public void The_flag_is_clear_when_the_callback_runs_so_the_callback_can_show_the_notice_again()
    {
        var answers = new List<R>();
        bool visibleInCallback = true;
        UpdateNotifyHelper.ShowPopup(r =>
        {
            answers.Add(r);
            visibleInCallback = UpdateNotifyHelper.IsVisiblePopup;
            // Passes answers.Add and not this same lambda, so the second answer doesn't open a
            // third notice.
            UpdateNotifyHelper.ShowPopup(answers.Add);
        });
        _game.Step();
        View.OnButtonEvent(Button("Close"));
        Assert.False(visibleInCallback);
        Assert.Equal(new[] { R.NotNow }, answers);
        Assert.True(UpdateNotifyHelper.IsVisiblePopup);
        // The view must be hidden before the callback runs; hiding it afterwards would close the
        // notice the callback has just reopened.
        Assert.True(View.GameObject.ActiveSelf);
        _game.Step();
        View.OnButtonEvent(Button("GoUpdate"));
        Assert.Equal(new[] { R.NotNow, R.Update }, answers);
    }

    [Fact]
    public void A_tap_on_the_store_button_answers_update_and_hide_answers_not_now()
    {
        var answers = new List<R>();
        UpdateNotifyHelper.ShowPopup(answers.Add);
        _game.Step(2);
        var corners = new Vector3[4];
        ((RectTransform)Button("GoUpdate").Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the button's centre: (100,
        // 40) and (300, 120) give (200, 80).
        _game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        _game.Step();
        Assert.Equal(new[] { R.Update }, answers);

        UpdateNotifyHelper.ShowPopup(answers.Add);
        // No frame is stepped in between, so hiding has to answer at once.
        UpdateNotifyHelper.HidePopup();
        Assert.Equal(new[] { R.Update, R.NotNow }, answers);
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);
    }

    [Fact]
    public void Without_a_callback_the_notice_still_shows_and_its_answer_is_dropped()
    {
        UpdateNotifyHelper.ShowPopup(null);
        _game.Step();
        Assert.True(View.GameObject.ActiveSelf);
        View.OnButtonEvent(Button("Close"));
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);
    }

    [Fact]
    public void Missing_settings_answer_not_now_with_an_error_and_the_next_call_tries_again()
    {
        string empty = Path.Combine(_game.DataDir, "no-assets");
        Directory.CreateDirectory(empty);
        Resources.Root = empty;
        var answers = new List<R>();
        UpdateNotifyHelper.ShowPopup(answers.Add);
        // The caller gets an answer even though nothing could be shown, so code waiting on the
        // callback isn't left hanging.
        Assert.Equal(new[] { R.NotNow }, answers);
        Assert.True(_logs.Contains("[UpdateNorifyHelper.TryLoadView] 셋팅 로드에 실패했습니다."));
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);

        // With the root restored, the same call works, which shows that a failed load isn't
        // remembered.
        Resources.Root = _originalRoot;
        UpdateNotifyHelper.ShowPopup(answers.Add);
        Assert.True(UpdateNotifyHelper.IsVisiblePopup);
    }
}
