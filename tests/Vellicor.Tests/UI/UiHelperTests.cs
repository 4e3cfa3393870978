/*
 * Checks the layout, graphic and canvas-group extension helpers on real engine objects, plus a
 * JSON round trip of vector and colour fields. The layout tests take a rectangle from Child(),
 * whose parent has a known size, apply one helper and read back the anchors, pivot, size or world
 * rectangle. StaticState is reset in the constructor and again in Dispose, so no test depends on
 * what an earlier one left behind.
 */
using Engine;
using Engine.Json;
using Engine.Testing;
using Engine.UI;
using Quillmark.Util;
using static Quillmark.Util.TransformExtensions;

namespace Vellicor.Tests.UI;

public sealed class UiHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before a constructor body, so _game already exists when this reset
    /// runs.
    /// </summary>
    public UiHelperTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();
    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private static RectTransform Child()
    {
        // The parent gets an explicit 400 by 300 size so that a stretched child has a known size
        // to be compared with.
        var parent = new GameObject("parent", typeof(RectTransform));
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(400f, 300f);
        var child = new GameObject("child", typeof(RectTransform));
        child.Transform.SetParent(parent.Transform, false);
        return (RectTransform)child.Transform;
    }

    [Fact]
    public void FullStretchCoversTheParentExactlyWhateverTheOffsetAndSize()
    {
        RectTransform rt = Child();
        // Starts from a non-default placement, so any offset or size that survived the stretch
        // would make the rectangle differ from the parent's.
        rt.Place(new Vector2(0.2f, 0.7f), new Vector2(33f, -12f), new Vector2(50f, 80f));
        rt.SetFullStretch();
        Assert.Equal(new Vector2(400f, 300f), rt.Size);
        Assert.Equal(((RectTransform)rt.Parent!).WorldRect, rt.WorldRect);
    }

    [Fact]
    public void EveryAnchorAndPivotPresetSetsItsTableValues()
    {
        RectTransform rt = Child();
        foreach (AnchorType t in Enum.GetValues<AnchorType>())
        {
            rt.SetAnchor(t);
            // The enum value is the table index, so the order of the enum and the order of the
            // table must change together.
            Assert.Equal(AnchorValues[(int)t], (rt.AnchorMin, rt.AnchorMax));
        }
        // The loop compares with the table itself; this literal pins one entry, so a wrong table
        // value for it would show.
        rt.SetAnchor(AnchorType.RightStretch);
        Assert.Equal((new Vector2(1f, 0f), Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        foreach (PivotType t in Enum.GetValues<PivotType>())
        {
            rt.SetPivot(t);
            Assert.Equal(PivotValues[(int)t], rt.Pivot);
        }
        Assert.Equal(16, AnchorJob.Length);
        Assert.Equal(9, PivotJob.Length);
        // With 16 entries the last index is 15, so 16 is the first bad one; it must throw rather
        // than fall back to some preset.
        Assert.Throws<IndexOutOfRangeException>(() => rt.SetAnchor((AnchorType)16));
    }

    [Fact]
    public void AnAreaBecomesTheAnchors()
    {
        RectTransform rt = Child();
        // The rectangle holds position and size, so the upper anchor is their sum: 0.25 + 0.5 =
        // 0.75 on each axis.
        rt.SetAnchor(new Rect(0.25f, 0.25f, 0.5f, 0.5f));
        Assert.Equal(new Vector2(0.25f, 0.25f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.75f, 0.75f), rt.AnchorMax);
    }

    [Fact]
    public void ChannelSettersReplaceOneChannelAndIgnoreAMissingGraphic()
    {
        Image img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        // Four different start values make a setter that touches a neighbouring channel visible.
        // The closing call on a null Image passes by not throwing.
        img.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        img.SetRed(0.9f);
        img.SetGreen(0.8f);
        img.SetBlue(0.7f);
        img.SetAlpha(0.6f);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.6f), img.Color);
        ((Image?)null).SetAlpha(1f);
    }

    [Fact]
    public void ShowAndHideSetTheGroupAlphaAndBothInputFlags()
    {
        CanvasGroup g = new GameObject("g", typeof(RectTransform)).AddComponent<CanvasGroup>();
        // The two flags get opposite values, and Show swaps them, so mixed-up arguments would
        // fail.
        g.Hide(true, false);
        Assert.Equal((0f, true, false), (g.Alpha, g.BlocksRaycasts, g.Interactable));
        g.Show(false, true);
        Assert.Equal((1f, false, true), (g.Alpha, g.BlocksRaycasts, g.Interactable));
    }

    /// <summary>
    /// The defaults differ from the values written in the test, so a field that was not read back
    /// cannot match by chance.
    /// </summary>
    private sealed class Looks
    {
        public Color tint = Color.White;
        public Vector2 offset;
        public Vector2[] points = Array.Empty<Vector2>();
    }

    [Fact]
    public void SettingsJsonReadsVectorAndColourFieldsBack()
    {
        var a = new Looks { tint = new Color(0.5f, 0.25f, 1f, 0.75f), offset = new Vector2(3f, -200f), points = new[] { new Vector2(1f, 2f) } };
        var b = new Looks();
        FieldJson.FromJsonOverwrite(FieldJson.ToJson(a), b);
        Assert.Equal(a.tint, b.tint);
        Assert.Equal(a.offset, b.offset);
        Assert.Equal(a.points, b.points);
    }
}
