using Engine;
using Engine.Testing;
using Quillmark.Core;
using Quillmark.UI;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>
/// A fresh game with the overlay templates registered, the records emptied, and the overlays'
/// button sounds recorded instead of played.
/// </summary>
public abstract class OverlaysFixture : IDisposable
{
    // A sixteenth of a second is exact in binary, so every count below ends on a known frame.
    protected const float Dt = 1f / 16f;

    protected readonly TestGame Game = new(frameTime: Dt);
    protected readonly List<string> Sounds = new();

    protected OverlaysFixture()
    {
        StaticState.ResetForTests();
        BaseUI.ResetForNewRun();
        CurrencyHUDBase.ResetRegistry();
        User.ResetForNewRun();
        User.Init();
        UserData.ResetToDefaults();
        OverlayTemplates.Register(replace: true);
        OverlaySound.Sink = new RecordingSoundSink(Sounds);
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
    }

    public virtual void Dispose()
    {
        OverlaySound.Reset();
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(null);
        BaseUI.ResetForNewRun();
        CurrencyHUDBase.ResetRegistry();
        User.ResetForNewRun();
        UserData.ResetToDefaults();
        StaticState.ResetForTests();
        Game.Dispose();
    }

    protected int ClickCount => Sounds.Count(s => s == OverlaySound.CLICK);

    protected static T Find<T>(Component root, string node) where T : Component =>
        root.Transform.FindDeep(node)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + node);
}
