/*
 * Builds the ad billboard's object tree in code and registers the builder under the path from
 * which NativeADSObjManager loads its billboards. The manager calls Register during its set-up,
 * before it makes the first one. Whatever must move and grow with the screen hangs under the TV
 * node, while the balloon and the shadow hang under the root, because NativeADSObject moves or
 * scales them separately. Build ends by handing those nodes to the NativeADSObject on the root,
 * which does the moving at run time.
 */
using Engine;

namespace Vellicor;

/// <summary>
/// The billboard template: a framed screen on a pole-less hover, the ad on its face, a red balloon
/// on a string above it, a soft shadow on the ground. Sizes are in field units; the screen's face is
/// 4 by 2, the shape of the ad texture.
/// </summary>
internal static class NativeADSTemplate
{
    /// <summary>
    /// The frame, trim, cord, balloon and shadow are laid out from this size, so changing it shifts
    /// them all.
    /// </summary>
    public static readonly Vector2 FaceSize = new(4f, 2f);

    public static void Register()
    {
        // An existing template is kept, so a call for each new match registers nothing twice.
        if (Resources.HasTemplate(NativeADSObjManager.PATH_NATIVE_OBJ)) return;
        Resources.RegisterTemplate(NativeADSObjManager.PATH_NATIVE_OBJ, Build);
    }

    private static GameObject Build()
    {
        var root = new GameObject("NativeADSObject");
        NativeADSObject board = root.AddComponent<NativeADSObject>();

        var tv = new GameObject("TV");
        tv.Transform.SetParent(root.Transform, false);
        // The first of the growth heights, 5, which is also the height the manager passes when it
        // places a billboard.
        tv.Transform.LocalPosition = new Vector3(0f, NativeADSObjManager.ScaleUpHeights[0], 0f);

        var frameMat = new Material("BillboardFrame")
        {
            Color = new Color(0.16f, 0.18f, 0.3f),
            OutlineEnabled = true,
            OutlineWidth = 0.6f,
            OutlineColor = new Color(0.06f, 0.06f, 0.1f),
        };
        // The frame is 4.45 by 2.45, a border of 0.225 on each side. Its front lies at z = -0.175,
        // and the screen at -0.19 stays just ahead of it so the two surfaces don't flicker.
        Part("Frame", tv.Transform, PrimitiveType.Cube, frameMat, Vector3.Zero, new Vector3(FaceSize.x + 0.45f, FaceSize.y + 0.45f, 0.35f));
        var trim = new Material("BillboardTrim") { Color = new Color(1f, 0.78f, 0.24f) };
        Part("Trim", tv.Transform, PrimitiveType.Cube, trim, new Vector3(0f, -(FaceSize.y / 2f + 0.3f), 0f), new Vector3(FaceSize.x * 0.5f, 0.16f, 0.3f));

        GameObject screen = Part("Screen", tv.Transform, PrimitiveType.Quad, new Material("BillboardScreen") { Lit = false },
            new Vector3(0f, 0f, -0.19f), new Vector3(FaceSize.x, FaceSize.y, 1f));
        InGameAdsTextureEvents events = screen.AddComponent<InGameAdsTextureEvents>();
        // Given in the quad's own units, since the screen's scale already makes it 4 by 2.
        events.FaceSize = Vector2.One;
        InGameAdsStatistics stats = screen.AddComponent<InGameAdsStatistics>();

        var statsGo = new GameObject("Stats");
        // Placed under the unscaled TV first, so the offset is in field units. The later move
        // under the screen keeps the world placement, so the 4 by 2 scale doesn't stretch the
        // text.
        statsGo.Transform.SetParent(tv.Transform, false);
        statsGo.Transform.LocalPosition = new Vector3(0f, -(FaceSize.y / 2f + 0.9f), -0.3f);
        TextLabel label = statsGo.AddComponent<TextLabel>();
        label.FontSize = 0.7f;
        label.Color = new Color(0.55f, 1f, 0.6f);
        label.OutlineColor = new Color(0.05f, 0.08f, 0.05f);
        label.OutlineWidth = 0.1f;
        // The statistics component looks for its label among its own children.
        statsGo.Transform.SetParent(screen.Transform, true);

        var follow = new GameObject("BalloonFollowPoint");
        follow.Transform.SetParent(tv.Transform, false);
        follow.Transform.LocalPosition = new Vector3(0f, FaceSize.y / 2f + 2.3f, 0f);

        var stringMat = new Material("BalloonString") { Color = new Color(0.95f, 0.95f, 0.98f) };
        var cord = new GameObject("String", typeof(MeshFilter), typeof(MeshRenderer));
        cord.Transform.SetParent(tv.Transform, false);
        // Centred at y = 1.9 and 1.5 long, the cord runs from 1.15 to 2.65: its ends hide inside
        // the frame, whose top is at 1.225, and the balloon, whose bottom is at 2.425.
        cord.Transform.LocalPosition = new Vector3(0f, FaceSize.y / 2f + 0.9f, 0f);
        cord.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Cylinder(0.035f, 1.5f, 6);
        cord.GetComponent<MeshRenderer>()!.SharedMaterial = stringMat;

        var balloonMat = new Material("Balloon")
        {
            Color = new Color(1f, 0.33f, 0.38f),
            OutlineEnabled = true,
            OutlineWidth = 0.5f,
            OutlineColor = new Color(0.35f, 0.05f, 0.08f),
        };
        // Starts exactly on the follow point: 3.3 above the TV plus the TV's 5 gives 8.3 above the
        // root. Under the TV it would be carried rigidly and scaled twice at each growth step,
        // instead of trailing.
        GameObject balloon = Part("Balloon", root.Transform, PrimitiveType.Sphere, balloonMat,
            follow.Transform.LocalPosition + tv.Transform.LocalPosition, new Vector3(1.5f, 1.75f, 1.5f));
        var shine = new Material("BalloonShine") { Color = new Color(1f, 0.85f, 0.86f), Lit = false };
        // Offset and size are fractions of the balloon. The centre lies about 0.47 out, just
        // inside the radius of 0.5, so the highlight bulges through the surface.
        Part("Shine", balloon.Transform, PrimitiveType.Sphere, shine, new Vector3(-0.2f, 0.22f, -0.36f), new Vector3(0.18f, 0.24f, 0.1f));

        var shadowMat = new Material("BillboardShadow")
        {
            MainTexture = SoftDisc(64),
            Color = new Color(0.05f, 0.06f, 0.12f, 0.45f),
            Transparent = true,
            Lit = false,
            EnableInstancing = false,
        };
        GameObject shadow = Part("TVShadow", root.Transform, PrimitiveType.Quad, shadowMat, new Vector3(0f, 0.04f, 0f), new Vector3(FaceSize.x + 0.8f, 1.8f, 1f));
        // Turned flat, the quad's y scale becomes its depth on the ground; ScaleUpTV relies on
        // this. The lift of 0.04 keeps it from flickering against ground at the root's level.
        shadow.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);

        // NativeADSObject skips any of these that is null, so a forgotten assignment raises no
        // error and the part simply does not respond.
        board._tvObj = tv.Transform;
        board._balloon = balloon.Transform;
        board._balloonFollowPoint = follow.Transform;
        board._tvShadow = shadow.Transform;
        board._events = events;
        board._statistics = stats;
        return root;
    }

    /// <summary>
    /// Position and scale are set after parenting, so both are in the parent's units.
    /// </summary>
    private static GameObject Part(string name, Transform parent, PrimitiveType shape, Material material, Vector3 localPos, Vector3 localScale)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = localScale;
        go.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(shape);
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return go;
    }

    /// <summary>A white disc whose alpha falls off to the rim: tinted by the material, it makes a soft shadow.</summary>
    private static Texture2D SoftDisc(int size)
    {
        var t = new Texture2D(size, size) { WrapMode = TextureWrapMode.Clamp };
        Span<Color32> px = t.Pixels;
        // The centre falls between pixels for an even size, 31.5 for 64. It is also the divisor
        // below, so size must be at least 2.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Mathf.Clamp01(1f - d);
                // The factor 1.6 keeps the middle solid up to d = 0.375, then fades it to zero at
                // the rim; d = 0.75 gives 0.25 * 1.6 = 0.4, an alpha of about 102. Corners have d
                // above 1 and clamp to clear.
                px[y * size + x] = new Color32(255, 255, 255, (byte)(255f * MathF.Min(1f, a * 1.6f)));
            }
        t.Apply();
        return t;
    }
}
