/*
 * Measures MessageHelper sealing requests and opening answers whose text is 4,096 characters long.
 * Setup plays the server's part: it serialises a request with each opener, then encrypts an answer
 * under that opener's MessageSecret, so an answer belongs to the opener it was made with. The
 * headers are encrypted under the shared Secret instead.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Bench.Hub;

/// <summary>Sealing a 4 KB request and opening a 4 KB answer, plain and gzipped.</summary>
[MemoryDiagnoser]
public class EnvelopeBenchmarks
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("BenchSecret42");
    private static readonly EnvelopeIdentity Identity = new("1.0.8", 108, "access-token-of-some-length", "0f3c9a0f3c9a0f3c9a");

    private IMessage _plainRequest = null!;
    private IMessage _gzipRequest = null!;
    private MessageHelper _opener = null!;
    private byte[] _plainAnswer = null!;
    private string _plainHeader = null!;
    private MessageHelper _gzipOpener = null!;
    private byte[] _gzipAnswer = null!;
    private string _gzipHeader = null!;

    [GlobalSetup]
    public void Setup()
    {
        string text = Text(4096);
        _plainRequest = new UpdatePlayerInfoRequest { Name = text };
        _gzipRequest = new CreateUserDataRequest { UserData = new UserData { DetailData = text } };

        _opener = new MessageHelper(Secret);
        // This call comes before MessageSecret is read for the answer below; its returned bytes
        // are not needed.
        _opener.Serialize(new LoadConfigRequest(), Identity, 5);
        _plainAnswer = UtilsSign.Encrypt(_opener.MessageSecret, new LoadConfigResponse { Config = new ConfigData { ConfigStr = text } }.ToByteArray());
        _plainHeader = SealHeader("0;0;ok");

        _gzipOpener = new MessageHelper(Secret);
        _gzipOpener.Serialize(new GetUserDataRequest(), Identity, 3);
        byte[] profile = new GetUserDataResponse { UserData = new UserData { DetailData = text } }.ToByteArray();
        // Compression comes before encryption, since encrypted bytes hardly compress. The header
        // made for this answer starts with 1, the plain one with 0.
        _gzipAnswer = UtilsSign.Encrypt(_gzipOpener.MessageSecret, UtilsZip.CompressBytes(profile));
        _gzipHeader = SealHeader("1;0;ok");
    }

    /// <summary>
    /// A new helper is made per call, so its construction is part of the sealing cost; the decode
    /// benchmarks reuse the openers from Setup.
    /// </summary>
    [Benchmark]
    public byte[] EncodePlain() => new MessageHelper(Secret).Serialize(_plainRequest, Identity, 4);

    [Benchmark]
    public byte[] EncodeGzip() => new MessageHelper(Secret).Serialize(_gzipRequest, Identity, 4);

    [Benchmark]
    public IMessage DecodePlain() => _opener.Deserialize(_plainAnswer, _plainHeader).Message;

    [Benchmark]
    public IMessage DecodeGzip() => _gzipOpener.Deserialize(_gzipAnswer, _gzipHeader).Message;

    private static string SealHeader(string plain) => Convert.ToBase64String(UtilsSign.Encrypt(Secret, Encoding.UTF8.GetBytes(plain)));

    private static string Text(int length)
    {
        // profile-like text: repetitive enough to compress, not a single repeated character
        var text = new StringBuilder(length);
        // The entries begin {"k0":0}{"k1":919}{"k2":838}, as 2 * 7919 % 1000 is 838. The loop may
        // overshoot the length, so the final ToString cuts to exactly that many characters,
        // possibly inside an entry.
        for (int i = 0; text.Length < length; i++)
        {
            text.Append("{\"k").Append(i).Append("\":").Append(i * 7919 % 1000).Append('}');
        }
        return text.ToString(0, length);
    }
}
