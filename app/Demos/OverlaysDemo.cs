/*
 * Builds a backdrop with a reward panel and two buttons, then hands over to a director that plays
 * the overlays on a timer. Build readies the static data, the balances and the overlay templates
 * before it adds the director. The director's coroutine calls Grant and OpenNations itself, and
 * the buttons call the same two methods, so both have to bear repeated calls at odd moments. The
 * overlays are reached through BaseUI's static views, while the balances live in User and
 * UserData.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.UI;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The global overlays over a lobby-like backdrop: the screen clears from black, coins and jam fly
/// into the currency bar and count up, the start countdown plays 3-2-1-GO!, the ad countdown runs,
/// and the nation picker opens (a flag press moves the selection).
/// </summary>
public sealed class OverlaysDemo : IDemo
{
    public string Name => "overlays";
    public string Description => "currency bar with coins and jam counting up, fade, start and ad countdowns, nation picker";

    public void Build(DesktopContext context)
    {
        // The database is marked ready only when the load reports success. Otherwise the demo goes
        // on, and the picker makes its own rows if the nation list is empty.
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        User.Init();
        // Set after User.Init, so the count-up starts from these figures whatever balances Init
        // leaves.
        User.Coin = 1250;
        UserData.JamCoin = 40;
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(context.Options.Dev);
        OverlayTemplates.Register();

        Canvas canvas = F.Canvas("OverlaysBackdrop");
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop);
        bg.Stretch();
        Label title = F.Label(canvas.Transform, "Overlays", 72f, UiPalette.Text);
        title.OutlineWidth = 3f;
        title.OutlineColor = UiPalette.TextDark;
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(900f, 100f));

        Image chest = F.Panel(canvas.Transform, "Reward", UiPalette.PanelLight, 60);
        var chestRt = (RectTransform)chest.Transform;
        chestRt.Place(new Vector2(0.5f, 0f), new Vector2(0f, 430f), new Vector2(520f, 260f));
        Image coinIcon = F.Icon(chestRt, GameIcons.Coin, 150f);
        coinIcon.Place(new Vector2(0.5f, 0.5f), new Vector2(-110f, 20f), new Vector2(150f, 150f));
        Image jamIcon = F.Icon(chestRt, GameIcons.JamGem, 150f);
        jamIcon.Place(new Vector2(0.5f, 0.5f), new Vector2(110f, 20f), new Vector2(150f, 150f));
        Label reward = F.Label(chestRt, "REWARD", 48f, GamePalette.Gold);
        reward.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 60f));

        Button grant = F.Button(canvas.Transform, "Grant", "+2500", UiPalette.Accent, new Vector2(330f, 120f), GameIcons.Coin, 50f);
        grant.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 200f), new Vector2(330f, 120f));
        Button nation = F.Button(canvas.Transform, "Nation", "TEAM", UiPalette.Blue, new Vector2(330f, 120f), GameIcons.Crown, 50f);
        nation.Place(new Vector2(0.5f, 0f), new Vector2(190f, 200f), new Vector2(330f, 120f));

        var director = canvas.GameObject.AddComponent<OverlaysDirector>();
        director.Reward = chestRt;
        grant.OnClick.AddListener(director.Grant);
        nation.OnClick.AddListener(director.OpenNations);
    }
}

/// <summary>Plays the overlays one after another; the buttons repeat the gift and reopen the picker.</summary>
public sealed class OverlaysDirector : Behaviour
{
    public RectTransform? Reward;

    protected override void Start() => StartCoroutine(Script());

    /// <summary>
    /// The waits set the pace, not the overlays' callbacks, which only log. The gift comes at about
    /// 1.1 s, the start countdown at 3.3 s, and the ad countdown 0.3 s after the start countdown's
    /// length has passed. A view that is null is skipped, but its wait still runs.
    /// </summary>
    private IEnumerator Script()
    {
        BaseUI.HUDView?.Show();
        BaseUI.FadeView?.DoFade(1f, false, () => Log.Info("[OverlaysDemo] fade done"));
        yield return new WaitForSeconds(1.1f);
        Grant();
        yield return new WaitForSeconds(2.2f);
        BaseUI.CountDownView?.Show_Start(() => Log.Info("[OverlaysDemo] start countdown ended"));
        yield return new WaitForSeconds(OverlayTemplates.StartCountdownLength + 0.3f);
        BaseUI.CountDownView?.Show_AD(() => Log.Info("[OverlaysDemo] ad countdown ended"));
        yield return new WaitForSeconds(CountDownView.AD_READY_TIME + 0.3f);
        OpenNations();
    }

    public void Grant()
    {
        if (Reward is not null)
        {
            // The offsets repeat the icons' places on the reward panel, scaled as the panel is: at
            // scale 0.5 the coin's (-110, 20) becomes (-55, 10). If an icon moves in Build, these
            // must follow.
            CoinHUD.SetSpreadPoint(Reward.Position + new Vector3(-110f, 20f, 0f) * Reward.LossyScale.x);
            JamHUD.SetSpreadPoint(Reward.Position + new Vector3(110f, 20f, 0f) * Reward.LossyScale.x);
        }
        User.AddCoin(2500);
        UserData.AddJam(15);
    }

    public void OpenNations()
    {
        NationSelectView? view = BaseUI.NationSelectView;
        if (view is null) return;
        List<NationData> rows = NationData.DataList.Count > 0 ? NationData.DataList : Fallback();
        // The callback stores the pressed nation, so the next opening starts with it selected.
        view.Init(rows, UserData.Player_NationCode, row =>
        {
            UserData.Player_NationCode = row.code_int;
            Log.Info("[OverlaysDemo] nation " + row.code_string);
        });
        view.Show();
    }

    /// <summary>
    /// Sets only the numeric code and the enum's name as text; the other fields keep their
    /// defaults.
    /// </summary>
    private static List<NationData> Fallback() =>
        Enum.GetValues<ENationCode>().Where(c => c != ENationCode.Unknown)
            .Select(c => new NationData { code_int = (int)c, code_string = c.ToString() }).ToList();
}
