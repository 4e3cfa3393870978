/*
 * Checks where BuildSetting takes its values from: the packaged asset, a secrets file in the data
 * folder, the environment and a developer override. These are static, so the constructor and
 * Dispose reset them around each test.
 */
using Engine;
using Engine.Testing;
using Quillmark.BuildTools;

namespace Vellicor.Tests.Saves;

public sealed class BuildSettingTests : IDisposable
{
    private readonly TestGame _game = new();

    public BuildSettingTests()
    {
        StaticState.ResetForTests();
        BuildSetting.Reset();
    }

    /// <summary>
    /// The platform and the environment variable belong to the whole process, so they are put back
    /// for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        BuildSetting.Reset();
        Application.Platform = RuntimePlatform.Android;
        Environment.SetEnvironmentVariable(BuildSetting.Keys.DatabaseRoot, null);
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [Fact]
    public void PackagedAssetLoadsWithNoSecretsAndReleaseLogFlagWaitsForTheLoad()
    {
        // Must be read before singleton, whose access below loads the asset; the flag stays false
        // until then.
        Assert.False(BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE);
        Assert.NotNull(BuildSetting.singleton);
        Assert.Equal("", BuildSetting.ADJUST_SECRET);
        Assert.Equal("", BuildSetting.CHAT_TOKEN);
        Assert.Equal("", BuildSetting.FIREBASE_URL);
        Assert.Equal("sim-is-aos", BuildSetting.INTERSTITIAL_AD_ID);
        Application.Platform = RuntimePlatform.IPhone;
        Assert.Equal("sim-is-ios", BuildSetting.INTERSTITIAL_AD_ID);
    }

    [Fact]
    public void SecretsComeFromTheDataFolderOrTheEnvironment()
    {
        Storage.WriteText(BuildSetting.SECRETS_FILE, "{\"VELLICOR_CHAT_CHANNEL_DEV\":\"C-dev\",\"VELLICOR_CHAT_CHANNEL_QA\":\"C-qa\",\"VELLICOR_RTDB_URL\":\"https://db.example\"}");
        // The same file serves both channels: the asset's flag picks QA here, and a default asset
        // picks DEV below.
        BuildSetting.Reset(new BuildSettingAsset { _isDeployAll = true });
        Assert.Equal("C-qa", BuildSetting.SLACK);
        Assert.Equal("https://db.example/statics", BuildSetting.FIREBASE_URL);
        BuildSetting.Reset(new BuildSettingAsset());
        Assert.Equal("C-dev", BuildSetting.SLACK);
        Environment.SetEnvironmentVariable(BuildSetting.Keys.DatabaseRoot, "https://env.example/");
        // The environment wins over the file, and its trailing slash is not doubled.
        Assert.Equal("https://env.example/statics", BuildSetting.FIREBASE_URL);
    }

    [Fact]
    public void BrokenSecretsFileIsIgnoredWithoutEchoingIt()
    {
        // Cut-off JSON yields an empty value and one error line that does not repeat the content.
        Storage.WriteText(BuildSetting.SECRETS_FILE, "{\"VELLICOR_CHAT_TOKEN\":\"xoxb-secret\", broken");
        using LogCapture cap = Log.Capture();
        Assert.Equal("", BuildSetting.CHAT_TOKEN);
        Assert.Equal(1, cap.Count(LogType.Error));
        Assert.DoesNotContain(cap.Lines, l => l.Text.Contains("xoxb"));
    }

    [Fact]
    public void DeveloperOverrideWins()
    {
        BuildSetting.Reset(new BuildSettingAsset { _dev = false });
        Assert.False(BuildSetting.IS_DEV);
        BuildSetting.OverrideDeveloperBuild(true);
        Assert.True(BuildSetting.IS_DEV);
    }
}
