using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Quillmark.Util;

/// <summary>Big integers written with letter units (1234 as 1.23A) and read back.</summary>
public static class BigIntegerUtil
{
    /// <summary>
    /// Up to three leading digits and a letter unit per three further digits; digits are truncated.
    /// A minus sign is kept in front and not counted as a digit.
    /// </summary>
    public static string ToUnitString(BigInteger value)
    {
        string digits = BigInteger.Abs(value).ToString(CultureInfo.InvariantCulture);
        string sign = value.Sign < 0 ? "-" : string.Empty;
        int length = digits.Length;
        if (length < 4) return sign + digits;

        string unit = LetterCode((length - 1) / 3);
        int lead = (length - 1) % 3 + 1;
        string body = lead switch
        {
            3 => digits[..3],
            2 => digits[..2] + "." + digits[2],
            _ => digits[..1] + "." + digits.Substring(1, 2),
        };
        return sign + body + unit;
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
