/*
 * Drives the static Log through file failures and misbehaving receivers, and checks what still
 * arrives. The constructor points both console streams at a StringWriter, so tests can count the
 * lines the log prints. Log and Console are shared by the whole process, so Dispose closes the
 * file, turns console output off and puts the old writers back before it ends the game.
 */
using Engine.Testing;

namespace Engine.Tests;

/// <summary>The log never takes the game down: not through its file, nor through its receivers.</summary>
public sealed class LogRobustnessTests : IDisposable
{
    private readonly TestGame _game = new();
    /// <summary>
    /// The writers in place before the test, kept so that Dispose can restore them.
    /// </summary>
    private readonly TextWriter _out = Console.Out, _err = Console.Error;
    private readonly StringWriter _console = new();

    public LogRobustnessTests()
    {
        Console.SetOut(_console);
        Console.SetError(_console);
    }

    public void Dispose()
    {
        Log.CloseFile();
        Log.ConsoleEnabled = false;
        Console.SetOut(_out);
        Console.SetError(_err);
        _game.Dispose();
    }

    /// <summary>
    /// Counts lines that contain the fragment, not occurrences, so a line holding it twice counts
    /// once.
    /// </summary>
    private int ConsoleLines(string fragment) => _console.ToString().Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Theory]
    [InlineData("log-file-is-a-folder")]
    [InlineData("folder-is-a-file")]
    [InlineData("path-too-long")]
    public void A_log_file_that_cannot_be_opened_falls_back_to_the_console_with_one_warning(string setup)
    {
        string logs = Path.Combine(_game.DataDir, "logs");
        string path = Path.Combine(logs, "log.txt");
        switch (setup)
        {
            // A directory takes the very path of the log file, so opening it as a file fails.
            case "log-file-is-a-folder": Directory.CreateDirectory(path); break;
            // A plain file sits where the parent folder should be, so the folder cannot be
            // created.
            case "folder-is-a-file": File.WriteAllText(logs, "x"); break;
            case "path-too-long": path = Path.Combine(_game.DataDir, new string('l', 5000), "log.txt"); break;
        }

        Assert.False(Log.OpenFile(path));
        Assert.NotNull(Log.FileError);
        Log.ConsoleEnabled = true;
        Log.Info("still here");
        Log.Error("and here");

        Assert.Equal(1, ConsoleLines("[Log]"));
        Assert.Equal(1, ConsoleLines("still here"));
        Assert.Equal(1, ConsoleLines("and here"));
    }

    [Fact]
    public void A_full_disk_drops_the_log_file_once_and_keeps_every_line_on_the_console()
    {
        // This Linux device accepts being opened but fails each write as a full disk would. Where
        // it does not exist the test ends without checking anything.
        if (!File.Exists("/dev/full")) return;
        Assert.True(Log.OpenFile("/dev/full"));
        Log.ConsoleEnabled = false;
        using LogCapture cap = Log.Capture();
        for (int i = 0; i < 50; i++) Log.Info("line " + i);

        Assert.Contains("could not be written", Log.FileError);
        // One warning for fifty lines: the file is given up at the first failure, not retried per
        // line.
        Assert.Equal(1, ConsoleLines("[Log]"));
        // The line that met the full disk still reaches the console; the receivers get every line.
        Assert.Equal(1, ConsoleLines("line 0"));
        Assert.Equal(50, cap.Lines.Count);
    }

    [Fact]
    public void A_receiver_that_logs_or_throws_is_not_fed_its_own_lines_and_the_others_still_get_theirs()
    {
        int calls = 0;
        Log.MessageReceived += (text, _, type) =>
        {
            calls++;
            // Handling a line logs another (a reporter reading a missing setting, say): no second round.
            Log.Error("while handling: " + text);
        };
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("receiver broke");
        var seen = new List<string>();
        Log.MessageReceived += (text, _, _) => seen.Add(text);

        Log.ConsoleEnabled = true;
        Log.Error("first");
        Log.Info("second");
        Log.Warning("third");

        // One call for each of the three lines logged below the handlers. The lines logged while
        // handling reach no receiver, so "seen" holds three entries as well.
        Assert.Equal(3, calls);
        Assert.Equal(new[] { "first", "second", "third" }, seen);
        Assert.Equal(0, ConsoleLines("while handling: while handling"));
        // Three lines are sent, yet the failing receiver is reported on the console once.
        Assert.Equal(1, ConsoleLines("receiver broke"));
    }
}
