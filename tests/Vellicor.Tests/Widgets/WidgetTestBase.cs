using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.Util;

namespace Vellicor.Tests.Widgets;

/// <summary>A fresh headless game (540 x 960, 1/60 s frames) and a canvas at 1:1 scale for every test.</summary>
public abstract class WidgetTestBase : IDisposable
{
    protected WidgetTestBase(double frameTime = 1d / 60d)
    {
        StaticState.ResetForTests();
        Game = new TestGame(frameTime);
        UpdateService.ResetAll();
        Logs = Log.Capture();
    }

    protected TestGame Game { get; }
    protected LogCapture Logs { get; }

    /// <summary>A canvas whose units are screen pixels (reference = the 540 x 960 window).</summary>
    protected static Canvas PixelCanvas()
    {
        Canvas c = UiFactory.Canvas("TestCanvas");
        c.ReferenceResolution = new Vector2(540f, 960f);
        c.Fit(true);
        return c;
    }

    protected static RectTransform Node(Transform parent, string name, Vector2 size)
    {
        RectTransform rt = UiFactory.Node(name, parent);
        rt.SizeDelta = size;
        return rt;
    }

    protected static Vector2 ScreenCentre(RectTransform rt)
    {
        Rect r = rt.WorldRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        UpdateService.ResetAll();
        StaticState.ResetForTests();
        Game.Dispose();
    }
}
