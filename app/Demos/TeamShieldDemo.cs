using Engine;
using Vellicor.Team;

namespace Vellicor.Desktop;

/// <summary>A team match in which the player and the enemies near it stay shielded, to look at the team snakes' shield outline.</summary>
public sealed class TeamShieldDemo : IDemo
{
    public string Name => "team-shield";
    public string Description => "a team match with the player and the enemies near it shielded all along";

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        var go = new GameObject("TeamShield");
        go.AddComponent<ModeMatchStarter>().Mode = EGameMode.Team;
        go.AddComponent<TeamShieldKeeper>();
    }
}

internal sealed class TeamShieldKeeper : Behaviour
{
    private const float NEAR = 30f;

    protected override void Update()
    {
        if (GameModeManager.FieldSetting is not FieldSetting_Team field || field.PlayerSnake is not { } player) return;
        if (Time.FrameCount == 30)
        {
            // A few enemies stand in a row beside the player's head, heading the same way.
            int placed = 0;
            foreach (Enemy_Team e in field.Enemies)
            {
                if (placed == 3) break;
                placed++;
                Vector3 at = player.HeadTF.Position + new Vector3(6f * placed, 0f, -4f * placed);
                e.HeadTF.Position = at;
                e.HeadPosition = at;
                e.SetHeadRotation(0f, false);
            }
        }
        foreach (ISnakeBase_Team s in field.AllSnakes)
        {
            if (s.IsDead || s.Invincibility) continue;
            if (Vector3.Distance(s.HeadTF.Position, player.HeadTF.Position) < NEAR) s.SetInvincible();
        }
    }
}
