using Quillmark.Util;

namespace Vellicor.Tests.Widgets;

/// <summary>Resize threads a test pins: at most <see cref="Max"/>, each range first running <see cref="Range"/> (nothing unless set).</summary>
public sealed class ScriptedScaleWorkers : IScaleWorkers
{
    public int Max { get; set; } = Environment.ProcessorCount;
    public Action<TextureScaleUtil.ThreadData> Range { get; set; } = _ => { };

    public int MaxWorkers => Max;
    public void BeforeRange(TextureScaleUtil.ThreadData range) => Range(range);

    /// <summary>Installs a script with this bound as the resize's workers and returns it.</summary>
    public static ScriptedScaleWorkers Install(int max)
    {
        var workers = new ScriptedScaleWorkers { Max = max };
        TextureScaleUtil.Workers = workers;
        return workers;
    }
}
