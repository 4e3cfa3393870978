/*
 * Shows a snake twice: directly through the main follow camera, and on a sprite whose texture a
 * second camera draws into. The RenderTexture is the link, being both the preview camera's target
 * and the sprite's texture. Orbit moves the preview camera each frame, while the snake and the
 * sprite stay where Build puts them.
 */
using Engine;

namespace Vellicor.Desktop;

/// <summary>
/// Render to texture: a second camera circles a snake and draws it into a texture, which a sprite
/// in front of the main camera shows (as a screen would show a 3D preview).
/// </summary>
public sealed class RenderPreviewDemo : IDemo
{
    public string Name => "render-preview";
    public string Description => "a camera drawing into a texture, shown by a sprite";

    public void Build(DesktopContext context)
    {
        FieldScene.AddSun();
        FieldScene.AddGround(80f, out _);
        var eyeWhite = new Material("EyeWhite") { Color = Color.White };
        var eyeDark = new Material("EyeDark") { Color = new Color(0.08f, 0.08f, 0.1f), Lit = false };
        SnakeMover snake = FieldScene.AddSnake("Preview", 9, new Vector3(0, 0.95f, 0), 90f, 12, FieldScene.SkinColors[4], true, eyeWhite, eyeDark);
        snake.Moving = false;

        FollowCamera main = FollowCamera.Create(snake.Head);
        main.TargetOrthoSize = 12f;
        // Sets the current size as well as the target, so the view is at 12 from the start.
        main.Camera.OrthographicSize = 12f;

        var target = new RenderTexture(256, 256);
        var camGo = new GameObject("PreviewCamera");
        Camera preview = camGo.AddComponent<Camera>();
        preview.Orthographic = false;
        preview.FieldOfView = 40f;
        preview.TargetTexture = target;
        preview.BackgroundColor = new Color(0.15f, 0.16f, 0.25f);
        camGo.AddComponent<Orbit>().Target = snake.Head;

        var screen = new GameObject("PreviewScreen");
        screen.Transform.Position = snake.Head.Position + new Vector3(2f, 2f, 6f);
        SpriteRenderer sprite = screen.AddComponent<SpriteRenderer>();
        sprite.Texture = target;
        sprite.Size = new Vector2(7f, 7f);
    }

    private sealed class Orbit : Behaviour
    {
        /// <summary>
        /// Must be set right after the component is added, since LateUpdate reads it unchecked.
        /// </summary>
        public Transform Target = null!;

        protected override void LateUpdate()
        {
            // In radians: at 0.8 per second a full circle takes about 7.9 seconds.
            float a = Time.TimeSinceStart * 0.8f;
            Vector3 at = Target.Position;
            Transform.Position = at + new Vector3(MathF.Sin(a) * 7f, 4f, MathF.Cos(a) * 7f);
            Transform.LookAt(at);
        }
    }
}
