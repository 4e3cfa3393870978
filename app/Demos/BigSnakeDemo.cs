using Engine;

namespace Vellicor.Desktop;

/// <summary>
/// The snakes demo with a rival of a late match's size (level 240, its last shape) curled beside the
/// player, close to the camera: how the outline reads along a big body.
/// </summary>
public sealed class BigSnakeDemo : IDemo
{
    public string Name => "big-snake";
    public string Description => "a level-240 rival beside the player, the camera on it (the outline along a big body)";

    public void Build(DesktopContext context)
    {
        new SnakesDemo().Build(context);
        SnakesDemoDirector director = EngineObject.FindObjectOfType<SnakesDemoDirector>()!;
        Vector3 at = director.Player!.HeadTF.Position + new Vector3(-6f, 0f, 14f);
        Enemy_TimeAttack big = director.Field!.Spawn<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, "Giant", at, 90f, SnakesDemo.SkinOf(Shape()), 4)!;
        big.SetLevel(240);
        big.SetNameColor(Color.White);
        director.Roamers.Add(big);
        // The camera rides on the giant, so it stays in view however the player's snake wanders.
        CameraManager.Instance!.SetTarget(big.HeadTF);
    }

    /// <summary>The skin id from VELLICOR_DEMO_SKIN (default 103).</summary>
    private static int Shape() => int.TryParse(Environment.GetEnvironmentVariable("VELLICOR_DEMO_SKIN"), out int id) ? id : 103;
}
