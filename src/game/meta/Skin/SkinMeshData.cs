using Engine;

namespace Vellicor.Skin;

/// <summary>
/// The meshes of one skin look: head, body segment and tail, one per transformation level. Lives on
/// a template object at its resource path; snakes only read it. A level outside the arrays is
/// clamped, so a skin with fewer levels than the snake keeps its last look.
/// </summary>
public sealed class SkinMeshData : Component
{
    private Mesh[] _headMesh = Array.Empty<Mesh>();
    private Mesh[] _bodyMesh = Array.Empty<Mesh>();
    private Mesh[] _tailMesh = Array.Empty<Mesh>();

    /// <summary>Carried for the template's own effects; the game never reads them.</summary>
    public ParticleSystem? HeadFX;
    public ParticleSystem? TailFX;

    public int HeadLevelCount => _headMesh.Length;
    public int BodyLevelCount => _bodyMesh.Length;
    public int TailLevelCount => _tailMesh.Length;

    public void Setup(Mesh[] head, Mesh[] body, Mesh[] tail)
    {
        _headMesh = head ?? Array.Empty<Mesh>();
        _bodyMesh = body ?? Array.Empty<Mesh>();
        _tailMesh = tail ?? Array.Empty<Mesh>();
    }

    public Mesh? GetHeadMesh(int level) => Pick(_headMesh, level);
    public Mesh? GetBodyMesh(int level) => Pick(_bodyMesh, level);
    public Mesh? GetTailMesh(int level) => Pick(_tailMesh, level);

    // An authored asset always has a mesh per array; an empty one gives none instead of throwing.
    private static Mesh? Pick(Mesh[] meshes, int level) =>
        meshes.Length == 0 ? null : meshes[Math.Clamp(level, 0, meshes.Length - 1)];
}
