using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.WorldRanking;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The world-ranking screen over a plain lobby, from the packaged ranking sheets. The player stands
/// on the rank line with a claimable milestone; closing the screen plays a time-attack match's worth
/// of growth and adds score, and the lobby's trophy button opens it again (its red dot shows while a
/// milestone can be claimed).
/// </summary>
public sealed class RankingDemo : IDemo
{
    public string Name => "ranking";
    public string Description => "the world-ranking screen: leader board around the player and the milestone reward board";

    /// <summary>The player's cumulative score when the demo starts.</summary>
    public void Build(DesktopContext context) => RankingDemoScene.Build(12000);
}

/// <summary>The same screen with the player already among the top six.</summary>
public sealed class RankingTopDemo : IDemo
{
    public string Name => "ranking-top";
    public string Description => "the world-ranking screen with the player among the six high rankers";

    public void Build(DesktopContext context) => RankingDemoScene.Build(40000);
}

internal static class RankingDemoScene
{
    public static void Build(int startScore)
    {
        if (!User.IsInitialize) User.Init();
        if (!DataBase.Initialized || !WorldRankingData.TryGetData(1, out _))
        {
            Parse<WorldRankingData>("WorldRankingData_2");
            Parse<WorldRankingRewardData>("WorldRankingRewardData_2");
            Parse<NameData>("NameData_5");
            if (DataBase.Get<RemoteConfig>(RemoteConfig.WR_DATA_ID) is null) Parse<RemoteConfig>("RemoteConfig_8");
            DataBase.SetInitialized();
        }
        UserData.NickName = "You";
        UserData.TotalScore = Math.Max(UserData.TotalScore, startScore);
        Player_TimeAttack.Score = 900;
        WorldRankingManager.Init();

        Canvas canvas = F.Canvas("LobbyCanvas", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop, UiSprites.White);
        bg.Stretch();
        Label title = F.Label(canvas.Transform, "VELLICOR", 120f, UiPalette.Text);
        title.Wrap = false;
        title.OutlineWidth = 5f;
        title.OutlineColor = UiPalette.TextDark;
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(900f, 150f));
        WorldRankingButton rankingButton = WorldRankingTemplates.BuildButton(canvas.Transform, out Button button);
        button.Place(new Vector2(0f, 1f), new Vector2(40f, -60f), new Vector2(150f, 150f));

        var flow = new GameObject("RankingDemo").AddComponent<RankingDemoFlow>();
        flow.RankingButton = rankingButton;
        button.OnClick.AddListener(flow.Open);
    }

    private static void Parse<T>(string sheet) where T : Data, new()
    {
        string? text = Resources.ReadPackagedText("text/statics/" + sheet + ".json");
        if (text is null) Log.Error("[RankingDemo] the sheet " + sheet + " is not packaged.");
        else DataBase.Parse<T>(text);
    }
}

internal sealed class RankingDemoFlow : Behaviour
{
    public WorldRankingButton? RankingButton;

    protected override void Start()
    {
        RankingButton?.Refresh();
        Open();
    }

    public void Open() => WorldRankingManager.Show(OnHide);

    private void OnHide()
    {
        // What a match and the next readying would do: the score grows, and the rankers with it.
        UserData.AddTotalScore(4000);
        WorldRankingManager.Refresh(true, true);
        RankingButton?.Refresh();
    }
}
