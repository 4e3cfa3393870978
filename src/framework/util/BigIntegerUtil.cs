using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Quillmark.Util;

/// <summary>Big integers written with letter units (1234 as 1.23A) and read back.</summary>
public static class BigIntegerUtil
{
    /// <summary>
    /// Up to three leading characters of the decimal text and a letter unit per three further ones;
    /// digits are truncated. A minus sign counts as one of the characters, so -1234 reads -1.2A
    /// and -999 reads -.99A.
    /// </summary>
    public static string ToUnitString(BigInteger value)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        int length = text.Length;
        if (length < 4) return text;

        string unit = LetterCode((length - 1) / 3);
        int lead = (length - 1) % 3 + 1;
        string body = lead switch
        {
            3 => text[..3],
            2 => text[..2] + "." + text[2],
            _ => text[..1] + "." + text.Substring(1, 2),
        };
        return body + unit;
    }

    /// <summary>Bijective base 26: 1 is A, 26 is Z, 27 is AA.</summary>
    internal static string LetterCode(long k)
    {
        if (k <= 0) return string.Empty;
        var sb = new StringBuilder();
        while (true)
        {
            k -= 1;
            sb.Insert(0, (char)('A' + (int)(k % 26)));
            if (k <= 25) break;
            k /= 26;
        }
        return sb.ToString();
    }

    public static BigInteger ParseFromUnitString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return BigInteger.Zero;

        var buffer = new StringBuilder();
        bool decimalMark = false;
        int decimals = 0;
        int unitStart = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '.')
            {
                decimalMark = true;
            }
            else if (c >= '0' && c <= '9')
            {
                buffer.Append(c);
                if (decimalMark) decimals++;
                if (buffer.Length > 3) return NotUnit(text);
            }
            else if (c >= 'A' && c <= 'Z' && i > 0)
            {
                unitStart = i;
                break;
            }
            else
            {
                return NotUnit(text);
            }
        }

        if (unitStart >= 0)
        {
            long unit = 0;
            for (int i = unitStart; i < text.Length; i++)
            {
                char c = text[i];
                if (c < 'A' || c > 'Z') return NotUnit(text);
                unit = unit * 26 + (c - 64);
                // Units past this are beyond any number worth writing; refuse rather than overflow.
                if (unit > 1_000_000) return NotUnit(text);
            }
            if (unit > 0)
            {
                buffer.Append(decimals switch { 0 => "000", 1 => "00", 2 => "0", _ => string.Empty });
                for (long i = 1; i < unit; i++) buffer.Append("000");
            }
        }

        if (!BigInteger.TryParse(buffer.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out BigInteger result))
        {
            Log.Warning("[ParseFromDigitString] Failed to Parse!\n\nValue: " + text);
            return BigInteger.Zero;
        }
        return result;
    }

    private static BigInteger NotUnit(string text)
    {
        Log.Warning("[ParseFromDigitString] Is Not Unit String!\n\nValue: " + text);
        return BigInteger.Zero;
    }
}
