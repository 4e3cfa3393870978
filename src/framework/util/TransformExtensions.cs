using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>Anchor and pivot presets for UI rectangles, and turning an object about the vertical axis only.</summary>
public static partial class TransformExtensions
{
    public enum AnchorType
    {
        LeftTop = 0, LeftMiddle = 1, LeftBottom = 2,
        CenterTop = 3, CenterMiddle = 4, CenterBottom = 5,
        RightTop = 6, RightMiddle = 7, RightBottom = 8,
        LeftStretch = 9, CenterStretch = 10, RightStretch = 11,
        TopStretch = 12, MiddleStretch = 13, BottomStretch = 14,
        FullStretch = 15,
    }

    public enum PivotType
    {
        LeftTop = 0, LeftMiddle = 1, LeftBottom = 2,
        CenterTop = 3, CenterMiddle = 4, CenterBottom = 5,
        RightTop = 6, RightMiddle = 7, RightBottom = 8,
    }

    public static readonly Vector2 ZeroHalf = new(0f, 0.5f);
    public static readonly Vector2 HalfOne = new(0.5f, 1f);
    public static readonly Vector2 Half = new(0.5f, 0.5f);
    public static readonly Vector2 HalfZero = new(0.5f, 0f);
    public static readonly Vector2 OneHalf = new(1f, 0.5f);

    /// <summary>The anchor minimum and maximum of each <see cref="AnchorType"/>, indexed by its value.</summary>
    public static readonly (Vector2 Min, Vector2 Max)[] AnchorValues =
    {
        (new(0f, 1f), new(0f, 1f)),
        (ZeroHalf, ZeroHalf),
        (Vector2.Zero, Vector2.Zero),
        (HalfOne, HalfOne),
        (Half, Half),
        (HalfZero, HalfZero),
        (Vector2.One, Vector2.One),
        (OneHalf, OneHalf),
        (new(1f, 0f), new(1f, 0f)),
        (Vector2.Zero, new(0f, 1f)),
        (HalfZero, HalfOne),
        (new(1f, 0f), Vector2.One),
        (new(0f, 1f), Vector2.One),
        (ZeroHalf, OneHalf),
        (Vector2.Zero, new(1f, 0f)),
        (Vector2.Zero, Vector2.One),
    };

    /// <summary>The pivot of each <see cref="PivotType"/>, indexed by its value.</summary>
    public static readonly Vector2[] PivotValues =
    {
        new(0f, 1f), ZeroHalf, Vector2.Zero,
        HalfOne, Half, HalfZero,
        Vector2.One, OneHalf, new(1f, 0f),
    };

    /// <summary>One operation per <see cref="AnchorType"/>, in member order: each sets that preset's anchor minimum and maximum.</summary>
    public static readonly Action<RectTransform>[] AnchorJob = BuildAnchorJobs();

    /// <summary>One operation per <see cref="PivotType"/>, in member order: each sets that preset's pivot.</summary>
    public static readonly Action<RectTransform>[] PivotJob = BuildPivotJobs();

    private static Action<RectTransform>[] BuildAnchorJobs()
    {
        var jobs = new Action<RectTransform>[AnchorValues.Length];
        for (int i = 0; i < jobs.Length; i++)
        {
            (Vector2 min, Vector2 max) = AnchorValues[i];
            jobs[i] = rect =>
            {
                rect.AnchorMin = min;
                rect.AnchorMax = max;
            };
        }
        return jobs;
    }

    private static Action<RectTransform>[] BuildPivotJobs()
    {
        var jobs = new Action<RectTransform>[PivotValues.Length];
        for (int i = 0; i < jobs.Length; i++)
        {
            Vector2 pivot = PivotValues[i];
            jobs[i] = rect => rect.Pivot = pivot;
        }
        return jobs;
    }

    /// <summary>Sets the anchors to a preset. A value outside the enumeration is the caller's error and throws.</summary>
    public static void SetAnchor(this RectTransform rect, AnchorType type) => AnchorJob[(int)type](rect);

    /// <summary>Anchors the rectangle to a normalised area of its parent.</summary>
    public static void SetAnchor(this RectTransform rect, Rect area)
    {
        rect.AnchorMin = new Vector2(area.x, area.y);
        rect.AnchorMax = new Vector2(area.x + area.width, area.y + area.height);
    }

    public static void SetPivot(this RectTransform rect, PivotType type) => PivotJob[(int)type](rect);

    /// <summary>Makes the element cover its parent exactly: full anchors, no size offset, no position offset.</summary>
    public static void SetFullStretch(this RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private const float Rad2Deg = 57.29578f;

    /// <summary>The heading from the transform to <paramref name="target"/> about the vertical axis, in degrees (0 faces +z, 90 faces +x).</summary>
    public static float LookAngle_OnlyYAxis(this Transform transform, Vector3 target)
    {
        Vector3 p = transform.Position;
        return MathF.Atan2(target.x - p.x, target.z - p.z) * Rad2Deg;
    }

    public static float LookAngle_OnlyYAxis(this Transform transform, Transform target) => transform.LookAngle_OnlyYAxis(target.Position);

    /// <summary>Turns the transform to face <paramref name="target"/> about the vertical axis only: no pitch, no roll.</summary>
    public static void LookAt_OnlyYAxis(this Transform transform, Vector3 target) =>
        transform.Rotation = Quaternion.Euler(0f, transform.LookAngle_OnlyYAxis(target), 0f);

    public static void LookAt_OnlyYAxis(this Transform transform, Transform target) => transform.LookAt_OnlyYAxis(target.Position);
}
