using System.Text;

namespace Quillmark.Core;

/// <summary>Base64 of UTF-16LE text, the form of every save file's name and content.</summary>
public static class ExtensionMethod
{
    public static string EncodeToBase64(string txt)
    {
        if (string.IsNullOrEmpty(txt)) return string.Empty;
        return Convert.ToBase64String(Encoding.Unicode.GetBytes(txt));
    }

    /// <summary>The reverse of <see cref="EncodeToBase64"/>; throws <see cref="FormatException"/> for text that is not Base64.</summary>
    public static string DecodeFromBase64(string base64)
    {
        if (string.IsNullOrEmpty(base64)) return string.Empty;
        byte[] bytes = Convert.FromBase64String(base64);
        if (bytes.Length % 2 != 0) throw new FormatException("The decoded bytes are not UTF-16 text.");
        return Encoding.Unicode.GetString(bytes);
    }
}
