/*
 * Checks what the frame log and the frame notes make of a run of frames. The summary tests build
 * FrameRecord lists by hand, so every median, count and change of screen can be worked out from
 * the numbers in the test. One test drives a real FrameLog over a StringWriter and reads back both
 * its records and its text. The span tests work on FrameNotes, whose switch and pending note are
 * static, so they clear the note first and put the switch back afterwards.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Tests;

public sealed class FrameLogTests
{
    /// <summary>
    /// Fills the record by position: frame number, milliseconds, bytes, three counters these tests
    /// leave at zero, then the screen.
    /// </summary>
    private static FrameRecord F(int frame, double ms, string screen, long bytes = 0) => new(frame, ms, bytes, 0, 0, 0, screen);

    [Fact]
    public void The_summary_gives_the_median_the_p99_and_the_worst_frames_with_their_screens()
    {
        // 100 frames of 1..100 ms: the nearest-rank median is 50, the p99 99.
        var frames = Enumerable.Range(1, 100).Select(i => F(i, i, i > 90 ? "shop" : "lobby")).ToList();
        var s = new FrameLogSummary(frames);
        Assert.Equal(50d, s.All.Median);
        Assert.Equal(99d, s.All.P99);
        Assert.Equal(100d, s.All.Max);
        // The limit itself is not over it: frames 19 to 100 are longer than 18 ms, which makes 82.
        Assert.Equal(100 - 18, s.All.Over18);
        Assert.Equal(100 - 33, s.All.Over33);
        Assert.Equal(new[] { 100, 99, 98 }, s.Worst.Take(3).Select(f => f.Frame));
        Assert.Equal("shop", s.Worst[0].Screen);
        (string screen, FrameLogSummary.Stats lobby) = s.Screens[0];
        Assert.Equal("lobby", screen);
        // Each screen has statistics of its own frames only: lobby holds the 90 frames of 1 to 90
        // ms, so its nearest-rank median is 45.
        Assert.Equal(90, lobby.Count);
        Assert.Equal(45d, lobby.Median);
    }

    [Fact]
    public void A_change_of_screen_counts_its_worst_frame_within_the_window_and_not_past_the_next_change()
    {
        var frames = new List<FrameRecord>();
        int n = 0;
        // Numbers run on from 1 across calls: lobby gets frames 1 to 3, match 4 to 6, ranking 7
        // and 8, and the second lobby starts at 9.
        void Add(string screen, params double[] ms) { foreach (double m in ms) frames.Add(F(++n, m, screen)); }
        Add("lobby", 10, 10, 10);
        // The first showing's work lands on the second frame of the match.
        Add("match", 12, 30, 11);
        // A change two frames later: its 40 ms frame is its own, not the match's.
        Add("ranking", 40, 10);
        // A stall past the window is not the change's.
        Add("lobby", Enumerable.Repeat(5d, FrameLogSummary.ChangeWindow + 1).Append(200d).ToArray());
        var s = new FrameLogSummary(frames);
        Assert.Equal(new[] { ("lobby", "match", 30d), ("match", "ranking", 40d), ("ranking", "lobby", 5d) },
            s.Changes.Select(c => (c.From, c.To, c.Worst.IntervalMs)));
        // A change carries the number of the new screen's first frame, even when its worst frame
        // comes later, as with match: change at 4, worst at 5. The opening lobby is no change.
        Assert.Equal(new[] { 4, 7, 9 }, s.Changes.Select(c => c.Frame));
    }

    [Fact]
    public void A_log_writes_a_line_a_frame_with_the_bytes_of_the_frame_and_a_summary_at_the_end()
    {
        var writer = new StringWriter();
        string screen = "lobby";
        // The screen is asked for through the delegate as each frame is logged, so reassigning the
        // variable before the second AfterFrame is enough to move that frame to shop.
        var log = new FrameLog(writer, () => screen);
        log.Start();
        log.AfterFrame(1);
        // Allocated between the two AfterFrame calls, so the bytes must be charged to the second
        // frame and not the first.
        byte[] kept = new byte[100_000];
        screen = "shop";
        log.AfterFrame(2);
        log.Dispose();
        GC.KeepAlive(kept);
        Assert.Equal(2, log.Frames.Count);
        Assert.True(log.Frames[1].Bytes >= 100_000, $"{log.Frames[1].Bytes} bytes");
        Assert.True(log.Frames[0].Bytes < 100_000);
        Assert.Equal(new[] { "lobby", "shop" }, log.Frames.Select(f => f.Screen));
        string[] lines = writer.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.EndsWith("shop", lines[2]);
        Assert.Contains(lines, l => l.StartsWith("# summary: 2 frames", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("lobby -> shop", StringComparison.Ordinal));
    }
}

public sealed class FrameNoteSpanTests
{
    [Theory]
    [InlineData(true, 0.0, true)]
    [InlineData(true, 10_000.0, false)]
    [InlineData(false, 0.0, false)]
    public void A_span_notes_its_name_time_and_bytes_only_when_the_log_is_on_and_it_took_long_enough(bool enabled, double min, bool noted)
    {
        bool was = FrameNotes.Enabled;
        // Take empties whatever an earlier test left pending; only then is the switch set as the
        // case wants it.
        FrameNotes.Enabled = true;
        FrameNotes.Take();
        FrameNotes.Enabled = enabled;
        try
        {
            byte[] kept;
            using (FrameNotes.Span("field set up", min)) kept = new byte[200_000];
            GC.KeepAlive(kept);
            // Switched on again before taking, so an empty note means the span wrote none, not
            // that Take ran with the notes off.
            FrameNotes.Enabled = true;
            string note = FrameNotes.Take();
            if (!noted)
            {
                Assert.Equal(string.Empty, note);
                return;
            }
            Match m = Regex.Match(note, @"^field set up (\d+\.\d) ms (\d+) KB$");
            Assert.True(m.Success, note);
            // 200,000 bytes are 195.3 KB of 1,024 bytes; the check is a lower bound because the
            // array header and other allocations may add to it.
            Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) >= 195, note);
        }
        finally
        {
            FrameNotes.Take();
            FrameNotes.Enabled = was;
        }
    }
}
