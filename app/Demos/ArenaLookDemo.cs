/*
 * Starts matches directly, without the lobby, for looking at an arena. Each demo is a small
 * subclass that supplies values, while the abstract base prepares the scene and adds a behaviour
 * that starts the game. ArenaSpotHolder starts a time-attack match on its first Update and then
 * pins the player every frame; ModeMatchStarter starts another mode in Start and leaves it to run.
 * In both, ReadyGame comes before StartGame.
 */
using Engine;
using Vellicor.TimeAttack;

namespace Vellicor.Desktop;

/// <summary>A time-attack match with the player held at one spot of the arena, to look at its walls and billboards.</summary>
public abstract class ArenaSpotDemo : IDemo
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    protected abstract Vector3 Spot { get; }
    protected virtual float Heading => 0f;
    /// <summary>
    /// Zero adds no feed beyond what the match itself places.
    /// </summary>
    protected virtual int Feed => 0;
    protected virtual bool Billboards => false;

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        // Done before the holder starts the match, so the setting is in place by then; if the
        // entry does not exist, nothing changes.
        if (Billboards && Quillmark.Statics.DataBase.Get<Quillmark.Statics.RemoteConfig>(Quillmark.Statics.RemoteConfig.NATIVE_AD_ON) is { } rc) rc.value = "1";
        ArenaSpotHolder holder = new GameObject("ArenaSpot").AddComponent<ArenaSpotHolder>();
        holder.Spot = Spot;
        holder.Heading = Heading;
        holder.Feed = Feed;
    }
}

public sealed class ArenaEdgeDemo : ArenaSpotDemo
{
    public override string Name => "timeattack-edge";
    public override string Description => "a time-attack match with the player held by the north-east corner of the walls";
    /// <summary>
    /// Eight units inside the half size along x and fourteen along z, so both walls of the corner
    /// are near.
    /// </summary>
    protected override Vector3 Spot => new(TimeAttackTemplates.HALF_SIZE - 8f, 0f, TimeAttackTemplates.HALF_SIZE - 14f);
    protected override float Heading => 30f;
}

public sealed class ArenaBillboardDemo : ArenaSpotDemo
{
    public override string Name => "timeattack-billboard";
    public override string Description => "a time-attack match in its busy middle, the player held beside a field billboard";
    protected override Vector3 Spot => new(-70f, 0f, TimeAttackTemplates.HALF_SIZE - 24f);
    protected override int Feed => 500;
    protected override bool Billboards => true;
}

internal sealed class ArenaSpotHolder : Behaviour
{
    public Vector3 Spot;
    public float Heading;
    public int Feed;
    private bool _started;

    protected override void Update()
    {
        // The start waits for the first Update, by which time Build has filled in Spot, Heading
        // and Feed.
        if (!_started)
        {
            _started = true;
            GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
            GameStateManager.StartGame(EGameMode.TimeAttack, false);
            if (GameModeManager.FieldSetting is FieldSetting_TimeAttack f && Feed > 0) f.FillField(Feed, 10);
        }
        // Nothing is pinned until the field has a player snake, and nothing once the mode is no
        // longer time attack.
        if (GameModeManager.FieldSetting is not FieldSetting_TimeAttack field || field.PlayerSnake is not { } p) return;
        // Repeated every frame, because the match keeps moving the snake. The transform and
        // HeadPosition are both written so that they agree.
        p.Invincibility = true;
        p.HeadTF.Position = Spot;
        p.HeadTF.Rotation = Quaternion.Euler(0f, Heading, 0f);
        p.HeadPosition = Spot;
    }
}

/// <summary>A match of another mode straight away, without the lobby, to look at its arena.</summary>
public abstract class ModeMatchDemo : IDemo
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    protected abstract EGameMode Mode { get; }

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        // Mode is assigned after the component is added and read in Start, so it must be set
        // before Start runs.
        new GameObject("ModeMatch").AddComponent<ModeMatchStarter>().Mode = Mode;
    }
}

public sealed class InfiniteMatchDemo : ModeMatchDemo
{
    public override string Name => "infinite-match";
    public override string Description => "an infinite-mode match without the lobby";
    protected override EGameMode Mode => EGameMode.Infinite;
}

public sealed class TeamMatchDemo : ModeMatchDemo
{
    public override string Name => "team-match";
    public override string Description => "a team match without the lobby";
    protected override EGameMode Mode => EGameMode.Team;
}

internal sealed class ModeMatchStarter : Behaviour
{
    public EGameMode Mode;

    protected override void Start()
    {
        GameStateManager.ReadyGame(Mode, false);
        GameStateManager.StartGame(Mode, false);
    }
}
