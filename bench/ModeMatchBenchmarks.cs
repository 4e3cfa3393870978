using BenchmarkDotNet.Attributes;
using Engine;
using Quillmark.Statics;
using Vellicor.Autoplay;
using Vellicor.Infinite;
using Vellicor.Team;

namespace Vellicor.Bench;

/// <summary>What the match-frame benchmarks of the modes share: a headless world with the sheets, the save and the screens.</summary>
internal static class MatchBench
{
    public static World Boot(int seed)
    {
        Log.ConsoleEnabled = false;
        World world = World.Create(new HeadlessBackend());
        Rand.InitState(seed);
        Storage.DataPath = Path.Combine(Path.GetTempPath(), "vellicor-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // The tests' match ground: the sheets, fresh records, the skins, the flow, the screens and its driver.
        MatchSetup.Prepare();
        UserData.EnableSave = false;
        MatchAds.Current = InstantMatchAds.Instance;
        return world;
    }
}

/// <summary>
/// One frame of an infinite run at a full field: the bots, the feed, the items and their physics and
/// the in-match screen, headless, with the player shielded so the run goes on. Goal: under 2 ms and
/// nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class InfiniteMatchBenchmarks
{
    private const double Dt = 1d / 60d;
    private World _world = null!;
    private SnakeBase_TimeAttack _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = MatchBench.Boot(5);
        InfiniteTemplates.Register();
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        GameStateManager.ReadyGame(EGameMode.Infinite, false);
        var field = (FieldSetting_Infinite)GameModeManager.FieldSetting!;
        GameStateManager.StartGame();
        _player = field.PlayerSnake!;
        // Play well into the run: the bots have spawned and grown, the pools have settled.
        for (int i = 0; i < 90 * 60; i++) MatchFrame();
    }

    [Benchmark]
    public void MatchFrame()
    {
        // A shield item's end takes the player's shield away: it is given back so the run goes on.
        _player.Invincibility = true;
        _world.Step(Dt);
    }
}

/// <summary>
/// One frame of a team match in its last stretch: both teams' snakes, the feed, the items, their physics
/// and the in-match screen, headless; the clock is held so the field stays at its peak. Goal: under 2 ms
/// and nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class TeamMatchBenchmarks
{
    private const double Dt = 1d / 60d;
    private World _world = null!;
    private FieldSetting_Team _field = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = MatchBench.Boot(5);
        TeamTemplates.Register();
        // No team reaches the goal while it is measured: the match stays in play.
        var sheet = new System.Text.StringBuilder("[{\"key\":\"key\",\"value\":\"value\"}");
        foreach (BalanceData_Team row in DataBase.GetValues<BalanceData_Team>(DataBase.TYPE_BY.KEY))
        {
            float v = row.key == BalanceData_Team.rule_target_score ? 1e9f : row.value;
            sheet.Append(System.Globalization.CultureInfo.InvariantCulture, $",{{\"key\":\"{row.key}\",\"value\":{v}}}");
        }
        DataBase.Parse<BalanceData_Team>(sheet.Append(']').ToString());
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        GameStateManager.ReadyGame(EGameMode.Team, false);
        _field = (FieldSetting_Team)GameModeManager.FieldSetting!;
        GameStateManager.StartGame();
        for (int i = 0; i < 60 * 60; i++) HeldFrame();
    }

    private void HeldFrame()
    {
        if (_field.LeftTime < 12f) _field.SetLeftTimeForTests(20f);
        // A shield item's end takes the player's shield away: it is given back so the match goes on.
        _field.PlayerSnake!.Invincibility = true;
        _world.Step(Dt);
    }

    [Benchmark]
    public void MatchFrame() => HeldFrame();
}
