/*
 * Checks how an HttpOperation ends for good answers, error statuses, broken replies, time-outs,
 * cancelling and URLs that cannot be fetched. Most requests go over loopback to a TinyHttpServer,
 * which asks Route for the raw bytes to send back for a path. Http.GetText, GetBytes and GetImage
 * return at once with an operation, so tests pass it to Finish before reading its result. The
 * server and the temporary folder belong to one test case and are disposed after it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Net;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Net;

public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// The cap on any wait in Finish. It has to stay longer than the time limits the tests set
    /// themselves (up to 5 s), or Finish would give up before the request does.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A picture of 3 by 2 pixels at 4 bytes each needs 24 bytes. They run from 0 to 230 in steps
    /// of ten, so none overflows a byte and a swapped pixel would show.
    /// </summary>
    private static readonly byte[] Png = ImageCodec.EncodePng(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray());
    private readonly TempFolder _temp = new();
    private readonly TinyHttpServer _server = new(Route);

    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Gives the whole reply for a path, status line and headers included, so a case can also break
    /// the protocol. An empty array and null differ: the first is a reply of no bytes, the second
    /// leaves the client waiting. The huge case promises 900000000 bytes and sends three.
    /// </summary>
    private static byte[]? Route(string target) => target switch
    {
        "/api/games" => TinyHttpServer.Answer(200, "OK", "{\"data\":[{\"package_name\":\"com.a.b\"}]}"),
        "/latin1" => TinyHttpServer.Answer(200, "OK", [0x43, 0x61, 0x66, 0xE9], "text/plain; charset=iso-8859-1"),
        "/bom" => TinyHttpServer.Answer(200, "OK", [.. Encoding.UTF8.Preamble, .. "{}"u8]),
        "/uploads/pic.png" => TinyHttpServer.Answer(200, "OK", Png, "image/png"),
        "/missing" => TinyHttpServer.Answer(404, "Not Found", "no such game"),
        "/broken" => TinyHttpServer.Answer(500, "Internal Server Error", "oops"),
        "/garbage" => "SSH-2.0-OpenSSH_9.6 this is not http\r\n\r\n"u8.ToArray(),
        "/empty-reply" => [],
        "/huge" => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 900000000\r\n\r\nabc"),
        _ => null, // never answers
    };

    /// <summary>
    /// Waits for the operation and hands it back, so a request that hangs fails the test with a
    /// message instead of stalling the run.
    /// </summary>
    private static HttpOperation Finish(HttpOperation op)
    {
        Assert.True(op.Wait(Patience), $"request did not finish: {op}");
        Assert.True(op.IsDone);
        return op;
    }

    /// <summary>
    /// The Latin-1 case sends é as the single byte 0xE9, which is not valid UTF-8 by itself, so it
    /// passes only if the charset in the header is used. The BOM case expects the mark to be
    /// stripped from the text.
    /// </summary>
    [Theory]
    [InlineData("/api/games", "{\"data\":[{\"package_name\":\"com.a.b\"}]}")]
    [InlineData("/latin1", "Café")]
    [InlineData("/bom", "{}")]
    public void TextComesBackWithItsStatus(string path, string expected)
    {
        var op = Finish(Http.GetText(_server.Url(path)));
        Assert.True(op.Succeeded, op.Error);
        Assert.Equal(200, op.StatusCode);
        Assert.Null(op.Error);
        Assert.Equal(expected, op.Text);
    }

    [Fact]
    public void Bytes_and_pictures_come_back_as_sent()
    {
        var bytes = Finish(Http.GetBytes(_server.Url("/uploads/pic.png")));
        Assert.True(bytes.Succeeded, bytes.Error);
        Assert.Equal(Png, bytes.Bytes);

        var image = Finish(Http.GetImage(_server.Url("/uploads/pic.png")));
        Assert.True(image.Succeeded, image.Error);
        Assert.Equal((3, 2), (image.Image!.Width, image.Image.Height));
        // The pixels are compared with a direct decode of the same bytes, so the test holds
        // whatever the codec does to them.
        Assert.Equal(ImageCodec.Decode(Png).Rgba, image.Image.Rgba);
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP 404 Not Found", "no such game")]
    [InlineData("/broken", 500, "HTTP 500 Internal Server Error", "oops")]
    public void An_error_status_fails_but_keeps_status_and_body(string path, int status, string error, string body)
    {
        var op = Finish(Http.GetText(_server.Url(path)));
        Assert.False(op.Succeeded);
        Assert.Equal(status, op.StatusCode);
        // Just the start is compared, which leaves room for more detail after the status.
        Assert.StartsWith(error, op.Error);
        Assert.Equal(body, op.Text);
    }

    [Theory]
    [InlineData("/garbage")]
    [InlineData("/empty-reply")]
    [InlineData("/huge")]
    public void A_broken_answer_fails_with_a_reason(string path)
    {
        var op = Finish(Http.GetText(_server.Url(path)));
        Assert.False(op.Succeeded);
        Assert.False(string.IsNullOrWhiteSpace(op.Error));
        // Even the three body bytes of the huge case must not come out as text.
        Assert.Null(op.Text);
    }

    [Fact]
    public void A_picture_request_answered_with_text_fails()
    {
        var op = Finish(Http.GetImage(_server.Url("/api/games")));
        Assert.False(op.Succeeded);
        // The exchange itself went well, so the status stays 200; the failure comes from reading
        // the body as a picture.
        Assert.Equal(200, op.StatusCode);
        Assert.Null(op.Image);
        Assert.Contains("not a picture", op.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var watch = Stopwatch.StartNew();
        // The same request with a 5 s limit, started beside it, is the yardstick: on a busy machine
        // both come late alike (a wall-clock bound of 5 s was missed by a loaded one), but the short
        // limit must still end its request while the long one is waiting.
        var patient = Http.GetText(_server.Url("/slow"), TimeSpan.FromSeconds(5));
        var op = Finish(Http.GetText(_server.Url("/slow"), TimeSpan.FromMilliseconds(300)));
        // Read this before the assertions below, since the longer request goes on running and
        // could end in the meantime.
        var patientWasWaiting = !patient.IsDone;
        Assert.False(op.Succeeded);
        Assert.Contains("timed out after 0.3 s", op.Error);
        // The lower bound sits 50 ms under the 300 ms limit, to allow for timer inaccuracy while
        // still catching a request that gives up early.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.25, $"timed out after {watch.Elapsed.TotalSeconds:0.00} s");
        Assert.True(patientWasWaiting, $"the request with 5 s to wait ended first ({patient.Error}); the other took {watch.Elapsed.TotalSeconds:0.00} s");
        patient.Cancel();
        // Waits for the cancelled request to end, so it is not still running when the server is
        // disposed.
        Finish(patient);
    }

    [Fact]
    public void Cancelling_a_request_ends_it_at_once()
    {
        var op = Http.GetText(_server.Url("/slow"));
        op.Cancel();
        Finish(op);
        Assert.False(op.Succeeded);
        Assert.Equal("cancelled", op.Error);
    }

    [Fact]
    public void A_closed_port_is_reported_as_refused()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens there
        // and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var op = Finish(Http.GetText($"http://127.0.0.1:{port}/api/games"));
        Assert.False(op.Succeeded);
        // Status 0 means no HTTP answer came at all.
        Assert.Equal(0, op.StatusCode);
        Assert.Equal($"connection refused by 127.0.0.1:{port}", op.Error);
    }

    [Fact]
    public void An_unknown_host_fails()
    {
        // ".invalid" never resolves; a machine without any DNS may instead run into the time-out.
        var op = Finish(Http.GetText("http://crayonbox-catalogue.invalid/api/games", TimeSpan.FromSeconds(3)));
        Assert.False(op.Succeeded);
        Assert.Matches("cannot resolve host \"crayonbox-catalogue.invalid\"|timed out", op.Error);
    }

    [Fact]
    public void File_urls_read_local_files()
    {
        var path = _temp.Write("catalogue/games.json", "{\"data\":[]}");
        var op = Finish(Http.GetText(new Uri(path).AbsoluteUri));
        Assert.True(op.Succeeded, op.Error);
        Assert.Equal("{\"data\":[]}", op.Text);

        // A missing file ends as a failed operation and not as an exception from GetBytes.
        var missing = Finish(Http.GetBytes(new Uri(_temp.Combine("nope.png")).AbsoluteUri));
        Assert.False(missing.Succeeded);
        Assert.Contains("file not found", missing.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/api/games")]
    [InlineData("ftp://example.com/games.json")]
    [InlineData("market://details?id=com.a.b")]
    public void A_url_that_cannot_be_fetched_fails_at_once(string url)
    {
        var op = Http.GetText(url);
        // Finish is left out on purpose: the operation must already be done when GetText returns,
        // with no waiting.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.False(string.IsNullOrWhiteSpace(op.Error));
    }
}
