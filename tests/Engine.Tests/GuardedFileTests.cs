/*
 * Drives file reading, damaged copies, preferences, packaged files and the data folder against
 * real files in the test game's data folder. Damage is made on disk with odd bytes, or folders and
 * files in the wrong place; errors a disk will not give on demand come from ScriptedFileFaults. A
 * test usually sets up the damage first, then makes the call, then compares the bytes left on disk
 * with those it wrote. Guards, faults, Storage.DataPath and Resources.Root are reached through
 * static members, so a test must not leave its own settings behind.
 */
using System.Text;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Reading what is on disk whatever it is, keeping damaged files, and the preferences built on that.</summary>
public sealed class GuardedFileTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose()
    {
        // GuardedFile is static and a failed copy leaves its path guarded, so this state has to be
        // cleared before the next test.
        GuardedFile.ResetForNewRun();
        _game.Dispose();
    }

    private string InData(string name) => Path.Combine(_game.DataDir, name);

    [Theory]
    [InlineData("missing", FileReadStatus.Missing)]
    [InlineData("folder", FileReadStatus.Unreadable)]
    [InlineData("no-permission", FileReadStatus.Unreadable)]
    [InlineData("io-error", FileReadStatus.Unreadable)]
    [InlineData("too-large", FileReadStatus.Unreadable)]
    [InlineData("bom", FileReadStatus.Read)]
    public void A_read_never_throws_and_says_what_it_found(string setup, FileReadStatus expected)
    {
        string path = InData("f.json");
        // The missing case has no branch: the file is simply never made.
        switch (setup)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "no-permission":
                File.WriteAllText(path, "{}");
                // The fault is asked for each path: an exception makes that read fail, null lets
                // it go through. Comparing with the path keeps other files readable.
                ScriptedFileFaults.Install().Read = p => p == path ? new UnauthorizedAccessException("Access to the path is denied.") : null;
                break;
            case "io-error":
                File.WriteAllText(path, "{}");
                ScriptedFileFaults.Install().Read = p => p == path ? new IOException("Input/output error") : null;
                break;
            case "too-large":
                // Sparse: the size is what counts, no disk is filled.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(GuardedFile.MaxBytes + 1);
                break;
            // The three bytes before the braces are the UTF-8 byte order mark. Read.Text must drop
            // them, or a parser would meet a stray character before the opening brace.
            case "bom": File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }); break;
        }

        FileRead read = GuardedFile.ReadBytes(path);

        Assert.Equal(expected, read.Status);
        // Only an unreadable file carries a problem text; a missing one is an ordinary answer and
        // has none.
        Assert.Equal(expected == FileReadStatus.Unreadable, !string.IsNullOrEmpty(read.Problem));
        if (setup == "bom") Assert.Equal("{}", read.Text);
        else Assert.Null(read.Text);
    }

    /// <summary>
    /// Size 0 matters on its own: an empty file is Read with no bytes, not Missing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(81_920)]
    [InlineData(3_000_001)]
    public void A_file_is_read_whole_byte_for_byte(int size)
    {
        byte[] content = new byte[size];
        // Seeded by the size, so a failing case gets the same bytes on every run.
        new Random(size).NextBytes(content);
        string path = InData("blob.bin");
        File.WriteAllBytes(path, content);

        FileRead read = GuardedFile.ReadBytes(path);

        Assert.Equal(FileReadStatus.Read, read.Status);
        Assert.Equal(content, read.Bytes);
    }

    [Fact]
    public void A_stream_without_a_length_is_read_to_its_end()
    {
        // The test relies on the mkfifo command, so on Windows it returns without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string path = InData("pipe");
        // Waits for the command to end, since the pipe must exist before either side opens it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
        byte[] content = new byte[200_000];
        new Random(9).NextBytes(content);
        // Needs a thread of its own: opening a pipe for writing waits for a reader, and the
        // content is more than a pipe usually buffers, so one thread doing both would hang.
        // Disposing the stream is what gives the reader its end of file.
        var writer = new Thread(() =>
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
            fs.Write(content);
        });
        writer.Start();

        FileRead read = GuardedFile.ReadBytes(path);

        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(FileReadStatus.Read, read.Status);
        Assert.Equal(content, read.Bytes);
    }

    [Fact]
    public void A_damaged_copy_is_the_original_bytes_and_a_failed_copy_guards_the_original_against_writes()
    {
        byte[] junk = new byte[4096];
        new Random(3).NextBytes(junk);
        string path = InData("save");
        File.WriteAllBytes(path, junk);

        // After a copy that succeeded the path is free to be written, which the plain write of
        // "fresh" below shows by not throwing.
        Assert.True(GuardedFile.KeepDamagedCopy(path, out string bad, out _));
        Assert.Equal(junk, File.ReadAllBytes(bad));
        AtomicFile.WriteAllText(path, "fresh");

        // Puts the damaged bytes back for the second half, where the copy fails and the original
        // is the only one left.
        File.WriteAllBytes(path, junk);
        ScriptedFileFaults.Install().Copy = p => p == path ? new IOException("No space left on device") : null;
        Assert.False(GuardedFile.KeepDamagedCopy(path, out _, out string? error));
        Assert.Contains("No space left", error);

        // The same guard shows in two ways: AtomicFile throws, while Storage turns the refusal
        // into false. A caller of Storage has to look at the result.
        Assert.Throws<GuardedFileException>(() => AtomicFile.WriteAllText(path, "defaults"));
        Assert.False(Storage.WriteText("save", "defaults"));
        Assert.Equal(junk, File.ReadAllBytes(path));
        // Other files are written as usual.
        Assert.True(Storage.WriteText("other", "x"));
    }

    /// <summary>
    /// Each row is a file's content and a piece of the log line expected for it. The first rows are
    /// valid JSON whose root is not an object, then comes text that does not parse. The last three
    /// are objects with bad entries: a type that is a number, a value that is an object, an entry
    /// that is an array, an unknown type letter. Their good entry N must survive.
    /// </summary>
    public static TheoryData<string, string> DamagedPreferences => new()
    {
        { "[1,2,3]", "array" },
        { "null", "null" },
        { "42", "number" },
        { "\"hello\"", "string" },
        { "{ broken", "" },
        { "{\"C_V\":{\"t\":5,\"v\":\"1.0.0\"},\"N\":{\"t\":\"i\",\"v\":\"7\"}}", "1 entry" },
        { "{\"C_V\":{\"t\":\"s\",\"v\":{\"x\":1}},\"W\":[],\"N\":{\"t\":\"i\",\"v\":\"7\"}}", "2 entries" },
        { "{\"C_V\":{\"t\":\"q\",\"v\":\"1\"},\"N\":{\"t\":\"i\",\"v\":\"7\"}}", "1 entry" },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void Damaged_preferences_keep_their_bytes_aside_keep_good_entries_and_never_write_bad_ones_back(string content, string reasonFragment)
    {
        string path = InData("prefs.json");
        File.WriteAllText(path, content);
        using LogCapture cap = Log.Capture();
        // Set after the file is written and the capture opened, so loading the preferences and its
        // error line both fall within the test.
        Storage.DataPath = _game.DataDir;

        Assert.Equal("", Prefs.GetString("C_V"));
        Assert.Equal(content.Contains("\"N\"") ? 7 : 0, Prefs.GetInt("N"));
        // One error for the whole file, however many entries are bad: the row with C_V and W both
        // damaged gives a single line saying "2 entries".
        string line = Assert.Single(cap.Lines, l => l.Type == LogType.Error).Text;
        Assert.Contains("prefs.json", line);
        Assert.Contains(reasonFragment, line);
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(path + ".bad"));

        // Saving a new key rewrites the file, which must then lack the entries refused on load.
        // They remain only in the .bad copy.
        Prefs.SetInt("M", 1);
        Assert.True(Prefs.Save());
        string written = File.ReadAllText(path);
        Assert.DoesNotContain("C_V", written);
        Assert.DoesNotContain("\"W\"", written);
    }

    [Fact]
    public void Random_bytes_in_the_preferences_are_kept_exactly_not_re_encoded()
    {
        // Random bytes are not valid UTF-8, so a copy made by decoding to text and encoding again
        // would come out different.
        var junk = new byte[4096];
        new Random(11).NextBytes(junk);
        File.WriteAllBytes(InData("prefs.json"), junk);
        using LogCapture cap = Log.Capture();
        Storage.DataPath = _game.DataDir;
        Assert.False(Prefs.HasKey("x"));
        Assert.Equal(junk, File.ReadAllBytes(InData("prefs.json.bad")));
    }

    [Theory]
    [InlineData("copy-fails")]
    [InlineData("unreadable")]
    public void Preferences_that_cannot_be_kept_aside_are_never_written_over(string setup)
    {
        string path = InData("prefs.json");
        File.WriteAllText(path, "[1,2,3]");
        // A folder where the .bad file should go makes the copy fail; in the other case the
        // preferences themselves cannot be read, so there is nothing to copy.
        if (setup == "copy-fails") Directory.CreateDirectory(path + ".bad");
        else ScriptedFileFaults.Install().Read = p => p == path ? new UnauthorizedAccessException("Access to the path is denied.") : null;
        using LogCapture cap = Log.Capture();
        Storage.DataPath = _game.DataDir;

        // The preferences go on working in memory, and only Save reports that nothing reaches the
        // disk.
        Prefs.SetString("k", "v");
        Assert.Equal("v", Prefs.GetString("k"));
        Assert.False(Prefs.Save());

        Assert.Equal("[1,2,3]", File.ReadAllText(path));
        Assert.Contains(cap.Lines, l => l.Type == LogType.Error && l.Text.Contains("prefs.json") && l.Text.Contains("left untouched"));
        // The .bad folder is the one made by the test; when the file was unreadable no copy must
        // appear.
        Assert.Equal(setup == "copy-fails", Directory.Exists(path + ".bad"));
    }

    [Fact]
    public void A_folder_in_place_of_a_packaged_file_is_unreadable_not_missing()
    {
        string root = Path.Combine(_game.DataDir, "assets");
        // Makes a folder named Settings.json, the very name ReadPackaged looks for when asked for
        // Quillmark/Settings.
        Directory.CreateDirectory(Path.Combine(root, "Quillmark", "Settings.json"));
        string original = Resources.Root;
        try
        {
            Resources.Root = root;
            Assert.Equal(FileReadStatus.Unreadable, Resources.ReadPackaged("Quillmark/Settings").Status);
            Assert.Equal(FileReadStatus.Missing, Resources.ReadPackaged("Quillmark/Other").Status);
            using LogCapture cap = Log.Capture();
            // The text form has no status to return, so it gives null and names the resource in
            // one log line.
            Assert.Null(Resources.ReadPackagedText("Quillmark/Settings"));
            Assert.Contains("Quillmark/Settings", Assert.Single(cap.Lines).Text);
        }
        finally { Resources.Root = original; }
    }

    [Theory]
    [InlineData("existing-file")]
    [InlineData("under-a-file")]
    public void A_data_folder_that_cannot_be_made_is_refused_and_the_old_one_kept(string setup)
    {
        string blocker = InData("blocker");
        File.WriteAllText(blocker, "x");
        // Either the target is itself a file, or its parent is one; no folder can be made in
        // either place.
        string target = setup == "existing-file" ? blocker : Path.Combine(blocker, "sub");
        Assert.False(Storage.TrySetDataPath(target, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(Path.GetFullPath(_game.DataDir), Storage.DataPath);
    }
}
