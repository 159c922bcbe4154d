/*
 * Covers handing a URL to an already running engine through a Unix domain socket kept in a folder.
 * Listen opens the socket for a runtime, TryHandOver connects to the same folder and sends the
 * URL, and the runtime's next Step raises the events that carry it. The cases also pin which
 * strings count as links, what happens when nobody listens, and how malformed input is turned
 * away. xUnit builds a new instance for each case, so the folder and runtime are not shared
 * between them.
 */
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Runtime;

public sealed class DeepLinkRelayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("plinthar-links-").FullName;
    private readonly EngineRuntime _runtime = new();

    /// <summary>
    /// Relays are using locals of the test methods, so they are closed before the runtime and the
    /// folder go.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The second value is the expected verdict. The limit counts UTF-8 bytes, not characters: the
    /// prefix takes 11, so 11 + 2040 = 2051 is refused, while 11 + 1018 × 2 = 2047 passes.
    /// </summary>
    public static TheoryData<string?, bool> Links => new()
    {
        { "plinthar://open?route=coupon&couponId=C1", true },    // the game's own scheme
        { "https://example.org/x", true },                       // any scheme is data only
        { null, false },
        { "", false },
        { "no scheme here", false },                             // not a URL, and has spaces
        { "plinthar://a\nb", false },                            // two lines
        { "1x://digit-first", false },                           // a scheme starts with a letter
        { "plinthar://" + new string('a', 2040), false },        // over 2048 bytes
        { "plinthar://" + new string('é', 1018), true },         // 2047 bytes of UTF-8
    };

    [Theory, MemberData(nameof(Links))]
    public void Only_one_bounded_line_with_a_scheme_is_a_link(string? url, bool acceptable)
    {
        Assert.Equal(acceptable, DeepLinkRelay.IsAcceptable(url));
    }

    [Fact]
    public void A_link_handed_over_reaches_the_running_application_on_its_next_frame()
    {
        using var relay = DeepLinkRelay.Listen(_folder, _runtime)!;
        var heard = new List<string>();
        _runtime.App.DeepLinkActivated += heard.Add;
        var relayed = new List<string>();
        relay.Received += relayed.Add;

        Assert.True(DeepLinkRelay.TryHandOver(_folder, "plinthar://open?x=1", TimeSpan.FromSeconds(5)));
        // The sender already has its true answer, yet no handler has run: delivery waits for Step.
        Assert.Empty(heard);
        _runtime.Step(1f / 60f);

        Assert.Equal(new[] { "plinthar://open?x=1" }, heard);
        Assert.Equal(heard, relayed);
        Assert.Equal("plinthar://open?x=1", _runtime.App.AbsoluteUrl);
        // The equality is exact: owner read and write, with no group or other bits.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, DeepLinkRelay.SocketFileName)));
    }

    [Fact]
    public void With_nobody_listening_a_hand_over_says_so_and_a_stale_socket_is_replaced()
    {
        Assert.False(DeepLinkRelay.TryHandOver(_folder, "plinthar://x", TimeSpan.FromSeconds(1)));
        using (DeepLinkRelay.Listen(_folder, _runtime))
        {
            // Null is the answer while another relay still holds the folder.
            Assert.Null(DeepLinkRelay.Listen(_folder, new EngineRuntime()));
        }
        // a socket file left by a start that was killed
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            stale.Bind(new UnixDomainSocketEndPoint(Path.Combine(_folder, DeepLinkRelay.SocketFileName)));
        }
        Assert.False(DeepLinkRelay.TryHandOver(_folder, "plinthar://x", TimeSpan.FromSeconds(1)));

        // Whatever remains at the path, Listen must succeed here because no live relay owns it.
        using var relay = DeepLinkRelay.Listen(_folder, _runtime);
        Assert.NotNull(relay);
        Assert.True(DeepLinkRelay.TryHandOver(_folder, "plinthar://y", TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_peer_that_sends_no_link_line_is_refused_and_the_relay_goes_on()
    {
        using var relay = DeepLinkRelay.Listen(_folder, _runtime)!;
        var heard = new List<string>();
        relay.Received += heard.Add;
        string path = Path.Combine(_folder, DeepLinkRelay.SocketFileName);
        // In turn: 5000 bytes with no line end, a proper line without a scheme, and a line whose
        // bytes are not valid UTF-8.
        foreach (byte[] junk in new[] { new byte[5000], Encoding.UTF8.GetBytes("rm -rf /\n"), new byte[] { 0xff, 0xfe, (byte)'\n' } })
        {
            using var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            peer.Connect(new UnixDomainSocketEndPoint(path));
            var answer = new byte[8];
            int read;
            try
            {
                peer.Send(junk);
                // Ends the input but keeps the receiving side open, so the answer can still be
                // read.
                peer.Shutdown(SocketShutdown.Send);
                peer.ReceiveTimeout = 5000;
                read = peer.Receive(answer);
            }
            catch (SocketException)
            {
                // closed on the peer while it was still sending: refused all the same
                read = 0;
            }
            // Zero bytes means the connection closed without an answer.
            Assert.Equal(0, read);
        }

        Assert.True(DeepLinkRelay.TryHandOver(_folder, "plinthar://fine", TimeSpan.FromSeconds(5)));
        _runtime.Step(1f / 60f);
        // Only the valid link arrives, so none of the junk raised Received.
        Assert.Equal(new[] { "plinthar://fine" }, heard);
    }
}
