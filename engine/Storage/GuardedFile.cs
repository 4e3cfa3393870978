using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>What reading a file came to.</summary>
public enum FileReadStatus
{
    /// <summary>The file was read whole.</summary>
    Read,
    /// <summary>There is no file (nothing is wrong: the game starts on defaults).</summary>
    Missing,
    /// <summary>Something is there but cannot be read (a folder in its place, no permission, too large, an I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of one guarded read: the bytes when read, the reason when unreadable.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, string? Problem)
{
    public bool IsRead => Status == FileReadStatus.Read;

    /// <summary>The bytes as UTF-8 text (a byte-order mark dropped); null unless read.</summary>
    public string? Text => Bytes is null ? null : GuardedFile.DecodeText(Bytes);
}

/// <summary>
/// The one way the game reads the files it keeps or ships: a read never throws, whatever is on disk,
/// and a damaged file is kept byte for byte beside itself as "name.bad". When that copy cannot be
/// made, the original is guarded for the rest of the run: <see cref="AtomicFile"/> refuses to write
/// over it, so the game runs on defaults in memory and the only copy of the player's data survives.
/// </summary>
public static class GuardedFile
{
    public const string DamagedSuffix = ".bad";

    /// <summary>Larger files are not read: no file the game keeps or ships comes near it.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private static readonly ConcurrentDictionary<string, string> s_guarded = new(StringComparer.Ordinal);

    /// <summary>The faults the disk raises before a read, a copy or an atomic write's commit; the real disk's unless a test scripted its own.</summary>
    public static IFileFaults Faults { get; set; } = DiskFileFaults.Instance;

    public static FileRead ReadBytes(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new FileRead(FileReadStatus.Unreadable, null, "the path is not usable: " + e.Message);
        }
        try
        {
            if (Directory.Exists(full)) return new FileRead(FileReadStatus.Unreadable, null, "a folder is in its place");
            if (!File.Exists(full)) return new FileRead(FileReadStatus.Missing, null, null);
            if (Faults.BeforeRead(full) is { } fault) throw fault;
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.CanSeek && fs.Length > MaxBytes)
                return new FileRead(FileReadStatus.Unreadable, null, $"it is too large ({fs.Length} bytes)");
            // A file of known length is read straight into one array: the fonts are megabytes, and
            // growing a buffer by doubling cost the start-up its copies and collections.
            byte[] whole = fs.CanSeek ? new byte[fs.Length] : Array.Empty<byte>();
            int filled = 0;
            while (filled < whole.Length)
            {
                int got = fs.Read(whole, filled, whole.Length - filled);
                if (got == 0) break;
                filled += got;
            }
            if (filled < whole.Length) return new FileRead(FileReadStatus.Read, whole[..filled], null);
            // Not seekable, or it grew while being read: take the rest as it comes.
            var buffer = new byte[81920];
            int n = fs.Read(buffer, 0, buffer.Length);
            if (n == 0) return new FileRead(FileReadStatus.Read, whole, null);
            using var ms = new MemoryStream();
            ms.Write(whole, 0, whole.Length);
            do
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > MaxBytes) return new FileRead(FileReadStatus.Unreadable, null, "it is too large");
            }
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0);
            return new FileRead(FileReadStatus.Read, ms.ToArray(), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(FileReadStatus.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return new FileRead(FileReadStatus.Unreadable, null, e.Message);
        }
    }

    /// <summary>UTF-8 text of the bytes; a leading byte-order mark is dropped, invalid sequences become U+FFFD.</summary>
    public static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Copies a damaged file byte for byte to "path.bad" (replacing an older copy). When the copy cannot
    /// be made, the original is guarded against writes for the rest of the run and false is returned
    /// with the reason; the caller logs one line either way.
    /// </summary>
    public static bool KeepDamagedCopy(string path, out string badPath, out string? error)
    {
        string full = Path.GetFullPath(path);
        badPath = full + DamagedSuffix;
        try
        {
            if (Faults.BeforeCopy(full) is { } fault) throw fault;
            if (!File.Exists(full))
            {
                // A folder or something unreadable: nothing can be copied, so nothing may replace it.
                Guard(full, "it could not be read");
                error = "there is no file to copy";
                return false;
            }
            AtomicFile.WriteAllBytes(badPath, File.ReadAllBytes(full));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Guard(full, "its damaged copy could not be kept");
            error = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the file as it is for the rest of the run: writes over it are refused.</summary>
    public static void Guard(string path, string reason) => s_guarded[Path.GetFullPath(path)] = reason;

    /// <summary>Why writes over the file are refused; null when they are not.</summary>
    public static string? GuardReason(string path)
    {
        if (s_guarded.IsEmpty) return null;
        try { return s_guarded.TryGetValue(Path.GetFullPath(path), out string? r) ? r : null; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>Lifts every guard and test hook (tests, a new run).</summary>
    public static void ResetForNewRun()
    {
        s_guarded.Clear();
        Faults = DiskFileFaults.Instance;
    }
}

/// <summary>A write refused because the file holds data that could not be kept aside.</summary>
public sealed class GuardedFileException(string path, string reason)
    : IOException($"{Path.GetFileName(path)} is kept unchanged: {reason}")
{
    public string FilePath { get; } = path;
}
