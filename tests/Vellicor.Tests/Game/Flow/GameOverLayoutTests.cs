using Engine.UI;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The game-over screen's snake icon against the currency bar drawn above every result screen.</summary>
public sealed class GameOverLayoutTests : ResultsTestBase
{
    // The icon bobs up by this many pixels once the roulette runs (GameOverView's idle bob).
    private const float IconBob = 30f;

    // The ad layer reserves a shown banner's strip every frame, and every canvas lays out in the rest of
    // the window: a window with the banner lays out as one shorter by the strip (75 px at 540 wide, 83 px
    // at 1000 wide), which is how the banner rows are given here.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 960 - 75)]
    [InlineData(1000, 800)]
    [InlineData(1000, 800 - 83)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080 - 150)]
    public void The_snake_icon_stays_below_the_currency_bar_at_its_highest(int w, int h)
    {
        OverlayTemplates.Register(replace: true);
        HUDView? hud = ObjectUtil.LoadAndInstantiate<HUDView>(BaseUI.PATH_HUD_VIEW, null);
        Assert.NotNull(hud);
        hud!.GameObject.SetActive(true);
        GameOverView? view = ObjectUtil.LoadAndInstantiate<GameOverView>(ResultScreenTemplates.PATH_GAME_OVER_VIEW, Host().Transform);
        Assert.NotNull(view);
        Game.Backend.ScreenWidth = w;
        Game.Backend.ScreenHeight = h;
        Game.Step(2);
        var icon = (RectTransform)view!.Transform.Find("Icon")!;
        float barBottom = hud.Transform.Find("Bar")!.GetComponentsInChildren<RectTransform>().Where(r => r.GameObject.ActiveInHierarchy)
            .Min(r => r.WorldRect.YMin);
        float iconTop = icon.WorldRect.YMax + IconBob;
        Assert.True(iconTop < barBottom, $"{w}x{h}: the icon reaches {iconTop}, the bar starts at {barBottom}");
        // And it is not pushed down under the title ribbon: most of it still shows above the card.
        var ribbon = (RectTransform)view.Transform.Find("Card")!.Find("TitleRibbon")!;
        Assert.True(icon.WorldRect.YMax - ribbon.WorldRect.YMax > icon.WorldRect.height * 0.5f, $"{w}x{h}: the icon hides behind the ribbon");
    }
}
