using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// Passes links from a second start of the program to the one that runs: the running program listens on a Unix
/// socket in its data folder that only its user may open, and a second start with a link hands it over and ends.
/// A link is data only: it is checked to be one bounded line that looks like a URL, and nothing else is read.
/// </summary>
public sealed class DeepLinkRelay : IEngineSystem, IDisposable
{
    public const string SocketFileName = "deeplink.sock";

    /// <summary>The longest link accepted, in bytes of UTF-8.</summary>
    public const int MaxLinkBytes = 2048;

    private static readonly byte[] Ack = "ok\n"u8.ToArray();

    private readonly Socket _listener;
    private readonly string _path;
    private readonly ConcurrentQueue<string> _received = new();
    private readonly Thread _thread;
    private volatile bool _disposed;

    private DeepLinkRelay(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "deeplink-relay" };
        _thread.Start();
    }

    /// <summary>Raised on the main thread, after the application's own notification, with each link handed over.</summary>
    public event Action<string>? Received;

    /// <summary>Whether a text may be handed on as a link: one line, at most <see cref="MaxLinkBytes"/>, with a scheme.</summary>
    public static bool IsAcceptable(string? url)
    {
        if (string.IsNullOrEmpty(url) || Encoding.UTF8.GetByteCount(url) > MaxLinkBytes)
        {
            return false;
        }
        int colon = url.IndexOf(':');
        if (colon < 1 || !char.IsAsciiLetter(url[0]))
        {
            return false;
        }
        for (int i = 1; i < colon; i++)
        {
            char c = url[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.')
            {
                return false;
            }
        }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Hands a link to the program listening in <paramref name="dataDirectory"/>; true when it took it, false when none
    /// listens there (or it did not answer in time).
    /// </summary>
    public static bool TryHandOver(string dataDirectory, string url, TimeSpan timeout)
    {
        if (!IsAcceptable(url))
        {
            return false;
        }
        string path = Path.Combine(dataDirectory, SocketFileName);
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = (int)timeout.TotalMilliseconds;
            socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(url + "\n"));
            var answer = new byte[Ack.Length];
            int read = 0;
            while (read < answer.Length)
            {
                int n = socket.Receive(answer, read, answer.Length - read, SocketFlags.None);
                if (n == 0)
                {
                    return false;
                }
                read += n;
            }
            return answer.AsSpan().SequenceEqual(Ack);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens in <paramref name="dataDirectory"/> and hands what arrives to <paramref name="runtime"/> at the start of
    /// its frames; null (logged) when the socket cannot be made, for example because another start already listens.
    /// </summary>
    public static DeepLinkRelay? Listen(string dataDirectory, EngineRuntime runtime)
    {
        string path = Path.Combine(dataDirectory, SocketFileName);
        try
        {
            if (File.Exists(path))
            {
                if (IsListening(path))
                {
                    EngineLog.Warning("[DeepLink] another start of the game already receives links in this data folder");
                    return null;
                }
                // left behind by a start that ended without cleaning up
                File.Delete(path);
            }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                listener.Listen(4);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            var relay = new DeepLinkRelay(listener, path);
            runtime.AddSystem(relay);
            return relay;
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[DeepLink] links from a second start cannot be received: " + ex.Message);
            return null;
        }
    }

    public void EarlyUpdate(EngineRuntime runtime)
    {
        while (_received.TryDequeue(out string? url))
        {
            runtime.App.ActivateDeepLink(url);
            Received?.Invoke(url);
        }
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsListening(string path)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AcceptLoop()
    {
        var buffer = new byte[MaxLinkBytes + 2];
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception) when (_disposed)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    client.SendTimeout = 2000;
                    string? url = ReadLine(client, buffer);
                    if (url is not null && IsAcceptable(url))
                    {
                        _received.Enqueue(url);
                        client.Send(Ack);
                    }
                    else
                    {
                        EngineLog.Warning("[DeepLink] refused a link from a second start that is not one short URL line");
                    }
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    private static string? ReadLine(Socket client, byte[] buffer)
    {
        int length = 0;
        while (length < buffer.Length)
        {
            int n = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0)
            {
                return null;
            }
            int end = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (end >= 0)
            {
                try
                {
                    return new UTF8Encoding(false, true).GetString(buffer, 0, end);
                }
                catch (DecoderFallbackException)
                {
                    return null;
                }
            }
        }
        return null;
    }
}
