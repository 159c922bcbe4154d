/*
 * Sends numbered config requests to a raw server that spoils each reply in a way drawn from the
 * case number, and checks that the client delivers one fitting outcome for each. The test and the
 * server share no table of cases: both seed a generator with Seed + id and take the mutation from
 * its first draw. The server learns the id by decrypting the request and reading its config key.
 * Reply builds an intact answer first, then changes the part the mutation names, and Compose turns
 * the parts into bytes.
 */
using System.IO.Compression;
using System.Text;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Protocol;

namespace EndToEnd;

public class ReplyFuzzTests
{
    private const int Cases = 3000;
    /// <summary>
    /// Cases are started 60 at a time, which gives 50 rounds; Cases has to stay a multiple of this,
    /// or the last round runs past it.
    /// </summary>
    private const int Batch = 60;
    private const int Seed = 20240611;
    /// <summary>
    /// Set as the client's MaxAnswerBytes and used to size the oversized replies, so both move
    /// together.
    /// </summary>
    private const int AnswerCap = 64 * 1024;
    private static readonly byte[] SecretBytes = Encoding.UTF8.GetBytes(ClientWorld.Secret);

    /// <summary>
    /// The numeric values are drawn at random, so Count must stay last and the others must run from
    /// 0 without gaps. Adding or moving a member changes which mutation a case number gets.
    /// </summary>
    private enum Mutation
    {
        Valid,
        HeaderCharsChanged,
        HeaderCut,
        HeaderOverLimit,
        HeaderOverHttpLimit,
        HeaderMissing,
        PlainHeaderGarbage,
        BodyBytesChanged,
        BodyCutConnectionClosed,
        BodyCutLengthAdjusted,
        BodyOverCap,
        GzipBomb,
        GzipFlagOverPlainBody,
        StatusLineGarbage,
        ContentLengthGarbage,
        NothingAnswered,
        HeadersCut,
        ChunksBroken,
        ErrorStatus,
        Count,
    }

    [Fact]
    public async Task Broken_replies_end_in_exactly_one_callback_never_a_crash_or_a_hang()
    {
        using var server = new RawReplyServer(Reply);
        await using ClientWorld world = ClientWorld.ForServer(server.Url);
        world.Hub.MaxAnswerBytes = AnswerCap;
        var failures = new List<string>();
        var seen = new int[(int)Mutation.Count];
        for (int first = 0; first < Cases; first += Batch)
        {
            var boxes = new List<(int Id, Box<LoadConfigResponse> Box)>();
            for (int id = first; id < first + Batch; id++)
            {
                boxes.Add((id, world.Start<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "case-" + id })));
            }
            // Waits until the whole batch has an outcome, so a single request without one is
            // enough to hold up the round.
            world.Pump(() => boxes.TrueForAll(b => b.Box.Outcome is not null), limitMs: 60_000);
            // Two more frames give a second, surplus callback the chance to arrive before the
            // deliveries are counted.
            world.Frames(2, 0f);
            foreach ((int id, Box<LoadConfigResponse> box) in boxes)
            {
                Mutation kind = KindOf(id);
                seen[(int)kind]++;
                Outcome<LoadConfigResponse> outcome = box.Outcome!;
                // Holds for each mutation: one delivery, a message that is not null, and no
                // Success code without a response.
                bool ok = box.Deliveries == 1 && (outcome.IsResponse || outcome.Code != ErrorCode.Success) && outcome.Message is not null;
                // Adds what the mutation demands. Kinds not named here must not produce a
                // response, so a new mutation falls under the strictest rule until it gets its own
                // arm.
                ok &= kind switch
                {
                    Mutation.Valid => outcome.IsResponse && outcome.Message!.Config.ConfigStr == Payload(id),
                    // bytes changed under the cipher can still read as a valid answer: there is no integrity check
                    Mutation.HeaderCharsChanged or Mutation.HeaderCut or Mutation.PlainHeaderGarbage or Mutation.BodyBytesChanged
                        or Mutation.BodyCutLengthAdjusted => true,
                    // the HTTP client ignores a length it cannot read and takes the body up to the close: still intact
                    Mutation.ContentLengthGarbage => !outcome.IsResponse || outcome.Message!.Config.ConfigStr == Payload(id),
                    _ => !outcome.IsResponse,
                };
                if (!ok)
                {
                    failures.Add($"case {id} ({kind}): deliveries {box.Deliveries}, response {outcome.IsResponse}, code {(int)outcome.Code}, {outcome.Text}");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        // Guards against a mutation that hardly ran: 3000 cases over 19 kinds make about 158 each,
        // and each must pass 50.
        Assert.All(seen, n => Assert.True(n > 50));
    }

    /// <summary>
    /// Must match the first draw in Reply. A draw put before that one would make the test judge
    /// cases by the wrong mutation.
    /// </summary>
    private static Mutation KindOf(int id) => (Mutation)new Random(Seed + id).Next((int)Mutation.Count);

    /// <summary>
    /// Multiples of 3 get 3000 equal letters, enough to be sent gzipped; the others stay short and
    /// plain. Case 27 gives 3000 times "b" (27 % 26 = 1), case 28 gives "value-28".
    /// </summary>
    private static string Payload(int id) => id % 3 == 0 ? new string((char)('a' + id % 26), 3000) : "value-" + id;

    /// <summary>
    /// Runs on the server's pool threads, several at a time, and keeps to local values and
    /// read-only statics.
    /// </summary>
    private static byte[] Reply(RawRequest request)
    {
        string srh = request.Headers["sr-h"];
        string[] fields = Encoding.UTF8.GetString(UtilsSign.Decrypt(SecretBytes, Convert.FromBase64String(srh))).Split(';');
        // The body key depends on the tenth header field and on the header text as it was sent.
        // The same key opens the request body and seals the answer.
        byte[] bodyKey = UtilsSign.GenerateKey(int.Parse(fields[9]), ClientWorld.Secret, srh);
        var asked = LoadConfigRequest.Parser.ParseFrom(UtilsSign.Decrypt(bodyKey, request.Body));
        int id = int.Parse(asked.ConfigKey["case-".Length..]);
        var rng = new Random(Seed + id);
        var kind = (Mutation)rng.Next((int)Mutation.Count);

        byte[] plainBody = new LoadConfigResponse { Config = new ConfigData { ConfigStr = Payload(id) } }.ToByteArray();
        bool gzip = plainBody.Length > 1024;
        byte[] body = UtilsSign.Encrypt(bodyKey, gzip ? Gzip(plainBody) : plainBody);
        // The first field tells the client whether the body is gzipped, so it has to agree with
        // the body unless a mutation wants otherwise.
        string header = SealHeader((gzip ? "1" : "0") + ";0;ok");
        string status = "HTTP/1.1 200 OK";
        string? contentLength = null;
        // Bytes set here are sent as they are, in place of the composed reply.
        byte[]? raw = null;
        switch (kind)
        {
            case Mutation.HeaderCharsChanged:
                char[] chars = header.ToCharArray();
                for (int n = rng.Next(1, 4); n > 0; n--)
                {
                    // A drawn character can equal the one it replaces, so the header may even stay
                    // intact.
                    chars[rng.Next(chars.Length)] = "ABCxyz019+/=*-"[rng.Next(14)];
                }
                header = new string(chars);
                break;
            case Mutation.HeaderCut:
                // Leaves at least one character and drops at least one.
                header = header[..rng.Next(1, header.Length)];
                break;
            case Mutation.HeaderOverLimit:
                header = RandomBase64(rng, rng.Next(4200, 20_000));
                break;
            case Mutation.HeaderOverHttpLimit:
                header = RandomBase64(rng, rng.Next(70_000, 90_000));
                break;
            case Mutation.HeaderMissing:
                header = "";
                break;
            case Mutation.PlainHeaderGarbage:
                header = SealHeader(RandomPlainHeader(rng));
                break;
            case Mutation.BodyBytesChanged:
                for (int n = rng.Next(1, 4); n > 0 && body.Length > 0; n--)
                {
                    // XOR with 1 to 255 always changes the byte it hits, though a second hit on
                    // the same byte can undo the first.
                    body[rng.Next(body.Length)] ^= (byte)rng.Next(1, 256);
                }
                break;
            case Mutation.BodyCutConnectionClosed:
                // The full length is announced before the body is cut, so the connection closes
                // while the client still expects bytes. The next mutation leaves the length to
                // Compose, which states the cut size.
                contentLength = body.Length.ToString();
                body = body[..rng.Next(0, body.Length)];
                break;
            case Mutation.BodyCutLengthAdjusted:
                body = body[..rng.Next(0, body.Length)];
                break;
            case Mutation.BodyOverCap:
                body = new byte[AnswerCap + rng.Next(1, 100_000)];
                rng.NextBytes(body);
                break;
            case Mutation.GzipBomb:
                // Zeros pack down to very little, so it is the unpacked size, from 65,537 bytes to
                // just under 4 MiB, that breaks the cap.
                body = UtilsSign.Encrypt(bodyKey, Gzip(new byte[rng.Next(AnswerCap + 1, 4 * 1024 * 1024)]));
                header = SealHeader("1;0;ok");
                break;
            case Mutation.GzipFlagOverPlainBody:
                body = UtilsSign.Encrypt(bodyKey, plainBody);
                header = SealHeader("1;0;ok");
                break;
            case Mutation.StatusLineGarbage:
                var junk = new byte[rng.Next(1, 40)];
                rng.NextBytes(junk);
                // Line breaks are taken out so that the junk stays one line and the headers after
                // it keep their place.
                status = Encoding.Latin1.GetString(junk).Replace("\r", "").Replace("\n", "");
                break;
            case Mutation.ContentLengthGarbage:
                contentLength = rng.Next(2) == 0 ? "abc" : "-" + rng.Next(1, 100);
                break;
            case Mutation.NothingAnswered:
                raw = [];
                break;
            case Mutation.HeadersCut:
                byte[] full = Compose(status, header, body, null);
                // Keeps 1 to 119 bytes of an otherwise intact reply.
                raw = full[..rng.Next(1, Math.Min(full.Length, 120))];
                break;
            case Mutation.ChunksBroken:
                // "zz" is no hexadecimal number, so the first chunk size cannot be read.
                raw = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nsr-h: {header}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n{RandomBase64(rng, 8)}\r\n");
                break;
            case Mutation.ErrorStatus:
                int[] codes = [301, 302, 307, 400, 401, 403, 404, 418, 500, 502, 503];
                status = "HTTP/1.1 " + codes[rng.Next(codes.Length)] + " Nope";
                break;
        }
        return raw ?? Compose(status, header, body, contentLength);
    }

    /// <summary>
    /// Joins head and body. An empty header leaves the sr-h line out, and a null contentLength
    /// means the true size of the body.
    /// </summary>
    private static byte[] Compose(string status, string header, byte[] body, string? contentLength)
    {
        var head = new StringBuilder();
        head.Append(status).Append("\r\n");
        head.Append("Content-Type: application/octet-stream\r\n");
        if (header.Length > 0)
        {
            head.Append("sr-h: ").Append(header).Append("\r\n");
        }
        // Matches the codes 301, 302 and 307, which get a redirect target.
        if (status.Contains(" 30"))
        {
            head.Append("Location: http://127.0.0.1:1/elsewhere\r\n");
        }
        head.Append("Content-Length: ").Append(contentLength ?? body.Length.ToString()).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        // Latin-1 maps each character below 256 to one byte, which brings the random bytes of a
        // junk status line back unchanged.
        byte[] h = Encoding.Latin1.GetBytes(head.ToString());
        var all = new byte[h.Length + body.Length];
        h.CopyTo(all, 0);
        body.CopyTo(all, h.Length);
        return all;
    }

    private static string SealHeader(string plain) => Convert.ToBase64String(UtilsSign.Encrypt(SecretBytes, Encoding.UTF8.GetBytes(plain)));

    private static string RandomBase64(Random rng, int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = alphabet[rng.Next(alphabet.Length)];
        }
        return new string(chars);
    }

    /// <summary>
    /// Joins 0 to 5 parts and leaves out about a third of the separators, so both the number of
    /// fields and their content vary. Drawing "1" and "x" can give "1;x;" or "1x". 2147483648 is
    /// one more than an int holds.
    /// </summary>
    private static string RandomPlainHeader(Random rng)
    {
        string[] parts = ["0", "1", "x", "", "-1", "2147483648", " 16 ", "+0", "ok", "é", ";", "0;0"];
        var text = new StringBuilder();
        for (int n = rng.Next(0, 6); n > 0; n--)
        {
            text.Append(parts[rng.Next(parts.Length)]).Append(rng.Next(3) == 0 ? "" : ";");
        }
        return text.ToString();
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner stream must be disposed before ToArray, since closing it writes the end of the
        // gzip data; leaveOpen keeps the buffer usable.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }
}
