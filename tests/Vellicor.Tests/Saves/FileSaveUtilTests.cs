/*
 * Exercises FileSaveUtil and the guarded writes beneath it: how names and contents are encoded on
 * disk, what a load returns for an absent or damaged file, and what stays on disk when a write
 * fails. Tests compare what Save and Load return with the raw bytes in the data folder set up by
 * SaveTestBase. Failures are staged either by writing bad bytes straight to the path or by
 * scripted faults held in static state, which must be put back before ordinary reads and writes
 * work again.
 */
using Engine;
using Engine.Testing;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

public sealed class FileSaveUtilTests : SaveTestBase
{
    [Fact]
    public void NamesAndContentsAreBase64OfUtf16()
    {
        // Each UTF-16 unit goes in low byte first: "Pl" is 50 00 6C 00, whose first three bytes
        // give "UABs".
        Assert.Equal("UABsAGEAeQBlAHIARABhAHQAYQA=", ExtensionMethod.EncodeToBase64("PlayerData"));
        Assert.True(FileSaveUtil.Save("PlayerData", "a"));
        string path = Path.Combine(Game.DataDir, "UABsAGEAeQBlAHIARABhAHQAYQA=");
        Assert.Equal("YQA=", File.ReadAllText(path));
        Assert.Equal("", ExtensionMethod.EncodeToBase64(""));
    }

    [Theory]
    [InlineData("안녕 \"quoted\"\nline two", true, true)]
    [InlineData("plain", false, false)]
    [InlineData("", true, true)]
    public void TextComesBackUnchanged(string text, bool encName, bool encData)
    {
        FileSaveUtil.Save("f", text, encName, encData);
        Assert.Equal(text, FileSaveUtil.Load("f", encName, encData));
        // With encName flipped the lookup goes to the other spelling of the name, "f" against
        // "ZgA=", so nothing is found.
        Assert.Equal("", FileSaveUtil.Load("f", !encName, encData));
    }

    [Fact]
    public void EmptyNamesAreRefusedAndMissingFilesAreSilent()
    {
        using LogCapture cap = Log.Capture();
        Assert.False(FileSaveUtil.Save("", "x"));
        Assert.Equal("", FileSaveUtil.Load(""));
        Assert.True(cap.Contains("[Quillmark.Core.FileSaveUtil.Save] 파일명이 비어있습니다."));
        Assert.True(cap.Contains("[Quillmark.Core.FileSaveUtil.Load] 파일명이 비어있습니다."));
        // Drops the two refusals logged above, so the last check speaks only of the missing file.
        cap.Clear();
        Assert.Equal("", FileSaveUtil.Load("never-saved"));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void DamagedFileLoadsEmptyAndIsKeptAside()
    {
        FileSaveUtil.Save("f", "good");
        File.WriteAllText(FilePath("f"), "*** not base64 ***");
        using LogCapture cap = Log.Capture();
        Assert.Equal("", FileSaveUtil.Load("f"));
        Assert.Equal(1, cap.Lines.Count(l => l.Text.StartsWith("[FileSaveUtil - Load] ")));
        Assert.Equal("*** not base64 ***", File.ReadAllText(FilePath("f") + ".bad"));
    }

    [Fact]
    public void InterruptedSaveLeavesThePreviousFileWhole()
    {
        FileSaveUtil.Save("f", "first");
        // The script fails the commit for every path, after "first" is already on disk.
        ScriptedFileFaults.Install().Commit = _ => new IOException("crash");
        using (Log.Capture()) Assert.False(FileSaveUtil.Save("f", "second"));
        GuardedFile.Faults = DiskFileFaults.Instance;
        Assert.Equal("first", FileSaveUtil.Load("f"));
    }

    /// <summary>Every save file the game keeps, against every way it can be found broken.</summary>
    public static TheoryData<string, string> SaveFilesAndFaults()
    {
        var rows = new TheoryData<string, string>();
        // Seven names times four faults give 28 cases; a new save file is covered only once its
        // name is added here.
        foreach (string name in new[] { User.FILENAME, User.FILENAME_BIGCOIN, UserData.FILE_NAME, Vellicor.WorldRanking.WorldRankingManager.FILE_NAME, Vellicor.Skin.SkinManager.SAVE_EQUIPSKIN_NAME, Vellicor.Skin.SkinShopManager.SAVE_SKINDATA_NAME, Quillmark.Ads.UMPHelper.MarkerFileName })
            foreach (string fault in new[] { "not-base64", "copy-fails", "no-permission", "folder" })
                rows.Add(name, fault);
        return rows;
    }

    [Theory]
    [MemberData(nameof(SaveFilesAndFaults))]
    public void A_broken_save_file_reads_empty_with_one_line_and_its_bytes_survive_the_next_save(string name, string fault)
    {
        string path = FilePath(name);
        byte[] original = System.Text.Encoding.UTF8.GetBytes("*** not base64: 9000 coins ***");
        // A directory at the file's path blocks both reading and replacing it, and leaves no bytes
        // to compare.
        if (fault == "folder") Directory.CreateDirectory(path);
        else File.WriteAllBytes(path, original);
        if (fault == "copy-fails") ScriptedFileFaults.Install().Copy = p => p == path ? new IOException("No space left on device") : null;
        if (fault == "no-permission") ScriptedFileFaults.Install().Read = p => p == path ? new UnauthorizedAccessException("Access denied.") : null;
        // GuardedFile keeps static state, so its reset sits in finally and also runs after a
        // failed assertion or the early return.
        try
        {
            using LogCapture cap = Log.Capture();
            Assert.Equal("", FileSaveUtil.Load(name));
            string line = Assert.Single(cap.Lines, l => l.Type == LogType.Error).Text;
            Assert.Contains("\"" + name + "\"", line);

            bool saved = FileSaveUtil.Save(name, "fresh");
            if (fault == "not-base64")
            {
                // Only here could the damaged bytes be copied to ".bad", so the path is free for a
                // new save. In the other cases nothing was rescued, and the save has to be refused
                // so as not to destroy the only copy.
                Assert.True(saved);
                Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
                Assert.Equal("fresh", FileSaveUtil.Load(name));
                return;
            }
            Assert.False(saved);
            Assert.Contains("left untouched", line);
            if (fault == "folder") Assert.True(Directory.Exists(path));
            else Assert.Equal(original, File.ReadAllBytes(path));
        }
        finally { GuardedFile.ResetForNewRun(); }
    }
}
