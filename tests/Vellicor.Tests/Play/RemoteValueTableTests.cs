using System.Reflection;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Util.STM;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Play;

/// <summary>
/// Every remote-configuration key the game reads, given garbage, huge, negative and NaN values through
/// the stand-in's command-line overrides, on a player's folder with coins and jam: the game starts,
/// reaches the lobby, the ranking button answers (the screen opens and closes, or a notice says it
/// cannot), a match starts, and no coin or jam is lost, on screen or in the files.
/// </summary>
[Collection(RemoteValueTable.Name)]
public sealed class RemoteValueTableTests : IDisposable
{
    private const int Coins = 5000;
    private const int Jam = 50;

    // Garbage, huge (past the int range, and at its top), negative, NaN.
    private static readonly string[] s_values = { "abc", "99999999999999999999", "2147483647", "-1", "NaN" };

    /// <summary>The packaged sheet's keys with every key the code names; each one is read somewhere.</summary>
    public static IEnumerable<string> Keys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        string sheet = Directory.GetFiles(Path.Combine(PlayedGame.ShippedAssets, "text", "statics"), "RemoteConfig*.json").Single();
        foreach (Engine.Json.JSONNode row in Engine.Json.JSONNode.Parse(File.ReadAllText(sheet)))
            if (row["key"].Value is { Length: > 0 } k && k != "key") keys.Add(k);
        foreach (FieldInfo f in typeof(RemoteConfig).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral && f.FieldType == typeof(string)) keys.Add((string)f.GetRawConstantValue()!);
        foreach (string k in RemoteConfig.OptionalKeys) keys.Add(k);
        return keys;
    }

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (string key in Keys())
            foreach (string v in s_values) rows.Add(key, v);
        return rows;
    }

    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> s_golden = new(MakeGolden);

    /// <summary>A player's folder after some rounds: coins, jam, attempts enough to show every lobby button.</summary>
    private static IReadOnlyDictionary<string, byte[]> MakeGolden()
    {
        string dir = NewDir();
        try
        {
            using (var g = new PlayedGame(dir))
            {
                Assert.True(g.PlayUntil(() => g.InLobby, 60), "no lobby on the first start: " + g.Story);
                User.Coin = Coins;
                Assert.True(User.Save());
                UserData.JamCoin = Jam;
                UserData.TotalAttemptCount = 12;
                UserData.TimeAttackAttemptCount = 12;
                UserData.Stage = 4;
                Assert.True(UserData.Save());
            }
            return Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
                .Where(p => !Path.GetRelativePath(dir, p).StartsWith("logs", StringComparison.Ordinal) && !p.EndsWith(".jsonl", StringComparison.Ordinal))
                .ToDictionary(p => Path.GetRelativePath(dir, p), File.ReadAllBytes);
        }
        finally { Delete(dir); }
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "vellicor-rc-" + Guid.NewGuid().ToString("N")[..12]);

    private static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private readonly string _dir = NewDir();

    public void Dispose() => Delete(_dir);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_bad_remote_value_leaves_the_game_playable_and_the_purse_whole(string key, string value)
    {
        foreach (var (rel, bytes) in s_golden.Value)
        {
            string p = Path.Combine(_dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }
        using var g = new PlayedGame(_dir, remote: new[] { key + "=" + value });
        g.Player.Mode = null; // stays in the lobby until told
        Assert.True(g.PlayUntil(() => g.InLobby, 60), "no lobby: " + g.Story);
        Assert.Equal((Coins, Jam), (User.Coin, UserData.Jam));

        g.PlayUntil(() => false, 2); // the lobby's buttons settle in
        // The ranking button answers: the screen opens and its close button brings the lobby back.
        LobbyView lobby = Lobby.View!;
        Button? rank = lobby.ButtonOf("WorldRanking");
        if (rank is not null && rank.GameObject.ActiveInHierarchy)
        {
            Assert.True(g.Player.Press(rank, "rank"));
            g.PlayUntil(() => WorldRankingManager.WorldRankingView is { IsShown: true, IsInSequence: false } && g.Player.Idle, 5);
            if (WorldRankingManager.WorldRankingView is { IsShown: true } view)
            {
                Assert.True(g.Player.Press(view._btnClose, "rank close"), "the ranking screen has no close button to press: " + g.Story);
                Assert.True(g.PlayUntil(() => !view.IsShown && !view.IsInSequence, 5), "the ranking screen did not close: " + g.Story);
            }
            else
            {
                string said = SimpleToastMessage.View?.ItemView?.Message?.Text ?? string.Empty;
                Assert.True(said == LocaleKey.RANKING_UNAVAILABLE.Locale(), "the ranking neither opened nor said it cannot: " + g.Story);
            }
        }

        // Then the lobby still starts a match.
        g.Player.Mode = EGameMode.TimeAttack;
        Assert.True(g.PlayUntil(() => GameStateManager.State == EGameState.Playing, 60), "no match after the lobby: " + g.Story);
        g.PlayUntil(() => false, 3);
        Assert.DoesNotContain(g.Lines, l => l.Contains(" Exception ", StringComparison.Ordinal));
        Assert.True(User.Coin >= Coins && UserData.Jam >= Jam, $"the purse shrank: coins {User.Coin}, jam {UserData.Jam}");
        string coinsOnDisk = FileSaveUtil.Load(User.FILENAME);
        Assert.Contains("\"coin\":" + User.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture), coinsOnDisk);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RemoteValueTable
{
    public const string Name = "remote value table";
}
