using BenchmarkDotNet.Attributes;

namespace Vellicor.Bench;

/// <summary>
/// The snake frame of <see cref="SnakeFrameBenchmarks"/> on the same field with more and more
/// resting feed. The snakes are the same in every run, so what grows with the feed is what the
/// feed costs: the pieces a moving snake meets in its cells, the pieces eaten and put back. The
/// field without feed is the snakes' own share, to read the rest per piece.
/// </summary>
[MemoryDiagnoser]
public class FeedScalingBenchmarks : SnakeFrameBenchmarks
{
    [Params(0, 3000, 6000, 12000, 24000)]
    public int FeedPieces { get => Feed; set => Feed = value; }
}
