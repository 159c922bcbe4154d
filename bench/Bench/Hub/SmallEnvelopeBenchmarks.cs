using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Bench.Hub;

/// <summary>
/// Sealing a request and opening an answer of about 200 bytes, each against its floor in the same run: the bare
/// protobuf serialise plus one stream cipher pass (and the decipher plus parse) that every envelope must pay.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SmallEnvelopeBenchmarks
{
    private const int BodyLength = 200;

    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("BenchSecret42");
    private static readonly EnvelopeIdentity Identity = new("1.0.8", 108, "access-token-of-some-length", "0f3c9a0f3c9a0f3c9a");

    private IMessage _request = null!;
    private MessageHelper _opener = null!;
    private byte[] _answer = null!;
    private string _header = null!;

    [GlobalSetup]
    public void Setup()
    {
        _request = new UpdatePlayerInfoRequest { Name = new string('n', BodyLength - 3) };
        _opener = new MessageHelper(Secret);
        _opener.Serialize(new LoadConfigRequest(), Identity, 5);
        _answer = UtilsSign.Encrypt(_opener.MessageSecret, new LoadConfigResponse { Config = new ConfigData { ConfigStr = new string('c', BodyLength - 6) } }.ToByteArray());
        _header = Convert.ToBase64String(UtilsSign.Encrypt(Secret, Encoding.UTF8.GetBytes("0;0;ok")));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Seal")]
    public byte[] SealFloor() => UtilsSign.Encrypt(_opener.MessageSecret, _request.ToByteArray());

    [Benchmark, BenchmarkCategory("Seal")]
    public byte[] Seal() => new MessageHelper(Secret).Serialize(_request, Identity, 4);

    [Benchmark(Baseline = true), BenchmarkCategory("Open")]
    public IMessage OpenFloor() => LoadConfigResponse.Parser.ParseFrom(UtilsSign.Decrypt(_opener.MessageSecret, _answer));

    [Benchmark, BenchmarkCategory("Open")]
    public IMessage Open() => _opener.Deserialize(_answer, _header).Message;
}
