/*
 * Compares things that are reused with things made new, and expects no difference. A replayed
 * tween runs beside a fresh one, a label filled from characters beside one given a string, and a
 * renderer's material is refilled after being changed on purpose so that leftovers would show.
 * Tweens move only when the game steps, by a fixed frame time, so values can be worked out from
 * the number of steps. The remaining tests cover killing tweens from within a kill callback and
 * when a log level counts as enabled.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// What an owner keeps and uses again instead of making anew: a replayed tween, a label's own
/// characters, a renderer's spare own material; and a log line nothing would take.
/// </summary>
public sealed class KeptObjectsTests : IDisposable
{
    /// <summary>
    /// Eight frames make exactly one second, and 0.125 has an exact binary form, so no rounding
    /// builds up in the tween times.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.125, width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_replayed_tween_plays_again_from_where_the_value_stands_as_a_new_tween_would()
    {
        var t = new GameObject("T").Transform;
        t.LocalPosition = new Vector3(0f, 1f, 0f);
        int starts = 0;
        Tweener<float> bob = t.TweenLocalMoveY(2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStart(() => starts++);
        _game.Step(3);
        Assert.True(t.LocalPosition.y > 1f);
        // The loop is endless, so only a kill stops it; the result is the number of tweens killed.
        Assert.Equal(1, t.KillTweens());
        Assert.False(bob.IsActive);

        // Moved while the tween is dead, so the replay must start from 5, where the value now
        // stands, and not from the 1 it first started from.
        t.LocalPosition = new Vector3(0f, 5f, 0f);
        Assert.Same(bob, bob.Replay(6f));
        Assert.True(bob.IsActive);
        Assert.True(Tween.IsTweening(t));
        var fresh = new GameObject("Fresh").Transform;
        fresh.LocalPosition = new Vector3(0f, 5f, 0f);
        fresh.TweenLocalMoveY(6f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Twenty frames are 2.5 s, past two turns of the one-second yoyo, so the replay must have
        // kept its ease and its loops as well as its new end value.
        for (int i = 0; i < 20; i++)
        {
            _game.Step();
            Assert.Equal(fresh.LocalPosition.y, t.LocalPosition.y, 5);
        }
        Assert.InRange(t.LocalPosition.y, 5f, 6f);
        // OnStart runs once for each play, so the replay calls it a second time.
        Assert.Equal(2, starts);
        Assert.Equal(2, Tween.ActiveCount);
    }

    [Fact]
    public void A_completed_tween_replays_and_completes_again_and_a_running_one_starts_over()
    {
        float v = 0f;
        int completes = 0;
        Tweener<float> tw = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Half a second takes four frames; the two extra ones show that completing happens once
        // and the value then stays at its end.
        _game.Step(6);
        Assert.Equal((1f, 1), (v, completes));
        Assert.False(tw.IsActive);

        tw.Replay(3f);
        _game.Step(2);
        // Two of four frames from 1 towards 3: 1 + 2 * 0.5 = 2.
        Assert.Equal(2f, v, 4);
        // Replayed while still running: it starts over from 2 and must not be listed twice. The
        // cut-off run never completes, so the count ends at 2 and not 3.
        tw.Replay(0f);
        Assert.Equal(1, Tween.ActiveCount);
        _game.Step(6);
        Assert.Equal((0f, 2), (v, completes));
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_from_a_kill_callback_kills_them_all()
    {
        var a = new object();
        var b = new object();
        float v = 0f;
        var killed = new List<string>();
        // The callback kills b's tweens while the kill of a's is still under way, so the outer
        // pass must cope with the set of tweens changing beneath it.
        Tween.To(() => v, x => v = x, 1f, 5f).SetTarget(a).OnKill(() => { killed.Add("a"); Tween.KillTweensOf(b); });
        Tween.To(() => v, x => v = x, 1f, 5f).SetTarget(b).OnKill(() => killed.Add("b1"));
        Tween.To(() => v, x => v = x, 1f, 5f).SetTarget(b).OnKill(() => killed.Add("b2"));
        Tween.To(() => v, x => v = x, 1f, 5f).SetTarget(a).OnKill(() => killed.Add("a2"));
        // Counts only a's own two, not the two of b killed from the callback. The order below
        // shows the inner kill finishing before the outer one goes on to a2.
        Assert.Equal(2, Tween.KillTweensOf(a));
        Assert.Equal(new[] { "a", "b1", "b2", "a2" }, killed);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(0, Tween.KillTweensOf(a));
    }

    [Fact]
    public void A_label_given_its_text_as_characters_shows_and_reads_as_if_given_the_string()
    {
        Canvas c = UiFactory.Canvas("C");
        Label bySpan = UiFactory.Label(c.Transform, "", 40f, Color.White, TextAnchor.UpperLeft);
        Label byString = UiFactory.Label(c.Transform, "", 40f, Color.White, TextAnchor.UpperLeft);
        ((RectTransform)bySpan.Transform).SizeDelta = ((RectTransform)byString.Transform).SizeDelta = new Vector2(300f, 200f);

        const string text = "1st <color=#ff0000ff>Red</color> snake";
        Span<char> buffer = stackalloc char[64];
        text.AsSpan().CopyTo(buffer);
        // Passes only the part of the buffer that was filled; the rest of the 64 characters are
        // not text.
        bySpan.SetText(buffer[..text.Length]);
        byString.Text = text;
        Assert.Equal(byString.Text, bySpan.Text);
        Assert.Equal(byString.TextLength, bySpan.TextLength);
        Assert.Equal(byString.LineCount, bySpan.LineCount);
        Assert.Equal(byString.RenderedBounds, bySpan.RenderedBounds);
        // Compares character by character with the colour, so the markup must have been read the
        // same way from both sources.
        Assert.Equal(byString.Parse().Select(r => (r.Codepoint, r.Color)), bySpan.Parse().Select(r => (r.Codepoint, r.Color)));

        // A new text lays out again; a string set after characters replaces them.
        Vector2 before = bySpan.RenderedBounds;
        bySpan.SetText("a much longer text that wraps onto more lines".AsSpan());
        Assert.NotEqual(before, bySpan.RenderedBounds);
        bySpan.Text = "x";
        Assert.Equal("x", bySpan.TextSpan.ToString());
        Assert.Equal(1, bySpan.TextLength);

        // A clone writes into characters of its own.
        bySpan.SetText("12:00".AsSpan());
        Label copy = EngineObject.Instantiate(bySpan);
        // All the times have five characters, so if the clone shared its characters with the first
        // label, the later write would show up in both.
        copy.SetText("09:59".AsSpan());
        bySpan.SetText("11:58".AsSpan());
        Assert.Equal("09:59", copy.Text);
        Assert.Equal("11:58", bySpan.Text);
    }

    [Fact]
    public void A_spare_own_material_is_filled_from_the_shared_one_as_a_new_copy_would_be()
    {
        var go = new GameObject("R", typeof(MeshFilter), typeof(MeshRenderer));
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        var skin = new Material("Skin") { Color = Color.Red, OutlineEnabled = true, RenderQueue = 3 };
        skin.OutlineWidth = 2f;
        r.SharedMaterial = skin;
        Material own = r.GetOwnMaterial(null);
        Assert.NotSame(skin, own);
        Assert.Equal("Skin (Instance)", own.Name);
        // Changes the copy so that anything left over from its first use can be noticed after the
        // refill.
        own.OutlineWidth = 9f;
        own.OutlineColor = Color.Green;

        var skin2 = new Material("Other") { Color = Color.Blue };
        r.SharedMaterial = skin2;
        // Setting a new shared material has made the renderer let go of its own one, so the old
        // copy can be handed back as the spare.
        Material again = r.GetOwnMaterial(own);
        Assert.Same(own, again);
        Assert.Same(own, r.Material);
        Assert.Equal("Other (Instance)", again.Name);
        Assert.Equal(Color.Blue, again.Color);
        // Skin2 never set this property, so refilling has to remove what the new source lacks, not
        // just write over what it has. The render queue likewise returns from 3 to 0.
        Assert.False(again.HasProperty(Material.OutlineWidthProperty));
        Assert.False(again.OutlineEnabled);
        Assert.Equal(0, again.RenderQueue);
        // The shared materials are left alone, and an owned material is kept as it is.
        Assert.Equal(2f, skin.OutlineWidth);
        // The renderer already owns a material here, so the spare passed in is ignored.
        Assert.Same(own, r.GetOwnMaterial(new Material("Unused")));
    }

    [Fact]
    public void A_line_nothing_takes_is_not_enabled_and_one_a_receiver_takes_is()
    {
        // With no receiver even an error is not enabled, so callers can skip building a line
        // nobody would get.
        Assert.False(Log.IsEnabled(LogType.Info));
        Assert.False(Log.IsEnabled(LogType.Error));
        using (LogCapture cap = Log.Capture())
        {
            Assert.True(Log.IsEnabled(LogType.Info));
            Log.FilterLevel = LogType.Error;
            Assert.False(Log.IsEnabled(LogType.Warning));
            Assert.True(Log.IsEnabled(LogType.Error));
            Log.Error("kept");
            Log.Info("dropped");
            Assert.Equal(new[] { "kept" }, cap.Texts);
            // Put back before the capture ends, so the last check is false because the receiver is
            // gone and not because of the filter.
            Log.FilterLevel = LogType.Info;
        }
        Assert.False(Log.IsEnabled(LogType.Info));
    }
}
