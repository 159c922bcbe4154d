/*
 * Sends thousands of randomly built and damaged requests to a test backend and requires that each
 * is answered with status 200 or 404. One signed-in client is used throughout. Each round picks an
 * endpoint, fills the request message for it through protobuf reflection, and lets Mutate damage
 * the body, the header or the path before sending. The random source is passed down through the
 * helpers, so the order of draws decides what every round sends. After the last round a plain tick
 * call must still succeed, which shows that neither the backend nor the session was broken on the
 * way.
 */
using System.Collections;
using System.Text;
using Backend.Tests.Wire;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Plinthar.Protocol;

namespace Backend.Tests.Hosting;

public class FuzzTests
{
    /// <summary>
    /// Number of requests sent in turn to one backend, so state left by earlier rounds is still
    /// there for later ones.
    /// </summary>
    private const int Rounds = 3000;
    /// <summary>
    /// The semicolon, which separates header fields, appears three times and so is drawn more
    /// often. The rest mixes Base64 signs, quotes, brackets, multi-byte letters, a NUL and a line
    /// break.
    /// </summary>
    private const string Alphabet = "abcXYZ019;;;:=/+-_ %\\\"'{}[]\u00e9\u4e2d\u0000\n";

    [Fact]
    public async Task Thousands_of_mutated_requests_never_get_a_server_error()
    {
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { MaxInflatedBytes = 256 * 1024 });
        WireClient client = await backend.SignedInAsync("dev-fuzz");
        string goodToken = client.AccessToken;
        // The fixed seed makes the draws repeatable, so the round number in a failure message is
        // useful. Adding or moving a draw changes what all later rounds send.
        var random = new Random(20_240_607);
        // Both arrays are read with one index, which relies on Values and Keys being enumerated in
        // the same order.
        Endpoint[] endpoints = [.. Endpoints.ByRequest.Values];
        string[] names = [.. Endpoints.ByRequest.Keys];

        for (int round = 0; round < Rounds; round++)
        {
            int pick = random.Next(names.Length);
            Endpoint endpoint = endpoints[pick];
            // Assigned anew each round, so a random token lasts for one request only. It has to be
            // set before Mutate, which asks the client for the header.
            client.AccessToken = random.Next(4) == 0 ? RandomText(random, 40) : goodToken;
            IMessage message = RandomMessage(random, Descriptor(names[pick]), 0);
            (string path, string? header, byte[] body, string what) = Mutate(random, client, endpoint, message);

            RawAnswer answer = await client.SendAsync(path, header, body);
            // A refused request is also answered with 200, its error code being a field of the
            // answer header, so any other status except 404 counts as a failure.
            Assert.True(answer.Status is 200 or 404, $"round {round}: {what} on {path} gave {answer.Status}");
        }

        // The last round may have left a random token behind. With the good one restored, code 0
        // shows that the session outlived all rounds.
        client.AccessToken = goodToken;
        client.DeviceId = "dev-fuzz";
        Assert.Equal(0, (await client.CallAsync<TickResponse>(new TickRequest())).Code);
    }

    /// <summary>
    /// Works in two stages. The first switch damages the plain header or body before sealing, so
    /// the damage lies inside a well-formed envelope. The second damages what is sent after
    /// sealing, and its text replaces the one from the first stage. The first changes nothing in 4
    /// of 9 draws and the second in 7 of 12, so about a quarter of the requests (28 of 108) go out
    /// undamaged.
    /// </summary>
    private static (string Path, string? Header, byte[] Body, string What) Mutate(Random random, WireClient client, Endpoint endpoint, IMessage message)
    {
        int randNum = random.Next(1, 8);
        bool compressed = random.Next(5) == 0;
        byte[] plain = message.ToByteArray();
        // Half of the requests flagged as compressed are really gzipped, so about one in ten
        // carries the flag over a body that is not gzip.
        if (compressed && random.Next(2) == 0)
        {
            plain = ClientEnvelope.Gzip(plain);
        }

        string plainHeader = client.PlainHeader(endpoint, compressed, randNum);
        string what = "random message";
        switch (random.Next(9))
        {
            case 0:
                plain = RandomBytes(random, random.Next(0, 600));
                what = "random body";
                break;
            case 1:
                string[] fields = plainHeader.Split(';');
                // The new text may be empty or hold semicolons itself, so this can also raise the
                // number of fields.
                fields[random.Next(fields.Length)] = RandomText(random, 12);
                plainHeader = string.Join(';', fields);
                what = "header field replaced";
                break;
            case 2:
                // Growing adds at least one field, as the separator is added even before an empty
                // text. Cutting keeps 0 to Length - 1 characters, so at least the last one is
                // lost.
                plainHeader = random.Next(2) == 0 ? plainHeader + ";" + RandomText(random, 5) : plainHeader[..random.Next(plainHeader.Length)];
                what = "header grown or cut";
                break;
            case 3:
                plain = Flip(random, plain);
                what = "body bits flipped";
                break;
            case 4:
                // Keeps 0 to Length - 1 bytes; a body of two bytes or fewer stays whole.
                plain = plain.Length > 2 ? plain[..random.Next(plain.Length)] : plain;
                what = "body cut short";
                break;
        }

        string header = ClientEnvelope.SealHeader(TestBackend.Secret, plainHeader);
        // The key depends on the sealed header, so this must follow all changes to the plain
        // header. The receiver can then derive the same key, and the damaged plain body reaches it
        // as intended.
        byte[] key = Encoding.UTF8.GetBytes(ClientEnvelope.KeyText(randNum, TestBackend.Secret, header));
        byte[] body = plain.Length > 0 ? ClientEnvelope.Rc4(key, plain) : [];
        string path = endpoint.Path;
        switch (random.Next(12))
        {
            case 0:
                return (path, RandomAscii(random, random.Next(0, 200)), body, "random header text");
            case 1:
                byte[] raw = Convert.FromBase64String(header);
                // Flipping the decoded bytes and encoding them again keeps the text valid Base64,
                // so the damage is met only after decoding.
                return (path, Convert.ToBase64String(Flip(random, raw)), body, "header bits flipped");
            case 2:
                return (path, null, body, "no header");
            case 3:
                // Header and body were made for the endpoint picked earlier, though the draw can
                // hit that same path again. The bound 25 matches the endpoint count that
                // RequestCheckTests asserts.
                return (Endpoints.ByRequest.Values.ElementAt(random.Next(25)).Path, header, body, "message sent to another path");
            case 4:
                // RC4 is a stream cipher, so each flipped bit flips the same bit of the deciphered
                // body and leaves the rest readable.
                return (path, header, Flip(random, body), "enciphered body flipped");
        }

        return (path, header, body, what);
    }

    /// <summary>
    /// Keys of Endpoints.ByRequest are message class names without a namespace. A name with no
    /// matching class in the protocol assembly throws here.
    /// </summary>
    private static MessageDescriptor Descriptor(string name) =>
        ((IMessage)Activator.CreateInstance(typeof(TickRequest).Assembly.GetType("Plinthar.Protocol." + name)!)!).Descriptor;

    /// <summary>
    /// Fills about two thirds of the fields, leaving the others unset, and recurses through
    /// RandomValue for nested messages.
    /// </summary>
    private static IMessage RandomMessage(Random random, MessageDescriptor descriptor, int depth)
    {
        IMessage message = descriptor.Parser.ParseFrom([]);
        foreach (FieldDescriptor field in descriptor.Fields.InDeclarationOrder())
        {
            if (random.Next(3) == 0)
            {
                continue;
            }

            // Must be tested before IsRepeated, because protobuf describes a map field as repeated
            // too.
            if (field.IsMap)
            {
                // Map and list accessors hand out the message's own collection, which is filled in
                // place; SetValue works for single fields only.
                var map = (IDictionary)field.Accessor.GetValue(message);
                for (int i = random.Next(12); i > 0; i--)
                {
                    // The indexer overwrites on a duplicate key, where Add would throw. Empty
                    // texts repeat easily.
                    map[RandomText(random, 40)] = RandomText(random, 80);
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                for (int i = random.Next(4); i > 0; i--)
                {
                    list.Add(RandomValue(random, field, depth));
                }
            }
            else
            {
                field.Accessor.SetValue(message, RandomValue(random, field, depth));
            }
        }

        return message;
    }

    /// <summary>
    /// Favours values near the limits: one number in four lies within two of the type's minimum or
    /// maximum. Enum numbers run from -2 to 9 and so include undeclared ones. Nested messages are
    /// filled down to depth 4 and are empty below that, which ends the recursion for types that
    /// contain themselves. A field type not listed throws, so it needs a case here once a request
    /// uses it.
    /// </summary>
    private static object RandomValue(Random random, FieldDescriptor field, int depth) => field.FieldType switch
    {
        FieldType.String => RandomText(random, random.Next(8) == 0 ? 5000 : 70),
        FieldType.Bool => random.Next(2) == 0,
        FieldType.Int32 => random.Next(4) == 0 ? int.MinValue + random.Next(3) : random.Next(-5, 100),
        FieldType.UInt32 => random.Next(4) == 0 ? uint.MaxValue - (uint)random.Next(3) : (uint)random.Next(100),
        FieldType.UInt64 => random.Next(4) == 0 ? ulong.MaxValue - (ulong)random.Next(3) : (ulong)random.Next(100),
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, random.Next(-2, 10)),
        FieldType.Message => depth > 3 ? field.MessageType.Parser.ParseFrom([]) : RandomMessage(random, field.MessageType, depth + 1),
        _ => throw new NotSupportedException(field.FieldType.ToString()),
    };

    /// <summary>
    /// Returns 0 to maxLength characters, both ends included. The UTF-8 form can be longer, as some
    /// letters take two or three bytes.
    /// </summary>
    private static string RandomText(Random random, int maxLength)
    {
        var text = new StringBuilder();
        for (int i = random.Next(maxLength + 1); i > 0; i--)
        {
            text.Append(Alphabet[random.Next(Alphabet.Length)]);
        }

        return text.ToString();
    }

    private static string RandomAscii(Random random, int length)
    {
        var text = new char[length];
        for (int i = 0; i < length; i++)
        {
            // Gives 0x21 to 0x7E, printable ASCII without the space, so the text can be sent as an
            // HTTP header value.
            text[i] = (char)random.Next(0x21, 0x7F);
        }

        return new string(text);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a copy and flips one to three bits. The same bit may be drawn twice and so be
    /// restored, and empty data stays empty because there is no index to draw.
    /// </summary>
    private static byte[] Flip(Random random, byte[] data)
    {
        byte[] copy = [.. data];
        for (int i = copy.Length == 0 ? 0 : random.Next(1, 4); i > 0; i--)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }
}
