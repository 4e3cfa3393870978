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
