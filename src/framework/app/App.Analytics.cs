using System.Collections;
using Engine;
using Quillmark.Core.ABTestHelper;

namespace Quillmark.Core;

/// <summary>The application object: the flags, events and start-up steps that analytics owns.</summary>
public sealed partial class App : Behaviour
{
    /// <summary>The whole budget of the ByteBrew remote-config step, in scaled seconds.</summary>
    public const float REMOTE_CONFIG_BUDGET = 5f;

    private static volatile bool s_isInitedFirebase;

    /// <summary>
    /// Firebase reported its dependencies available. Set once, possibly from the dependency check's
    /// worker thread; the Firebase handlers send nothing while it is false.
    /// </summary>
    public static bool IsInitedFirebase
    {
        get => s_isInitedFirebase;
        set => s_isInitedFirebase = value;
    }

    /// <summary>Raised when the remote-config sync changed a value, also when its answer came after the start-up gave up waiting.</summary>
    public static event Action? OnChangedRemoteConfig;

    /// <summary>
    /// The start-up's ByteBrew step: start the client, wait for it, ask for the remote values and wait
    /// for them, all within one budget of 5 seconds of game time. A late answer still applies its values.
    /// </summary>
    public static IEnumerator Co_UpdateRemoteConfigWithByteBrew()
    {
        Log.Info("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Begin");
        ByteBrewABTestHelper.Init();
        float budget = REMOTE_CONFIG_BUDGET;
        bool first = true;
        while (!ByteBrewABTestHelper.IsInited)
        {
            if (!first)
            {
                budget -= Time.DeltaTime;
                if (budget < 0)
                {
                    Log.Info("[Quillmark.App.Co_UpdateRemoteConfigWithByteBrew] STOP. Timeout");
                    yield break;
                }
            }
            first = false;
            yield return null;
        }

        Log.Info("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Call ByteBrewABTestHelper.UpdateRemoveConfig");
        bool answered = false;
        ByteBrewABTestHelper.UpdateRemoveConfig(isChanged =>
        {
            answered = true;
            Log.Info(string.Format("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Callback ByteBrewABTestHelper.UpdateRemoveConfig. isChanged: {0}", isChanged ? "True" : "False"));
            if (isChanged) OnChangedRemoteConfig?.Invoke();
        });
        first = true;
        while (!answered)
        {
            if (!first)
            {
                budget -= Time.DeltaTime;
                if (budget < 0)
                {
                    Log.Info("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Stop. Timeout");
                    Log.Info("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. End");
                    yield break;
                }
            }
            first = false;
            yield return null;
        }
        Log.Info("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. End");
    }
}
