/*
 * Sets up and tears down the static state that tests of the infinite mode run on, and gives them
 * shortcuts for play. The constructor builds the match, then puts scripted ads in front of the
 * real ones. A test may change sheets or templates next, and then calls Ready or StartRun, which
 * fill Field; Player and ActiveFeed read through that field and need it set. The sheet helpers
 * write a whole table as JSON and parse it into the static DataBase. Dispose puts the static
 * switches and templates back before it lets go of the match.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Vellicor.Autoplay;
using Vellicor.Infinite;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>
/// A headless game with the packaged sheets, fresh records, the flow's state machine and the
/// infinite field readied from its template. Ads answer at once and are recorded.
/// </summary>
public abstract class InfiniteFixture : IDisposable
{
    /// <summary>
    /// Thirty frames to the simulated second, so 600 steps are 20 seconds of play.
    /// </summary>
    protected const float Dt = 1f / 30f;

    protected readonly TestGame Game;
    protected readonly LogCapture Logs;
    protected readonly List<string> Ads = new();
    private readonly MatchSetup _match;

    /// <summary>What the next rewarded video answers (earned or not).</summary>
    protected bool VideoEarned = true;

    /// <summary>
    /// Null until Ready runs or a test assigns it.
    /// </summary>
    protected FieldSetting_Infinite Field = null!;

    protected InfiniteFixture(int seed = 11)
    {
        _match = new MatchSetup(Dt, seed);
        Game = _match.Game;
        Logs = _match.Logs;
        InfiniteTemplates.Register(replace: true);
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        Quillmark.Core.Loader.SetLoaded();
        ScriptedMatchAds ads = ScriptedMatchAds.Install();
        // Infinite placements are noted and answered on the spot, the time-attack end is answered
        // without a note, and other placements go on to the real ads, which then own the callback.
        ads.Interstitial = (placement, done) =>
        {
            if (placement is EInterstitialPlacement.Infinite_Play or EInterstitialPlacement.Infinite_End) Ads.Add(placement.ToString());
            else if (placement != EInterstitialPlacement.TimeAttack_End) { ScriptedMatchAds.Real.ShowInterstitial(placement, done); return; }
            done();
        };
        ads.Rewarded = (placement, done) =>
        {
            if (placement != ERewardedPlacement.Infinite_Reward) { ScriptedMatchAds.Real.ShowRewarded(placement, done); return; }
            Ads.Add(placement.ToString());
            // VideoEarned is read when the video is asked for, so a test can change the answer
            // between two videos.
            done(VideoEarned);
        };
    }

    /// <summary>Readies the infinite mode without the lobby and keeps its controller.</summary>
    protected FieldSetting_Infinite Ready()
    {
        Field = (FieldSetting_Infinite)MatchSetup.Ready(EGameMode.Infinite);
        return Field;
    }

    protected FieldSetting_Infinite StartRun()
    {
        Ready();
        // The mode is already readied here, so the start takes no mode argument.
        GameStateManager.StartGame();
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        return Field;
    }

    protected Player_Infinite Player => Field.PlayerSnake!;

    protected void Kill(SnakeBase_TimeAttack snake)
    {
        // The flag is dropped first, so that Die is called on a snake that is no longer
        // invincible.
        snake.Invincibility = false;
        snake.Die();
    }

    protected void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    /// <summary>
    /// Puts a bare object behind the path, so a load succeeds but the expected components are
    /// absent. Dispose registers the infinite and result templates again.
    /// </summary>
    protected static void LeaveOut(string path) => Resources.RegisterTemplate(path, () => new GameObject("Empty"));

    /// <summary>Replaces some keys of the infinite balance sheet (before the field is readied).</summary>
    protected static void Rebalance(params (string Key, float Value)[] overrides)
    {
        // Current rows are copied first and the overrides laid over them, so keys that are not
        // named keep their values.
        var values = new Dictionary<string, float>();
        foreach (BalanceData_Infinite row in DataBase.GetValues<BalanceData_Infinite>(DataBase.TYPE_BY.KEY)) values[row.key] = row.value;
        foreach (var (k, v) in overrides) values[k] = v;
        // The first array element is a header that maps each column to its own name; data rows
        // follow it.
        var sb = new StringBuilder("[{\"key\":\"key\",\"value\":\"value\"}");
        foreach (var (k, v) in values) sb.Append(CultureInfo.InvariantCulture, $",{{\"key\":\"{k}\",\"value\":{v}}}");
        DataBase.Parse<BalanceData_Infinite>(sb.Append(']').ToString());
    }

    /// <summary>Replaces the phase rows: (play time, respawn interval, grow interval, grow count) each, the rest fixed.</summary>
    protected static void Phases(params (float PlayTime, float Respawn, float Grow, int GrowCount)[] rows)
    {
        // The store merges sheets by id: drop the packaged rows first.
        var table = typeof(DataBase).GetField("object_set_by_id", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        ((System.Collections.IDictionary)table.GetValue(null)!).Remove(typeof(PhaseData_Infinite));
        // With no rows the method ends after the removal, which leaves the store without phase
        // data.
        if (rows.Length == 0) return;
        var sb = new StringBuilder("[{\"id\":\"id\",\"grow_count\":\"grow_count\",\"grow_interval\":\"grow_interval\",\"grow_level_limit\":\"grow_level_limit\",\"grow_level_max\":\"grow_level_max\",\"grow_level_min\":\"grow_level_min\",\"item_spawn_interval\":\"item_spawn_interval\",\"play_time\":\"play_time\",\"respawn_interval\":\"respawn_interval\",\"respawn_level_rate_max\":\"respawn_level_rate_max\",\"respawn_level_rate_min\":\"respawn_level_rate_min\"}");
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // Ids count from 1 in argument order, and the invariant culture keeps a decimal point
            // in the numbers. Phases((10, 2, 1.5, 4)) gives id 1 with play_time 10,
            // respawn_interval 2, grow_interval 1.5 and grow_count 4.
            sb.Append(CultureInfo.InvariantCulture, $",{{\"id\":{i + 1},\"grow_count\":{r.GrowCount},\"grow_interval\":{r.Grow},\"grow_level_limit\":3,\"grow_level_max\":1,\"grow_level_min\":0,\"item_spawn_interval\":3,\"play_time\":{r.PlayTime},\"respawn_interval\":{r.Respawn},\"respawn_level_rate_max\":1,\"respawn_level_rate_min\":0.5}}");
        }
        DataBase.Parse<PhaseData_Infinite>(sb.Append(']').ToString());
    }

    /// <summary>Sets remote values over the packaged ones.</summary>
    protected static void Remote(params (string Key, string Value)[] overrides)
    {
        var values = new Dictionary<string, string>();
        foreach (RemoteConfig row in DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY)) values[row.key] = row.value;
        foreach (var (k, v) in overrides) values[k] = v;
        var sb = new StringBuilder("[{\"key\":\"key\",\"value\":\"value\"}");
        foreach (var (k, v) in values) sb.Append($",{{\"key\":\"{k}\",\"value\":\"{v}\"}}");
        DataBase.Parse<RemoteConfig>(sb.Append(']').ToString());
    }

    /// <summary>
    /// Goes through real pointer input, so the button must exist and be visible. Corners 0 and 2
    /// are diagonal, and their average is the centre: x of 100 and 300 taps at 200. The extra step
    /// gives the game a frame after the tap.
    /// </summary>
    protected void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.GameObject.ActiveInHierarchy, button.GameObject.Name + " is not shown");
        var corners = new Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        Game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Game.Step();
    }

    /// <summary>
    /// A missing pool counts as zero, and pooled feed under an inactive parent is left out.
    /// </summary>
    protected int ActiveFeed() => Field.GetItemPool(EGameItemType.Feed)?.GetActives().Count(f => f.GameObject.ActiveInHierarchy) ?? 0;

    public virtual void Dispose()
    {
        MatchAds.Reset();
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(null);
        Quillmark.Core.Loader.SetLoaded(false);
        // Templates are static, so one replaced by a test would otherwise leak into the next.
        ResultScreenTemplates.Register(replace: true);
        InfiniteTemplates.Register(replace: true);
        _match.Dispose();
        GC.SuppressFinalize(this);
    }
}
