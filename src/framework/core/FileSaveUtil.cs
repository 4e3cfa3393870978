using System.Text;
using Engine;

namespace Quillmark.Core;

/// <summary>
/// Small text files in the persistent data folder; name and content are each optionally Base64 of
/// their UTF-16LE text. Writes are atomic, so a crash mid-save leaves the previous file whole, and a
/// file that exists but cannot be read is kept aside as "name.bad" before anything can overwrite it.
/// </summary>
public static class FileSaveUtil
{
    public const bool DEFAULT_ENCODE_OPTION = true;
    public const string DAMAGED_SUFFIX = ".bad";

    public static string StoredName(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION) =>
        useEncodeFileName ? ExtensionMethod.EncodeToBase64(fileName) : fileName;

    private static string PathOf(string fileName, bool useEncodeFileName) =>
        Storage.DataPath + "/" + StoredName(fileName, useEncodeFileName);

    /// <summary>Writes the text, replacing earlier content; false when nothing was written.</summary>
    public static bool Save(string fileName, string data, bool useEncodeFileName = DEFAULT_ENCODE_OPTION, bool useEncodeData = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Quillmark.Core.FileSaveUtil.Save] 파일명이 비어있습니다.");
            return false;
        }
        if (string.IsNullOrEmpty(data))
        {
            Log.Warning("[Quillmark.Core.FileSaveUtil.Save] 저장할 정보가 비어있습니다.");
            data = string.Empty;
        }
        try
        {
            string text = useEncodeData ? ExtensionMethod.EncodeToBase64(data) : data;
            AtomicFile.WriteAllBytes(PathOf(fileName, useEncodeFileName), new UTF8Encoding(false).GetBytes(text));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Save] " + e.Message + "\n\n" + e.StackTrace);
            return false;
        }
    }

    /// <summary>
    /// The stored text, or "" when there is none or it cannot be read. A damaged file is kept aside
    /// byte for byte first; one that cannot be read or copied is left untouched for the rest of the run.
    /// </summary>
    public static string Load(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION, bool useEncodeData = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Quillmark.Core.FileSaveUtil.Load] 파일명이 비어있습니다.");
            return string.Empty;
        }
        string path = PathOf(fileName, useEncodeFileName);
        FileRead read = GuardedFile.ReadBytes(path);
        if (read.Status == FileReadStatus.Missing) return string.Empty;
        if (read.Status == FileReadStatus.Unreadable)
        {
            GuardedFile.Guard(path, "it could not be read");
            Log.Error($"[FileSaveUtil - Load] \"{fileName}\" could not be read ({read.Problem}); it is left untouched and the defaults are used.");
            return string.Empty;
        }
        string text = read.Text!;
        if (!useEncodeData) return text;
        try
        {
            return ExtensionMethod.DecodeFromBase64(text);
        }
        catch (FormatException e)
        {
            Log.Error("[FileSaveUtil - Load] " + DamagedLine(fileName, useEncodeFileName, e.Message));
            return string.Empty;
        }
    }

    public static bool Exists(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION) =>
        !string.IsNullOrEmpty(fileName) && File.Exists(PathOf(fileName, useEncodeFileName));

    /// <summary>
    /// Copies an unreadable save file byte for byte to "stored name.bad" (replacing an older copy) so the
    /// next save cannot destroy the only copy of the player's progress. When the copy cannot be made the
    /// file is left untouched for the rest of the run (saves over it are refused). Returns the copy's path, or null.
    /// </summary>
    public static string? KeepDamagedCopy(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION, string reason = "its content is not a valid record")
    {
        string path = PathOf(fileName, useEncodeFileName);
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        Log.Error("[FileSaveUtil] " + DamagedLine(fileName, useEncodeFileName, reason));
        string bad = path + DAMAGED_SUFFIX;
        return File.Exists(bad) && GuardedFile.GuardReason(path) is null ? bad : null;
    }

    /// <summary>Keeps the damaged copy and words the one line that says what became of the file.</summary>
    private static string DamagedLine(string fileName, bool useEncodeFileName, string reason)
    {
        string path = PathOf(fileName, useEncodeFileName);
        if (GuardedFile.KeepDamagedCopy(path, out string bad, out string? error))
            return $"\"{fileName}\" could not be read ({reason}); a copy was kept as {Path.GetFileName(bad)}.";
        return $"\"{fileName}\" could not be read ({reason}), and keeping a copy failed ({error}); it is left untouched and the defaults are used.";
    }

    public static bool SaveBytes(string fileName, byte[]? data, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Quillmark.Core.FileSaveUtil.Save] 파일명이 비어있습니다.");
            return false;
        }
        if (data is null)
        {
            Log.Warning("[Quillmark.Core.FileSaveUtil.Save] 저장할 정보가 비어있습니다.");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(PathOf(fileName, useEncodeFileName), data);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Save] " + e.Message + "\n\n" + e.StackTrace);
            return false;
        }
    }

    public static byte[]? LoadBytes(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Quillmark.Core.FileSaveUtil.Load] 파일명이 비어있습니다.");
            return null;
        }
        string path = PathOf(fileName, useEncodeFileName);
        FileRead read = GuardedFile.ReadBytes(path);
        if (read.Status == FileReadStatus.Unreadable)
        {
            GuardedFile.Guard(path, "it could not be read");
            Log.Error($"[FileSaveUtil - Load] \"{fileName}\" could not be read ({read.Problem}); it is left untouched.");
        }
        return read.Bytes;
    }
}
