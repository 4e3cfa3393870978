/*
 * Opens each screen in each tested language and looks for labels left in English. It first maps
 * the sheet's English texts to their keys, then changes the language, registers the screen
 * templates and instantiates the screen. After a few frames every label is looked up in that map,
 * and one that matches a key with a different local text is a fault. Hidden labels are excused
 * only if they carry a component that localises them.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Infinite;
using Vellicor.Team;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Localize;

/// <summary>
/// The match and result screens in every offered language: no text on them reads as the English
/// text of a localisation key whose text in that language is another. A text that is hidden when the
/// screen opens carries what localises it when it shows.
/// </summary>
public sealed class ScreenLocaleTests : LocalizeTestBase
{
    public static readonly TheoryData<string, ELanguage> Screens = Table();

    private static TheoryData<string, ELanguage> Table()
    {
        string[] paths =
        {
            ResultScreenTemplates.PATH_RANKING_VIEW, ResultScreenTemplates.PATH_REVIVE_VIEW, ResultScreenTemplates.PATH_GAME_OVER_VIEW,
            ResultScreenTemplates.PATH_SKIN_REWARD_VIEW, RewardViewTemplate_TimeAttack.PATH, IngameView.PATH, RewardView_Infinite.PATH,
            FieldSetting_Team.PAHT_REVIVE_VIEW, FieldSetting_Team.PATH_REWARD_VIEW, FieldSetting_Team.PATH_RANKING_VIEW,
            Lobby.PATH_Lobby_View, GameModeManager.PATH_MODE_VIEW, GameModeView.PATH_GAME_MODE_PANEL + EGameMode.TimeAttack,
            Lobby.PATH_SETTING_VIEW, WorldRankingTemplates.PATH_VIEW, BoostManager.PATH_BOOST_POPUP, SkinShopManager.PATH_SKINSHOPVIEW,
        };
        var data = new TheoryData<string, ELanguage>();
        // Seventeen paths in five languages make 85 cases.
        foreach (string path in paths)
            foreach (ELanguage language in new[] { ELanguage.Japanese, ELanguage.Korean, ELanguage.Russian, ELanguage.French, ELanguage.German })
                data.Add(path, language);
        return data;
    }

    /// <summary>
    /// Comparison ignores case, spaces and punctuation, so "Time's over!" and "TIMES OVER" both
    /// become "TIMESOVER".
    /// </summary>
    private static string Normalise(string text) =>
        new(text.Where(char.IsLetterOrDigit).Select(char.ToUpperInvariant).ToArray());

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTextOfTheScreenStaysInEnglishWhereAKeyHasTheLanguagesText(string path, ELanguage language)
    {
        // The keys' English texts, and each key's text in the language.
        var english = new Dictionary<string, string>(StringComparer.Ordinal);
        // This map has to be filled before ChangeLanguage below, because Locale() reads the
        // current language, which is still English here.
        foreach (Locale row in DataBase.GetValues<Locale>(DataBase.TYPE_BY.KEY))
        {
            string key = row.key;
            string en = Normalise(key.Locale());
            // Texts with fewer than two letters or digits are skipped, as they would match labels
            // by chance. When two keys share an English text, the first one is kept.
            if (en.Length >= 2) english.TryAdd(en, key);
        }
        FontManager.Instance.ChangeLanguage(language);
        Assert.Equal(language, FontManager.Instance.CurrentLanguage);

        ResultScreenTemplates.Register(replace: true);
        RewardViewTemplate_TimeAttack.Register(replace: true);
        IngameViewTemplates.Register(replace: true);
        InfiniteTemplates.Register(replace: true);
        TeamTemplates.Register(replace: true);
        FlowTemplates.Register(replace: true);
        LobbyScreenTemplates.Register(replace: true);
        WorldRankingTemplates.Register();
        BoostTemplates.Register(replace: true);
        SkinShopTemplates.Register();
        GameObject? screen = ObjectUtil.LoadAndInstantiate<Transform>(path, null)?.GameObject;
        Assert.NotNull(screen);
        // Components such as LocaleInfo set their text when they start, so the labels are read
        // only after some frames have run.
        Game.Step(3);

        var faults = new List<string>();
        // Passing true includes inactive children, so hidden panels are checked too.
        foreach (Label label in screen!.GetComponentsInChildren<Label>(true))
        {
            // The version line's caption is fixed as it stands.
            if (label.Text == SettingView.VERSION_PREFIX) continue;
            if (!english.TryGetValue(Normalise(label.Text), out string? key)) continue;
            string local = key.Locale();
            // A local text equal to what is shown is no fault, as with German, where SHOP is the
            // same word.
            if (Normalise(local) == Normalise(label.Text)) continue;
            bool localises = label.GameObject.GetComponent<LocaleInfo>() is not null || label.GameObject.GetComponent<LocaleWords>() is not null;
            // Only a hidden label is excused. A visible one still showing English is a fault even
            // with a localising component, since that had its chance to run.
            if (!label.GameObject.ActiveInHierarchy && localises) continue;
            faults.Add($"{label.GameObject.Name} shows \"{label.Text}\" where {key} reads \"{local}\"");
        }
        // Faults are gathered first so one failure lists every wrong label on the screen.
        Assert.True(faults.Count == 0, $"{path} in {language}:\n" + string.Join("\n", faults));
    }
}
