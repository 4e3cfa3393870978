using Engine;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

public sealed class FileSaveUtilTests : SaveTestBase
{
    [Fact]
    public void NamesAndContentsAreBase64OfUtf16()
    {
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
        AtomicFile.BeforeCommit = _ => throw new IOException("crash");
        using (Log.Capture()) Assert.False(FileSaveUtil.Save("f", "second"));
        AtomicFile.BeforeCommit = null;
        Assert.Equal("first", FileSaveUtil.Load("f"));
    }
}
