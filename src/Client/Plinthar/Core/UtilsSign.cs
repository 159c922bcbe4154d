using System.Numerics;
using System.Text;

namespace Plinthar.Core;

/// <summary>The envelope's stream cipher (RC4, no keystream dropped) and the builder of the per-request body key.</summary>
public static class UtilsSign
{
    private const int StateSize = 256;

    public static byte[] Encrypt(byte[] key, byte[] data)
    {
        var output = new byte[data.Length];
        Apply(key, data, output);
        return output;
    }

    /// <summary>The same operation as <see cref="Encrypt"/>: the keystream XOR is its own inverse.</summary>
    public static byte[] Decrypt(byte[] key, byte[] data) => Encrypt(key, data);

    /// <summary>XORs <paramref name="data"/> with the keystream of a freshly scheduled state into <paramref name="output"/>.</summary>
    public static void Apply(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (output.Length < data.Length)
        {
            throw new ArgumentException("The output is shorter than the data.", nameof(output));
        }
        Span<byte> state = stackalloc byte[StateSize];
        Schedule(key, state);
        Keystream(state, data, output);
    }

    /// <summary>
    /// The same as <see cref="Apply"/> from a state that <see cref="EncryptInitialize"/> scheduled once, for a key
    /// that never changes; the scheduled state itself is left as it was.
    /// </summary>
    public static void ApplyScheduled(ReadOnlySpan<byte> scheduled, ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (scheduled.Length != StateSize)
        {
            throw new ArgumentException($"A scheduled state has {StateSize} bytes.", nameof(scheduled));
        }
        if (output.Length < data.Length)
        {
            throw new ArgumentException("The output is shorter than the data.", nameof(output));
        }
        Span<byte> state = stackalloc byte[StateSize];
        scheduled.CopyTo(state);
        Keystream(state, data, output);
    }

    /// <summary>
    /// The first <paramref name="length"/> bytes of a key's keystream. A key that never changes always starts its
    /// keystream alike, so XORing data with these bytes (<see cref="Xor"/>) enciphers it as <see cref="Apply"/> does.
    /// </summary>
    public static byte[] KeystreamOf(byte[] key, int length) => Encrypt(key, new byte[length]);

    /// <summary>XORs <paramref name="data"/> with as many bytes of <paramref name="keystream"/> into <paramref name="output"/>.</summary>
    public static void Xor(ReadOnlySpan<byte> keystream, ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (keystream.Length < data.Length || output.Length < data.Length)
        {
            throw new ArgumentException("The keystream or the output is shorter than the data.");
        }
        int n = 0;
        int width = Vector<byte>.Count;
        for (; n + width <= data.Length; n += width)
        {
            (new Vector<byte>(data[n..]) ^ new Vector<byte>(keystream[n..])).CopyTo(output[n..]);
        }
        for (; n < data.Length; n++)
        {
            output[n] = (byte)(data[n] ^ keystream[n]);
        }
    }

    private static void Keystream(Span<byte> state, ReadOnlySpan<byte> data, Span<byte> output)
    {
        int i = 0;
        int j = 0;
        for (int n = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + state[i]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
            output[n] = (byte)(data[n] ^ state[(state[i] + state[j]) & 0xFF]);
        }
    }

    /// <summary>The key schedule: the 256-byte state a keystream starts from.</summary>
    public static byte[] EncryptInitialize(byte[] key)
    {
        var state = new byte[StateSize];
        Schedule(key, state);
        return state;
    }

    /// <summary>The data XORed with the keystream, produced lazily byte by byte.</summary>
    public static IEnumerable<byte> EncryptOutput(byte[] key, IEnumerable<byte> data)
    {
        byte[] state = EncryptInitialize(key);
        return Output(state, data);
    }

    public static void Swap(byte[] state, int i, int j) => (state[i], state[j]) = (state[j], state[i]);

    /// <summary>
    /// The body key: the first <paramref name="randNum"/> characters of the enciphered header interleaved with the
    /// secret's characters, the longer one's rest appended, as UTF-8.
    /// </summary>
    public static byte[] GenerateKey(int randNum, string source, string insertStr)
    {
        int take = Math.Clamp(randNum, 0, insertStr.Length);
        int common = Math.Min(take, source.Length);
        Span<char> text = take + source.Length <= 512 ? stackalloc char[take + source.Length] : new char[take + source.Length];
        int w = 0;
        for (int i = 0; i < common; i++)
        {
            text[w++] = insertStr[i];
            text[w++] = source[i];
        }
        insertStr.AsSpan(common, take - common).CopyTo(text[w..]);
        w += take - common;
        source.AsSpan(common).CopyTo(text[w..]);
        w += source.Length - common;
        var key = new byte[Encoding.UTF8.GetByteCount(text[..w])];
        Encoding.UTF8.GetBytes(text[..w], key);
        return key;
    }

    private static void Schedule(ReadOnlySpan<byte> key, Span<byte> state)
    {
        // an empty key would divide by zero below; the configuration check keeps the secret non-empty
        if (key.IsEmpty)
        {
            throw new ArgumentException("The cipher key must have at least one byte.", nameof(key));
        }
        for (int k = 0; k < StateSize; k++)
        {
            state[k] = (byte)k;
        }
        int j = 0;
        for (int i = 0; i < StateSize; i++)
        {
            j = (j + state[i] + key[i % key.Length]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
        }
    }

    private static IEnumerable<byte> Output(byte[] state, IEnumerable<byte> data)
    {
        int i = 0;
        int j = 0;
        foreach (byte b in data)
        {
            i = (i + 1) & 0xFF;
            j = (j + state[i]) & 0xFF;
            Swap(state, i, j);
            yield return (byte)(b ^ state[(state[i] + state[j]) & 0xFF]);
        }
    }
}
