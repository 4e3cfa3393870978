using System.Text;

namespace Engine;

/// <summary>
/// Writes files so that a crash at any moment leaves either the old or the new content whole:
/// the text goes to a temporary file beside the target, is flushed to disk, then renamed over it.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Deletes the temporary files that writes cut short by a killed process left in
    /// <paramref name="folder"/> and the folders right under it (where the game keeps its files);
    /// the target files themselves are never touched. Returns how many went. Nothing here throws:
    /// a temporary that cannot be deleted is only left where it is.
    /// </summary>
    public static int SweepLeftovers(string folder)
    {
        int swept = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            swept += SweepOne(folder);
            foreach (string sub in Directory.EnumerateDirectories(folder)) swept += SweepOne(sub);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return swept;
    }

    private static int SweepOne(string folder)
    {
        int swept = 0;
        try
        {
            foreach (string path in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (!IsTemporaryName(System.IO.Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    swept++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return swept;
    }

    /// <summary>Whether a file name is one of this writer's temporaries: ".NAME.xxxxxxxx.tmp" with eight hex digits.</summary>
    public static bool IsTemporaryName(string name)
    {
        if (name.Length < 1 + 1 + 1 + 8 + 4 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        int dot = name.Length - 4 - 8 - 1;
        if (name[dot] != '.') return false;
        for (int i = dot + 1; i < dot + 9; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return dot > 1;
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] data)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (GuardedFile.GuardReason(full) is { } reason) throw new GuardedFileException(full, reason);
        string dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(true);
            }
            if (GuardedFile.Faults.BeforeCommit(full) is { } fault) throw fault;
            File.Move(temp, full, true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                try { File.Delete(temp); } catch (IOException) { }
            }
        }
    }
}
