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

    /// <summary>The stored text, or "" when there is none or it cannot be read (a damaged file is kept aside first).</summary>
    public static string Load(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION, bool useEncodeData = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Quillmark.Core.FileSaveUtil.Load] 파일명이 비어있습니다.");
            return string.Empty;
        }
        string path = string.Empty;
        try
        {
            path = PathOf(fileName, useEncodeFileName);
            if (!File.Exists(path)) return string.Empty;
            string text = File.ReadAllText(path, Encoding.UTF8);
            return useEncodeData ? ExtensionMethod.DecodeFromBase64(text) : text;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Load] " + e.Message + "\n\n" + e.StackTrace);
            if (e is FormatException) KeepDamagedCopy(fileName, useEncodeFileName);
            return string.Empty;
        }
    }

    public static bool Exists(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION) =>
        !string.IsNullOrEmpty(fileName) && File.Exists(PathOf(fileName, useEncodeFileName));

    /// <summary>
    /// Copies an unreadable save file to "stored name.bad" (replacing an older copy) so the next save
    /// cannot destroy the only copy of the player's progress. Returns the copy's path, or null.
    /// </summary>
    public static string? KeepDamagedCopy(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        try
        {
            string path = PathOf(fileName, useEncodeFileName);
            if (!File.Exists(path)) return null;
            string bad = path + DAMAGED_SUFFIX;
            AtomicFile.WriteAllBytes(bad, File.ReadAllBytes(path));
            Log.Error($"[FileSaveUtil] \"{fileName}\" could not be read; a copy was kept as {Path.GetFileName(bad)}.");
            return bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[FileSaveUtil] \"{fileName}\" could not be read, and keeping a copy failed: {e.Message}");
            return null;
        }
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
        try
        {
            string path = PathOf(fileName, useEncodeFileName);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Load] " + e.Message + "\n\n" + e.StackTrace);
            return null;
        }
    }
}
