using Engine;

namespace Vellicor.TimeAttack;

/// <summary>The gold crown that floats over the leading snake's head: a low-poly band with five points and gems.</summary>
public static class CrownArt
{
    private static Mesh? s_band;
    private static Mesh? s_gem;

    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("Crown");
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.AddComponent<CrownSize>();
        s_band ??= BandMesh();
        s_gem ??= FieldArt.Gem(0.22f, 0.4f, 6);
        Material gold = FieldArt.Lit("CrownGold", new Color(1f, 0.8f, 0.22f), 0.05f);
        Material ruby = FieldArt.Lit("CrownGem", new Color(0.95f, 0.25f, 0.35f), 0.03f);
        // Four faces of the band around the y axis make a square crown that reads from any side.
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90f;
            Vector3 at = Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0f, -0.55f);
            FieldArt.Part(root.Transform, "Band", s_band, gold, at, new Vector3(0f, yaw, 0f), Vector3.One);
            FieldArt.Part(root.Transform, "Gem", s_gem, ruby, at * 1.12f + new Vector3(0f, 0.15f, 0f), new Vector3(90f, yaw, 0f), Vector3.One);
        }
        return root;
    }

    private static Mesh BandMesh()
    {
        const float w = 0.6f;
        var pieces = new List<Vector2[]>
        {
            new[] { new Vector2(-w, -0.35f), new Vector2(w, -0.35f), new Vector2(w, 0.05f), new Vector2(-w, 0.05f) },
            new[] { new Vector2(-w, 0.05f), new Vector2(-w * 0.45f, 0.05f), new Vector2(-w, 0.65f) },
            new[] { new Vector2(-w * 0.4f, 0.05f), new Vector2(w * 0.4f, 0.05f), new Vector2(0f, 0.8f) },
            new[] { new Vector2(w * 0.45f, 0.05f), new Vector2(w, 0.05f), new Vector2(w, 0.65f) },
        };
        return FieldArt.Extrude("CrownBand", 0.12f, pieces.ToArray());
    }
}

/// <summary>
/// Keeps the leader's crown readable: the controllers hang it on the leading head with unit local
/// scale, so on its own it would grow with that head into a giant reaching over the match screen's
/// top bar, or shrink to a speck on a small leader seen from a wide camera. After every frame's
/// placement it is sized as a share of the camera's view height, within a band, and set just above
/// the head; at the sizes of an early match that is exactly where and how large the controllers put it.
/// </summary>
public sealed class CrownSize : Behaviour
{
    /// <summary>The crown's height in its own units (band and points).</summary>
    public const float MESH_HEIGHT = 1.15f;
    /// <summary>The smallest and largest share of the view's height the crown may take.</summary>
    public const float MIN_VIEW_SHARE = 0.02f;
    public const float MAX_VIEW_SHARE = 0.07f;
    /// <summary>Where a head's top is, in head units, and the controllers' crown height above a head.</summary>
    public const float HEAD_TOP = 1f;
    public const float CROWN_HEIGHT = 2.5f;

    /// <summary>
    /// The crown's world scale and its world height above the head's centre for a head of world
    /// scale <paramref name="headScale"/> under a camera showing 2 × <paramref name="orthoSize"/>
    /// units of height: the head's scale when that is within the band, else the band's nearer end.
    /// </summary>
    public static (float Scale, float Height) Fit(float headScale, float orthoSize)
    {
        float head = MathF.Max(headScale, 1e-4f);
        float view = 2f * MathF.Max(orthoSize, 1e-3f);
        float scale = Math.Clamp(head, MIN_VIEW_SHARE * view / MESH_HEIGHT, MAX_VIEW_SHARE * view / MESH_HEIGHT);
        float height = head * HEAD_TOP + scale * (CROWN_HEIGHT - HEAD_TOP);
        return (scale, height);
    }

    protected override void LateUpdate()
    {
        Transform t = Transform;
        Transform? head = t.Parent;
        CameraManager? cam = CameraManager.Current;
        if (head is null || cam is null || cam.OrthoSize <= 0f) return;
        float headScale = head.LossyScale.y;
        if (headScale <= 0f) return;
        (float scale, float height) = Fit(headScale, cam.OrthoSize);
        t.LocalScale = Vector3.One * (scale / headScale);
        t.LocalPosition = new Vector3(0f, height / headScale, 0f);
    }
}
