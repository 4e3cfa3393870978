namespace Quillmark.Util;

/// <summary>One thread per processor, each scaling its rows straight away.</summary>
public sealed class ProcessorScaleWorkers : IScaleWorkers
{
    public static readonly ProcessorScaleWorkers Instance = new();

    private ProcessorScaleWorkers() { }

    public int MaxWorkers => Environment.ProcessorCount;

    public void BeforeRange(TextureScaleUtil.ThreadData range) { }
}
