using System.Text;

namespace World.Scripts.Data;

/// <summary>One cell of a tab-separated table: a fixed 40-byte buffer with in-place number parsing and comparison.</summary>
public sealed class RawData
{
    public const byte MINUS = 45;
    public const byte ZERO = 48;
    public const byte POINT = 46;

    public readonly byte[] data = new byte[RawConfig.ELEMENT_LENGTH];

    public int length;

    public void Append(byte b)
    {
        if (length >= data.Length)
        {
            throw new InvalidDataException($"a table cell holds at most {RawConfig.ELEMENT_LENGTH} bytes");
        }
        data[length++] = b;
    }

    public void CopyFrom(byte[] bytes, int index, int len) => CopyFrom(bytes.AsSpan(index, len));

    public void CopyFrom(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > data.Length)
        {
            throw new InvalidDataException($"a table cell holds at most {RawConfig.ELEMENT_LENGTH} bytes, not {bytes.Length}");
        }
        bytes.CopyTo(data);
        length = bytes.Length;
    }

    public void CopyTo(char[] chars)
    {
        for (int i = 0; i < length; i++)
        {
            chars[i] = (char)data[i];
        }
    }

    /// <summary>Decimal digits after an optional minus, without validation: each byte counts as (byte - '0'), overflow wraps.</summary>
    public int ParseInt()
    {
        bool negative = length > 0 && data[0] == MINUS;
        int start = negative ? 1 : 0;
        if (start >= length)
        {
            return 0;
        }
        int value = 0;
        unchecked
        {
            for (int i = start; i < length; i++)
            {
                value = value * 10 + (data[i] - ZERO);
            }
        }
        return negative ? -value : value;
    }

    /// <summary>All digits as one integer divided by ten per digit after the last point; no validation.</summary>
    public float ParseFloat()
    {
        bool negative = length > 0 && data[0] == MINUS;
        int start = negative ? 1 : 0;
        int point = length - 1;
        int value = 0;
        unchecked
        {
            for (int i = start; i < length; i++)
            {
                if (data[i] == POINT)
                {
                    point = i;
                }
                else
                {
                    value = value * 10 + (data[i] - ZERO);
                }
            }
        }
        int decimals = length - 1 - point;
        float divisor = 1f;
        for (int i = 0; i < decimals; i++)
        {
            divisor *= 10f;
        }
        return (negative ? -value : value) / divisor;
    }

    public override string ToString() => Encoding.UTF8.GetString(data, 0, length);

    /// <summary>True when the text has exactly this cell's length and each character code equals the byte there.</summary>
    public bool Equals(string s)
    {
        if (s is null || s.Length != length)
        {
            return false;
        }
        for (int i = 0; i < length; i++)
        {
            if (s[i] != data[i])
            {
                return false;
            }
        }
        return true;
    }

    public void Clear() => length = 0;
}
