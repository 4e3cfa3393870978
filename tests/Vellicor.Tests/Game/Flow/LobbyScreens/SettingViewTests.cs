/*
 * Checks the settings popup through its template, with a context whose callbacks only record what
 * they are given. Create calls Init, which reports both stored switch values at once, so each
 * recording list already holds one entry before any press. Opening and closing take time, so those
 * tests step a few frames to stop midway, or 1.5 seconds to let the movement finish. Language
 * changes go out through the context and come back through the follow callback, with the test
 * playing the lobby's part.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>The settings popup: its switches and what they change, the language list, the cancelling popup rule and the version.</summary>
public sealed class SettingViewTests : LobbyScreensFixture
{
    /// <summary>
    /// Keeps the follow callback next to the chosen index, so a test can call it later as the lobby
    /// would.
    /// </summary>
    private readonly List<(object? Param, Action<ELanguage, List<ELanguage>> Follow)> _languageCalls = new();
    private readonly List<bool> _sound = new();
    private readonly List<bool> _haptic = new();

    private SettingView Create(bool soundOn = true, bool hapticOn = true)
    {
        SettingView view = ObjectUtil.LoadAndInstantiate<SettingView>(SettingTemplates.PATH_SETTING_VIEW, null)!;
        view.Init(soundOn, hapticOn, new SettingViewContext(_sound.Add, _haptic.Add, (p, follow) => _languageCalls.Add((p, follow))));
        return view;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_stored_values_apply_when_the_popup_is_made_without_any_press(bool soundOn, bool hapticOn)
    {
        SettingView view = Create(soundOn, hapticOn);

        // Exactly one report per switch: a second would mean that setting the start state also
        // counted as a press.
        Assert.Equal(new[] { soundOn }, _sound);
        Assert.Equal(new[] { hapticOn }, _haptic);
        Assert.Equal(soundOn, view.SoundToggle!.IsOn);
        Assert.Equal(hapticOn, view.HapticToggle!.IsOn);
        string state = soundOn ? ToggleOptionView.STATE_ON : ToggleOptionView.STATE_OFF;
        // Read without stepping a frame, so the switch must start in its final state and not
        // animate towards it.
        Assert.Equal(state, view.SoundToggle.Button!.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Empty(Sounds);
        // Closed from the start.
        Assert.False(view.IsInputOn);
    }

    [Fact]
    public void Pressing_the_sound_switch_twice_returns_to_the_first_state_reporting_each_value()
    {
        SettingView view = Create();
        Button sw = view.SoundToggle!.Button!;

        sw.OnClick.Invoke();
        // Four frames of a sixteenth make a quarter of a second, enough for the animator to reach
        // the new state.
        Game.Step(4);
        Assert.Equal(ToggleOptionView.STATE_OFF, sw.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        sw.OnClick.Invoke();
        Game.Step(4);
        Assert.Equal(ToggleOptionView.STATE_ON, sw.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);

        // The first true comes from Init; the false and the last true come from the two presses.
        Assert.Equal(new[] { true, false, true }, _sound);
        Assert.True(view.SoundToggle.IsOn);
        Assert.Equal(2, Clicks);
        // The haptics switch was left alone.
        Assert.Equal(new[] { true }, _haptic);
    }

    [Fact]
    public void A_released_switch_no_longer_acts()
    {
        SettingView view = Create();
        view.HapticToggle!.Release();
        view.HapticToggle.Button!.OnClick.Invoke();
        // The single entry is the report from Init, so the press after Release added nothing and
        // made no click.
        Assert.Equal(new[] { true }, _haptic);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void Hiding_while_the_popup_opens_cancels_the_opening_and_closes_it()
    {
        SettingView view = Create();
        int hidden = 0;
        view.Show(() => hidden++);
        // Two frames are an eighth of a second, which leaves the popup still opening.
        Game.Step(2);
        Assert.True(view.IsShowing);
        view.Hide();
        Assert.False(view.IsShowing);
        // The callback has run by the time Hide returns, not when a closing movement ends. It is
        // counted again after 1.5 seconds to show that the cancelled opening does not run it a
        // second time.
        Assert.Equal(1, hidden);
        Game.StepSeconds(1.5);
        Assert.False(view.IsInputOn);
        Assert.False(view.IsShown);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void Showing_while_the_popup_closes_cancels_the_closing_and_takes_input_when_open()
    {
        SettingView view = Create();
        view.Show(null);
        Game.StepSeconds(1.5);
        Assert.True(view.IsInputOn);
        int hidden = 0;
        view.Show(() => hidden++); // ignored: nothing is opening, but it is already open
        view.Hide();
        Game.Step(2);
        // The closing must still be under way here, or the next Show would be a plain opening and
        // not a cancelled close.
        Assert.True(view.IsHiding);
        view.Show(() => hidden++);
        Assert.False(view.IsHiding);
        Game.StepSeconds(1.5);
        Assert.True(view.IsInputOn);
        Assert.True(view.IsShown);
        // The counter is shared by both callbacks passed above, so together they may run only
        // once.
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void A_second_show_while_opening_and_a_second_hide_while_closing_are_ignored()
    {
        SettingView view = Create();
        int first = 0, second = 0;
        view.Show(() => first++);
        view.Show(() => second++);
        Game.StepSeconds(1.5);
        view.Hide();
        view.Hide();
        Game.StepSeconds(1.5);
        // The first callback stays in place when the second Show is ignored, and the second Hide
        // does not run it again.
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void The_close_button_clicks_and_closes()
    {
        SettingView view = Create();
        view.Show(null);
        Game.StepSeconds(1.5);
        Find<Button>(view, "Close").OnClick.Invoke();
        Assert.Equal(1, Clicks);
        Assert.True(view.IsHiding);
        // Input stops as soon as the closing starts, so no further press is taken while the popup
        // moves away.
        Assert.False(view.IsInputOn);
    }

    [Theory]
    [InlineData(ELanguage.Korean, 4, "Korean")]
    [InlineData(ELanguage.English, 0, "English")]
    [InlineData(ELanguage.Spanish, 0, "English")] // not offered: the first entry
    public void The_language_list_is_rebuilt_with_one_localised_option_per_language_and_the_current_one_ticked(ELanguage current, int index, string caption)
    {
        Locales((LocaleKey.LANGUAGE_EN, "English"), (LocaleKey.LANGUAGE_FR, "Français"), (LocaleKey.LANGUAGE_DE, "Deutsch"),
            (LocaleKey.LANGUAGE_JA, "日本語"), (LocaleKey.LANGUAGE_KO, "Korean"), (LocaleKey.LANGUAGE_PO, "Português"),
            (LocaleKey.LANGUAGE_ZH_TRAD, "繁體中文"), (LocaleKey.LANGUAGE_RU, "Русский"));
        SettingView view = Create();
        var list = new List<ELanguage> { ELanguage.English, ELanguage.French, ELanguage.German, ELanguage.Japanese,
            ELanguage.Korean, ELanguage.Portuguese, ELanguage.ChineseTraditional, ELanguage.Russian };
        view.UpdateLanguage(current, list);

        Dropdown d = view.LanguageDropdown!;
        Assert.Equal(new[] { "English", "Français", "Deutsch", "日本語", "Korean", "Português", "繁體中文", "Русский" }, d.Options.Select(o => o.Text));
        // The tick goes by language and not by selected index: for Spanish the dropdown falls back
        // to entry 0, yet no option carries the tick.
        Assert.Equal(list.Select(l => l == current ? SettingView.PATH_ICON_CHECK : null), d.Options.Select(o => o.Image?.Name));
        Assert.Equal(index, d.Value);
        Assert.Equal(caption, d.CaptionText!.Text);
        // Filling the list sets the selection without reporting it; otherwise every rebuild would
        // look like a choice made by the player.
        Assert.Empty(_languageCalls);
    }

    [Fact]
    public void Choosing_a_language_hands_the_index_and_the_list_rebuild_to_the_lobby()
    {
        SettingView view = Create();
        var list = new List<ELanguage> { ELanguage.English, ELanguage.French, ELanguage.Korean };
        view.UpdateLanguage(ELanguage.English, list);
        // Passing true makes the dropdown notify its listeners, as a real choice does.
        view.LanguageDropdown!.SetValue(2, true);

        (object? param, Action<ELanguage, List<ELanguage>> follow) = Assert.Single(_languageCalls);
        Assert.Equal(2, param);
        // The view leaves the rebuild to this callback, which moves the tick from English at index
        // 0 to Korean at index 2.
        follow(ELanguage.Korean, list);
        Assert.Equal(2, view.LanguageDropdown.Value);
        Assert.Equal(SettingView.PATH_ICON_CHECK, view.LanguageDropdown.Options[2].Image?.Name);
        Assert.Null(view.LanguageDropdown.Options[0].Image);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_version_shows_and_the_opt_in_switch_is_hidden_whatever_the_answer(bool agreed)
    {
        // Set before the popup is made, because its version text is read straight after creation.
        Application.Version = "2.3.4";
        SettingView view = Create();
        Assert.Equal("Version : 2.3.4", view.VersionText);
        Assert.True(view.BrightDataToggle!.ActiveSelf);
        // The switch is visible until this call, which hides it for either answer.
        view.InitBrightDataToggle(agreed);
        Assert.False(view.BrightDataToggle.ActiveSelf);
    }

    // The sound row's icon says whether sound is on, from the start and after each press; haptics keeps its one icon.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_rows_icon_follows_the_switch(bool soundOn)
    {
        SettingView view = Create(soundOn);
        Image icon = view.SoundToggle!._imgIcon!;
        Sprite on = UiSprites.Icon(UiIcon.Sound), off = UiSprites.Icon(UiIcon.SoundOff);
        Assert.Same(soundOn ? on : off, icon.Sprite);
        view.SoundToggle.Button!.OnClick.Invoke();
        Game.Step(2);
        Assert.Same(soundOn ? off : on, icon.Sprite);
        // The sprite is remembered before the press, so the check holds whichever icon the haptics
        // row uses.
        Sprite? haptic = view.HapticToggle!._imgIcon!.Sprite;
        view.HapticToggle.Button!.OnClick.Invoke();
        Assert.Same(haptic, view.HapticToggle._imgIcon!.Sprite);
    }

    // Each switch word's box keeps a clear gap to the knob in the state it shows, so a long word that
    // fills its box ("ВЫКЛ.") does not touch the knob.
    [Fact]
    public void The_switch_words_keep_clear_of_the_knob()
    {
        SettingView view = Create(soundOn: false);
        ToggleOptionView toggle = view.SoundToggle!;
        foreach (bool on in new[] { false, true })
        {
            // The switch starts off and the loop begins with off, so only the second pass presses
            // it.
            if (toggle.IsOn != on) toggle.Button!.OnClick.Invoke();
            // Twenty frames, or 1.25 seconds, let the knob come to rest before its position is
            // measured.
            Game.Step(20);
            Rect knob = ((RectTransform)toggle._imgDot!.Transform).WorldRect;
            Label word = on ? toggle._txtOn! : toggle._txtOff!;
            Rect text = ((RectTransform)word.Transform).WorldRect;
            // When on, the word stands to the left of the knob; when off, to its right. The gap is
            // measured between the facing edges and turns negative if they overlap.
            float gap = on ? knob.XMin - text.XMax : text.XMin - knob.XMax;
            // The limit scales with the knob: one 50 px wide needs a gap of at least 6 px.
            Assert.True(gap >= 0.12f * knob.width, $"{word.GameObject.Name}: {gap} px from a {knob.width} px knob");
        }
    }
}
