using System.Text;
using Engine;
using Engine.UI;
using Quillmark.Ads;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Vellicor.Skin;
using Vellicor.Tests.Ads;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>How a rewarded request is answered in a table of cases.</summary>
public enum VideoAnswer { Earned, NotEarned, Dropped }

/// <summary>
/// A fresh headless game with the ad facade over a held ad layer, a default save record, the result
/// screens' own templates, an empty static store and the button sounds recorded.
/// </summary>
public abstract class ResultsTestBase : AdsTestBase
{
    protected readonly HeldAdapter Ads = new() { AnswerInterstitialsAt = true };
    protected readonly List<string> Sounds = new();
    private readonly ISoundSink _soundSink = OverlaySound.Sink;

    protected ResultsTestBase() : base(1d / 20d)
    {
        DataBase.ResetForTests();
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        UserData.ResetToDefaults();
        OverlaySound.Sink = new RecordingSoundSink(Sounds);
        ResultScreenTemplates.Register(replace: true);
        Services();
        AdManager.AdapterFactory = new HeldAdapterFactory(Ads);
        AdManager.Init(null);
    }

    /// <summary>Answers the oldest unanswered video and lets the answer arrive.</summary>
    protected void AnswerVideo(int index, bool earned)
    {
        Ads.Rewarded[index].Answer(earned ? AdManager.Code.REWARED : AdManager.Code.FAIL);
        Game.StepSeconds(0.6);
    }

    /// <summary>Puts a video on screen that nobody answers, so the next request is dropped by the facade.</summary>
    protected void OccupyVideo()
    {
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Boost_Coins, _ => { });
        Assert.True(AdsHelper.RewardedVideo.IsShowing);
    }

    protected GameObject Host(string name = "Controller") => new(name);

    /// <summary>Leaves a screen's template out: its path gives an object without the screen.</summary>
    protected static void LeaveOut(string path) => Engine.Resources.RegisterTemplate(path, () => new GameObject("NotTheScreen"));

    protected void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.GameObject.ActiveInHierarchy, button.GameObject.Name + " is not shown");
        var corners = new Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        Game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Game.Step();
    }

    /// <summary>The shadow-reward rows (order, plays, type, skin) and skin rows for their skins (basic skin 11).</summary>
    protected static void ShadowSheets(params (int Order, int Plays, int Type, int Skin)[] rows)
    {
        var sb = new StringBuilder("[{\"id\":\"id\",\"order\":\"order\",\"play_count\":\"play_count\",\"reward_type\":\"reward_type\",\"reward_value\":\"reward_value\"}");
        int id = 1;
        foreach (var r in rows)
            sb.Append($",{{\"id\":{id++},\"order\":{r.Order},\"play_count\":{r.Plays},\"reward_type\":{r.Type},\"reward_value\":{r.Skin}}}");
        DataBase.Parse<ShadowReward>(sb.Append(']').ToString());

        var skins = new StringBuilder("[{\"id\":\"id\",\"type\":\"type\",\"grade\":\"grade\",\"color_type\":\"color_type\",\"skin_material_path\":\"p\",\"thumbnail_path\":\"p\",\"skin_mesh_path\":\"p\"}");
        foreach (int skin in rows.Select(r => r.Skin).Append(11).Distinct())
            skins.Append($",{{\"id\":{skin},\"type\":1,\"grade\":1,\"color_type\":1,\"skin_material_path\":\"Skin/Materials/Skin_{skin}\",\"thumbnail_path\":\"Skin/Thumbnails/Skin_{skin}\",\"skin_mesh_path\":\"Skin/Meshes/Classic\"}}");
        DataBase.Parse<SkinData>(skins.Append(']').ToString());
        DataBase.Parse<SkinShop>("[{\"id\":\"id\",\"skin_id\":\"skin_id\",\"category\":\"category\",\"order\":\"order\",\"price_type\":\"price_type\",\"price_value\":\"price_value\",\"unlock_type\":\"unlock_type\"}," +
            "{\"id\":1,\"skin_id\":11,\"category\":1,\"order\":1,\"price_type\":1,\"price_value\":0,\"unlock_type\":1}]");
        DataBase.SetInitialized();
        SkinManager.Init();
    }

    public override void Dispose()
    {
        OverlaySound.Sink = _soundSink;
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        DataBase.ResetForTests();
        UserData.ResetToDefaults();
        base.Dispose();
    }
}
