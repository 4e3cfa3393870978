using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using F = Engine.UI.UiFactory;

namespace Vellicor.Bench;

/// <summary>
/// The UI pass's CPU side for a busy screen (120 panels, each an image and a label, three of the
/// labels auto-sized): the layout and draw-list walk a window runs every frame, with one label's text
/// changing each frame (a clock) or none. Goal: nothing allocated either way.
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBenchmarks
{
    private World _world = null!;
    private UiSystem _ui = null!;
    private Label _clock = null!;
    private readonly UiDrawList _list = new();
    private readonly char[] _text = new char[5];
    private int _tick;

    [Params(false, true)]
    public bool TextChanges { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _world = World.Create(new HeadlessBackend(540, 960));
        _ui = _world.GetService<UiSystem>();
        Canvas canvas = F.Canvas("Screen");
        for (int i = 0; i < 120; i++)
        {
            Image panel = F.Image(canvas.Transform, "Panel" + i, Color.White, UiSprites.RoundedRect(20));
            Label label = F.Label(panel.Transform, "Row " + i, 40f, Color.Black);
            label.AutoSize = i % 40 == 0;
            if (i == 7) _clock = label;
        }
        _world.Step(1d / 60d);
        _ui.Prepare();
        _ui.BuildDrawList(_list);
    }

    [Benchmark]
    public int Frame()
    {
        if (TextChanges)
        {
            int s = ++_tick % 6000;
            _text[0] = (char)('0' + s / 600 % 10); _text[1] = (char)('0' + s / 60 % 10); _text[2] = ':';
            _text[3] = (char)('0' + s / 10 % 6); _text[4] = (char)('0' + s % 10);
            _clock.SetText(_text);
        }
        _ui.Prepare();
        _ui.BuildDrawList(_list);
        return _list.Glyphs.Count;
    }
}
