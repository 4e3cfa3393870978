/*
 * Tests the world ranking board: how rankers are seeded and grow, where the player stands, what is
 * saved and loaded, how milestones are claimed and what bad configuration does. A test usually
 * loads rows with Sheets, sets UserData.TotalScore or writes a save, and then calls
 * WorldRankingManager.Init, which builds the board from all of that, so the setup has to come
 * first. Refresh brings the board up to date and saves it, and its second flag decides whether the
 * rankers grow. A later start is played through NewRun, which is handed the sheets to load before
 * the next Init.
 */
using System.Globalization;
using Engine;
using Engine.Json;
using Engine.Testing;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Game;

/// <summary>
/// Covers seeding, standing and growth. The figures rest on six rankers that begin at 50000 to
/// 100000 in steps of 10000, on a board of 1000 ranks.
/// </summary>
public sealed class WorldRankingBoardTests : WorldRankingTestBase
{
    /// <summary>
    /// With no save file Init seeds the rankers itself, logs that it did so and writes the first
    /// save. A score of 0 maps to the last rank, 1000, so the three-row window covers ranks 998 to
    /// 1000.
    /// </summary>
    [Fact]
    public void FirstRunSeedsRankersAtBeginScoresAndPutsAFreshPlayerLast()
    {
        Sheets();
        using var logs = Log.Capture();
        WorldRankingManager.Init();

        Assert.True(WorldRankingManager.IsInitlailzed);
        Assert.Equal(new[] { 50000, 60000, 70000, 80000, 90000, 100000 }, Scores(WorldRankingManager.HighRankers));
        Assert.All(WorldRankingManager.HighRankers, r => Assert.Contains(r.Name, new[] { "Aria", "Bodhi", "Cato" }));
        Assert.All(WorldRankingManager.HighRankers, r => Assert.Equal(0, r.ScoreDelta));

        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        Assert.False(info.IsEntered);
        Assert.Equal(1000, info.PlayerRank);
        Assert.Equal(998, info.LowTopRank);
        // Ranks 998 and 999 are made up on the line above the player's score of 0.
        Assert.Equal(new[] { 0, WorldRankingManager.OnRankingToScore(999), WorldRankingManager.OnRankingToScore(998) }, Scores(info.LowRankingDatas));
        Assert.Equal(6, info.HighRankingDatas.Count);
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.OnScoreToRanking] score(0)이 0 이하입니다. 반환 랭킹값은 1000입니다."));
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.LoadData] node가 null입니다. 현재 설정값을 바탕으로 세팅합니다."));
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.Init] 상위 랭커 데이터 초기화 완료 (누적 데이터 없음)"));
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.Refresh] world_ranking 저장 완료."));
        Assert.True(FileSaveUtil.Exists(WorldRankingManager.FILE_NAME, true));
    }

    /// <summary>
    /// The figures fit a straight line from 0 points at rank 1000 to 50000 points at rank 6,
    /// rounded down in both directions. For 20000 points: 1000 - 20000 * 994 / 50000 = 602.4, so
    /// rank 602. Back from rank 600: 400 * 50000 / 994 = 20120.7, so 20120 points.
    /// </summary>
    [Fact]
    public void RankLineMatchesTheWorkedExample()
    {
        Sheets();
        UserData.TotalScore = 20000;
        WorldRankingManager.Init();

        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        Assert.False(info.IsEntered);
        Assert.Equal(602, info.PlayerRank);
        Assert.Equal(600, info.LowTopRank);
        Assert.Equal(new[] { 20000, 20070, 20120 }, Scores(info.LowRankingDatas));
        Assert.Equal(6, info.HighRankingDatas.Count);
        Assert.Equal(20120, WorldRankingManager.OnRankingToScore(600));
        // Rank 0 lies outside the board and is answered with -1, which no real score can be
        // mistaken for.
        Assert.Equal(-1, WorldRankingManager.OnRankingToScore(0));
    }

    /// <summary>
    /// A player enters the six only with more points than the lowest ranker: 50001 is in at rank 6,
    /// 50000 is out at rank 7. Outside the six the rank is held at 7 or worse, so 49990, which the
    /// line alone would put at 6.2, also stands at 7. The window then starts at 7 and not two ranks
    /// above the player.
    /// </summary>
    [Theory]
    // score, entered, rank, low top rank
    [InlineData(50000, false, 7, 7)]     // level with the lowest ranker is still below the six
    [InlineData(49990, false, 7, 7)]
    [InlineData(49000, false, 25, 23)]
    [InlineData(1, false, 999, 997)]
    [InlineData(50001, true, 6, 0)]
    [InlineData(85000, true, 3, 0)]
    [InlineData(150000, true, 1, 0)]
    public void StandingFollowsTheLowestRanker(int score, bool entered, int rank, int lowTop)
    {
        Sheets();
        UserData.TotalScore = score;
        WorldRankingManager.Init();

        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        Assert.Equal(entered, info.IsEntered);
        Assert.Equal(rank, info.PlayerRank);
        Assert.Equal(lowTop, info.LowTopRank);
        if (entered)
        {
            Assert.Equal(7, info.HighRankingDatas.Count);
            Assert.Empty(info.LowRankingDatas);
            // The list rises by score, so ranks count from its end: rank 1 is the last entry, and
            // rank 6 of seven rows is index 1.
            Assert.Same(info.PlayerRankingData, info.HighRankingDatas[^rank]);
        }
        else
        {
            // The window is three rows ranked lowTop..lowTop+2, the player's row among them, ordered by score.
            Assert.Equal(3, info.LowRankingDatas.Count);
            Assert.Equal(info.LowRankingDatas.OrderBy(r => r.Score).Select(r => r.Score), Scores(info.LowRankingDatas));
            // A neighbour could have the same score, so the nickname and the begin score of 0 are
            // checked as well to find the player's row.
            int playerIndex = info.LowRankingDatas.FindIndex(r => r.Score == score && r.BeginScore == 0 && r.Name == UserData.NickName);
            // Row 0 has the lowest score and so the worst rank, lowTop + 2. For 49000 the player
            // is at index 0, 23 + 2 - 0 = 25; for 50000 at index 2, 7 + 2 - 2 = 7.
            Assert.Equal(rank, lowTop + 2 - playerIndex);
            Assert.All(info.LowRankingDatas, r => Assert.True(r.Score <= 50000));
        }
    }

    /// <summary>
    /// HRScoreMin is the score of the first ranker in the list, not the smallest score on the
    /// board: 65000 here, although another ranker has 60000. The player's 66000 beats it and
    /// enters. The seven rows are still sorted by score, which puts 66000 third from the bottom, at
    /// rank 5.
    /// </summary>
    [Fact]
    public void AnOutgrownFirstRankerStillSetsTheLine()
    {
        Sheets();
        // The ranker that began lowest (50000) has grown to 65000, past the one that began at 60000.
        WriteSave(SaveText(3, "1", 250, "0.5", "0.5", (15000, "Fast"), (0, "B"), (0, "C"), (0, "D"), (0, "E"), (0, "F")));
        UserData.TotalScore = 66000;
        WorldRankingManager.Init();

        Assert.Equal(65000, WorldRankingManager.HRScoreMin);
        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        Assert.True(info.IsEntered);
        Assert.Equal(new[] { 60000, 65000, 66000, 70000, 80000, 90000, 100000 }, Scores(info.HighRankingDatas));
        Assert.Equal(5, info.PlayerRank);
    }

    /// <summary>
    /// Each refresh with the growth flag adds rate times the last time attack score again, even if
    /// that score has not changed: two calls at 0.5 * 1000 take 50000 to 51000. The play count
    /// follows the player's total instead, so it stands still until 100 becomes 150.
    /// </summary>
    [Fact]
    public void GrowthUsesTheLastTimeAttackScoreAtEveryReadying()
    {
        Sheets(rateMin: 0.5f, rateMax: 0.5f);
        UserData.TotalScore = 100;
        WorldRankingManager.Init();
        // Read after Init, so that the test measures only what the refreshes add.
        int playCount = WorldRankingManager.PlayCount;
        Player_TimeAttack.Score = 1000;

        WorldRankingManager.Refresh(true, true);
        WorldRankingManager.Refresh(true, true);
        Assert.Equal(new[] { 51000, 61000, 71000, 81000, 91000, 101000 }, Scores(WorldRankingManager.HighRankers));
        Assert.Equal(playCount, WorldRankingManager.PlayCount);

        // Opening the screen refreshes without growth.
        WorldRankingManager.Refresh(true, false);
        Assert.Equal(51000, WorldRankingManager.HRScoreMin);

        UserData.TotalScore = 150;
        WorldRankingManager.Refresh(true, false);
        Assert.Equal(playCount + 1, WorldRankingManager.PlayCount);
        Assert.Equal(150, WorldRankingManager.RecentInfo.PlayerRankingData.Score);
    }

    /// <summary>
    /// Rates from 0.5 to 1.5 on a score of 1000 give gains of 500 to 1500. A score of -5000 would
    /// take at least 2500 off each ranker, so the board has to treat it as no growth.
    /// </summary>
    [Fact]
    public void GrowthDrawsEachRateInsideTheRowsRangeAndNeverShrinks()
    {
        Sheets(rateMin: 0.5f, rateMax: 1.5f);
        WorldRankingManager.Init();
        Player_TimeAttack.Score = 1000;
        WorldRankingManager.Refresh(false, true);
        var gains = WorldRankingManager.HighRankers.Select(r => r.ScoreDelta).ToArray();
        Assert.All(gains, g => Assert.InRange(g, 500, 1500));
        // Six separate draws that all come out equal are too unlikely to matter, so one differing
        // gain is proof enough that the rate is not shared.
        Assert.True(gains.Distinct().Count() > 1, "each ranker draws its own rate");

        Player_TimeAttack.Score = -5000;
        WorldRankingManager.Refresh(false, true);
        Assert.Equal(gains, WorldRankingManager.HighRankers.Select(r => r.ScoreDelta).ToArray());
    }

    /// <summary>
    /// The lowest ranker grows by 3000 to 53000 and overtakes the player's 52000, who drops out of
    /// the six. The expected rank is asked from OnScoreToRanking because the line has stretched to
    /// the new lowest score, so figures worked out for 50000 no longer apply.
    /// </summary>
    [Fact]
    public void AFallenHighRankerReturnsToTheLine()
    {
        Sheets(rateMin: 1f, rateMax: 1f);
        UserData.TotalScore = 52000;
        WorldRankingManager.Init();
        Assert.True(WorldRankingManager.RecentInfo.IsEntered);
        Assert.Equal(6, WorldRankingManager.RecentInfo.PlayerRank);

        Player_TimeAttack.Score = 3000;
        WorldRankingManager.Refresh(true, true);
        RecentRankingInfo info = WorldRankingManager.RecentInfo;
        Assert.False(info.IsEntered);
        Assert.Equal(6, info.HighRankingDatas.Count);
        Assert.Equal(WorldRankingManager.OnScoreToRanking(52000), info.PlayerRank);
        Assert.InRange(info.PlayerRank, 7, 1000);
    }
}

/// <summary>
/// Covers the save file: its keys, a restart from it, changed settings, missing parts, damaged
/// content and a failed write. A test that needs a particular file writes it before Init, since
/// Init is what reads it.
/// </summary>
public sealed class WorldRankingSaveTests : WorldRankingTestBase
{
    /// <summary>
    /// Numbers are stored as text. The average and both rates are copied from the sheets into the
    /// file so that a later start can tell whether they have changed, and the reward mark is 1
    /// because no milestone has been claimed.
    /// </summary>
    [Fact]
    public void SaveIsTheDocumentedObjectInKeyOrder()
    {
        Sheets(scoreAverage: 250, rateMin: 0.6f, rateMax: 1.4f);
        WorldRankingManager.Init();
        JSONObject saved = SavedObject();

        Assert.Equal(new[] { "play_count", "player_recent_rewarded_normalized_rank", "player_earn_score_average",
            "high_ranker_increase_rate_min", "high_ranker_increase_rate_max", "high_ranker_list" }, saved.Keys.ToArray());
        Assert.Equal("0", saved["play_count"].Value);
        Assert.Equal("1", saved["player_recent_rewarded_normalized_rank"].Value);
        Assert.Equal("250", saved["player_earn_score_average"].Value);
        Assert.Equal("0.6", saved["high_ranker_increase_rate_min"].Value);
        Assert.Equal("1.4", saved["high_ranker_increase_rate_max"].Value);
        var list = Assert.IsType<JSONArray>(saved["high_ranker_list"]);
        Assert.Equal(6, list.Count);
        Assert.Equal(new[] { "score_delta", "name" }, list[0].Keys.ToArray());
        Assert.All(list, e => Assert.True(e["score_delta"].IsString));
        // Name and content are both stored as Base64 of UTF-16LE text.
        string stored = Path.Combine(Game.DataDir, FileSaveUtil.StoredName(WorldRankingManager.FILE_NAME, true));
        Assert.True(File.Exists(stored));
        Assert.DoesNotContain("high_ranker_list", File.ReadAllText(stored));
    }

    /// <summary>
    /// A claimed milestone is stored as target over ranker count, 900 / 1000 = 0.9, so the next one
    /// offered after the restart is 500. The log line shows that the second Init took the load
    /// path, so the scores and names compared here come from the file and not from fresh seeding.
    /// </summary>
    [Fact]
    public void ASavedBoardComesBackWithItsScoresNamesAndMilestone()
    {
        Sheets(rankerCount: 1000);
        WorldRankingManager.Init();
        Player_TimeAttack.Score = 777;
        UserData.TotalScore = 20000;
        WorldRankingManager.Refresh(true, true);
        WorldRankingManager.CompleteReward(WorldRankingManager.GetNextRewardData(out _));
        var before = WorldRankingManager.HighRankers.Select(r => (r.Score, r.Name)).ToArray();
        int playCount = WorldRankingManager.PlayCount;

        NewRun(() => Sheets(rankerCount: 1000));
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.LoadData] 기존 데이터를 로드합니다."));
        Assert.True(logs.Contains($"[Quillmark.WorldRankingManager.LoadData] PC({playCount}), PES_AVG(250), HR_R_MIN(0.5), HR_R_MAX(0.5), RNR(0.9)"));
        Assert.Equal(before, WorldRankingManager.HighRankers.Select(r => (r.Score, r.Name)).ToArray());
        Assert.Equal(500, WorldRankingManager.GetNextRewardData(out _)!.target_rank);
    }

    /// <summary>
    /// German writes 0.9 as 0,9. Formatting or parsing with the device culture would change the
    /// stored text or read back another number, so both the save and the following load run under
    /// de-DE.
    /// </summary>
    [Fact]
    public void DecimalsUseADotWhateverTheDeviceLanguage()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Sheets(rankerCount: 1000, rateMin: 0.6f, rateMax: 1.4f);
            WorldRankingManager.Init();
            WorldRankingManager.CompleteReward(WorldRankingManager.GetNextRewardData(out _));
            JSONObject saved = SavedObject();
            Assert.Equal("0.9", saved["player_recent_rewarded_normalized_rank"].Value);
            Assert.Equal("0.6", saved["high_ranker_increase_rate_min"].Value);

            NewRun(() => Sheets(rankerCount: 1000, rateMin: 0.6f, rateMax: 1.4f));
            using var logs = Log.Capture();
            WorldRankingManager.Init();
            Assert.True(logs.Contains("기존 데이터를 로드합니다."));
            Assert.Equal(0.9f, WorldRankingManager.RewardedNormalizedRank);
        }
        finally
        {
            // Put back in a finally block, because the culture would otherwise stay changed after
            // a failed assert.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// One differing setting is enough to drop the saved names and gains. The rebuild multiplies
    /// the saved minimum rate, average and play count: 0.5 * 300 * 4 = 600, 0.4 * 250 * 4 = 400
    /// and, when only the maximum differs, 0.5 * 250 * 4 = 500. The rankers all get the same gain,
    /// so in the first case 50000 becomes 50600.
    /// </summary>
    [Theory]
    [InlineData(300, "0.5", "0.5")] // the average changed
    [InlineData(250, "0.4", "0.5")] // the minimum rate changed
    [InlineData(250, "0.5", "0.7")] // the maximum rate changed
    public void AChangedConfigurationRebuildsTheRankersFromThePlayCount(int average, string rateMin, string rateMax)
    {
        Sheets(scoreAverage: 250, rateMin: 0.5f, rateMax: 0.5f);
        WriteSave(SaveText(4, "1", average, rateMin, rateMax, (9000, "Old1"), (9000, "Old2"), (9000, "Old3"), (9000, "Old4"), (9000, "Old5"), (9000, "Old6")));
        using var logs = Log.Capture();
        WorldRankingManager.Init();

        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.LoadData] 랭킹 데이터가 변경되었습니다. 상위 랭커 데이터를 재구성합니다."));
        // The values come from the file's settings, not from the sheets. The begin score is added
        // before rounding down and taken off afterwards, so the rounding is that of a full score.
        int growth = Mathf.FloorToInt(float.Parse(rateMin, CultureInfo.InvariantCulture) * average * 4 + 50000) - 50000;
        // Begins runs from the top ranker down while HighRankers runs from the lowest up, hence
        // the reversal.
        Assert.Equal(Begins.Reverse().Select(b => b + growth).ToArray(), Scores(WorldRankingManager.HighRankers));
        Assert.All(WorldRankingManager.HighRankers, r => Assert.DoesNotContain("Old", r.Name));
        // The next save carries the current configuration, so the following start loads as it is.
        Assert.Equal("250", SavedObject()["player_earn_score_average"].Value);
    }

    /// <summary>
    /// Saved entries are matched to rankers by position, lowest ranker first: 50000 + 100 and 60000
    /// + 200. Rankers past the end of the array get a gain of 0 and an empty name, and the saved
    /// play count is still kept.
    /// </summary>
    [Fact]
    public void AShortArrayLeavesTheMissingRankersAtTheirBeginScores()
    {
        Sheets();
        WriteSave(SaveText(2, "1", 250, "0.5", "0.5", (100, "A"), (200, "B")));
        WorldRankingManager.Init();

        Assert.Equal(new[] { 50100, 60200, 70000, 80000, 90000, 100000 }, Scores(WorldRankingManager.HighRankers));
        Assert.Equal(new[] { "A", "B", "", "", "", "" }, WorldRankingManager.HighRankers.Select(r => r.Name).ToArray());
        Assert.Equal(2, WorldRankingManager.PlayCount);
    }

    /// <summary>
    /// An absent average or rate takes the value now in the sheets, so the file does not count as
    /// changed and its gain of 5 survives: 50000 + 5. The play count falls back to 0, the reward
    /// mark to 1 and a missing name to empty text.
    /// </summary>
    [Fact]
    public void MissingKeysTakeTheirFallbacks()
    {
        Sheets(rateMin: 0.5f, rateMax: 0.5f);
        WriteSave("{\"high_ranker_list\":[{\"score_delta\":\"5\"}]}");
        using var logs = Log.Capture();
        WorldRankingManager.Init();

        Assert.True(logs.Contains("PC(0), PES_AVG(250), HR_R_MIN(0.5), HR_R_MAX(0.5), RNR(1)"));
        Assert.True(logs.Contains("기존 데이터를 로드합니다."));
        Assert.Equal(50005, WorldRankingManager.HRScoreMin);
        Assert.Equal("", WorldRankingManager.HighRankers[0].Name);
    }

    /// <summary>
    /// The first case is written raw and cannot be decoded. The others are encoded properly and
    /// fail on their content: plain text, an array in place of the object, and a ranker list that
    /// is a string. In the last one the readable play count of 3 is dropped too, and the board
    /// starts from 0.
    /// </summary>
    [Theory]
    [InlineData("%%% not base64 %%%", false)]
    [InlineData("not json at all", true)]
    [InlineData("[1,2,3]", true)]
    [InlineData("{\"play_count\":\"3\",\"high_ranker_list\":\"oops\"}", true)]
    public void AnUnreadableFileIsKeptAsideBeforeTheFreshBoardReplacesIt(string content, bool encode)
    {
        Sheets();
        string stored = Path.Combine(Game.DataDir, FileSaveUtil.StoredName(WorldRankingManager.FILE_NAME, true));
        if (encode) WriteSave(content);
        else File.WriteAllText(stored, content);
        // Read before Init, because Init overwrites the stored file with a fresh save.
        byte[] original = File.ReadAllBytes(stored);

        WorldRankingManager.Init();

        Assert.Equal(original, File.ReadAllBytes(stored + FileSaveUtil.DAMAGED_SUFFIX));
        Assert.Equal(Begins.Reverse().ToArray(), Scores(WorldRankingManager.HighRankers));
        Assert.Equal("0", SavedObject()["play_count"].Value);
    }

    /// <summary>
    /// An object with no list at all is handled differently from a list of the wrong type: the
    /// board is seeded again, but nothing is set aside. The saved play count of 3 is not taken over
    /// either.
    /// </summary>
    [Fact]
    public void AnObjectWithoutTheRankerListSeedsAfreshWithoutACopy()
    {
        Sheets();
        WriteSave("{\"play_count\":\"3\"}");
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.LoadData] high_ranker_list가 json파일에 존재하지 않습니다. 초기값"));
        Assert.Equal(0, WorldRankingManager.PlayCount);
        Assert.False(File.Exists(Path.Combine(Game.DataDir, FileSaveUtil.StoredName(WorldRankingManager.FILE_NAME, true)) + FileSaveUtil.DAMAGED_SUFFIX));
    }

    /// <summary>
    /// The scripted fault makes every commit fail with an IOException. Init has to carry on without
    /// throwing and log the failure, and the success line must stay out of the log.
    /// </summary>
    [Fact]
    public void AFailedSaveIsReportedNotClaimed()
    {
        Sheets();
        ScriptedFileFaults.Install().Commit = _ => new IOException("disk full");
        try
        {
            using var logs = Log.Capture();
            WorldRankingManager.Init();
            Assert.True(logs.Contains("[Quillmark.WorldRankingManager.Refresh] world_ranking 저장 실패."));
            Assert.False(logs.Contains("world_ranking 저장 완료."));
        }
        finally
        {
            // The fault hook is static; left in place it would break the saves of later tests.
            GuardedFile.Faults = DiskFileFaults.Instance;
        }
    }
}

/// <summary>
/// Covers the milestones, which are offered from the worst target rank toward the best. Progress is
/// a single number, the last claimed target divided by the ranker count, which starts at 1 and
/// falls with each claim.
/// </summary>
public sealed class WorldRankingRewardTests : WorldRankingTestBase
{
    /// <summary>
    /// Each entry is target rank, currency and amount; currency 1 pays coins and 2 pays into
    /// UserData.Jam. Over 10000 rankers the targets become the marks 0.9, 0.5 and 0.1.
    /// </summary>
    private static readonly (int, int, int)[] Milestones = { (9000, 1, 500), (5000, 2, 10), (1000, 1, 2500) };

    /// <summary>
    /// Walks the whole chain. A milestone that is not reached yet is still returned, with
    /// rewardable false, so that it can be shown as the next goal; null comes back once all of them
    /// are claimed.
    /// </summary>
    [Fact]
    public void MilestonesAreOfferedOneAtATimeTowardRankOne()
    {
        Sheets(rankerCount: 10000, rewards: Milestones);
        UserData.TotalScore = 1; // rank 9999
        WorldRankingManager.Init();

        var next = WorldRankingManager.GetNextRewardData(out bool rewardable);
        Assert.Equal(9000, next!.target_rank);
        Assert.False(rewardable);

        // On the line rank 9000 of 10000 costs 1000 * 50000 / 9994, about 5003 points. The refresh
        // then brings the player's standing up to date before the milestone is asked for again.
        UserData.TotalScore = WorldRankingManager.OnRankingToScore(9000);
        WorldRankingManager.Refresh(true, false);
        Assert.True(WorldRankingManager.RecentInfo.PlayerRank <= 9000);
        next = WorldRankingManager.GetNextRewardData(out rewardable);
        Assert.Equal(9000, next!.target_rank);
        Assert.True(rewardable);

        using var logs = Log.Capture();
        WorldRankingManager.CompleteReward(next);
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.CompleteReward] RNR Update (0.9)"));
        Assert.Equal("0.9", SavedObject()["player_recent_rewarded_normalized_rank"].Value);
        next = WorldRankingManager.GetNextRewardData(out rewardable);
        Assert.Equal(5000, next!.target_rank);
        Assert.False(rewardable);

        // This milestone is not reached, yet completing it moves the mark on: CompleteReward
        // records what it is given, and checking rewardable first is the caller's job.
        WorldRankingManager.CompleteReward(next);
        WorldRankingManager.CompleteReward(WorldRankingManager.GetNextRewardData(out _));
        Assert.Null(WorldRankingManager.GetNextRewardData(out rewardable));
        Assert.False(rewardable);
        // Null is accepted and changes nothing, so the mark stays at 1000 / 10000 = 0.1.
        WorldRankingManager.CompleteReward(null);
        Assert.Equal(0.1f, WorldRankingManager.RewardedNormalizedRank);
    }

    /// <summary>
    /// A score of 200000 beats all six rankers, so each target is already met, but they are still
    /// handed out one by one. The loop ends only because CompleteReward moves the mark; without
    /// that call the same milestone would keep coming back.
    /// </summary>
    [Fact]
    public void AHighRankerCanClaimEveryMilestoneInTurn()
    {
        Sheets(rankerCount: 10000, rewards: Milestones);
        UserData.TotalScore = 200000;
        WorldRankingManager.Init();
        var claimed = new List<int>();
        while (WorldRankingManager.GetNextRewardData(out bool ok) is { } data)
        {
            Assert.True(ok);
            claimed.Add(data.target_rank);
            WorldRankingManager.CompleteReward(data);
        }
        Assert.Equal(new[] { 9000, 5000, 1000 }, claimed);
    }

    /// <summary>
    /// Target 1000 of 1000 gives a mark of 1, equal to the starting mark, and a target has to lie
    /// below the mark to be offered. The first offer is therefore 999.
    /// </summary>
    [Fact]
    public void ATargetAtTheLastRankIsNeverOffered()
    {
        Sheets(rankerCount: 1000, rewards: new[] { (1000, 1, 5), (999, 1, 7) });
        WorldRankingManager.Init();
        var next = WorldRankingManager.GetNextRewardData(out bool rewardable);
        Assert.Equal(999, next!.target_rank);
        Assert.False(rewardable); // a fresh player stands at 1000
    }
}

/// <summary>
/// Covers how the configuration row is chosen and checked. Whatever the input, Init must not throw:
/// it either comes up on a usable row or leaves the board closed and logs why.
/// </summary>
public sealed class WorldRankingConfigurationTests : WorldRankingTestBase
{
    /// <summary>
    /// On a closed board Init and Refresh may not write a save, and the milestone query answers
    /// null and false. Nothing remembers the failed attempt, so Init can simply be called again.
    /// </summary>
    [Fact]
    public void WithoutLoadedSheetsTheBoardStaysClosedAndSafe()
    {
        Sheets(initialized: false);
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        WorldRankingManager.Refresh(true, true);

        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.Init] Quillmark.Statics.DataBase가 초기화되지 않았습니다."));
        Assert.False(WorldRankingManager.IsInitlailzed);
        Assert.Null(WorldRankingManager.GetNextRewardData(out bool rewardable));
        Assert.False(rewardable);
        Assert.False(FileSaveUtil.Exists(WorldRankingManager.FILE_NAME, true));

        // The sheets arrive later: the next readying builds the board.
        DataBase.SetInitialized();
        WorldRankingManager.Init();
        Assert.True(WorldRankingManager.IsInitlailzed);
    }

    /// <summary>
    /// Text that is not a whole number and numbers that match no row both end on row 1, but with
    /// different reasons. 2147483647 still fits an int and so only lacks a row, while the sixty
    /// ones do not fit and count as no number. The log must hold a single error for the whole
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("42", "names no ranking configuration")]
    [InlineData("abc", "is not a whole number")]
    [InlineData("-1", "names no ranking configuration")]
    [InlineData("0", "names no ranking configuration")]
    [InlineData("2147483647", "names no ranking configuration")]
    [InlineData("1e309", "is not a whole number")]
    [InlineData("NaN", "is not a whole number")]
    [InlineData("", "is not a whole number")]
    [InlineData("111111111111111111111111111111111111111111111111111111111111", "is not a whole number")]
    public void A_remote_id_that_names_no_usable_row_falls_back_to_the_default_board_with_one_error(string id, string why)
    {
        Sheets(wrDataId: id);
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        string error = Assert.Single(logs.Lines, l => l.Type == LogType.Error).Text;
        // Ids longer than 40 characters are cut to 40 and end in three dots, which keeps a huge
        // remote value from flooding the log.
        Assert.Contains("WR_DATA_ID \"" + (id.Length <= 40 ? id : id[..40] + "..."), error);
        Assert.Contains(why + "; the default ranking id 1 is used.", error);
        Assert.True(WorldRankingManager.IsInitlailzed);
        Assert.Equal(1000, WorldRankingManager.RankerCount);
        Assert.True(logs.Contains("WorldRankingData Load Success. ID(1)"));
    }

    /// <summary>
    /// Row 1 has 6 rankers, but 9 are needed: the six high rankers plus the three-row window below
    /// them. Id 42 first falls back to row 1 with its message and is then refused there; id 1 is
    /// refused directly.
    /// </summary>
    [Theory]
    [InlineData("42", true)]
    [InlineData("1", false)] // the default itself is unusable: no fallback to announce
    public void A_remote_id_with_no_usable_default_leaves_the_board_closed_and_says_so(string id, bool fellBack)
    {
        Sheets(rankerCount: 6, wrDataId: id);
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        Assert.False(WorldRankingManager.IsInitlailzed);
        Assert.True(logs.Contains("유효하지 않은 ID(1)입니다. (has ranker_count(6), fewer than 9)"));
        Assert.Equal(fellBack, logs.Contains("the default ranking id 1 is used."));
    }

    [Fact]
    public void ABoardTooSmallForItsWindowIsRefused()
    {
        Sheets(rankerCount: 6);
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        Assert.False(WorldRankingManager.IsInitlailzed);
        Assert.True(logs.Contains("ranker_count(6)"));
    }

    /// <summary>
    /// Missing rewards weigh less than a bad ranking row: Init reports them and goes on, the
    /// standing is computed as usual, and only the milestone query comes back empty.
    /// </summary>
    [Fact]
    public void AMissingRewardGroupIsReportedButTheBoardStillWorks()
    {
        Sheets(rewards: Array.Empty<(int, int, int)>());
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.Init] 보상 데이터에 Group(1) 데이터가 존재하지 않습니다. 시트를 확인해주세요."));
        Assert.True(WorldRankingManager.IsInitlailzed);
        Assert.Null(WorldRankingManager.GetNextRewardData(out _));
        Assert.Equal(1000, WorldRankingManager.RecentInfo.PlayerRank);
    }

    [Fact]
    public void LoadSuccessNamesTheRow()
    {
        Sheets();
        using var logs = Log.Capture();
        WorldRankingManager.Init();
        Assert.True(logs.Contains("[Quillmark.WorldRankingManager.Init] WorldRankingData Load Success. ID(1)\n ranker_count(1000)"));
    }

    /// <summary>
    /// A rate of 1 on a score of 10 takes the lowest ranker to 50010. The second Init must leave it
    /// there: seeding again would show 50000, growing again 50020.
    /// </summary>
    [Fact]
    public void InitTwiceKeepsTheBoard()
    {
        Sheets(rateMin: 1f, rateMax: 1f);
        WorldRankingManager.Init();
        Player_TimeAttack.Score = 10;
        WorldRankingManager.Refresh(false, true);
        WorldRankingManager.Init();
        Assert.Equal(50010, WorldRankingManager.HRScoreMin);
    }

    /// <summary>
    /// The callback belongs to the closing of the screen, so it must not have run right after Show.
    /// </summary>
    [Fact]
    public void ShowingTheBoardCountsTheDaysVisit()
    {
        Sheets();
        WorldRankingManager.Init();
        int before = UserData.Rank_DailyVisitCount;
        bool hidden = false;
        WorldRankingManager.Show(() => hidden = true);
        Assert.Equal(before + 1, UserData.Rank_DailyVisitCount);
        Assert.True(WorldRankingManager.WorldRankingView!.IsShown);
        Assert.False(hidden);
    }
}
