using Engine.Testing;

namespace Engine.Tests;

public sealed class FrameClockTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.1);
    public void Dispose() => _game.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(0.1, 1f, false, 0.1, 5)]     // 0.1 s of 0.02 s fixed steps
    [InlineData(0.1, 0.5f, false, 0.05, 2)]  // half speed: 0.05 s, two whole steps (the rest carries over)
    [InlineData(1.0, 1f, false, 1d / 3d, 16)] // a long frame is capped for the game clock
    [InlineData(0.1, 1f, true, 0.0, 0)]      // a frozen scene: no game time, no fixed steps
    [InlineData(-0.5, 1f, false, 0.0, 0)]    // a clock going backwards counts as no time
    public void A_frame_advances_the_clocks_by_its_time_scaled_capped_or_frozen(double dt, float scale, bool frozen, double scaled, int fixedSteps)
    {
        FixedCounter counter = new GameObject("c").AddComponent<FixedCounter>();
        _game.Step();
        int steps = counter.Steps, frame = Time.FrameCount;
        double unscaled = Time.UnscaledTimeAsDouble, game = Time.TimeAsDouble;
        Time.TimeScale = scale;
        _game.World.FreezeScene = frozen;
        _game.FrameTime = dt;

        _game.Step();

        Assert.Equal(frame + 1, Time.FrameCount);
        Assert.Equal(Math.Max(0, dt), Time.UnscaledDeltaTimeAsDouble, 9);
        Assert.Equal(unscaled + Math.Max(0, dt), Time.UnscaledTimeAsDouble, 9);
        Assert.Equal(scaled, Time.DeltaTimeAsDouble, 9);
        Assert.Equal(game + scaled, Time.TimeAsDouble, 9);
        Assert.Equal(fixedSteps, counter.Steps - steps);
        Assert.False(Time.InFixedTimeStep);
    }

    [Fact]
    public void The_test_game_runs_the_host_frame_of_the_executable()
    {
        var lines = new List<string>();
        Log.MessageReceived += (text, _, _) => lines.Add(text);
        var worker = new Thread(() => Log.Info("from a worker"));
        worker.Start();
        worker.Join();
        Assert.Empty(lines);
        _game.Step(3);
        // The host delivers lines logged off the main thread at the end of its frame.
        Assert.Equal(new[] { "from a worker" }, lines);
        Assert.Equal(3, _game.Host.FramesRun);
        Assert.Same(_game.World, _game.Host.World);
    }
}
