/*
 * Checks that a TextLabel owns its characters whether they arrive as a string or a span, and that
 * TextVersion holds still when the content is the same. The label tests write through Text or
 * SetText and read back through Text or TextSpan, so the two views must agree. The last test is
 * about cameras: it makes four and checks the order in which RenderService lists them and which
 * one Camera.Main picks as they are switched off.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class TextLabelTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);

    public void Dispose() => _game.Dispose();

    private static TextLabel NewLabel(string name = "Label") => new GameObject(name).AddComponent<TextLabel>();

    [Fact]
    public void Text_set_from_characters_reads_back_as_string_and_span_and_counts_as_one_change()
    {
        TextLabel label = NewLabel();
        label.Text = "Lv1\nBot";
        int v0 = label.TextVersion;

        char[] buf = "Lv12\nBotXXXX".ToCharArray();
        // Only the first 8 of 12 characters are passed, so the X padding must not show.
        label.SetText(buf.AsSpan(0, 8));
        buf[2] = '9'; // the label keeps its own copy
        Assert.Equal("Lv12\nBot", label.Text);
        Assert.Equal("Lv12\nBot", label.TextSpan.ToString());
        Assert.Equal(8, label.TextLength);
        int v1 = label.TextVersion;
        Assert.NotEqual(v0, v1);

        // The same text again, by either door, is no change.
        label.SetText("Lv12\nBot");
        label.Text = "Lv12\n" + "Bot";
        Assert.Equal(v1, label.TextVersion);

        // A longer text than the storage has grown to, then a shorter one, then a string again.
        string longName = new('n', 100);
        label.SetText("Lv3\n" + longName);
        Assert.Equal("Lv3\n" + longName, label.Text);
        // The label has just held 104 characters; none of them may trail after these 3.
        label.SetText("Lv4");
        Assert.Equal("Lv4", label.Text);
        label.Text = "Plain";
        Assert.Equal("Plain", label.TextSpan.ToString());
        // Null is accepted and reads back as the empty string.
        label.Text = null!;
        Assert.Equal(string.Empty, label.Text);
        Assert.False(label.IsDrawable);
    }

    [Fact]
    public void A_slice_of_the_labels_own_text_can_be_set_as_its_text()
    {
        TextLabel label = NewLabel();
        label.SetText("Lv10\nName");
        // The source may be the very storage being written, so the copy must cope with overlap.
        // Index 5 is the N, just past the line break.
        label.SetText(label.TextSpan[5..]);
        Assert.Equal("Name", label.Text);
        label.SetText("abcdef");
        // The leading characters are the same and only the length differs, so a change check on
        // the common part alone would miss this.
        label.SetText(label.TextSpan[..3]);
        Assert.Equal("abc", label.Text);
    }

    [Fact]
    public void A_cloned_label_keeps_its_text_apart_from_the_original()
    {
        TextLabel label = NewLabel();
        label.SetText("Lv5\nOne");
        TextLabel copy = EngineObject.Instantiate(label);
        Assert.Equal("Lv5\nOne", copy.Text);
        copy.SetText("Lv6\nTwo");
        label.SetText("Lv7\nOne");
        Assert.Equal("Lv6\nTwo", copy.Text);
        Assert.Equal("Lv7\nOne", label.Text);
    }

    [Fact]
    public void Active_cameras_fill_a_kept_list_in_drawing_order_and_the_main_camera_is_the_nearest_tagged_one()
    {
        RenderService render = _game.World.GetService<RenderService>();
        Camera Make(string name, float depth, bool tagged, bool target = false)
        {
            var go = new GameObject(name);
            if (tagged) go.Tag = "MainCamera";
            Camera c = go.AddComponent<Camera>();
            c.Depth = depth;
            if (target) c.TargetTexture = new RenderTexture(32, 32);
            return c;
        }
        Camera far = Make("Far", 5f, tagged: true);
        Camera untagged = Make("Untagged", -10f, tagged: false);
        Camera near = Make("Near", 1f, tagged: true);
        Camera preview = Make("Preview", -20f, tagged: true, target: true);

        // The stale entry must be replaced, or far would be listed twice.
        var list = new List<Camera> { far };
        render.ActiveCameras(list);
        Assert.Equal(new[] { preview, untagged, near, far }, list);
        Assert.Equal(list, render.ActiveCameras());
        // The lowest Depth wins among tagged cameras, so 1 beats 5. Untagged (-10) is passed over
        // while a tagged one is available, and preview (-20) because it draws to a texture.
        Assert.Same(near, Camera.Main);

        near.GameObject.SetActive(false);
        Assert.Same(far, Camera.Main);
        far.Enabled = false;
        // With no tagged candidate left, an untagged camera serves as the fallback.
        Assert.Same(untagged, Camera.Main);
        untagged.GameObject.Tag = "Untagged";
        untagged.Enabled = false;
        Assert.Null(Camera.Main); // a render-target camera is never the main one
        render.ActiveCameras(list);
        Assert.Equal(new[] { preview }, list);
    }
}
