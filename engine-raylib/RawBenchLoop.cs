/*
 * Copies one culled frame into plain values and handles, then replays it in a timed loop. Capture
 * asks the render service for the visible batches, sprites, particles and labels and stores them
 * in a RawScene with the camera, light and fog values; CaptureBatch does this for one batch. Run
 * draws the scene in a fixed order: opaque surfaces with their outlines, transparent batches,
 * sprites, particles, labels and the UI. Meshes, textures, shaders and the font come from the
 * RaylibRenderer, so they must still be loaded when Run is called.
 */
using System.Diagnostics;
using Raylib_cs;
using N = System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The yardstick for the renderer: one frame's draw list, captured from the scene and then drawn
/// by a plain Raylib loop (the same meshes, instance counts, shader, billboards and label texts)
/// with no engine in between. The ratio of the two frame times is the engine's overhead.
/// </summary>
public sealed class RawScene
{
    internal sealed class Batch
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>
        /// The mesh of the separate outline pass: the source mesh's OutlineHull, or the mesh itself
        /// when it has none or full detail was asked for.
        /// </summary>
        public Raylib_cs.Mesh Hull;
        /// <summary>
        /// Capture gives the batches of a scene the same value, so Run reads it from the first
        /// opaque batch only.
        /// </summary>
        public bool LightOutline;
        /// <summary>
        /// An Id of 0 means no texture; Run then binds the white one, so Color alone shows.
        /// </summary>
        public Raylib_cs.Texture2D Texture;
        public Raylib_cs.Color Color;
        public N.Vector4 TexTransform;
        /// <summary>
        /// 0 for lit and 1 for unlit, as LitShader.Fragment reads it; Run sets 2 itself while it
        /// draws an outline with the scene shader.
        /// </summary>
        public int Mode;
        /// <summary>
        /// Already multiplied by RenderService.OutlineUnit; 0 means no outline.
        /// </summary>
        public float OutlineWidth;
        public N.Vector4 OutlineColor;
        public N.Matrix4x4[] Matrices = Array.Empty<N.Matrix4x4>();
    }

    /// <summary>A camera-facing quad; (U0, VBottom) is the texture coordinate of its bottom-left corner.</summary>
    internal readonly record struct Quad(uint Texture, Vector3 Centre, Vector3 Right, Vector3 Up, Color32 Color, float U0 = 0f, float VBottom = 1f, float U1 = 1f, float VTop = 0f);
    /// <summary>
    /// Centre is in window pixels from the top left and Pixels is the text height; OutlineWidth is
    /// a fraction of that height.
    /// </summary>
    internal readonly record struct Label(string Text, N.Vector2 Centre, float Pixels, Color Color, Color Outline, float OutlineWidth);

    internal readonly List<Batch> Batches = new();
    internal readonly List<Batch> TransparentBatches = new();
    internal readonly List<Quad> Sprites = new();
    internal readonly List<Quad> Quads = new();
    internal readonly List<Label> Labels = new();
    internal N.Matrix4x4 Projection, View;
    internal N.Vector3 LightDir, LightColor, Ambient, ViewPos;
    /// <summary>
    /// W is 1 with fog on and 0 with it off, which is what the shaders test.
    /// </summary>
    internal N.Vector4 FogColor;
    internal N.Vector2 FogRange;
    internal Raylib_cs.Color Background;

    public int BatchCount => Batches.Count;
    /// <summary>
    /// Capture counts this and DrawCalls for opaque and transparent batches only; sprites,
    /// particles, labels and the UI are not in them.
    /// </summary>
    public int Triangles { get; internal set; }
    public int DrawCalls { get; internal set; }
    /// <summary>
    /// Opaque instances only; transparent batches are left out.
    /// </summary>
    public int InstanceCount => Batches.Sum(b => b.Matrices.Length);
    public int QuadCount => Quads.Count;
    public int TransparentBatchCount => TransparentBatches.Count;
    public int SpriteCount => Sprites.Count;
    public int LabelCount => Labels.Count;

    /// <summary>The screen's canvases as the UI pass issued them that frame, drawn after the labels; none when not captured.</summary>
    public RawUi? Ui { get; internal set; }
}

public sealed class RaylibRendererBench
{
    private readonly RaylibRenderer _renderer;

    public RaylibRendererBench(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Milliseconds each raw frame took to issue its calls, before the present.</summary>
    public List<double> SubmitTimes { get; } = new();

    /// <summary>
    /// Captures what the main camera draws this frame; <paramref name="fullDetail"/> captures it as it
    /// would be drawn without detail levels and outline hulls, to compare the two draw lists. With
    /// <paramref name="ui"/>, the canvases that pass drew last go with it, so the bare loop draws the whole screen.
    /// </summary>
    public RawScene Capture(World world, bool fullDetail = false, UiDrawPass? ui = null)
    {
        RenderService service = world.GetService<RenderService>();
        Camera cam = service.MainCamera ?? throw new InvalidOperationException("No camera to capture.");
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var frame = new RenderFrame();
        float lodScale = service.Settings.LodScale;
        // The scale belongs to the service's own settings, so the finally block puts it back even
        // when Cull throws; otherwise later culls would run with 0.
        if (fullDetail) service.Settings.LodScale = 0f;
        try { service.Cull(cam, frame); }
        finally { service.Settings.LodScale = lodScale; }
        var scene = new RawScene
        {
            Projection = RenderMath.GlProjection(cam, w, h),
            View = RenderMath.ToNumerics(RenderMath.GlView(cam)),
            Background = RaylibBackend.ToRl(cam.BackgroundColor),
            Ui = ui?.CaptureLastFrame(),
        };
        Light? light = service.MainLight;
        // With no light the direction is still a usable unit vector and the colour is black, so
        // the ambient term alone lights the scene.
        Vector3 ld = light?.Direction.Normalized ?? Vector3.Down;
        Color lc = light is null ? Color.Black : light.Color * light.Intensity;
        RenderSettings s = service.Settings;
        scene.LightDir = new N.Vector3(ld.x, ld.y, ld.z);
        scene.LightColor = new N.Vector3(lc.r, lc.g, lc.b);
        scene.Ambient = new N.Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b);
        Vector3 vp = cam.Transform.Position;
        scene.ViewPos = new N.Vector3(vp.x, vp.y, vp.z);
        scene.FogColor = new N.Vector4(s.FogColor.r, s.FogColor.g, s.FogColor.b, s.Fog ? 1f : 0f);
        scene.FogRange = new N.Vector2(s.FogStartDistance, s.FogEndDistance);

        foreach (DrawBatch b in frame.Opaque)
        {
            RawScene.Batch rb = CaptureBatch(b, fullDetail);
            scene.Batches.Add(rb);
            scene.DrawCalls += rb.OutlineWidth > 0f ? 2 : 1;
            // With an outline the second mesh counts too: 10 instances of 200 triangles with an
            // 80-triangle hull add 10 * (200 + 80) = 2800.
            scene.Triangles += b.Count * (b.Mesh.TriangleCount + (rb.OutlineWidth > 0f ? (fullDetail ? b.Mesh : b.Mesh.OutlineHull ?? b.Mesh).TriangleCount : 0));
        }
        // Transparent batches draw their surfaces only, as the renderer draws them.
        foreach (DrawBatch b in frame.Transparent)
        {
            RawScene.Batch rb = CaptureBatch(b, fullDetail);
            rb.OutlineWidth = 0f;
            scene.TransparentBatches.Add(rb);
            scene.DrawCalls++;
            scene.Triangles += b.Count * b.Mesh.TriangleCount;
        }
        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
        foreach (SpriteRenderer sp in frame.Sprites)
        {
            Vector3 sc = sp.Transform.LossyScale;
            // Half extents, because the corners are the centre plus or minus them: a size of 2 at
            // scale 1.5 gives 2 * 0.5 * 1.5 = 1.5. A sprite facing the camera takes the camera's
            // axes but keeps its own scale.
            Vector3 r = (sp.FaceCamera ? right : sp.Transform.Right) * (sp.Size.x * 0.5f * sc.x);
            Vector3 u = (sp.FaceCamera ? up : sp.Transform.Up) * (sp.Size.y * 0.5f * sc.y);
            uint tex = sp.Texture is { } t ? _renderer.GetTexture(t).Id : _renderer.WhiteTexture.Id;
            // Flipping swaps the two ends: FlipX gives u0 = 1, and U1 becomes 1 - 1 = 0.
            float u0 = sp.FlipX ? 1 : 0, vBottom = sp.FlipY ? 1 : 0;
            scene.Sprites.Add(new RawScene.Quad(tex, sp.Transform.Position, r, u, sp.ColorOverride ?? sp.Color, u0, vBottom, 1 - u0, 1 - vBottom));
        }
        // Particles face the camera and share the soft dot texture, so the quad's default texture
        // coordinates are enough.
        foreach (ParticleSystem p in frame.ParticleSystems)
            foreach (Particle q in p.Particles)
                scene.Quads.Add(new RawScene.Quad(_renderer.SoftDotId, p.ToWorld(q), right * (q.Size * 0.5f), up * (q.Size * 0.5f), q.Color));
        Matrix4x4 view = cam.WorldToCameraMatrix;
        foreach (TextLabel l in frame.Labels)
        {
            Vector3 pos = l.Transform.Position;
            Vector3 v = cam.WorldToViewportPoint(pos);
            // World height divided by the world size of a pixel at the label's depth: 0.5 units at
            // 0.01 units per pixel is 50 pixels.
            float px = l.FontSize * l.Transform.LossyScale.y / cam.WorldUnitsPerPixel(view.MultiplyPoint3x4(pos).z);
            // The viewport's y grows upwards and the window's downwards, so y = 0.75 in a window
            // 800 high becomes 0.25 * 800 = 200.
            scene.Labels.Add(new RawScene.Label(l.Text, new N.Vector2(v.x * w, (1f - v.y) * h), px, l.Color, l.OutlineColor, l.OutlineWidth));
        }
        return scene;
    }

    private RawScene.Batch CaptureBatch(DrawBatch b, bool fullDetail)
    {
        Engine.Material m = b.Material;
        var rb = new RawScene.Batch
        {
            Mesh = _renderer.GetMesh(b.Mesh),
            Hull = _renderer.GetMesh(fullDetail ? b.Mesh : b.Mesh.OutlineHull ?? b.Mesh),
            LightOutline = !fullDetail,
            Texture = m.MainTexture is { } t ? _renderer.GetTexture(t) : default,
            Color = RaylibBackend.ToRl(b.Color),
            TexTransform = new N.Vector4(m.MainTextureScale.x, m.MainTextureScale.y, m.MainTextureOffset.x, m.MainTextureOffset.y),
            Mode = m.Lit ? 0 : 1,
            OutlineWidth = m.DrawsOutline ? m.OutlineWidth * RenderService.OutlineUnit : 0f,
            OutlineColor = new N.Vector4(m.OutlineColor.r, m.OutlineColor.g, m.OutlineColor.b, m.OutlineColor.a),
            Matrices = new N.Matrix4x4[b.Count],
        };
        // Converted into an array of its own, so the captured scene does not follow later changes
        // to the batch's matrices.
        for (int i = 0; i < b.Count; i++) rb.Matrices[i] = RenderMath.ToNumerics(b.Matrices[i]);
        return rb;
    }

    /// <summary>Draws the captured scene <paramref name="frames"/> times in a bare Raylib loop; returns each frame's milliseconds.</summary>
    public double[] Run(RawScene scene, int frames) => Run(scene, frames, null);

    /// <summary>Draws the captured scene once and saves what the window shows as a PNG file; false (with a log line) when it cannot be saved.</summary>
    public bool SaveFrame(RawScene scene, string path)
    {
        Run(scene, 1, path);
        return File.Exists(path);
    }

    /// <summary>
    /// Returns one time per frame, so 0 frames give an empty array. With a shotPath the last frame
    /// is saved, and the saving falls into that frame's time.
    /// </summary>
    private double[] Run(RawScene scene, int frames, string? shotPath)
    {
        var times = new double[frames];
        // The window's own frame may still wait to be shown: shown first, so it is not counted here.
        _renderer.Backend?.FinishFrame();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        Shader shader = _renderer.Shader;
        Raylib_cs.Material material = _renderer.SceneMaterial;
        // Looked up once before the loop, since these uniforms are set again for each batch.
        int locMode = RL.GetShaderLocation(shader, "mode");
        int locOutlineWidth = RL.GetShaderLocation(shader, "outlineWidth");
        int locOutlineColor = RL.GetShaderLocation(shader, "outlineColor");
        Shader hullShader = _renderer.OutlineShader;
        Raylib_cs.Material hullMaterial = _renderer.OutlineMaterial;
        int hullWidth = RL.GetShaderLocation(hullShader, "outlineWidth");
        int hullColor = RL.GetShaderLocation(hullShader, "outlineColor");
        int locTex = RL.GetShaderLocation(shader, "texTransform");
        Raylib_cs.Texture2D white = _renderer.WhiteTexture;
        Font font = _renderer.LabelFont;
        for (int f = 0; f < frames; f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(scene.Background);
            // Vertices still queued would otherwise be drawn with the scene's matrices set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the window's 2D projection, which PopMatrix brings back for the labels and the
            // UI.
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(scene.Projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(scene.View);
            Rlgl.EnableDepthTest();
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), scene.LightDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), scene.LightColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambient"), scene.Ambient, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "viewPos"), scene.ViewPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogColor"), scene.FogColor, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogRange"), scene.FogRange, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(hullShader, RL.GetShaderLocation(hullShader, "viewPos"), scene.ViewPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(hullShader, RL.GetShaderLocation(hullShader, "fogColor"), scene.FogColor, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(hullShader, RL.GetShaderLocation(hullShader, "fogRange"), scene.FogRange, ShaderUniformDataType.Vec2);
            // A scene captured with the light outline pass draws every surface and then every hull, as the renderer does.
            bool hullsLast = scene.Batches.Count > 0 && scene.Batches[0].LightOutline;
            // A batch's surface through the lit shader, opaque or (inside a blend) transparent.
            void DrawSurface(RawScene.Batch b)
            {
                unsafe
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Texture = b.Texture.Id != 0 ? b.Texture : white;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = b.Color;
                }
                RL.SetShaderValue(shader, locTex, b.TexTransform, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, locMode, b.Mode, ShaderUniformDataType.Int);
                // The outline step below sets this in the same shader, so it must go back to 0
                // before the next surface, or that surface would be swollen.
                RL.SetShaderValue(shader, locOutlineWidth, 0f, ShaderUniformDataType.Float);
                Rlgl.SetCullFace(0);
                RL.DrawMeshInstanced(b.Mesh, material, b.Matrices, b.Matrices.Length);
            }
            foreach (RawScene.Batch b in scene.Batches)
            {
                DrawSurface(b);
                if (b.OutlineWidth > 0f && !hullsLast)
                {
                    RL.SetShaderValue(shader, locMode, 2, ShaderUniformDataType.Int);
                    RL.SetShaderValue(shader, locOutlineWidth, b.OutlineWidth, ShaderUniformDataType.Float);
                    RL.SetShaderValue(shader, locOutlineColor, b.OutlineColor, ShaderUniformDataType.Vec4);
                    // The opposite face from the surface's: only the far side of the swollen mesh
                    // is drawn, so it shows as a rim and does not cover the surface.
                    Rlgl.SetCullFace(1);
                    RL.DrawMeshInstanced(b.Mesh, material, b.Matrices, b.Matrices.Length);
                }
            }
            if (hullsLast)
            {
                Rlgl.SetCullFace(1);
                foreach (RawScene.Batch b in scene.Batches)
                {
                    if (b.OutlineWidth <= 0f) continue;
                    RL.SetShaderValue(hullShader, hullWidth, b.OutlineWidth, ShaderUniformDataType.Float);
                    RL.SetShaderValue(hullShader, hullColor, b.OutlineColor, ShaderUniformDataType.Vec4);
                    // A hull without a vertex array has nothing uploaded to draw, so the full mesh
                    // takes its place.
                    RL.DrawMeshInstanced(b.Hull.VaoId != 0 ? b.Hull : b.Mesh, hullMaterial, b.Matrices, b.Matrices.Length);
                }
            }
            if (scene.TransparentBatches.Count > 0)
            {
                RL.BeginBlendMode(BlendMode.Alpha);
                // Transparent surfaces are tested against the opaque depth but do not write their
                // own, so one cannot cut out another that is drawn later behind it.
                Rlgl.DisableDepthMask();
                foreach (RawScene.Batch b in scene.TransparentBatches) DrawSurface(b);
                Rlgl.EnableDepthMask();
                RL.EndBlendMode();
            }
            // State applies when a batch is sent, not when its vertices are added, so what is
            // queued goes out before the state changes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            // A sprite with its own axes may be seen from behind, so quads are drawn from both
            // sides.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            RL.BeginBlendMode(BlendMode.Alpha);
            foreach (RawScene.Quad q in scene.Sprites) BareQuad(q);
            Rlgl.DrawRenderBatchActive();
            foreach (RawScene.Quad q in scene.Quads)
            {
                Rlgl.SetTexture(q.Texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.Color.r, q.Color.g, q.Color.b, q.Color.a);
                // Corners run anticlockwise from the bottom left; v is 1 at the bottom, since a
                // texture's first row is its top.
                Vector3 a = q.Centre - q.Right - q.Up, b2 = q.Centre + q.Right - q.Up, c = q.Centre + q.Right + q.Up, d = q.Centre - q.Right + q.Up;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.x, a.y, a.z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b2.x, b2.y, b2.z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.x, c.y, c.z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.x, d.y, d.z);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // Sends the particles while blending is on and depth writes are off; the lines below
            // undo both.
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // An identity view with the restored projection makes coordinates window pixels again.
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            foreach (RawScene.Label l in scene.Labels)
            {
                float spacing = l.Pixels / 16f;
                N.Vector2 size = RL.MeasureTextEx(font, l.Text, l.Pixels, spacing);
                var origin = new N.Vector2(MathF.Round(l.Centre.X - size.X * 0.5f), MathF.Round(l.Centre.Y - size.Y * 0.5f));
                // At least one pixel: a width of 0.02 at 32 pixels is 0.64 and becomes 1.
                float o = MathF.Max(1f, l.OutlineWidth * l.Pixels);
                Raylib_cs.Color oc = RaylibBackend.ToRl(l.Outline);
                for (int i = 0; i < 8; i++)
                {
                    // Eight copies, 45 degrees apart on a circle of radius o, form the outline,
                    // and the text itself goes on top last: nine text draws a label.
                    float ang = i * MathF.PI / 4f;
                    RL.DrawTextEx(font, l.Text, origin + new N.Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o), l.Pixels, spacing, oc);
                }
                RL.DrawTextEx(font, l.Text, origin, l.Pixels, spacing, RaylibBackend.ToRl(l.Color));
            }
            scene.Ui?.Draw();
            // Measured from the end of the previous frame, before the screenshot, flush and
            // present; Run does not clear the list, so the times of several runs add up in it.
            SubmitTimes.Add(clock.Elapsed.TotalMilliseconds - last);
            // The back buffer is read before EndDrawing swaps it, since its content is not defined
            // afterwards.
            if (shotPath is not null && f == frames - 1) WriteScreen(shotPath);
            // Flushed as the window's frames are, so both hand the driver their work the same way.
            GlFlush.Now();
            RL.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            // Includes the flush, the present and any wait in EndDrawing, unlike SubmitTimes.
            times[f] = now - last;
            last = now;
        }
        return times;
    }

    /// <summary>
    /// Draws one quad with its own texture coordinates, which is how flips reach the screen. The
    /// vertices are only queued, so the caller sends the batch before it changes state.
    /// </summary>
    private static void BareQuad(in RawScene.Quad q)
    {
        Rlgl.SetTexture(q.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Color.r, q.Color.g, q.Color.b, q.Color.a);
        Vector3 a = q.Centre - q.Right - q.Up, b = q.Centre + q.Right - q.Up, c = q.Centre + q.Right + q.Up, d = q.Centre - q.Right + q.Up;
        Rlgl.TexCoord2f(q.U0, q.VBottom); Rlgl.Vertex3f(a.x, a.y, a.z);
        Rlgl.TexCoord2f(q.U1, q.VBottom); Rlgl.Vertex3f(b.x, b.y, b.z);
        Rlgl.TexCoord2f(q.U1, q.VTop); Rlgl.Vertex3f(c.x, c.y, c.z);
        Rlgl.TexCoord2f(q.U0, q.VTop); Rlgl.Vertex3f(d.x, d.y, d.z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static unsafe void WriteScreen(string path)
    {
        // Text and quads still queued are not in the framebuffer yet and would be missing from the
        // picture.
        Rlgl.DrawRenderBatchActive();
        Image img = RL.LoadImageFromScreen();
        try
        {
            // The buffer below takes four bytes a pixel, so another format is converted first.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            // The pixels lie in Raylib's memory, which the finally block frees, so the encoder
            // gets a managed copy.
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            if (!PngFile.TryWrite(path, PngFile.EncodeTopDown(rgba, img.Width, img.Height), out string? error))
                Log.Error($"[RaylibRendererBench] the frame {path} could not be saved: {error}");
        }
        finally { RL.UnloadImage(img); }
    }
}
