/*
 * Plays a faulty HTTP server on a loopback port so that client code can be tested against it. The
 * constructor starts listening and leaves an accept loop running in the background, which counts
 * each connection and hands it to its own task. That task either holds the connection open in
 * silence or reads one request, sends the reply chosen by the fault and closes. Dispose cancels
 * the token shared by the loop and the tasks, then closes what is still held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// A server on a free port of 127.0.0.1 that goes wrong in one way for every request: it never answers,
/// answers status 500, a body that is not JSON, JSON that is not a list, or an empty body. Counts the
/// connections it took.
/// </summary>
public sealed class BrokenServer : IDisposable
{
    public enum Fault { NeverAnswers, Status500, NotJson, EmptyBody, JsonNotAList }

    private readonly TcpListener _listener;
    private readonly Fault _fault;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections left unanswered, kept open until Dispose; guarded by its own lock because
    /// serving tasks add to it concurrently.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private int _connections;

    public BrokenServer(Fault fault)
    {
        _fault = fault;
        // Port 0 lets the system pick a free port, so the number is known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The address of a port nothing listens on.</summary>
    public static string DownUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Stopping releases the port, so the returned address has no listener behind it.
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Counted before serving, so unanswered connections count too.
            Interlocked.Increment(ref _connections);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        if (_fault == Fault.NeverAnswers)
        {
            lock (_held) _held.Add(client);
            return;
        }
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var request = new StringBuilder();
            try
            {
                // A blank line ends the request headers; a read of 0 bytes means the client closed
                // first.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var (status, body) = _fault switch
                {
                    Fault.Status500 => ("500 Internal Server Error", "{\"error\":\"boom\"}"),
                    Fault.NotJson => ("200 OK", "<html><body>Under maintenance</body></html>"),
                    Fault.JsonNotAList => ("200 OK", "{\"status\":\"login required\",\"portal\":true}"),
                    _ => ("200 OK", ""),
                };
                var bytes = Encoding.UTF8.GetBytes(body);
                // The length is in bytes, 16 for the status 500 body and 0 for the empty one, so
                // the client knows where the body ends.
                var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
            _held.Clear();
        }
    }
}
