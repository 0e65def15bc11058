using System.Net.Sockets;
using Crayonbox.Engine.Backend;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// An X display that lets exactly one client in and turns every later one away: the first client
/// that speaks is passed through to the real display this test host draws on, and each one after it
/// is hung up on before the server's greeting. The app's display check is that first client, so the
/// window library, a moment later, meets a display that has stopped taking clients, as a virtual
/// server starting over after its last client left does. Connections that send nothing (a knock on
/// the socket) are hung up on and do not count.
/// </summary>
internal sealed class OnceOnlyDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly Task _serving;
    private readonly XServerAddress _real;
    private int _clients;

    public string Display { get; }

    /// <summary>How many clients spoke to this display (the one let in and those turned away).</summary>
    public int Clients => Volatile.Read(ref _clients);

    public OnceOnlyDisplay(string realDisplay)
    {
        _real = XServerAddress.Parse(realDisplay) ?? throw new ArgumentException($"DISPLAY={realDisplay} is no X display");
        if (_real.Host != null) throw new ArgumentException($"DISPLAY={realDisplay} is not on this computer's sockets");
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Xlib looks for the abstract socket first, so no file is needed; a number taken by someone else fails to bind.
        for (var attempt = 0; ; attempt++)
        {
            var number = 20000 + Random.Shared.Next(20000);
            try
            {
                _listener.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + number));
                Display = ":" + number;
                break;
            }
            catch (SocketException) when (attempt < 20) { }
        }
        _listener.Listen(16);
        _serving = Task.Run(Serve);
    }

    private async Task Serve()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptAsync();
                _ = Task.Run(() => Handle(client));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Disposed: the test is over.
        }
    }

    private async Task Handle(Socket client)
    {
        using (client)
        {
            var first = new byte[4096];
            int n;
            try { n = await client.ReceiveAsync(first, SocketFlags.None); }
            catch (SocketException) { return; }
            if (n == 0) return;
            // Only the first client that speaks gets through; the rest see the connection end at once.
            if (Interlocked.Increment(ref _clients) != 1) return;
            using var upstream = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                try { await upstream.ConnectAsync(new UnixDomainSocketEndPoint("\0" + _real.SocketPath)); }
                catch (SocketException) { await upstream.ConnectAsync(new UnixDomainSocketEndPoint(_real.SocketPath)); }
                await upstream.SendAsync(first.AsMemory(0, n), SocketFlags.None);
                await Task.WhenAny(Pump(client, upstream), Pump(upstream, client));
            }
            catch (SocketException) { }
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            while (await from.ReceiveAsync(buffer, SocketFlags.None) is var n and > 0)
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        _serving.Wait(TimeSpan.FromSeconds(5));
    }
}
