using Engine;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>
/// Every way the game pays coins, jam or score, started at and near the top of the int range: the
/// balance stops at the top instead of wrapping round (a wrapped sum is negative, and the purse's
/// floor would make it 0), a negative amount takes nothing, and what reaches the file is the same.
/// </summary>
public sealed class PurseLimitTests : LobbyScreensFixture
{
    private const int Top = int.MaxValue;

    public enum Source { CoinPurse, JamPurse, TotalScore, BoostCoinVideo, SocialFollow, SkinPieces }

    private static void BoostSheets() =>
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":4,"boost_type":4,"description":"Coins","duration":0,"group":1,"type":0,"value":0}]
            """);

    private int Read(Source source) => source switch
    {
        Source.JamPurse => UserData.Jam,
        Source.TotalScore => UserData.TotalScore,
        Source.SkinPieces => User.GetSkinCnt(3),
        _ => User.Coin,
    };

    private void Pay(Source source, long amount)
    {
        switch (source)
        {
            case Source.CoinPurse: User.AddCoin(amount); break;
            case Source.JamPurse: UserData.AddJam(amount); break;
            case Source.TotalScore: UserData.AddTotalScore(amount); break;
            case Source.SkinPieces: User.IncreaseSkinCnt(3, (int)amount); break;
            case Source.BoostCoinVideo:
                BoostManager.TryReserveBoost(EBoostType.Coin, false, _ => { });
                AnswerVideo(earned: true);
                break;
            case Source.SocialFollow: Assert.True(SNSFollowManager.Instance.TryGetReward(ESocialPlatform.Youtube, Vector3.Zero)); break;
        }
    }

    private static void Start(Source source, int balance)
    {
        switch (source)
        {
            case Source.JamPurse: UserData.JamCoin = balance; break;
            case Source.TotalScore: UserData.TotalScore = balance; break;
            case Source.SkinPieces: User.IncreaseSkinCnt(3, balance); break;
            default: User.Coin = balance; break;
        }
    }

    [Theory]
    // source, balance before, amount (ignored where the source fixes its own), balance after
    [InlineData(Source.JamPurse, 89, Top, Top)] // the skin shop's free-jam video with a remote value at the top
    [InlineData(Source.JamPurse, Top, 1, Top)] // jam per round at the top
    [InlineData(Source.JamPurse, Top - 1, 1, Top)]
    [InlineData(Source.JamPurse, 10, -5, 10)] // a negative reward takes nothing
    [InlineData(Source.JamPurse, 10, long.MaxValue, Top)]
    [InlineData(Source.CoinPurse, 2_147_483_000, 4_999, Top)]
    [InlineData(Source.CoinPurse, Top, Top, Top)]
    [InlineData(Source.CoinPurse, 100, long.MinValue, 100)]
    [InlineData(Source.CoinPurse, 100, 250, 350)]
    [InlineData(Source.TotalScore, Top, 1, Top)]
    [InlineData(Source.TotalScore, Top - 3, 10, Top)]
    [InlineData(Source.SkinPieces, Top, 1, Top)]
    [InlineData(Source.SkinPieces, 5, -10, 0)]
    [InlineData(Source.BoostCoinVideo, 2_147_483_000, 0, Top)] // the lobby coin video: 1500 coins on no upgrades
    [InlineData(Source.BoostCoinVideo, 10, 0, 1510)]
    [InlineData(Source.SocialFollow, Top - 10, 0, Top)]
    public void A_payment_at_the_top_of_the_purse_stops_there_and_the_file_keeps_it(Source source, int before, long amount, int after)
    {
        BoostSheets();
        Start(source, before);
        Pay(source, amount);
        Assert.Equal(after, Read(source));

        // What reaches the disk reads back as the same balance.
        Assert.True(User.Save() && UserData.Save());
        User.ResetForNewRun();
        UserData.ResetToDefaults();
        User.Init();
        Assert.True(UserData.Load());
        Assert.Equal(after, Read(source));
    }
}
