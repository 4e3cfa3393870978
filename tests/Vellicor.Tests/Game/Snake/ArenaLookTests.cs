using Engine;
using Vellicor.TimeAttack;

namespace Vellicor.Tests.Game;

/// <summary>The time-attack arena as a player sees it: feed lands on the field, labels centre each line, walls still stop bots.</summary>
public sealed class ArenaLookTests : TimeAttackFixture
{
    private GameItem[] ActiveFeed() => Field.GetComponentsInChildren<GameItem>(false)
        .Where(g => g.Type == EGameItemType.Feed && g.GameObject.ActiveInHierarchy).ToArray();

    [Fact]
    public void Feed_spawned_through_both_halves_of_the_match_lands_inside_the_walls()
    {
        StartMatch();
        Player.SetInvincible();
        StepSeconds(6.0);
        GameItem[] early = ActiveFeed();
        // Second half: the spawner switches to its other radius.
        Field.SetLeftTimeForTests(40f);
        StepSeconds(6.0);
        GameItem[] all = ActiveFeed();
        Assert.True(early.Length >= 40, $"only {early.Length} feed after six seconds");
        Assert.True(all.Length > early.Length - 10);
        GameItem[] outside = all.Where(g => !Field.IsInsideField(g.Transform.Position)).ToArray();
        Assert.Empty(outside);
    }

    [Fact]
    public void The_walls_keep_one_trigger_per_side_on_the_wall_layer_and_draw_as_two_meshes()
    {
        Ready();
        GameObject walls = Field.Transform.Find("FieldWall")!.GameObject;
        BoxCollider[] boxes = walls.GetComponentsInChildren<BoxCollider>(true);
        Assert.Equal(4, boxes.Length);
        Assert.All(boxes, b => { Assert.True(b.IsTrigger); Assert.Equal(ObjectLayer.Wall, b.GameObject.Layer); });
        Assert.Equal(2, walls.GetComponentsInChildren<MeshRenderer>(true).Length);
        // The boxes meet the field's corners: a head just past any side is outside, just inside is in.
        float h = TimeAttackTemplates.HALF_SIZE;
        Assert.True(Field.IsInsideField(new Vector3(h - 0.5f, 0f, -h + 0.5f)));
        Assert.False(Field.IsInsideField(new Vector3(h + 0.5f, 0f, 0f)));
    }

    [Fact]
    public void A_snake_label_draws_each_line_on_its_own_centred_over_the_head()
    {
        StartMatch();
        StepSeconds(0.2);
        TextLabel label = Player.LevelLabel!;
        LabelLines lines = label.GameObject.GetComponent<LabelLines>()!;
        Assert.NotNull(lines);
        Assert.False(label.IsDrawable);
        Assert.Equal(2, lines.LineCount);
        Assert.Equal("Lv1", lines.LineAt(0)!.Text);
        Assert.Equal("You", lines.LineAt(1)!.Text);
        Assert.All(new[] { lines.LineAt(0)!, lines.LineAt(1)! }, l =>
        {
            Assert.True(l.IsDrawable);
            Assert.Equal(TextLabelAlignment.Center, l.Alignment);
            Assert.Equal(label.Color, l.Color);
        });
        // The two lines sit either side of the label's point, the level above.
        Vector3 up = Camera.Main?.Transform.Up ?? Vector3.Up;
        Vector3 top = lines.LineAt(0)!.Transform.Position - label.Transform.Position;
        Vector3 bottom = lines.LineAt(1)!.Transform.Position - label.Transform.Position;
        Assert.True(Vector3.Dot(top, up) > 0.3f);
        Assert.Equal(-Vector3.Dot(top, up), Vector3.Dot(bottom, up), 3);
    }

    [Theory]
    [InlineData("Lv12\nSomeoneLong", new[] { "Lv12", "SomeoneLong" })]
    [InlineData("Lv7", new[] { "Lv7" })]
    [InlineData("a\nb\nc\nd", new[] { "a", "b", "c d" })]
    [InlineData("", new string[0])]
    public void A_changed_label_text_is_split_again_into_its_lines(string text, string[] expected)
    {
        var go = new GameObject("Label");
        TextLabel label = go.AddComponent<TextLabel>();
        label.Text = "Lv1\nFirst";
        LabelLines lines = LabelLines.Attach(label);
        label.Color = Color.Red;
        void Check()
        {
            lines.Sync();
            Assert.Equal(expected.Length, lines.LineCount);
            for (int i = 0; i < expected.Length; i++)
            {
                Assert.Equal(expected[i], lines.LineAt(i)!.Text);
                Assert.Equal(Color.Red, lines.LineAt(i)!.Color);
            }
            // Lines no longer used stop drawing.
            Assert.Equal(expected.Length, go.GetComponentsInChildren<TextLabel>(false).Count(l => l != label && l.IsDrawable));
        }
        label.Text = text;
        Check();
        // The same text written into the label's own characters (as a level-up does) splits alike.
        label.Text = "Lv1\nFirst";
        lines.Sync();
        label.SetText(text.AsSpan());
        Check();
    }
}
