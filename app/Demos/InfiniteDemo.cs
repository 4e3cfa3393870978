/*
 * Opens the infinite reward screen over a plain backdrop, after making sure that the data tables,
 * the user record and the screen templates it draws on are ready.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Infinite;
using Vellicor.UI;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>The infinite reward screen with made-up run values (a new best of 12 over 9); its answers only log.</summary>
public sealed class InfiniteRewardDemo : IDemo
{
    public string Name => "infinite-reward";
    public string Description => "the infinite reward screen revealing a new best score, rank, kills and coins";

    public void Build(DesktopContext context)
    {
        // Tables loaded earlier are reused. A failed load leaves the database unmarked, so the
        // next Build tries again, while this one still goes on to open the screen.
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        if (!User.IsInitialize) User.Init();
        OverlayTemplates.Register();
        ResultScreenTemplates.Register();
        InfiniteTemplates.Register();
        Canvas canvas = F.Canvas("InfiniteBackdrop", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        F.Image(canvas.Transform, "Backdrop", new Color(0.55f, 0.8f, 0.98f), UiSprites.White).Stretch();
        var host = new GameObject("Host");
        RewardView_Infinite? view = ObjectUtil.LoadAndInstantiate<RewardView_Infinite>(RewardView_Infinite.PATH, host.Transform);
        // If the prefab can't be created, view is null and only the backdrop shows. Both callbacks
        // just log the value they receive.
        view?.Init(12, 9, 3, 4, 2500, 5000,
            p => Log.Info("[InfiniteRewardDemo] video at " + p),
            p => Log.Info("[InfiniteRewardDemo] no thanks at " + p));
    }
}
