/*
 * Tests small helpers that share no state: the sprite animator, the sprite list, the image sizing
 * and mask fill extensions, and the flipped raw image. The fixture passes 0.1 to its base, and the
 * animator runs at 10 frames per second, so one Game.Step shows one new frame. The other tests
 * call their helper and read the result at once, without stepping.
 */
using Engine;
using Engine.UI;
using Quillmark.Util;
using Origin = Quillmark.Util.UIBehaviourExtensions.FillOrigin;

namespace Vellicor.Tests.Widgets;

public sealed class ToolkitLeftoverTests : WidgetTestBase
{
    public ToolkitLeftoverTests() : base(0.1) { }

    private static Sprite Sprite(string name, int w = 4, int h = 2) => new(new Texture2D(w, h), name: name);

    [Fact]
    public void The_sprite_animator_plays_its_frames_in_order_and_a_single_run_ends_on_the_last()
    {
        var go = new GameObject("anim", typeof(RectTransform));
        // The object stays inactive until the fields are filled, so playback starts at
        // SetActive(true) with the frames, image and rate in place.
        go.SetActive(false);
        Image img = go.AddComponent<Image>();
        SpriteAnimator anim = go.AddComponent<SpriteAnimator>();
        anim.Sprites = new List<Sprite> { Sprite("a"), Sprite("b"), Sprite("c") };
        anim.Image = img;
        anim.FrameRate = 10f;
        anim.Loop = false;
        int completed = 0;
        anim.OnComplete.AddListener(() => completed++);
        go.SetActive(true);
        // The first frame is already showing after activation, before any step.
        var seen = new List<string> { img.Sprite!.Name };
        for (int i = 0; i < 5; i++) { Game.Step(); seen.Add(img.Sprite!.Name); }
        Assert.Equal(new[] { "a", "b", "c", "c", "c", "c" }, seen);
        // Several more steps pass on the last frame, yet completion is reported once.
        Assert.Equal(1, completed);
        Assert.False(anim.IsPlaying);

        // Loop is still false here, so it is the argument that makes the run wrap round.
        anim.Play(true);
        Game.Step(4);
        Assert.Equal("b", img.Sprite!.Name); // a b c a b
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Sprites_are_found_by_name_and_sorted_by_name()
    {
        SpriteImport import = new GameObject("import").AddComponent<SpriteImport>();
        import.Sprites = new List<Sprite> { Sprite("coin"), Sprite("Badge"), Sprite("arrow") };
        Assert.Same(import.Sprites[0], import.GetSprite("coin"));
        Assert.Null(import.GetSprite("gem"));
        Assert.True(Logs.Contains("[SpriteImport.GetSprite]"));
        import.SortByName();
        // Upper case sorts before lower case, so the order is ordinal; a case-insensitive sort
        // would put arrow first.
        Assert.Equal(new[] { "Badge", "arrow", "coin" }, import.Sprites.Select(s => s.Name));
    }

    /// <summary>
    /// The native size is 200 x 100. The minimum takes the larger ratio: 400 / 200 = 2 against 10 /
    /// 100 = 0.1 gives 400 x 200. The maximum takes the smaller: 0.5 against 0.1 gives 20 x 10, and
    /// it is capped at 1 so that an image already inside does not grow.
    /// </summary>
    [Theory]
    [InlineData(true, 400f, 10f, 400f, 200f)] // grown evenly until the width reaches 400
    [InlineData(true, 10f, 100f, 200f, 100f)] // the height decides
    [InlineData(false, 100f, 10f, 20f, 10f)]  // shrunk until the height fits 10
    [InlineData(false, 100f, 1000f, 100f, 50f)] // the width decides
    [InlineData(false, 1000f, 1000f, 200f, 100f)] // already inside: native size
    public void Native_size_keeps_its_aspect_inside_the_limit(bool min, float lw, float lh, float w, float h)
    {
        Image img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        img.Sprite = Sprite("wide", 200, 100);
        if (min) img.SetNativeOrMinSize(new Vector2(lw, lh));
        else img.SetNativeOrMaxSize(new Vector2(lw, lh));
        Assert.Equal(new Vector2(w, h), img.RectTransform.SizeDelta);
    }

    /// <summary>
    /// An edge origin fills one axis and a corner origin both. Centred axes spread evenly round the
    /// middle: 0.5 - 0.125 = 0.375 to 0.5 + 0.125 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(Origin.Left, 0f, 0f, 0.25f, 1f)]
    [InlineData(Origin.Right, 0.75f, 0f, 1f, 1f)]
    [InlineData(Origin.Top, 0f, 0.75f, 1f, 1f)]
    [InlineData(Origin.Center, 0.375f, 0.375f, 0.625f, 0.625f)]
    [InlineData(Origin.RightBottom, 0.75f, 0f, 1f, 0.25f)]
    [InlineData(Origin.CenterTop, 0.375f, 0.75f, 0.625f, 1f)]
    public void A_mask_fill_shows_its_share_of_the_parent_from_its_origin(Origin origin, float x0, float y0, float x1, float y1)
    {
        Canvas canvas = PixelCanvas();
        RectTransform parent = Node(canvas.Transform, "Frame", new Vector2(400f, 200f));
        RectMask mask = Node(parent, "Mask", new Vector2(50f, 50f)).GameObject.AddComponent<RectMask>();
        mask.SetFill(origin, 0.25f);
        Assert.Equal(new Vector2(x0, y0), mask.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(x1, y1), mask.RectTransform.AnchorMax);
        // The mask began at 50 x 50; matching the anchored area exactly means that no leftover
        // size is added to it. Left gives 100 x 200.
        Assert.Equal(new Vector2(400f * (x1 - x0), 200f * (y1 - y0)), mask.RectTransform.Size);
    }

    [Fact]
    public void A_raw_image_flipped_on_both_axes_draws_its_texture_mirrored()
    {
        RawImage raw = new GameObject("raw", typeof(RectTransform)).AddComponent<RawImage>();
        raw.Texture = new Texture2D(2, 2);
        raw.SetUV(UIBehaviourExtensions.UVType.FlipXY);
        var mesh = new UiMesh();
        raw.BuildMesh(mesh);
        // The bottom-left corner shows the texture's top-right.
        Assert.Equal(new Vector2(1f, 1f), mesh.Vertices[0].Uv);
        Assert.Equal(new Vector2(0f, 0f), mesh.Vertices[2].Uv);
        // The UVs run backwards from 1 to 0, but the native size must stay positive.
        Assert.Equal(new Vector2(2f, 2f), raw.GetNativeSize());
    }
}
