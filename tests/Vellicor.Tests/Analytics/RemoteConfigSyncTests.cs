/*
 * Exercises the start-up step that replaces RemoteConfig sheet rows with ByteBrew's remote values.
 * The constructor loads a six-row sheet into DataBase; a test then prepares the client, through a
 * file, CreateServices options or SetRemoteValue. It runs the whole step with RunStartUpStep or
 * calls ByteBrewABTestHelper.UpdateRemoveConfig directly, and advances game frames so that the
 * answer can arrive. Results are read back from the rows, the callback and the log. CreateServices
 * replaces the client, so remote values must be set after it.
 */
using System.Collections;
using Engine;
using Quillmark.Core;
using Quillmark.Core.ABTestHelper;
using Quillmark.Statics;
using Sdk.Analytics;

namespace Vellicor.Tests.Analytics;

public sealed class RemoteConfigSyncTests : AnalyticsTestBase
{
    /// <summary>
    /// The defaults before any remote answer. The first test also reads the rows back in this
    /// order, so its expected list must follow it.
    /// </summary>
    private static readonly (string Key, string Value)[] Sheet =
    {
        ("IS_INTERVAL", "12"), ("IS_N_SECSHOW", "60;1"), ("ADS_NR", "1.0.0"), ("USPATH_A", "https://a"), ("AO_MV", "1.0.0"), ("BD_REWARD_VALUE", "10"),
    };

    public RemoteConfigSyncTests() => LoadSheet(Sheet);

    /// <summary>
    /// Writes the sheet as JSON with a row of column names ahead of the data. Keys and values go
    /// through the serializer, so quotes or backslashes in them cannot break the text.
    /// </summary>
    private static void LoadSheet(IEnumerable<(string Key, string Value)> rows)
    {
        var json = new System.Text.StringBuilder("[{\"key\":\"key\",\"value\":\"value\"}");
        foreach (var (k, v) in rows) json.Append(",{\"key\":").Append(System.Text.Json.JsonSerializer.Serialize(k)).Append(",\"value\":").Append(System.Text.Json.JsonSerializer.Serialize(v)).Append('}');
        DataBase.Parse<RemoteConfig>(json.Append(']').ToString());
    }

    private static string Value(string key) => DataBase.Get<RemoteConfig>(key)!.value;

    /// <summary>Runs the start-up step as the application's start routine does and returns whether it ran to the end.</summary>
    private bool RunStartUpStep(double maxSeconds = 20)
    {
        bool done = false;
        IEnumerator Step()
        {
            yield return App.Co_UpdateRemoteConfigWithByteBrew();
            done = true;
        }
        World.Current.StartRoutine(Step());
        // The limit is in game time and is well above the step's own five-second timeout. A step
        // that hangs therefore returns false instead of looping on.
        double until = Time.TimeAsDouble + maxSeconds;
        while (!done && Time.TimeAsDouble < until) Game.Step();
        return done;
    }

    [Fact]
    public void Values_from_the_remote_file_replace_sheet_defaults_after_the_character_filter()
    {
        // Written before the services are created again, so that the new client finds the file.
        Storage.WriteText(SimByteBrew.RemoteConfigFile, """
            {
              "IS_INTERVAL": " 12 ",
              "IS_N_SECSHOW": "5;10",
              "ADS_NR": "9.9 .9",
              "USPATH_A": "{\"url\": \"https://b\"}",
              "AO_MV": "한글",
              "NOT_IN_SHEET": "1"
            }
            """);
        CreateServices();
        using var log = Log.Capture();
        Assert.True(RunStartUpStep());
        Assert.Equal(new[] { "12", "5;10", "9.9.9", "url:https://b", "1.0.0", "10" }, Sheet.Select(r => Value(r.Key)));
        // Only existing rows are updated; a key known to the remote file alone adds none.
        Assert.Null(DataBase.Get<RemoteConfig>("NOT_IN_SHEET"));
        Assert.True(log.Contains("[Quillmark.ByteBrewABTestHelper.UpdateRemoveConfig] key: IS_INTERVAL,  cur: 12,  new: 12"));
        Assert.True(log.Contains("[Quillmark.ByteBrewABTestHelper.UpdateRemoveConfig] END | isChanged: True"));
        Assert.True(log.Contains("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Callback ByteBrewABTestHelper.UpdateRemoveConfig. isChanged: True"));
        Assert.True(log.Contains("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. End"));

        // Asking again changes nothing: the rows already hold the remote values.
        bool? again = null;
        ByteBrewABTestHelper.UpdateRemoveConfig(c => again = c);
        Game.Step();
        Assert.False(again);
    }

    /// <summary>
    /// The comparison uses the cleaned text, so " 12 " equals the stored 12 and reports no change,
    /// while "3 0" becomes 30 and does. The sixth row lists punctuation that is removed, the last
    /// row punctuation that survives.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", "12", false)]
    [InlineData("12", "12", false)]
    [InlineData("", "12", false)]
    [InlineData(" \t\n", "12", false)]
    [InlineData("한국어", "12", false)]
    [InlineData("\"[]{}|\\'", "12", false)]
    [InlineData("3 0", "30", true)]
    [InlineData("+-=,./<>?;:~!@#$%^&*()_`", "+-=,./<>?;:~!@#$%^&*()_`", true)]
    public void Only_a_cleaned_value_that_is_not_empty_and_differs_is_stored(string remote, string stored, bool changed)
    {
        ((SimByteBrew)S.ByteBrew).SetRemoteValue("IS_INTERVAL", remote);
        // Starts as null so that a callback that never runs fails the comparison instead of
        // passing as false.
        bool? result = null;
        ByteBrewABTestHelper.UpdateRemoveConfig(c => result = c);
        Game.Step();
        Assert.Equal(changed, result);
        Assert.Equal(stored, Value("IS_INTERVAL"));
    }

    [Fact]
    public void An_answer_after_the_five_second_budget_still_applies_and_raises_the_change()
    {
        // The client is ready after 0.3 seconds and answers 8 seconds later, at about 8.3. The
        // step gives up at about 5, and the 4 seconds stepped afterwards reach about 9, just past
        // the answer.
        CreateServices(c => c.Set("zeroLatency", false).Set("bb.initDelay", 0.3).Set("rc.mode", "late").Set("rc.lateLatency", 8.0));
        ((SimByteBrew)S.ByteBrew).SetRemoteValue("IS_INTERVAL", "45");
        int raised = 0;
        void OnChanged() => raised++;
        App.OnChangedRemoteConfig += OnChanged;
        try
        {
            using var log = Log.Capture();
            double start = Time.TimeAsDouble;
            Assert.True(RunStartUpStep());
            double waited = Time.TimeAsDouble - start;
            Assert.InRange(waited, 4.9, 5.4);
            Assert.True(log.Contains("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Stop. Timeout"));
            // A timeout leaves the sheet value in place, so the game goes on with 12 until the
            // late answer arrives.
            Assert.Equal("12", Value("IS_INTERVAL"));

            Game.StepSeconds(4.0);
            Assert.Equal("45", Value("IS_INTERVAL"));
            Assert.Equal(1, raised);
            Assert.True(log.Contains("Callback ByteBrewABTestHelper.UpdateRemoveConfig. isChanged: True"));
        }
        finally
        {
            // The event is static; without this a failed assertion would leave the handler
            // attached for later tests.
            App.OnChangedRemoteConfig -= OnChanged;
        }
    }

    [Fact]
    public void A_client_that_never_initialises_ends_the_step_after_five_seconds()
    {
        CreateServices(c => c.Set("zeroLatency", false).Set("bb.init", "never"));
        using var log = Log.Capture();
        double start = Time.TimeAsDouble;
        Assert.True(RunStartUpStep());
        Assert.InRange(Time.TimeAsDouble - start, 4.9, 5.4);
        Assert.True(log.Contains("[Quillmark.App.Co_UpdateRemoteConfigWithByteBrew] STOP. Timeout"));
        // The wait for the client ends before any values are requested, so not even a request is
        // recorded.
        Assert.DoesNotContain(S.Recorder.All, r => r.Op == "RemoteConfigsUpdated");
    }

    [Fact]
    public void An_answer_on_a_worker_thread_is_applied_on_the_main_thread()
    {
        CreateServices(c => c.Set("rc.worker", true));
        ((SimByteBrew)S.ByteBrew).SetRemoteValue("IS_INTERVAL", "30");
        int mainThread = Environment.CurrentManagedThreadId;
        int appliedOn = -1;
        bool answered = false;
        ByteBrewABTestHelper.UpdateRemoveConfig(_ => { appliedOn = Environment.CurrentManagedThreadId; answered = true; });
        Game.Step();
        // The worker's answer waits for the next frame of the main thread.
        Assert.True(SpinWait.SpinUntil(() => S.Recorder.All.Any(r => r.Op == "RemoteConfigsUpdated.Callback"), TimeSpan.FromSeconds(10)));
        // No frame has run since the worker answered. Any other value here would mean that the
        // worker thread had changed the row itself.
        Assert.Equal("12", Value("IS_INTERVAL"));
        Game.Step();
        Assert.True(answered);
        Assert.Equal(mainThread, appliedOn);
        Assert.Equal("30", Value("IS_INTERVAL"));
    }

    [Fact]
    public void Without_rows_the_answer_is_false_at_once_and_a_null_callback_still_updates()
    {
        ((SimByteBrew)S.ByteBrew).SetRemoteValue("IS_INTERVAL", "20");
        ByteBrewABTestHelper.UpdateRemoveConfig(null);
        Game.Step();
        Assert.Equal("20", Value("IS_INTERVAL"));

        // With the sheet gone there is nothing to update, and the callback must still be called,
        // with false, so that a waiting caller can go on.
        DataBase.ResetForTests();
        bool? result = null;
        using var log = Log.Capture();
        ByteBrewABTestHelper.UpdateRemoveConfig(c => result = c);
        Game.Step();
        Assert.False(result);
        Assert.True(log.Contains("END | not found remoteconfig. isChanged: FALSE"));
    }

    [Fact]
    public void A_missing_client_template_logs_and_leaves_the_client_stopped()
    {
        // A factory that returns null stands for a template that cannot be loaded.
        Resources.RegisterTemplate(ByteBrewABTestHelper.TEMPLATE_PATH, () => null!);
        try
        {
            using var log = Log.Capture();
            ByteBrewABTestHelper.Init();
            Assert.True(log.Contains("[ByteBrewABTestHelper.Init] ByteBrew 프리팹 로드에 실패했습니다."));
            Assert.False(ByteBrewABTestHelper.IsInited);
        }
        finally
        {
            // Template registrations are static, so a working one is put back for the tests that
            // follow.
            Resources.RegisterTemplate(SimByteBrew.TemplatePath, () =>
            {
                var go = new GameObject("ByteBrew");
                go.AddComponent<ByteBrewSettings>();
                return go;
            });
        }
    }
}
