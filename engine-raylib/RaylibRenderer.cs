/*
 * Turns the world's cameras into Raylib draw calls in two steps: Ready culls each active camera
 * into a draw list, and Draw walks those lists, culling first if Ready has not run for this frame.
 * DrawCamera draws one list in a fixed order, with BeginCamera and EndCamera bracketing the 3D
 * part and labels following in pixel coordinates. Engine meshes, textures and render targets are
 * uploaded on first use; their GPU form hangs on BackendHandle and is also kept in a list that
 * Dispose frees. Capture sends a single camera down the same path into a temporary target and
 * reads the pixels back.
 */
using Raylib_cs;
using N = System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Counts of the last frame drawn, for the developer overlay and the benchmark.</summary>
public struct RenderStats
{
    public int Cameras;
    /// <summary>
    /// Summed over the cameras drawn, so a renderer looked at by two cameras counts twice.
    /// </summary>
    public int RenderersConsidered;
    public int RenderersVisible;
    public int MeshDrawCalls;
    /// <summary>
    /// Counted by the surface draws only; a hull drawn for the same instances adds to the draw
    /// calls and triangles but not here.
    /// </summary>
    public int Instances;
    public int Triangles;
    public int Particles;
    public int Sprites;
    public int Labels;

    /// <summary>Milliseconds the draw pass took to ready its lists and issue its work (the GL may finish it later).</summary>
    public double SubmitMilliseconds;
}

/// <summary>
/// Draws the world's rendering model through Raylib: each camera (render targets first), instanced
/// lit meshes with an outline pass, transparent batches, particle and sprite billboards, then the
/// world-space labels as screen text. One pass of the window backend (order 0, under the UI).
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable, ICameraCapture
{
    private const int CullFront = 0, CullBack = 1; // rlgl's face names (GL winding: counter-clockwise is front)

    private readonly Shader _shader;
    /// <summary>
    /// Shared by the surface draws: DrawSurface overwrites its albedo texture and colour for each
    /// batch, so nothing set there lasts.
    /// </summary>
    private Raylib_cs.Material _material;
    private readonly Shader _outlineShader;
    private Raylib_cs.Material _outlineMaterial;
    private readonly int _locHullWidth, _locHullColor, _locHullViewPos, _locHullFogColor, _locHullFogRange;
    /// <summary>
    /// One white pixel, used where a material or sprite has no texture, so the colour alone shows
    /// and the shader needs no special case.
    /// </summary>
    private readonly Raylib_cs.Texture2D _white;
    private readonly Raylib_cs.Texture2D _softDot;
    private readonly Font _font;
    /// <summary>
    /// False when the font is Raylib's built-in one, which Dispose must leave alone.
    /// </summary>
    private readonly bool _ownsFont;
    private readonly int _locMode, _locOutlineWidth, _locOutlineColor, _locTexTransform, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;
    // One draw list per camera drawn, in drawing order, readied ahead of the drawing.
    private readonly List<RenderFrame> _frames = new();
    /// <summary>
    /// Kept apart from the frame lists, so a capture made between Ready and Draw does not overwrite
    /// what Draw is about to use.
    /// </summary>
    private readonly RenderFrame _captureFrame = new();
    /// <summary>
    /// The Time.FrameCount the lists were culled for; -1 when none are waiting to be drawn.
    /// </summary>
    private int _readiedFrame = -1;
    private double _readyMilliseconds;
    /// <summary>
    /// Scratch space for one batch's matrices. DrawBatch refills it from the start, so its contents
    /// hold only until the next batch.
    /// </summary>
    private N.Matrix4x4[] _instanceBuffer = new N.Matrix4x4[256];
    /// <summary>
    /// Holders of uploaded meshes, textures and render targets. Each is added once, when it is
    /// made, and refilled in place when its resource changes.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private bool _disposed;

    private readonly RaylibBackend? _backend;

    /// <param name="backend">When given, the window's own clear at the start of a frame takes the main camera's colour, so the screen is not cleared twice.</param>
    public RaylibRenderer(RaylibBackend? backend = null)
    {
        _backend = backend;
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The scene shader did not compile.");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(_shader, "mvp");
        // DrawMeshInstanced feeds the instance matrices through the MatrixModel slot, so this slot
        // must hold the location of a vertex attribute and not of a uniform.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(_shader, "colDiffuse");
        _locMode = RL.GetShaderLocation(_shader, "mode");
        _locOutlineWidth = RL.GetShaderLocation(_shader, "outlineWidth");
        _locOutlineColor = RL.GetShaderLocation(_shader, "outlineColor");
        _locTexTransform = RL.GetShaderLocation(_shader, "texTransform");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogRange = RL.GetShaderLocation(_shader, "fogRange");

        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;

        _outlineShader = RL.LoadShaderFromMemory(LitShader.OutlineVertex, LitShader.OutlineFragment);
        if (!RL.IsShaderValid(_outlineShader)) throw new InvalidOperationException("The outline shader did not compile.");
        _outlineShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(_outlineShader, "mvp");
        _outlineShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_outlineShader, "instanceTransform");
        _locHullWidth = RL.GetShaderLocation(_outlineShader, "outlineWidth");
        _locHullColor = RL.GetShaderLocation(_outlineShader, "outlineColor");
        _locHullViewPos = RL.GetShaderLocation(_outlineShader, "viewPos");
        _locHullFogColor = RL.GetShaderLocation(_outlineShader, "fogColor");
        _locHullFogRange = RL.GetShaderLocation(_outlineShader, "fogRange");
        _outlineMaterial = RL.LoadMaterialDefault();
        // The outline has a material of its own, so DrawHull can pass it without touching the
        // scene material's shader.
        _outlineMaterial.Shader = _outlineShader;

        Image white = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = RL.LoadTextureFromImage(white);
        // The image lives in main memory and is no longer needed once the texture is uploaded.
        RL.UnloadImage(white);
        // White in the middle, fading to transparent white at the rim; particle systems that name
        // no texture are drawn with it.
        Image dot = RL.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(_softDot, TextureFilter.Bilinear);

        (_font, _ownsFont) = LoadLabelFont();
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>The window backend this renderer draws for, when it was given one.</summary>
    internal RaylibBackend? Backend => _backend;

    /// <summary>
    /// Whether the outline pass draws a mesh's lighter hull (when it names one) through the flat outline
    /// shader. Off redraws the mesh itself through the scene shader, as a plain hull pass does; kept for comparisons.
    /// </summary>
    public bool LightOutlinePass { get; set; } = true;

    internal Shader Shader => _shader;
    internal Raylib_cs.Material SceneMaterial => _material;
    internal Shader OutlineShader => _outlineShader;
    internal Raylib_cs.Material OutlineMaterial => _outlineMaterial;
    internal Raylib_cs.Texture2D WhiteTexture => _white;
    internal uint SoftDotId => _softDot.Id;

    /// <summary>The font labels use (a bundled or system TTF when found, Raylib's own otherwise).</summary>
    internal Font LabelFont => _font;

    /// <summary>
    /// Checks a font file before native code sees it. An unreadable or damaged file is logged and
    /// gives false, so the caller can move on to its next candidate.
    /// </summary>
    internal static bool IsReadableFont(string path)
    {
        FileRead read = GuardedFile.ReadBytes(path);
        if (!read.IsRead)
        {
            Log.Error($"[RaylibRenderer] the font {path} could not be read: {read.Problem}");
            return false;
        }
        try
        {
            byte[] d = read.Bytes!;
            // Called for its checks alone: the result is dropped, and an InvalidDataException from
            // it ends in the catch below.
            Engine.UI.TrueTypeMetrics.Read(d);
            // Every table the directory lists must lie inside the file: the rasteriser reads them unchecked.
            int tables = (d[4] << 8) | d[5];
            // The header takes 12 bytes and each table record 16, so a font with 15 tables needs
            // at least 12 + 240 = 252 bytes. Checking this first keeps the loop's reads inside the
            // array.
            if (12 + tables * 16 > d.Length) throw new InvalidDataException("the table directory runs past the end of the file");
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                // Offset and length are big-endian 32-bit values at bytes 8 and 12 of the record.
                // They are built as longs, so a value with its top bit set stays positive and the
                // sum below cannot wrap round.
                long offset = ((long)d[rec + 8] << 24) | ((long)d[rec + 9] << 16) | ((long)d[rec + 10] << 8) | d[rec + 11];
                long length = ((long)d[rec + 12] << 24) | ((long)d[rec + 13] << 16) | ((long)d[rec + 14] << 8) | d[rec + 15];
                if (offset + length > d.Length) throw new InvalidDataException("a font table runs past the end of the file");
            }
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"[RaylibRenderer] the font {path} is damaged ({e.Message}); it is not used.");
            return false;
        }
    }

    /// <summary>
    /// Tries the candidates in order and takes the first that exists, passes the check and loads
    /// with glyphs. The flag returned with the font says whether Dispose has to unload it.
    /// </summary>
    private static (Font, bool) LoadLabelFont()
    {
        string[] candidates =
        {
            Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        };
        foreach (string path in candidates)
        {
            if (!File.Exists(path)) continue;
            // The native rasteriser trusts the file's tables: a damaged font would crash the process, so
            // only a file the engine's own reader accepts is handed to it.
            if (!IsReadableFont(path)) continue;
            // Glyphs are rasterised at 64 pixels and scaled to each label's size when drawn, hence
            // the bilinear filter. Null and 0 ask for Raylib's default set of characters.
            Font f = RL.LoadFontEx(path, 64, null!, 0);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        Log.Info("Labels use the built-in font (no TTF found).");
        return (RL.GetFontDefault(), false);
    }

    /// <summary>
    /// Filled by Ready and read by Draw. Camera i belongs to draw list i in _frames, so neither
    /// list may be reordered between the two.
    /// </summary>
    private readonly List<Camera> _drawCameras = new();

    /// <summary>
    /// Culls every active camera of the world into its draw list for this frame's drawing; the window
    /// backend runs it before showing the frame before. A draw without it readies its lists itself.
    /// </summary>
    public void Ready(World world)
    {
        if (_disposed) return;
        RenderService? service = world.TryGetService<RenderService>();
        if (service is null) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        service.ActiveCameras(_drawCameras);
        for (int i = 0; i < _drawCameras.Count; i++)
        {
            // Lists are added as needed and kept for reuse; when fewer cameras are active, the
            // ones at the end simply go unused.
            if (i == _frames.Count) _frames.Add(new RenderFrame());
            service.Cull(_drawCameras[i], _frames[i]);
        }
        // Marks the lists as belonging to this frame, which is what stops Draw from culling again.
        _readiedFrame = Time.FrameCount;
        _readyMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>The draw pass: every active camera of the world, render targets first.</summary>
    public void Draw(World world)
    {
        if (_disposed) return;
        RenderService? service = world.TryGetService<RenderService>();
        if (service is null) return;
        if (_readiedFrame != Time.FrameCount) Ready(world);
        // Used up: a second Draw in the same frame culls again instead of reusing these lists.
        _readiedFrame = -1;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var stats = new RenderStats();
        bool screenCleared = false;
        for (int i = 0; i < _drawCameras.Count; i++)
        {
            Camera cam = _drawCameras[i];
            RenderFrame frame = _frames[i];
            // A camera the readying saw can only be gone if something destroyed it in between.
            if (!EngineObject.IsAlive(cam)) continue;
            stats.Cameras++;
            if (cam.TargetTexture is { } rt)
            {
                // Made or resized before texture mode begins, so the camera draws into a target of
                // the current size.
                RenderTexture2D target = GetRenderTarget(rt);
                RL.BeginTextureMode(target);
                RL.ClearBackground(RaylibBackend.ToRl(cam.BackgroundColor));
                DrawCamera(service, cam, frame, rt.Width, rt.Height, ref stats);
                RL.EndTextureMode();
                rt.FramesRendered++;
            }
            else
            {
                // Only the first camera drawn to the screen may clear it. The flag is set even
                // when that camera asks for no clear, so later cameras draw over what is there.
                if (!screenCleared && cam.ClearToBackground)
                {
                    // BeginFrame has already cleared the window to the backend's ClearColor, so an
                    // equal colour needs no second clear. When the camera's colour changes, this
                    // frame clears twice and the stored colour makes the next one match.
                    if (_backend is null || _backend.ClearColor != cam.BackgroundColor) RL.ClearBackground(RaylibBackend.ToRl(cam.BackgroundColor));
                    if (_backend is not null) _backend.ClearColor = cam.BackgroundColor;
                }
                screenCleared = true;
                DrawCamera(service, cam, frame, RL.GetScreenWidth(), RL.GetScreenHeight(), ref stats);
            }
        }
        // Once, after the last camera, so it darkens the finished screen and no render target.
        DrawVignette(service.Settings);
        // Adds the culling time measured in Ready, which may have run earlier in the frame, to the
        // time spent here.
        stats.SubmitMilliseconds = _readyMilliseconds + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LastStats = stats;
    }

    /// <summary>
    /// Expects a list culled for this same camera. Opaque surfaces come first so their depth is in
    /// place when transparent batches and billboards are tested against it; the caller has already
    /// chosen and cleared the target.
    /// </summary>
    private void DrawCamera(RenderService service, Camera cam, RenderFrame frame, int width, int height, ref RenderStats stats)
    {
        stats.RenderersConsidered += frame.RenderersConsidered;
        stats.RenderersVisible += frame.RenderersVisible;

        BeginCamera(cam, width, height);
        SetSceneUniforms(service, cam);
        if (LightOutlinePass)
        {
            // Every surface first, then every hull: the hulls meet a full depth buffer (most of their
            // pixels fail the depth test early) and the pipeline switches shader and face twice, not per batch.
            foreach (DrawBatch b in frame.Opaque) DrawBatch(b, ref stats, surface: true, outline: false);
            // Tested here as well as in DrawBatch, so a batch without an outline does not have its
            // matrices converted a second time.
            foreach (DrawBatch b in frame.Opaque)
                if (b.Material.DrawsOutline) DrawBatch(b, ref stats, surface: false, outline: true);
        }
        else foreach (DrawBatch b in frame.Opaque) DrawBatch(b, ref stats, surface: true, outline: true);
        if (frame.Transparent.Count > 0)
        {
            RL.BeginBlendMode(BlendMode.Alpha);
            // Transparent surfaces are still tested against depth but do not write it, so one
            // drawn earlier cannot hide another behind it. The mask must be turned on again, or
            // later opaque draws would leave no depth.
            Rlgl.DisableDepthMask();
            foreach (DrawBatch b in frame.Transparent) DrawBatch(b, ref stats, surface: true, outline: false);
            Rlgl.EnableDepthMask();
            RL.EndBlendMode();
        }
        DrawBillboards(cam, frame, ref stats);
        EndCamera();
        // After EndCamera, because labels are placed in pixels and need the 2D matrices back and
        // the depth test off.
        DrawLabels(cam, frame, width, height, ref stats);
    }

    /// <summary>
    /// Swaps the 2D matrices for the camera's. It pushes the projection that was in force, so each
    /// call needs one EndCamera to pop it.
    /// </summary>
    private static void BeginCamera(Camera cam, int width, int height)
    {
        // Quads still waiting in the batch were meant for the old matrices, so they are drawn
        // before those change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RenderMath.GlProjection(cam, width, height));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RenderMath.ToNumerics(RenderMath.GlView(cam)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Undoes BeginCamera for the 2D drawing that follows. The projection is popped, while the
    /// model-view is simply set to identity.
    /// </summary>
    private static void EndCamera()
    {
        // Flushed while the camera's matrices still hold; later, the waiting quads would be drawn
        // with the 2D ones.
        Rlgl.DrawRenderBatchActive();
        // DrawSurface leaves the front faces culled, which would make ordinary 2D shapes vanish.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SetSceneUniforms(RenderService service, Camera cam)
    {
        Light? light = service.MainLight;
        // Without a main light the direction points straight down and the colour is black, so the
        // direction is valid but the light adds nothing.
        N.Vector3 dir = light is null ? new N.Vector3(0f, -1f, 0f) : V(light.Direction.Normalized);
        Color lc = light is null ? Color.Black : light.Color * light.Intensity;
        RenderSettings s = service.Settings;
        RL.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, new N.Vector3(lc.r, lc.g, lc.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, new N.Vector3(s.AmbientLight.r, s.AmbientLight.g, s.AmbientLight.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locViewPos, V(cam.Transform.Position), ShaderUniformDataType.Vec3);
        Color fog = s.FogColor;
        // The fourth component is the fog switch, 1 for on and 0 for off, not an opacity.
        RL.SetShaderValue(_shader, _locFogColor, new N.Vector4(fog.r, fog.g, fog.b, s.Fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locFogRange, new N.Vector2(s.FogStartDistance, s.FogEndDistance), ShaderUniformDataType.Vec2);
        // Uniforms belong to one shader program, so the outline shader needs its own copy of the
        // view position and fog; otherwise hulls would fog differently from their surfaces.
        RL.SetShaderValue(_outlineShader, _locHullViewPos, V(cam.Transform.Position), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_outlineShader, _locHullFogColor, new N.Vector4(fog.r, fog.g, fog.b, s.Fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_outlineShader, _locHullFogRange, new N.Vector2(s.FogStartDistance, s.FogEndDistance), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Readies what both passes share, the mesh and the instance matrices, then draws the passes
    /// asked for. Transparent materials get no hull, whatever the caller asks.
    /// </summary>
    private void DrawBatch(DrawBatch b, ref RenderStats stats, bool surface, bool outline)
    {
        Raylib_cs.Mesh mesh = GetMesh(b.Mesh);
        // A vertex array id of 0 means Upload refused the mesh, so there is nothing to draw.
        if (mesh.VaoId == 0) return;
        Engine.Material m = b.Material;
        // Grows to at least double, so slowly rising counts do not allocate each time: from 256, a
        // batch of 300 gives 512 and a batch of 2000 gives 2000.
        if (_instanceBuffer.Length < b.Count) _instanceBuffer = new N.Matrix4x4[Math.Max(b.Count, _instanceBuffer.Length * 2)];
        for (int i = 0; i < b.Count; i++) _instanceBuffer[i] = RenderMath.ToNumerics(b.Matrices[i]);
        if (surface) DrawSurface(b, m, mesh, ref stats);
        if (outline && m.DrawsOutline && !m.Transparent) DrawHull(b, m, mesh, ref stats);
    }

    private void DrawSurface(DrawBatch b, Engine.Material m, Raylib_cs.Mesh mesh, ref RenderStats stats)
    {

        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture is { } tex ? GetTexture(tex) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackend.ToRl(b.Color);
        Vector2 ts = m.MainTextureScale, to = m.MainTextureOffset;
        // Scale goes in x and y, offset in z and w, matching the single vector the shader takes.
        RL.SetShaderValue(_shader, _locTexTransform, new N.Vector4(ts.x, ts.y, to.x, to.y), ShaderUniformDataType.Vec4);
        // The scene shader's mode is 0 for lit, 1 for unlit and 2 for the hull. Mode and width are
        // set for each batch because DrawHull may have left its own values there.
        RL.SetShaderValue(_shader, _locMode, m.Lit ? 0 : 1, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locOutlineWidth, 0f, ShaderUniformDataType.Float);
        // Front faces wind clockwise on screen (the world is mirrored into GL once), so GL's "front" is our back.
        Rlgl.SetCullFace(CullFront);
        RL.DrawMeshInstanced(mesh, _material, _instanceBuffer, b.Count);
        stats.MeshDrawCalls++;
        stats.Instances += b.Count;
        // Instances times triangles: 10 copies of a 12-triangle mesh add 120.
        stats.Triangles += b.Count * b.Mesh.TriangleCount;
    }

    /// <summary>
    /// Reads the matrices DrawBatch has just put in _instanceBuffer, so it must not be called on
    /// its own.
    /// </summary>
    private void DrawHull(DrawBatch b, Engine.Material m, Raylib_cs.Mesh mesh, ref RenderStats stats)
    {
        // The inverted hull: the surface pushed out along its normals, only its inner side drawn.
        Color oc = m.OutlineColor;
        var outlineColor = new N.Vector4(oc.r, oc.g, oc.b, oc.a);
        float width = m.OutlineWidth * RenderService.OutlineUnit;
        Raylib_cs.Material pass = _outlineMaterial;
        if (LightOutlinePass)
        {
            RL.SetShaderValue(_outlineShader, _locHullWidth, width, ShaderUniformDataType.Float);
            RL.SetShaderValue(_outlineShader, _locHullColor, outlineColor, ShaderUniformDataType.Vec4);
        }
        else
        {
            // Without the light pass the scene shader draws the hull itself, switched to mode 2;
            // the albedo already in the material stays as DrawSurface left it.
            pass = _material;
            RL.SetShaderValue(_shader, _locMode, 2, ShaderUniformDataType.Int);
            RL.SetShaderValue(_shader, _locOutlineWidth, width, ShaderUniformDataType.Float);
            RL.SetShaderValue(_shader, _locOutlineColor, outlineColor, ShaderUniformDataType.Vec4);
        }
        // A mesh may name a lighter hull (its outer pieces only) for this pass.
        Engine.Mesh hullSource = LightOutlinePass ? b.Mesh.OutlineHull ?? b.Mesh : b.Mesh;
        // The common case reuses the mesh already fetched; only a separate hull needs its own
        // lookup and perhaps an upload.
        Raylib_cs.Mesh hull = ReferenceEquals(hullSource, b.Mesh) ? mesh : GetMesh(hullSource);
        // A hull that could not be uploaded falls back to the full mesh, and the source is
        // switched too so the triangle count matches what is drawn.
        if (hull.VaoId == 0) { hull = mesh; hullSource = b.Mesh; }
        // The opposite face from DrawSurface. Only the far inner side of the swollen shape
        // remains, and it shows as a rim where it reaches past the surface.
        Rlgl.SetCullFace(CullBack);
        RL.DrawMeshInstanced(hull, pass, _instanceBuffer, b.Count);
        stats.MeshDrawCalls++;
        stats.Triangles += b.Count * hullSource.TriangleCount;
    }

    private void DrawBillboards(Camera cam, RenderFrame frame, ref RenderStats stats)
    {
        // Returns before any state is changed, so a camera without billboards costs no flush.
        if (frame.ParticleSystems.Count == 0 && frame.Sprites.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Flat quads have no inside, and a flipped or negatively scaled one would otherwise be
        // culled away.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;

        RL.BeginBlendMode(BlendMode.Alpha);
        foreach (SpriteRenderer s in frame.Sprites)
        {
            Vector3 sc = s.Transform.LossyScale;
            // Half the width as a vector, since Quad goes out both ways from the centre: size 2 at
            // scale 3 gives a half width of 3 and a quad 6 wide.
            Vector3 r = (s.FaceCamera ? right : s.Transform.Right) * (s.Size.x * 0.5f * sc.x);
            Vector3 u = (s.FaceCamera ? up : s.Transform.Up) * (s.Size.y * 0.5f * sc.y);
            Color c = s.ColorOverride ?? s.Color;
            Raylib_cs.Texture2D tex = s.Texture is { } t ? GetTexture(t) : _white;
            // Engine textures and render targets keep their bottom row first, so v = 0 is the bottom edge.
            float u0 = s.FlipX ? 1 : 0, u1 = 1 - u0, vBottom = s.FlipY ? 1 : 0, vTop = 1 - vBottom;
            Quad(tex.Id, s.Transform.Position, r, u, c, u0, vBottom, u1, vTop);
            stats.Sprites++;
        }
        // Sprites are drawn before particles, so particles blend over them whatever their
        // distances.
        Rlgl.DrawRenderBatchActive();

        foreach (ParticleSystem p in frame.ParticleSystems)
        {
            // The flush comes before the switch, so quads already waiting keep alpha blending. The
            // same pair after the loop keeps this system's quads additive.
            if (p.Additive) { Rlgl.DrawRenderBatchActive(); RL.BeginBlendMode(BlendMode.Additive); }
            // The system's own texture comes first, then its material's, then the soft dot.
            uint texId = (p.Texture ?? p.Renderer?.SharedMaterial?.MainTexture) is { } t ? GetTexture(t).Id : _softDot.Id;
            ReadOnlySpan<Particle> ps = p.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                float h = ps[i].Size * 0.5f;
                Quad(texId, p.ToWorld(ps[i]), right * h, up * h, ps[i].Color, 0, 1, 1, 0);
            }
            stats.Particles += ps.Length;
            if (p.Additive) { Rlgl.DrawRenderBatchActive(); RL.BeginBlendMode(BlendMode.Alpha); }
        }
        // Drawn while depth writes and culling are still off; restoring those first would apply
        // them to the last quads.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A camera-facing quad; (u0, vBottom) is the texture coordinate of its bottom-left corner.</summary>
    private static void Quad(uint texId, Vector3 c, Vector3 r, Vector3 u, Color color, float u0, float vBottom, float u1, float vTop)
    {
        Color32 k = color;
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(k.r, k.g, k.b, k.a);
        // The corners run bottom-left, bottom-right, top-right, top-left. With the centre at the
        // origin, r = (1, 0, 0) and u = (0, 2, 0), they are (-1, -2), (1, -2), (1, 2) and (-1, 2).
        Vector3 a = c - r - u, b = c + r - u, d = c + r + u, e = c - r + u;
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex3f(a.x, a.y, a.z);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex3f(b.x, b.y, b.z);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex3f(d.x, d.y, d.z);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex3f(e.x, e.y, e.z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Labels are drawn in list order on top of the camera's picture. They are not depth tested, so
    /// scene geometry does not hide them.
    /// </summary>
    private void DrawLabels(Camera cam, RenderFrame frame, int width, int height, ref RenderStats stats)
    {
        if (frame.Labels.Count == 0) return;
        Matrix4x4 view = cam.WorldToCameraMatrix;
        foreach (TextLabel label in frame.Labels)
        {
            Vector3 pos = label.Transform.Position;
            float depth = view.MultiplyPoint3x4(pos).z;
            // In perspective, a point behind the near plane could still project onto the screen,
            // so it is dropped here. Orthographic cameras skip this test.
            if (!cam.Orthographic && depth <= cam.NearClipPlane) continue;
            Vector3 v = cam.WorldToViewportPoint(pos);
            float px = label.FontSize * label.Transform.LossyScale.y / cam.WorldUnitsPerPixel(depth) * (cam.PixelHeight / (float)height);
            // Text under two pixels high is unreadable, so it is neither drawn nor counted.
            if (px < 2f) continue;
            // Viewport y runs up and screen y runs down: (0.5, 0.25) on an 800 by 600 target lands
            // at (400, 450).
            var at = new N.Vector2(v.x * width, (1f - v.y) * height);
            DrawLabelText(label.TextSpan, at, px, label.Alignment, label.Color, label.OutlineColor, label.OutlineWidth);
            stats.Labels++;
        }
    }

    // A label's text goes to Raylib as null-terminated UTF-8 written into this buffer, kept from frame
    // to frame, so drawing labels makes no strings.
    private byte[] _labelUtf8 = new byte[256];

    /// <summary>
    /// Measures the text once, works out its top-left corner from the alignment, then draws the
    /// outline copies and the text over them.
    /// </summary>
    private unsafe void DrawLabelText(ReadOnlySpan<char> text, N.Vector2 centre, float px, TextLabelAlignment align, Color color, Color outline, float outlineWidth)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        // One byte more than the text, for the terminator.
        if (_labelUtf8.Length < bytes + 1) _labelUtf8 = new byte[Math.Max(bytes + 1, _labelUtf8.Length * 2)];
        System.Text.Encoding.UTF8.GetBytes(text, _labelUtf8);
        // The buffer still holds earlier text. After "Score", writing "Go" leaves "Goore", and
        // this zero ends it after two bytes.
        _labelUtf8[bytes] = 0;
        fixed (byte* p = _labelUtf8)
        {
            var utf8 = (sbyte*)p;
            // The gap between glyphs grows with the text: 2 pixels at a height of 32.
            float spacing = px / 16f;
            N.Vector2 size = RL.MeasureTextEx(_font, utf8, px, spacing);
            float x = align switch
            {
                TextLabelAlignment.Left => centre.X,
                TextLabelAlignment.Right => centre.X - size.X,
                _ => centre.X - size.X * 0.5f,
            };
            // The point given is the text's vertical middle. Rounding to whole pixels keeps the
            // glyphs from blurring between them.
            var origin = new N.Vector2(MathF.Round(x), MathF.Round(centre.Y - size.Y * 0.5f));
            float o = outlineWidth * px;
            if (o > 0f && outline.a > 0f)
            {
                // The outline width is a fraction of the text height, so 0.05 at 40 pixels gives
                // 2. On small text it is held to at least one pixel so it does not fade out.
                o = MathF.Max(1f, o);
                Raylib_cs.Color oc = RaylibBackend.ToRl(outline);
                // Eight copies of the text, 45 degrees apart on a circle of radius o, stand in for
                // a real outline; each outlined label therefore costs nine text draws.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    RL.DrawTextEx(_font, utf8, origin + new N.Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), px, spacing, oc);
                }
            }
            RL.DrawTextEx(_font, utf8, origin, px, spacing, RaylibBackend.ToRl(color));
        }
    }

    private static void DrawVignette(RenderSettings s)
    {
        if (s.Vignette <= 0f) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // Strength is clamped to 1 and scaled to an alpha of at most 160, so the edges never turn
        // fully black; 0.5 gives 80.
        var dark = new Raylib_cs.Color(0, 0, 0, (int)(Math.Clamp(s.Vignette, 0f, 1f) * 160));
        var none = new Raylib_cs.Color(0, 0, 0, 0);
        // The side bands take a fifth of the width and the others a sixth of the height: 108 and
        // 160 pixels on a 540 by 960 window. They overlap in the corners, which come out darker.
        int bw = w / 5, bh = h / 6;
        RL.DrawRectangleGradientV(0, 0, w, bh, dark, none);
        RL.DrawRectangleGradientV(0, h - bh, w, bh, none, dark);
        RL.DrawRectangleGradientH(0, 0, bw, h, dark, none);
        RL.DrawRectangleGradientH(w - bw, 0, bw, h, none, dark);
    }

    // ---------- GPU resources ----------

    private sealed class GpuMesh : IDisposable
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>
        /// The engine mesh's version at the last upload; GetMesh uploads again when the two differ.
        /// </summary>
        public int Version;
        public void Dispose()
        {
            // An id of 0 means nothing is held. Clearing the field afterwards makes a second call
            // harmless and lets GetMesh refill the same holder.
            if (Mesh.VaoId != 0) RL.UnloadMesh(Mesh);
            Mesh = default;
        }
    }

    private sealed class GpuTexture : IDisposable
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// Starts at -1, so a texture whose version is 0 still counts as changed the first time.
        /// </summary>
        public int Version = -1;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public void Dispose()
        {
            if (Texture.Id != 0) RL.UnloadTexture(Texture);
            Texture = default;
        }
    }

    internal sealed class GpuTarget : IDisposable
    {
        public RenderTexture2D Target;
        public void Dispose()
        {
            if (Target.Id != 0) RL.UnloadRenderTexture(Target);
            Target = default;
        }
    }

    /// <summary>The uploaded form of a mesh, uploaded again after it changes.</summary>
    internal Raylib_cs.Mesh GetMesh(Engine.Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Version == mesh.Version) return g.Mesh;
        // An outdated upload is freed but its holder is kept, so _owned does not gain an entry
        // with each change.
        if (mesh.BackendHandle is GpuMesh old) old.Dispose();
        else { g = new GpuMesh(); _owned.Add(g); mesh.BackendHandle = g; }
        g = (GpuMesh)mesh.BackendHandle!;
        // Set even when Upload refuses the mesh, so an empty or oversized one is not tried, or
        // warned about, again until it changes.
        g.Version = mesh.Version;
        long started = GpuUploads.Start();
        g.Mesh = Upload(mesh);
        // Each vertex is eight floats, 32 bytes, and each index two bytes: 24 vertices and 36
        // indices make 768 + 72 = 840.
        GpuUploads.Mesh(started, mesh.VertexCount * 32L + mesh.Triangles.Length * 2L);
        return g.Mesh;
    }

    private static Raylib_cs.Mesh Upload(Engine.Mesh src)
    {
        // Indices are 16 bits wide, so at most 65535 vertices are accepted. A refused mesh comes
        // back with a vertex array id of 0, which the draw methods test for.
        if (src.VertexCount == 0 || src.VertexCount > ushort.MaxValue || src.TriangleCount == 0)
        {
            if (src.VertexCount > ushort.MaxValue) Log.Warning($"Mesh {src.Name}: {src.VertexCount} vertices is more than one draw can index; not drawn.");
            return default;
        }
        var m = new Raylib_cs.Mesh(src.VertexCount, src.TriangleCount);
        // These arrays are native memory that belongs to the Raylib mesh; UnloadMesh frees them
        // together with the GPU buffers.
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        Span<float> v = m.VerticesAs<float>(), n = m.NormalsAs<float>(), t = m.TexCoordsAs<float>();
        Span<ushort> idx = m.IndicesAs<ushort>();
        Vector3[] sv = src.Vertices, sn = src.Normals;
        Vector2[] suv = src.UV;
        for (int i = 0; i < sv.Length; i++)
        {
            v[i * 3] = sv[i].x; v[i * 3 + 1] = sv[i].y; v[i * 3 + 2] = sv[i].z;
            // Short or missing normals are filled with up, and missing texture coordinates with
            // zero, since the native arrays are not known to start cleared.
            Vector3 nn = i < sn.Length ? sn[i] : Vector3.Up;
            n[i * 3] = nn.x; n[i * 3 + 1] = nn.y; n[i * 3 + 2] = nn.z;
            Vector2 uv = i < suv.Length ? suv[i] : default;
            t[i * 2] = uv.x; t[i * 2 + 1] = uv.y;
        }
        int[] tris = src.Triangles;
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        // Passed by reference because the upload writes the GPU ids into the mesh; false asks for
        // buffers meant for data that rarely changes.
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// The GPU texture for an engine texture (uploaded again when a Texture2D's version changes).
    /// Rows are uploaded bottom row first, GL's own order, the same as a render target: 3D texture
    /// coordinates with v up read both directly, and a 2D draw flips the source rectangle's height.
    /// </summary>
    public Raylib_cs.Texture2D GetTexture(Texture texture)
    {
        // A null texture, or one of another kind, falls to the default case and gives the white
        // pixel.
        switch (texture)
        {
            case RenderTexture rt:
                return GetRenderTarget(rt).Texture;
            case Engine.Texture2D t2:
                {
                    if (t2.BackendHandle is not GpuTexture g)
                    {
                        g = new GpuTexture();
                        _owned.Add(g);
                        t2.BackendHandle = g;
                    }
                    if (g.Version != t2.Version || g.Texture.Width != t2.Width || g.Texture.Height != t2.Height)
                    {
                        long started = GpuUploads.Start();
                        fixed (Color32* px = t2.Pixels)
                        {
                            // With the size unchanged, the pixels are replaced in place and the
                            // texture keeps its id, filter and wrap. Any other size needs a new
                            // texture.
                            if (g.Texture.Id != 0 && g.Texture.Width == t2.Width && g.Texture.Height == t2.Height)
                                RL.UpdateTexture(g.Texture, px);
                            else
                            {
                                g.Dispose();
                                var img = new Image { Data = px, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                                g.Texture = RL.LoadTextureFromImage(img);
                                // A value no texture asks for, so the check below sets both filter
                                // and wrap on the new GL texture, which starts with defaults.
                                g.Filter = (FilterMode)(-1);
                            }
                        }
                        g.Version = t2.Version;
                        GpuUploads.Texture(started, t2.Width * t2.Height * 4L);
                    }
                    // Checked apart from the version, so changing only the filter or wrap costs no
                    // upload.
                    if (g.Filter != t2.FilterMode || g.Wrap != t2.WrapMode)
                    {
                        // Only Point and Repeat are told apart: other filter modes become bilinear
                        // and other wrap modes clamp.
                        RL.SetTextureFilter(g.Texture, t2.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                        RL.SetTextureWrap(g.Texture, t2.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                        g.Filter = t2.FilterMode;
                        g.Wrap = t2.WrapMode;
                    }
                    return g.Texture;
                }
            default:
                return _white;
        }
    }

    /// <summary>
    /// Renders the camera once into a render target of its own (freed afterwards), or reads the camera's
    /// own target as it stands, and copies the square's pixels into a new texture.
    /// </summary>
    /// <summary>The UI pass draws a render target's view from the target itself.</summary>
    public bool ShowsTargetsDirectly => true;

    /// <summary>
    /// Gives null after Dispose, for a size of zero or less, for a dead camera and when the world
    /// has no render service. Otherwise the result is a new texture of exactly the size asked for.
    /// </summary>
    public Engine.Texture2D? Capture(Camera camera, int width, int height)
    {
        if (_disposed || width <= 0 || height <= 0 || !EngineObject.IsAlive(camera)) return null;
        RenderService? service = World.Current.TryGetService<RenderService>();
        if (service is null) return null;
        Image image;
        if (camera.TargetTexture is { } own)
        {
            // Nothing is drawn here, so the picture is as old as that camera's last draw.
            image = RL.LoadImageFromTexture(GetRenderTarget(own).Texture);
        }
        else
        {
            RenderTexture2D temp = RL.LoadRenderTexture(width, height);
            try
            {
                // Needed by DrawCamera but then dropped, so a capture does not disturb LastStats.
                var stats = new RenderStats();
                RL.BeginTextureMode(temp);
                RL.ClearBackground(RaylibBackend.ToRl(camera.BackgroundColor));
                service.Cull(camera, _captureFrame);
                DrawCamera(service, camera, _captureFrame, width, height, ref stats);
                RL.EndTextureMode();
                // Read back before the finally block frees the target that holds the pixels.
                image = RL.LoadImageFromTexture(temp.Texture);
            }
            finally
            {
                RL.UnloadRenderTexture(temp);
            }
        }
        try
        {
            // The copy below reads four bytes per pixel as Color32, so any other format is
            // converted first.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new Engine.Texture2D(width, height);
            var src = (Color32*)image.Data;
            Span<Color32> dst = result.Pixels;
            // The camera's own target may differ in size from the request. Only the shared
            // bottom-left part is copied, without scaling: a 256 square read for a 128 request
            // gives its lower left quarter.
            int w = Math.Min(width, image.Width), h = Math.Min(height, image.Height);
            // A render target's first row is its bottom row, as the texture's.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    dst[y * width + x] = src[y * image.Width + x];
            result.Apply();
            return result;
        }
        finally
        {
            // The pixels are native memory, so they are freed even if the copy throws.
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Reuses the GPU target while its size matches. After a resize a new one is made and the old
    /// picture is lost, so the camera has to draw again before it shows anything.
    /// </summary>
    private RenderTexture2D GetRenderTarget(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g && g.Target.Texture.Width == rt.Width && g.Target.Texture.Height == rt.Height) return g.Target;
        if (rt.BackendHandle is GpuTarget old) old.Dispose();
        else { g = new GpuTarget(); _owned.Add(g); rt.BackendHandle = g; }
        g = (GpuTarget)rt.BackendHandle!;
        g.Target = RL.LoadRenderTexture(rt.Width, rt.Height);
        RL.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
        return g.Target;
    }

    private static N.Vector3 V(Vector3 v) => new(v.x, v.y, v.z);

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is freed; from here on Ready, Draw and Capture return without
        // touching the GPU.
        _disposed = true;
        // Closing the window also ends the GL context, after which unloading would call into
        // nothing. To free resources one by one, dispose of the renderer before the backend shuts
        // down.
        if (!RL.IsWindowReady()) return;
        foreach (IDisposable d in _owned) d.Dispose();
        _owned.Clear();
        RL.UnloadTexture(_white);
        RL.UnloadTexture(_softDot);
        if (_ownsFont) RL.UnloadFont(_font);
        RL.UnloadShader(_shader);
        RL.UnloadShader(_outlineShader);
    }
}
