using Engine;

namespace Sdk.Misc;

/// <summary>One billboard's ad: an animated texture and how well the camera sees it.</summary>
public interface IInGameAdTexture
{
    Texture2D Texture { get; }
    /// <summary>0..100: the share of the billboard's face inside the camera's view; at or below 0 it is not visible.</summary>
    float VisibilityScore { get; }
    bool StatisticsVisible { get; set; }
    /// <summary>Where the billboard's face is: its centre and half extents along its right and up directions, in world space.</summary>
    void SetPlacement(Vector3 center, Vector3 halfRight, Vector3 halfUp);
}

/// <summary>The in-game ads service: hands out animated textures and scores them against the camera.</summary>
public interface IInGameAds
{
    IInGameAdTexture CreateTexture(string name);
    /// <summary>The camera's view-projection matrix, read each frame (null: no camera, nothing is visible).</summary>
    Func<Matrix4x4?>? ViewProjection { get; set; }
    IReadOnlyList<IInGameAdTexture> Textures { get; }
}

public sealed class SimInGameAds(SimContext ctx) : IInGameAds
{
    public const string Service = "InGameAds";
    private readonly List<SimInGameAdTexture> _textures = new();

    public Func<Matrix4x4?>? ViewProjection { get; set; }
    public IReadOnlyList<IInGameAdTexture> Textures => _textures;

    public IInGameAdTexture CreateTexture(string name)
    {
        var t = new SimInGameAdTexture(this, name, _textures.Count);
        _textures.Add(t);
        ctx.Record(Service, "CreateTexture", name ?? string.Empty);
        return t;
    }

    /// <summary>Once a frame: animate the textures and score them.</summary>
    internal void Update(double realNow)
    {
        Matrix4x4? vp = ViewProjection?.Invoke();
        foreach (SimInGameAdTexture t in _textures) t.Update(realNow, vp);
    }

    internal void StatisticsToggled(SimInGameAdTexture t) =>
        ctx.Record(Service, "Statistics", t.Name, ps: SimParam.Bool("visible", t.StatisticsVisible));
}

internal sealed class SimInGameAdTexture : IInGameAdTexture
{
    private const int W = 128, H = 64;
    private readonly SimInGameAds _owner;
    private readonly int _index;
    private Vector3 _center, _right = new(1, 0, 0), _up = new(0, 1, 0);
    private bool _stats;
    private int _lastPhase = -1;

    public SimInGameAdTexture(SimInGameAds owner, string name, int index)
    {
        _owner = owner;
        Name = name ?? string.Empty;
        _index = index;
        Texture = new Texture2D(W, H) { WrapMode = TextureWrapMode.Clamp };
        Paint(0);
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public float VisibilityScore { get; private set; }

    public bool StatisticsVisible
    {
        get => _stats;
        set { if (_stats == value) return; _stats = value; _owner.StatisticsToggled(this); }
    }

    public void SetPlacement(Vector3 center, Vector3 halfRight, Vector3 halfUp)
    {
        _center = center;
        _right = halfRight;
        _up = halfUp;
    }

    public void Update(double realNow, Matrix4x4? vp)
    {
        int phase = (int)(realNow * 12) % W;
        if (phase != _lastPhase) Paint(phase);
        VisibilityScore = vp is { } m ? Score(m) : 0f;
    }

    /// <summary>Samples the face on a grid and counts the points that project inside the view.</summary>
    private float Score(Matrix4x4 vp)
    {
        const int N = 5;
        int inside = 0;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                float u = i / (N - 1f) * 2f - 1f, v = j / (N - 1f) * 2f - 1f;
                Vector3 p = _center + _right * u + _up * v;
                Vector4 c = vp.Multiply(new Vector4(p.x, p.y, p.z, 1f));
                if (c.w <= 1e-5f) continue;
                float x = c.x / c.w, y = c.y / c.w, z = c.z / c.w;
                if (x >= -1f && x <= 1f && y >= -1f && y <= 1f && z >= -1f && z <= 1f) inside++;
            }
        return 100f * inside / (N * N);
    }

    private void Paint(int phase)
    {
        _lastPhase = phase;
        Span<Color32> px = Texture.Pixels;
        byte hueShift = (byte)(_index * 40);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool stripe = ((x + phase + y) / 12) % 2 == 0;
                bool border = x < 3 || y < 3 || x >= W - 3 || y >= H - 3;
                px[y * W + x] = border ? new Color32(255, 255, 255, 255)
                    : stripe ? new Color32((byte)(230 - hueShift / 2), 80, (byte)(60 + hueShift), 255)
                    : new Color32(30, 30, (byte)(50 + hueShift / 3), 255);
            }
        Texture.Apply();
    }
}
