using System.Text;

namespace Engine;

/// <summary>
/// Writes files so that a crash at any moment leaves either the old or the new content whole:
/// the text goes to a temporary file beside the target, is flushed to disk, then renamed over it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test hook called after the temporary file is flushed and before the rename; throwing interrupts the write.</summary>
    public static Action<string>? BeforeCommit { get; set; }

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
            BeforeCommit?.Invoke(full);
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
