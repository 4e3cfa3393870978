using System.Reflection;
using Engine;
using Quillmark.Ads;
using Quillmark.Statics;
using Quillmark.Util.STM;
using Vellicor.Tests.Ads;
using Vellicor.Tests.Game;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>
/// A stand-in match controller with its player, built as interface proxies: every call is recorded,
/// the head stands at <see cref="State.Head"/>, and any member not used here answers its default.
/// </summary>
public class FakeField : DispatchProxy
{
    public sealed class State
    {
        public readonly List<string> Calls = new();
        public Vector3 Head = new(1f, 0f, 2f);
        public bool HasPlayer = true;
        public IFieldSnake? Snake;
        public IPlayer? Player;
    }

    private State _state = new();

    public static (IFieldSetting Field, State State) Create(bool hasPlayer = true)
    {
        var state = new State { HasPlayer = hasPlayer };
        IFieldSetting field = Make<IFieldSetting>(state);
        state.Snake = Make<IFieldSnake>(state);
        state.Player = Make<IPlayer>(state);
        return (field, state);
    }

    private static T Make<T>(State state) where T : class
    {
        T proxy = DispatchProxy.Create<T, FakeField>();
        ((FakeField)(object)proxy)._state = state;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        switch (targetMethod.Name)
        {
            case "get_Player": return _state.HasPlayer ? _state.Snake : null;
            case "get_IPlayer": return _state.HasPlayer ? _state.Player : null;
            case "get_HeadPosition": return _state.Head;
        }
        if (!targetMethod.Name.StartsWith("get_", StringComparison.Ordinal))
            _state.Calls.Add(targetMethod.Name + "(" + string.Join(",", (args ?? Array.Empty<object?>()).Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))) + ")");
        Type r = targetMethod.ReturnType;
        return r == typeof(void) || !r.IsValueType ? null : Activator.CreateInstance(r);
    }
}

/// <summary>A match controller made from a template, as the flow holds one; its player is a <see cref="FakeField"/>.</summary>
public sealed class TemplateField : PassiveField
{
    public static FakeField.State? Next;
    private IFieldSetting? _proxy;

    protected override void Awake()
    {
        (IFieldSetting proxy, FakeField.State state) = FakeField.Create();
        _proxy = proxy;
        Next = state;
    }

    public override IFieldSnake? Player => _proxy?.Player;
    public override IPlayer? IPlayer => _proxy?.IPlayer;
}

/// <summary>
/// A fresh game over the real ads facade with a held rewarded adapter, the records at their
/// defaults, the lobby screens' templates registered, button sounds recorded, and a stand-in
/// match controller with a player on the field. Frames are a sixteenth of a second.
/// </summary>
public abstract class LobbyScreensFixture : AdsTestBase
{
    protected const float Dt = 1f / 16f;

    protected readonly HeldAdapter Ads = new() { AnswerInterstitialsAt = false, InterstitialReady = false };
    protected readonly List<string> Sounds = new();
    protected readonly IFieldSetting Field;
    protected readonly FakeField.State Player;

    protected LobbyScreensFixture(bool hasPlayer = true) : base(Dt)
    {
        DataBase.ResetForTests();
        UserData.ResetToDefaults();
        GameModeManager.ResetForTests();
        BoostManager.ResetForNewRun();
        SNSFollowManager.ResetForNewRun();
        SimpleToastMessage.ResetForNewRun();
        SimpleToastMessageTemplate.Register();
        LobbyScreenTemplates.Register(replace: true);
        OverlaySound.Sink = new RecordingSoundSink(Sounds);
        Services();
        AdManager.AdapterFactory = new HeldAdapterFactory(Ads);
        AdManager.Init(null);
        // A stand-in match controller held as the current field, as a mode's controller is.
        TemplateField field = new GameObject("FieldSetting_Test").AddComponent<TemplateField>();
        Player = TemplateField.Next!;
        Player.HasPlayer = hasPlayer;
        Field = field;
        GameModeManager.SetCurrent(field);
    }

    public override void Dispose()
    {
        OverlaySound.Reset();
        GameModeManager.ResetForTests();
        BoostManager.ResetForNewRun();
        SNSFollowManager.ResetForNewRun();
        SimpleToastMessage.ResetForNewRun();
        DataBase.ResetForTests();
        UserData.ResetToDefaults();
        base.Dispose();
    }

    protected int Clicks => Sounds.Count(s => s == OverlaySound.CLICK);

    /// <summary>Answers the oldest waiting rewarded video and lets its result arrive.</summary>
    protected void AnswerVideo(bool earned)
    {
        Assert.NotEmpty(Ads.Rewarded);
        (string _, Action<AdManager.Code> answer) = Ads.Rewarded[0];
        Ads.Rewarded.RemoveAt(0);
        answer(earned ? AdManager.Code.REWARED : AdManager.Code.FAIL);
        Game.StepSeconds(1);
    }

    protected static void Config(params (string Key, string Value)[] rows) =>
        DataBase.Parse<RemoteConfig>("[{\"key\":\"key\",\"value\":\"value\"}" +
            string.Concat(rows.Select(r => $",{{\"key\":\"{r.Key}\",\"value\":\"{r.Value}\"}}")) + "]");

    protected static void Locales(params (string Key, string En)[] rows) =>
        DataBase.Parse<Locale>("[{\"key\":\"key\",\"en\":\"en\"}" +
            string.Concat(rows.Select(r => $",{{\"key\":\"{r.Key}\",\"en\":\"{r.En}\"}}")) + "]");

    protected static T Find<T>(Component root, string node) where T : Component =>
        root.Transform.FindDeep(node)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + node);
}
