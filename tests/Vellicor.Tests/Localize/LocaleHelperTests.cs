/*
 * Checks how LocaleHelper keeps a register of labels and rewrites their text when the language
 * changes. Each test makes labels, registers them through Localize or a LocaleInfo component, then
 * switches LanguageState.Language and calls OnChangeLanguage itself to bring the labels up to
 * date. The register is static, so the counts start from zero only because the base class resets
 * it around each test.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;

namespace Vellicor.Tests.Localize;

public sealed class LocaleHelperTests : LocalizeTestBase
{
    [Fact]
    public void LabelsAreRegisteredOnceAndKeepTheirFirstKey()
    {
        Label a = NewLabel("A");
        LocaleHelper.Localize(a, LocaleKey.SHOP);
        // The second call shows its own text at once, but the register keeps the first entry. That
        // is why the count stays 1 and the French text further down is SHOP's "BOUTIQUE".
        LocaleHelper.Localize(a, LocaleKey.SKIN);
        Assert.Equal("SKIN", a.Text);
        Assert.Equal(1, LocaleHelper.Count);

        LanguageState.Language = ELanguage.French;
        LocaleHelper.OnChangeLanguage();
        Assert.Equal("BOUTIQUE", a.Text);
    }

    [Fact]
    public void NullLabelAndEmptyKeyRegisterNothing()
    {
        using LogCapture log = Log.Capture();
        LocaleHelper.Localize(null, LocaleKey.SHOP);
        Label a = NewLabel();
        a.Text = "before";
        LocaleHelper.Localize(a, "");
        Assert.Equal("before", a.Text);
        Assert.Equal(0, LocaleHelper.Count);
        Assert.True(log.Contains("[LocaleHelper.Localize] key 가 null 이거나 empty 입니다."));
        // Two calls were refused but one warning is expected: the empty key logs it, and the null
        // label adds none.
        Assert.Equal(1, log.Count(LogType.Warning));
    }

    [Fact]
    public void ArgumentsAreKeptForTheNextLanguage()
    {
        DataBase.Parse<Locale>("""
            [{"key":"key","en":"en","ko":"ko"},
             {"key":"STAGE_N","en":"Stage {0}","ko":"스테이지 {0}"}]
            """);
        Label a = NewLabel();
        // The 7 has to be stored with the label, since OnChangeLanguage takes no arguments and the
        // Korean format still needs it.
        LocaleHelper.Localize(a, "STAGE_N", 7);
        Assert.Equal("Stage 7", a.Text);
        LanguageState.Language = ELanguage.Korean;
        LocaleHelper.OnChangeLanguage();
        Assert.Equal("스테이지 7", a.Text);
    }

    [Fact]
    public void DestroyedLabelsAreDroppedAtTheNextChange()
    {
        Label kept = NewLabel("Kept"), gone = NewLabel("Gone"), goneWithParent = NewLabel("Child");
        Label parent = NewLabel("Parent");
        // This label is never destroyed directly; it goes only because its parent's GameObject
        // does.
        goneWithParent.Transform.SetParent(parent.Transform, false);
        foreach (Label l in new[] { kept, gone, goneWithParent }) LocaleHelper.Localize(l, LocaleKey.PLAY);
        EngineObject.Destroy(gone);
        EngineObject.Destroy(parent.GameObject);
        Game.Step();

        LanguageState.Language = ELanguage.German;
        LocaleHelper.OnChangeLanguage();
        Assert.Equal("SPIELEN", kept.Text);
        Assert.Equal(new[] { kept }, LocaleHelper.Registered.Select(i => i.TMP));
    }

    [Fact]
    public void LocaleInfoLocalisesItsLabelWhenItStarts()
    {
        Label a = NewLabel("A"), b = NewLabel("B");
        LocaleInfo.Attach(a, LocaleKey.RANKING);
        LocaleInfo noKey = b.GameObject.AddComponent<LocaleInfo>();
        noKey.TMP = b;
        b.Text = "unchanged";
        // Attach alone registers nothing. The frame stepped next starts both components, and only
        // the one with a key changes its label and joins the register.
        Assert.Equal(0, LocaleHelper.Count);
        Game.Step();
        Assert.Equal("RANKING", a.Text);
        Assert.Equal("unchanged", b.Text);
        Assert.Equal(1, LocaleHelper.Count);
    }
}
