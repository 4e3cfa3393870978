using Engine;
using Quillmark.Ads;
using Quillmark.BrightData;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.UIv2;
using Quillmark.Util;
using Quillmark.Util.STM;
using Sdk;
using Vellicor.InterstitialAds;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor;

/// <summary>
/// Puts every static of the framework and the game back where a fresh process finds it, so one
/// test never sees what an earlier one left: singletons, registries, hooks and seams, the save
/// records, the static data and the registered templates. Each piece knows its own start values;
/// this is only the list of pieces, each named once. Lazily painted sprites and meshes are kept:
/// they are the same every time they are built.
/// </summary>
internal static class StaticState
{
    internal static void ResetForTests()
    {
        ResetFramework();
        ResetGame();
        // Last: the resets above may read a template or an asset path on their way out.
        Resources.ResetTemplates();
        LayerMask.ResetLayerNames();
        Physics.ResetCollisionMatrix();
        SceneManager.ClearRegistrations();
        GuardedFile.ResetForNewRun();
        WallClock.Reset();
        VellicorInfo.Apply();
    }

    private static void ResetFramework()
    {
        // Start-up and the application object (also the loader and the update notice).
        App.ResetForNewRun();
        Quillmark.Core.Audio.AudioManager.ResetForTests();
        AppServices.Reset();
        BuildSetting.Reset();
        SlackLogger.Reset();
        StoreReviewHelper.ResetForTests();
        DeviceLanguage.ResetForTests();
        User.ResetForNewRun();

        // Static data.
        DataBase.ResetForTests();
        Helper.ResetForTests();
        Quillmark.Statics.ExtensionMethod.ResetForTests();

        // Localisation.
        LanguageState.Reset();
        LocaleHelper.Reset();
        FontManager.Reset();
        FontManagerSettings.Reset();

        // Analytics.
        AnalyticsSender.ResetForNewRun();
        AdjustEventSettings.SetInstance(null);
        AdjustEvents.ResetForTests();
        Quillmark.Core.AnalyticsV2.Util.ResetForTests();
        MainThreadQueue.ResetForTests();

        // Advertising.
        AdManager.ResetForNewRun();
        AdsHelper.ResetForNewRun();
        UMPHelper.ResetForNewRun();
        AppOpenAdManager.ResetForNewRun();
        AdTestUI.ResetForNewRun();
        AdsAnalytics.ResetObservers();
        AdsRemoteConfig.ResetForTests();
        AdsApp.ResetForTests();
        AmazonSetting.Override(null);

        // Screens and helpers.
        FrameHelper.ResetForNewRun();
        Quillmark.Util.UpdateService.ResetAll();
        SimpleToastMessage.ResetForNewRun();
        SimpleLoading.Reset();
        UIGeneratorSettings.ResetForTests();
        AssignHelper.ResetForTests();
        PrefabLoader.ResetForTests();
        TextureScaleUtil.ResetForTests();
        SimpleResourcePools.ResetForTests();
        Quillmark.UI.CurrencyHUDBase.ResetRegistry();
        Quillmark.UI.CurrencyHUDBase_BigInt.ResetRegistry();
    }

    private static void ResetGame()
    {
        UserData.ResetToDefaults();
        CommonExtension.ResetForTests();

        // The snake field.
        ObjectLayer.ResetForTests();
        SnakePart.ClearIdentifierDic();
        SnakePart.ClearBaseDict();
        SnakeSound.Reset();
        Player_TimeAttack.ResetForTests();
        ItemAbsorber.ResetForTests();
        ItemIdle.ResetForTests();
        CameraManager.ResetForTests();
        EffectManager.ResetForTests();

        // The flow and the lobby.
        GameStateManager.ResetForTests();
        GameModeManager.ResetForTests();
        GameLifeCycle.ResetForTests();
        Lobby.ResetForTests();
        LobbyFieldBackdrop.ResetForTests();
        BaseUI.ResetForNewRun();
        DevController.ResetForTests();
        OverlaySound.Reset();

        // The three modes' ads.
        MatchAds.Reset();

        // Infinite and team.
        Vellicor.Team.TeamEndObservers.Reset();

        // The meta game.
        WorldRankingManager.ResetForTests();
        WorldRankingSound.ResetForTests();
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        BoostManager.ResetForNewRun();
        SNSFollowManager.ResetForNewRun();
        BrightDataHelper.ResetForNewRun();
        BrightDataManager.ResetForNewRun();
        LobbyInterstitalManager.ResetForTests();
    }
}
