using BenchmarkDotNet.Attributes;
using Engine;
using Vellicor.TimeAttack;

namespace Vellicor.Bench;

/// <summary>
/// One frame of a full time-attack match at its peak: the stage's fourteen bots and the player,
/// the feed of a whole match and the items on the field, the boss on patrol, the physics of all
/// of them and the in-match screen, headless. Goal: under 2 ms and nothing allocated a frame.
/// </summary>
[MemoryDiagnoser]
public class TimeAttackMatchBenchmarks
{
    private const double Dt = 1d / 60d;
    private World _world = null!;
    private FieldSetting_TimeAttack _field = null!;

    internal FieldSetting_TimeAttack Field => _field;

    [GlobalSetup]
    public void Setup()
    {
        _world = MatchBench.Boot(5);

        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
        _field = (FieldSetting_TimeAttack)GameModeManager.FieldSetting!;
        GameStateManager.StartGame();
        // Room for every piece of feed the run will place, so steady frames take from the pool.
        GameItemPools items = _field.ItemPools!;
        foreach (EGameItemType t in new[] { EGameItemType.Feed, EGameItemType.Speed, EGameItemType.Magnet, EGameItemType.Invincible })
        {
            // A pool is made with its first item.
            items.ReturnItem(items.GetItem(t));
            items.GetPool(t)?.Prepare(t == EGameItemType.Feed ? 6000 : 400);
        }
        _field.PlayerSnake!.Invincibility = true;
        // Play up to the last part of the match, where the field is fullest, and keep it there.
        for (int i = 0; i < 100 * 60; i++)
        {
            _field.PlayerSnake!.Invincibility = true;
            _world.Step(Dt);
        }
        _field.SetLeftTimeForTests(20f);
    }

    [Benchmark]
    public void MatchFrame()
    {
        // The clock is held in the match's last stretch: the field stays at its peak.
        if (_field.LeftTime < 12f) _field.SetLeftTimeForTests(20f);
        // A shield item's end takes the player's shield away: it is given back so the match goes on.
        _field.PlayerSnake!.Invincibility = true;
        _world.Step(Dt);
    }
}
