/*
 * Checks that a parameter group exposes its own list, that AdjustEventSettings turns token rows
 * into lookups, and that the packaged settings can be loaded. The lookup test builds its settings
 * with Create and calls Init before searching them. The asset test goes through the static
 * Instance, which the base class has cleared, so it does not see another test's rows.
 */
using Quillmark.Core.AnalyticsV2;
using static Quillmark.Core.AnalyticsV2.AdjustEventSettings;

namespace Vellicor.Tests.Analytics;

public sealed class RecordsAndSettingsTests : AnalyticsTestBase
{
    [Fact]
    public void A_parameter_group_hands_out_its_live_list()
    {
        var group = new CustomEventLongParamGroup();
        List<CustomEventLongParam> handedOut = group.ToList();
        // Added after the list was handed out and still visible in it, so a caller that keeps the
        // list also sees later changes.
        group.Add("late", 5);
        Assert.Same(handedOut, group.ToList());
        Assert.Equal(("late", 5L), (handedOut[0].Name, handedOut[0].Value));
    }

    [Fact]
    public void Token_rows_later_rows_win_and_rows_with_an_unknown_style_are_never_found()
    {
        // Null rows are skipped. Two rows share Level, End and 3, and the later one supplies the
        // token "new".
        var settings = Create(
            new FirstOpenEventInfo?[] { null, new() { FirstOpenStyleEnum = EFirstOpenStyle.Unknown, EventToken = "u" }, new() { FirstOpenStyleEnum = EFirstOpenStyle.App, EventToken = "" } },
            new SpecificValueEventInfo?[]
            {
                new() { ValueStyleEnum = ESpecificValueStyle.Level, ActionStyleEnum = ESpecificActionStyle.End, Value = 3, EventToken = "old" },
                new() { ValueStyleEnum = ESpecificValueStyle.Level, ActionStyleEnum = ESpecificActionStyle.End, Value = 3, EventToken = "new" },
                new() { ValueStyleEnum = ESpecificValueStyle.Level, ActionStyleEnum = ESpecificActionStyle.Unknown, Value = 4, EventToken = "x" },
                null,
            });
        settings.Init();
        Assert.True(settings.TryGetSpecificEventToken(ESpecificValueStyle.Level, ESpecificActionStyle.End, 3, out string t3));
        Assert.Equal("new", t3);
        // The row exists, yet its unknown action keeps it from being found; the token comes back
        // empty, not null.
        Assert.False(settings.TryGetSpecificEventToken(ESpecificValueStyle.Level, ESpecificActionStyle.Unknown, 4, out string t4));
        Assert.Equal("", t4);
        Assert.False(settings.TryGetFirstOpenEventToken(EFirstOpenStyle.Unknown, out _));
        Assert.True(settings.TryGetFirstOpenEventToken(EFirstOpenStyle.App, out string app));
        // An empty token still counts as found, so callers must check the text as well as the
        // result.
        Assert.Equal("", app);
        Assert.Equal("10_2_3", RowKey(ESpecificValueStyle.Level, ESpecificActionStyle.End, 3));
    }

    [Fact]
    public void The_packaged_settings_assets_load()
    {
        Assert.True(Instance.TryGetFirstOpenEventToken(EFirstOpenStyle.App, out string token));
        Assert.NotEqual("", token);
        AnalyticsSender.Init();
        Assert.NotNull(AnalyticsSender.Settings);
        Assert.Equal((true, 5, "world", "stage"), (AnalyticsSender.Settings!.UseStageAutoFunnel, AnalyticsSender.Settings.AutoFunnelLastStage,
            AnalyticsSender.Settings.StageSettings.Prefix_World, AnalyticsSender.Settings.StageSettings.AdjustKey_Stage));
    }
}
