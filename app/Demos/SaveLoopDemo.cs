using System.Globalization;
using System.Numerics;
using Engine;
using Quillmark.Core;
using Vellicor.Skin;
using Vellicor.WorldRanking;

namespace Vellicor.Desktop;

/// <summary>
/// Saves every file the player owns over and over, each round carrying one round number, so a process
/// killed at any moment can be checked on the next start: every file must hold either the round
/// before the kill or the one being written, whole. It first prints what it read back ("save-loop:
/// loaded ..."), then "save-loop: saved N" after each round. The kill test in tools/ drives it.
/// </summary>
public sealed class SaveLoopDemo : IDemo
{
    public string Name => "save-loop";
    public string Description => "saves every save file in a loop, for the kill test (tools/kill-test.sh)";

    public const string PrefKey = "save_loop_round";

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        WorldRankingManager.Init();
        new GameObject("SaveLoop").AddComponent<SaveLoopRunner>();
    }
}

internal sealed class SaveLoopRunner : Behaviour
{
    private long _round;

    protected override void Start()
    {
        Application.TargetFrameRate = 0;
        long key = User.Key;
        long big = User.BigCoin > long.MaxValue ? -1 : (long)User.BigCoin;
        long score = UserData.TotalScore;
        long pref = Prefs.GetInt(SaveLoopDemo.PrefKey, 0);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "save-loop: loaded user={0} bigcoin={1} player={2} prefs={3} skin={4}",
            key, big, score, pref, SkinManager.EquipSkinId));
        _round = Math.Max(Math.Max(key, big), Math.Max(score, pref));
    }

    protected override void Update()
    {
        _round++;
        int n = (int)(_round % int.MaxValue);
        User.Key = n;
        User.BigCoin = new BigInteger(n);
        UserData.TotalScore = n;
        Prefs.SetInt(SaveLoopDemo.PrefKey, n);
        bool ok = User.Save();
        ok &= UserData.Save();
        ok &= Prefs.Save();
        // The ranking and the equipped skin carry no round number; they are written each round so a
        // kill can land in their writes too, and must read back whole.
        WorldRankingManager.Refresh(true, false);
        SkinManager.EquipSkin(SkinManager.EquipSkinId);
        Console.WriteLine(ok ? $"save-loop: saved {n}" : $"save-loop: round {n} could not be saved");
    }
}
