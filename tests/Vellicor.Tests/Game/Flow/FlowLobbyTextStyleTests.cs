/*
 * Takes snapshots of the lobby's labels and compares them across languages. EnterFullLobby loads
 * the texts, installs a device language and enters the scene; Looks then records each visible,
 * font-managed label under its path, and AssertSameLook holds a later snapshot against the English
 * one. The language, font and device settings are static, so they are reset before and after each
 * test. The last test uses the same entry to check how the upgrade titles are drawn.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Localize;
using Quillmark.Statics;
using Vellicor.UI;

namespace Vellicor.Tests.Flow;

/// <summary>
/// The lobby's texts keep the outline, size and place they were built with in every language: after
/// a switch in the settings (back to English included) and on a start in another language.
/// </summary>
public sealed class FlowLobbyTextStyleTests : FlowFixture
{
    /// <summary>
    /// What is compared of one label. Outline and placement must match exactly, while the size is
    /// compared after scaling for the current font.
    /// </summary>
    private readonly record struct Look(float Outline, float Size, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Place, Vector2 Extent);

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with clean language and
    /// font state.
    /// </summary>
    public FlowLobbyTextStyleTests()
    {
        LanguageState.Reset();
        FontManager.Reset();
        FontManagerSettings.Reset();
    }

    /// <summary>
    /// Undoes the static state first and leaves the fixture's own clean-up for last.
    /// </summary>
    public override void Dispose()
    {
        LanguageState.Reset();
        FontManager.Reset();
        FontManagerSettings.Reset();
        DeviceLanguage.Source = SystemDeviceLanguage.Instance;
        base.Dispose();
    }

    /// <summary>The shipped texts of every language, so the labels show what a player reads.</summary>
    private static void ShippedTexts()
    {
        // Climbs from the build output folder until an ancestor holds the sheet, so the depth of
        // that folder does not matter.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string sheet = System.IO.Path.Combine(d.FullName, "assets", "text", "statics", "Locale_10.json");
            if (!File.Exists(sheet)) continue;
            DataBase.Parse<Locale>(File.ReadAllText(sheet));
            return;
        }
        // Fails loudly, since without the sheet the labels would not show the shipped texts and
        // the results would mean little.
        throw new InvalidOperationException("the shipped Locale sheet was not found");
    }

    /// <summary>
    /// The order matters: texts and device language are in place before LanguageState.Install, and
    /// the fonts are ready before the scene builds its labels.
    /// </summary>
    private void EnterFullLobby(ELanguage device)
    {
        ShippedTexts();
        DeviceLanguage.Source = new FixedDeviceLanguage(device);
        LanguageState.Install();
        // Read for its effect alone, so that the font manager exists before the scene is entered.
        _ = FontManager.Instance;
        UserData.TotalAttemptCount = 2;
        UserData.Stage = 4;
        EnterGameScene();
        Game.Step(4);
    }

    /// <summary>
    /// Keys each label by its path, so that snapshots of two separately built lobbies can be
    /// matched.
    /// </summary>
    private Dictionary<string, Look> Looks()
    {
        var looks = new Dictionary<string, Look>(StringComparer.Ordinal);
        foreach (Label l in LobbyView.GameObject.GetComponentsInChildren<Label>(true))
        {
            // A hidden text takes its language's style when it is first shown.
            if (l.GameObject.GetComponent<FontChangeListener>() is null || !l.GameObject.ActiveInHierarchy) continue;
            var rt = (RectTransform)l.Transform;
            looks[Path(l.Transform)] = new Look(l.OutlineWidth, l.FontSize,
                rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta);
        }
        return looks;
    }

    /// <summary>
    /// Joins the names from below the topmost object down to the label. With Caption under Skin
    /// under LeftButtons under the root, the loop stops at the root, which has no parent, and gives
    /// "LeftButtons/Skin/Caption".
    /// </summary>
    private static string Path(Transform t)
    {
        string p = t.GameObject.Name;
        for (Transform? up = t.Parent; up is not null && up.Parent is not null; up = up.Parent) p = up.GameObject.Name + "/" + p;
        return p;
    }

    private static void AssertSameLook(Dictionary<string, Look> english, Dictionary<string, Look> now, ELanguage language)
    {
        // Each language's font has its own size scale, read here for the current language, so the
        // switch must be done before the call. With a scale of 0.9, a label built at 40 must now
        // read 36, within 0.01.
        float scale = FontManager.Instance.GetMaterial("Default")!._sizeScale;
        // Compares the sets of paths first, so a label that appeared or vanished fails here and
        // the lookup below cannot miss.
        Assert.Equal(english.Keys.Order(), now.Keys.Order());
        foreach ((string path, Look e) in english)
        {
            Look n = now[path];
            Assert.True(e.Outline == n.Outline, $"{path} in {language}: outline {n.Outline}, built with {e.Outline}");
            Assert.True(MathF.Abs(e.Size * scale - n.Size) < 0.01f, $"{path} in {language}: size {n.Size}, built with {e.Size}");
            Assert.True(e.AnchorMin == n.AnchorMin && e.AnchorMax == n.AnchorMax && e.Place == n.Place && e.Extent == n.Extent,
                $"{path} in {language}: placed at {n.AnchorMin}-{n.AnchorMax} {n.Place} {n.Extent}, built at {e.AnchorMin}-{e.AnchorMax} {e.Place} {e.Extent}");
        }
    }

    [Fact]
    public void ASwitchAndASwitchBackKeepEveryLobbyTextsOutlineSizeAndPlace()
    {
        EnterFullLobby(ELanguage.English);
        Dictionary<string, Look> english = Looks();
        // The texts a player reads on the pale field: all of them outlined.
        foreach (string name in new[] { "TapToStart", "StageText", "LeftButtons/Skin/Caption", "LeftButtons/WorldRanking/Caption" })
            Assert.True(english[name].Outline > 0f, name + " is built without an outline");

        // Each language is compared with the first English snapshot, not with the one before it,
        // so small shifts that add up are caught. English comes last to prove the way back.
        foreach (ELanguage language in new[] { ELanguage.Japanese, ELanguage.Russian, ELanguage.Korean, ELanguage.English })
        {
            FontManager.Instance.ChangeLanguage(language);
            Game.Step(2);
            AssertSameLook(english, Looks(), language);
        }
    }

    [Theory]
    [InlineData(ELanguage.Japanese)]
    [InlineData(ELanguage.Korean)]
    [InlineData(ELanguage.Russian)]
    public void AStartInAnotherLanguageDrawsTheLobbyTextsAsInEnglish(ELanguage language)
    {
        EnterFullLobby(ELanguage.English);
        Dictionary<string, Look> english = Looks();
        // Removes the first lobby and clears the run's static state, so that the second entry
        // builds everything anew in the other language instead of switching an existing screen.
        EngineObject.Destroy(LobbyView.GameObject);
        Game.Step();
        LanguageState.Reset();
        FontManager.Reset();
        Lobby.ResetForTests();
        BaseUI.ResetForNewRun();
        GameStateManager.ResetForTests();
        GameModeManager.ResetForTests();

        EnterFullLobby(language);
        // Makes sure the second start really used the other language; otherwise English would be
        // compared with English and pass.
        Assert.Equal(language, FontManager.Instance.CurrentLanguage);
        AssertSameLook(english, Looks(), language);
    }

    // The upgrade cards' titles stay readable in every language: a long one takes two lines instead
    // of shrinking to a sliver beside its neighbours; a short one stays on one line.
    [Theory]
    [InlineData(ELanguage.English)]
    [InlineData(ELanguage.Russian)]
    [InlineData(ELanguage.German)]
    [InlineData(ELanguage.French)]
    [InlineData(ELanguage.Japanese)]
    public void TheUpgradeTitlesKeepAReadableSize(ELanguage language)
    {
        EnterFullLobby(language);
        Label[] titles = LobbyView.GameObject.GetComponentsInChildren<Label>(true)
            .Where(l => l.GameObject.Name == "Title" && l.Transform.Parent?.GameObject.Name == "Band").ToArray();
        // Guards the loop below, which would pass on an empty array.
        Assert.Equal(3, titles.Length);
        foreach (Label t in titles)
        {
            Assert.True(t.RenderedSize >= 28f, $"{t.Text} in {language} drawn at {t.RenderedSize}");
            Assert.True(t.LineCount <= 2, $"{t.Text} in {language} takes {t.LineCount} lines");
        }
        // Two lines are allowed but not for every title: at least one must fit on a single line.
        Assert.Contains(titles, t => t.LineCount == 1);
    }
}
