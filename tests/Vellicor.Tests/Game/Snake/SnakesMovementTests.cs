/*
 * Checks how a snake moves: the head runs along its heading, its trail is kept as points one
 * spacing apart, and each segment is placed between two neighbouring points. Most tests start the
 * snake and step the game at 60 frames a second; the slot test instead places the head by hand and
 * calls MoveBodyStep itself. The remaining tests time the speed boost and the bounce that travels
 * down the chain, sampling at moments picked to fall inside each phase.
 */
using Engine;

namespace Vellicor.Tests.Game;

/// <summary>The body chain following the head's path, the heading, and the speed boost.</summary>
public sealed class SnakesMovementTests : SnakesTestBase
{
    [Fact]
    public void A_started_snake_runs_along_its_heading_and_its_segments_trail_one_spacing_apart()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 90f, segments: 6);
        p.StartMove();
        // Two seconds of travel along +x, long enough for the six segments to string out behind
        // the head.
        Game.Step(120);

        Vector3 head = p.HeadTF.Position;
        Assert.True(head.x > 10f, $"head at {head}");
        Assert.InRange(head.z, -0.01f, 0.01f);
        ISnakePart[] parts = p.Parts().ToArray();
        Assert.Equal(7, parts.Length);
        Assert.Equal(7, p.HeadPosPath.Count);
        for (int i = 1; i < parts.Length; i++)
        {
            // The run is straight along x, so the difference in x is the whole distance between
            // two parts.
            float gap = parts[i - 1].TF.Position.x - parts[i].TF.Position.x;
            Assert.InRange(gap, p.BodyDistance - 1e-3f, p.BodyDistance + 1e-3f);
            // Each segment looks toward the part in front of it.
            Assert.True(parts[i].TF.Forward.x > 0.99f);
        }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(4f)]
    public void Segments_sit_the_step_fraction_past_their_slots_whatever_the_step(float spacings)
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 0f, segments: 5);
        p.StartMove();
        // Started and stopped again, the snake does not drive its own head, and the loop below
        // decides each position.
        p.StopMove();
        float s = p.BodyDistance;
        Vector3 start = p.HeadTF.Position;

        // The head walks a right angle: north, then east, in equal steps of the given size.
        var headPath = new List<Vector3> { start };
        Vector3 at = start;
        for (int k = 0; k < 12; k++)
        {
            // Steps of 0.3 spacings often lay no new point, while steps of 2.5 or 4 must lay
            // several at once; the spacing of the points has to come out the same.
            at += (k < 6 ? Vector3.Forward : Vector3.Right) * (spacings * s);
            headPath.Add(at);
            p.HeadTF.Position = at;
            p.MoveBodyStep();
        }

        // Every buffer point lies one spacing from the one before it, and the front point one
        // spacing (or less) behind the head.
        IReadOnlyList<Vector3> path = p.HeadPosPath;
        Assert.Equal(6, path.Count);
        for (int i = 1; i < path.Count; i++)
            Assert.InRange(Vector3.Distance(path[i - 1], path[i]), s - 1e-3f, s + 1e-3f);
        float d = Vector3.Distance(p.HeadTF.Position, path[0]);
        Assert.InRange(d, 0f, s);
        // t is how far the head has moved past the front point, as a share of one spacing. Each
        // segment is the same share of the way from its own point to the next one forward: with
        // the head half a spacing on, t is 0.5 and segment i sits midway between points i and i -
        // 1.
        float t = d / s;
        ISnakePart[] parts = p.Parts().ToArray();
        for (int i = 1; i < parts.Length; i++)
        {
            Vector3 expected = path[i] + (path[i - 1] - path[i]) * t;
            Assert.True(Vector3.Distance(expected, parts[i].TF.Position) < 1e-3f, $"segment {i} at {parts[i].TF.Position}, expected {expected}");
        }
    }

    [Fact]
    public void A_head_only_snake_keeps_a_one_point_buffer()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        p.StartMove();
        Game.Step(30);
        // There is one point per part, so a lone head keeps replacing its single point as it moves
        // instead of letting the trail grow.
        Assert.Single(p.HeadPosPath);
        Assert.True(Vector3.Distance(p.HeadTF.Position, p.HeadPosPath[0]) < p.BodyDistance);
    }

    /// <summary>
    /// From yaw 0, two turns of 350 and 20 give 370, not 10, and two of -10 give -20. A set
    /// replaces the earlier value, so 30 then 45 gives 45.
    /// </summary>
    [Theory]
    [InlineData(30f, false, 45f, false, 45f)]
    [InlineData(30f, false, 45f, true, 75f)]
    [InlineData(350f, true, 20f, true, 370f)]
    [InlineData(-10f, true, -10f, true, -20f)]
    public void The_heading_is_set_or_turned_and_never_wrapped(float first, bool firstAdds, float second, bool secondAdds, float yaw)
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero);
        p.HeadRotation = new Vector3(5f, 0f, 3f);
        p.SetHeadRotation(first, firstAdds);
        p.SetHeadRotation(second, secondAdds);
        Assert.Equal(yaw, p.HeadRotation.y, 3);
        // A set heading is flat; a turn keeps the other angles.
        bool lastSet = !secondAdds || !firstAdds;
        Assert.Equal(lastSet ? 0f : 5f, p.HeadRotation.x, 3);
    }

    [Fact]
    public void A_new_heading_moves_the_head_from_the_next_step_on()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 0f);
        p.StartMove();
        Game.Step(2);
        Vector3 before = p.HeadTF.Position;
        p.SetHeadRotation(90f, false);
        Game.Step(1);
        Vector3 turned = p.HeadTF.Position;
        // The step of the frame of the turn still went north.
        Assert.True(turned.z > before.z && MathF.Abs(turned.x - before.x) < 1e-4f);
        Game.Step(1);
        Assert.True(p.HeadTF.Position.x > turned.x + 0.05f);
    }

    [Fact]
    public void The_boost_rises_to_its_speed_by_half_time_holds_it_and_falls_back_over_half_again()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero);
        e.StartMove();
        e.Boost();
        Assert.True(e.IsBoosting);
        // The checks fall at 1.55, 2.95, 3.7 and 4.55 s after the start: just after the rise, late
        // in the hold, midway down the fall and past its end.
        Game.StepSeconds(1.55);
        Assert.InRange(e.BoostSpeed, 1.55f, 1.6f);
        Game.StepSeconds(1.4);
        Assert.Equal(1.6f, e.BoostSpeed, 3);
        Game.StepSeconds(0.75);
        Assert.InRange(e.BoostSpeed, 0.5f, 1.1f);
        Game.StepSeconds(0.85);
        Assert.Equal(0f, e.BoostSpeed);
        Assert.False(e.IsBoosting);
        Assert.False(e.HeadPart!._boostFX!.ActiveSelf);
    }

    [Fact]
    public void A_second_speed_item_restarts_the_rise_from_the_current_speed_and_stop_move_ends_the_boost()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero);
        e.StartMove();
        e.Boost();
        // At 3.5 s the boost is already falling, so the speed lies between zero and its peak, and
        // a rise restarted from zero would be noticed.
        Game.StepSeconds(3.5);
        float falling = e.BoostSpeed;
        Assert.InRange(falling, 0.1f, 1.5f);
        e.Boost();
        Game.Step(1);
        Assert.True(e.BoostSpeed >= falling - 1e-3f, "the rise starts where the fall had got to");

        Vector3 at = e.HeadTF.Position;
        e.StopMove();
        Game.Step(10);
        Assert.False(e.IsBoosting);
        Assert.Equal(at, e.HeadTF.Position);
    }

    /// <summary>
    /// A part without an animator counts as not bouncing.
    /// </summary>
    private static bool Bouncing(ISnakePart part) =>
        part is SnakePart p && p.GetComponent<SnakePartAnimator>() is { IsPlaying: true };

    [Fact]
    public void A_bounce_runs_from_the_head_back_one_wait_per_segment_and_a_cut_ends_it_without_a_fault()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 12);
        e.StartMove();
        Game.Step(2);
        // Grow until a segment joins: that bounces the chain.
        int before = e.PartCount;
        while (e.PartCount == before) e.TryAddBody(true, false);
        List<ISnakePart> body = e.Parts.Skip(1).ToList();
        var started = new int[body.Count];
        // -1 marks a segment not yet seen bouncing, as 0 is a valid first frame.
        Array.Fill(started, -1);
        // Sixty frames are one second, enough for a wave over 13 segments at 0.045 s each, about
        // 0.6 s.
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < body.Count; i++)
                if (started[i] < 0 && Bouncing(body[i])) started[i] = frame;
            Game.Step(1);
        }
        Assert.All(started, f => Assert.True(f >= 0));
        for (int i = 1; i < body.Count; i++) Assert.True(started[i] >= started[i - 1], $"segment {i} bounced before {i - 1}");
        // 0.045 s a segment less 1 ms per part, at 60 frames a second: the tail goes well after the first.
        float spread = (started[^1] - started[0]) / 60f;
        // With 13 segments there are 12 waits, so the spread must lie between 0.488 and 0.58 s.
        // The 0.04 s on each side allows for starts being seen only on whole frames.
        Assert.InRange(spread, (body.Count - 1) * 0.044f - 0.04f, (body.Count - 1) * 0.045f + 0.04f);

        // A second wave, and the chain cut behind its front while it travels.
        before = e.PartCount;
        while (e.PartCount == before) e.TryAddBody(true, false);
        // Three frames are 0.05 s, so the wave has barely left the head and the cut removes
        // segments it has yet to reach.
        Game.Step(3);
        List<ISnakePart> parts = e.Parts.ToList();
        e.CutBody(parts[parts.Count / 2]);
        Game.StepSeconds(1.0);
        Assert.Equal(0, Logs.Count(LogType.Error));
        // The head and 14 segments make 15 parts. Cutting at index 7 removes that part and those
        // behind it, leaving indexes 0 to 6, which is 7 parts.
        Assert.Equal(parts.Count / 2, e.PartCount);
        // After a full second the remaining segments must be at rest; one still playing would mean
        // that the cut left its bounce unfinished.
        Assert.All(e.Parts.Skip(1), p => Assert.False(Bouncing(p)));
    }
}
