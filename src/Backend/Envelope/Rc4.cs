/*
 * XORs the data with a keystream derived from the key, so the same call both enciphers and
 * deciphers, and the output is exactly as long as the input.
 */
namespace Backend.Envelope;

/// <summary>The stream cipher of the envelope: every call starts from a freshly scheduled state.</summary>
internal static class Rc4
{
    public static byte[] Apply(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        if (key.IsEmpty)
        {
            throw new ArgumentException("The cipher key must have at least one byte.", nameof(key));
        }

        Span<byte> state = stackalloc byte[256];
        for (int k = 0; k < 256; k++)
        {
            state[k] = (byte)k;
        }

        int j = 0;
        // Mixes the key into the table: a key shorter than 256 bytes repeats through the modulo,
        // which an empty key would turn into a division by zero.
        for (int i = 0; i < 256; i++)
        {
            j = (j + state[i] + key[i % key.Length]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
        }

        var output = new byte[data.Length];
        int x = 0;
        int y = 0;
        for (int n = 0; n < data.Length; n++)
        {
            x = (x + 1) & 0xFF;
            y = (y + state[x]) & 0xFF;
            (state[x], state[y]) = (state[y], state[x]);
            output[n] = (byte)(data[n] ^ state[(state[x] + state[y]) & 0xFF]);
        }

        return output;
    }
}
