using System.Text;

namespace Backend.Envelope;

/// <summary>Builds the per-request body key by interleaving the first characters of the enciphered header with the secret.</summary>
internal static class BodyKey
{
    public static byte[] Generate(int randNum, string secret, string encipheredHeader)
    {
        int take = Math.Clamp(randNum, 0, encipheredHeader.Length);
        var builder = new StringBuilder(take + secret.Length);
        int i = 0;
        while (i < take && i < secret.Length)
        {
            builder.Append(encipheredHeader[i]).Append(secret[i]);
            i++;
        }

        if (i < take)
        {
            builder.Append(encipheredHeader, i, take - i);
        }
        else if (i < secret.Length)
        {
            builder.Append(secret, i, secret.Length - i);
        }

        return Encoding.UTF8.GetBytes(builder.ToString());
    }
}
