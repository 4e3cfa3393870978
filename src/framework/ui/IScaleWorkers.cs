namespace Quillmark.Util;

/// <summary>
/// How <see cref="TextureScaleUtil"/> spreads a resize's rows over threads: how many at most, and what
/// each row range does before it scales. <see cref="TextureScaleUtil.Workers"/> holds the one in use:
/// one thread per processor with nothing first, unless a test pinned the count or made a range fail.
/// </summary>
public interface IScaleWorkers
{
    /// <summary>Upper bound on the threads a resize uses, the caller's own included; never more than the processors.</summary>
    int MaxWorkers { get; }

    /// <summary>Runs at the start of every row range, on the thread that scales it; throwing fails the resize.</summary>
    void BeforeRange(TextureScaleUtil.ThreadData range);
}
