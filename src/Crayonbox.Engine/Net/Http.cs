/*
 * Every request becomes an HttpOperation that ends through Complete, whether it succeeds, fails or
 * is cancelled, so callers read failures from the operation instead of catching exceptions. Start
 * checks the URL, then hands the operation either Fetch for http(s) or ReadFile for file URLs.
 * Both load the whole body into memory under one size limit and pass it to Finish, which turns it
 * into text, bytes or a picture. The shared client is the only state kept between requests; the
 * deadline and buffers belong to a single call.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Net;

/// <summary>
/// GET requests for the catalogue clients: text (JSON lists), raw bytes and pictures, from http(s)://
/// servers or file:// URLs. Requests run on the thread pool through one shared client and complete an
/// <see cref="HttpOperation"/>; pictures are decoded there too, so the main thread only uploads them.
/// </summary>
public static class Http
{
    /// <summary>
    /// Stands in when the caller gives no timeout, or one that is zero or negative. File reads have
    /// no time limit.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Bodies beyond this are refused: a catalogue or a picture is far smaller, a runaway server is not.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    private enum Want { Text, Bytes, Image }

    // One client for the whole run: it pools connections, and a client per request would leave
    // sockets behind. Time-outs are per request, so the client's own is off.
    private static readonly HttpClient Client = CreateClient();

    public static HttpOperation GetText(string url, TimeSpan? timeout = null) => Start(url, timeout, Want.Text);

    public static HttpOperation GetBytes(string url, TimeSpan? timeout = null) => Start(url, timeout, Want.Bytes);

    /// <summary>Fetches a PNG or JPEG and decodes it; a body that is not one fails the request.</summary>
    public static HttpOperation GetImage(string url, TimeSpan? timeout = null) => Start(url, timeout, Want.Image);

    private static HttpClient CreateClient()
    {
        // Pooled connections are replaced after five minutes, so a long run notices when a host
        // name starts to point at another address.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        // TryParseAdd: an odd version string must cost the header, not the whole client.
        client.DefaultRequestHeaders.UserAgent.TryParseAdd($"{AppPaths.ProductName}/{AppPaths.Version}");
        return client;
    }

    private static HttpOperation Start(string url, TimeSpan? timeout, Want want)
    {
        // A null URL becomes an empty string here and then fails the check below, so the caller
        // still gets an operation back.
        var op = new HttpOperation(url ?? "");
        var limit = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        // On Unix a bare "/api/games" parses as a file URI; a server address that is missing its base
        // must fail as a bad URL, not quietly read the local disk. Files need an explicit "file:".
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.IsFile && !url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            op.Complete(false, 0, $"invalid URL: \"{url}\"", null, null, null);
            return op;
        }
        // Absolute URIs of other kinds, such as "ftp:" or "mailto:", parse well enough to get this
        // far, so they are turned away here.
        if (uri.Scheme is not ("http" or "https" or "file"))
        {
            op.Complete(false, 0, $"unsupported URL scheme \"{uri.Scheme}\": {url}", null, null, null);
            return op;
        }
        op.Start(o => uri.IsFile ? ReadFile(o, uri, want) : Fetch(o, uri, limit, want));
        return op;
    }

    private static async Task Fetch(HttpOperation op, Uri uri, TimeSpan timeout, Want want)
    {
        // Linking the two tokens lets either the caller's cancel or the deadline stop the request.
        // The same token goes to the body read, so the limit covers the whole exchange, not just
        // the wait for headers.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(op.CancelToken);
        deadline.CancelAfter(timeout);
        // Stays 0 until headers arrive. A failure while the body is being read therefore still
        // reports the server's status, even 200.
        var status = 0;
        try
        {
            // Returning at the headers leaves the body unread, so ReadBody can refuse a large one
            // before it is buffered.
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var body = await ReadBody(response.Content, deadline.Token).ConfigureAwait(false);
            // The body is read before this check so that a server's error page reaches the caller
            // along with the failure, both as bytes and as text.
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                op.Complete(false, status, $"HTTP {status}{reason} from {uri}", body, DecodeText(body, response.Content.Headers.ContentType), null);
                return;
            }
            Finish(op, status, body, response.Content.Headers.ContentType, want);
        }
        catch (OperationCanceledException) when (op.CancelToken.IsCancellationRequested)
        {
            op.Complete(false, status, "cancelled", null, null, null);
        }
        catch (OperationCanceledException)
        {
            // The filter above has already taken the caller's own cancel, so what lands here is
            // the deadline. The invariant culture keeps the decimal point: 2.5 seconds reads "2.5
            // s" on every system.
            op.Complete(false, status, string.Create(CultureInfo.InvariantCulture, $"request timed out after {timeout.TotalSeconds:0.###} s: {uri}"), null, null, null);
        }
        catch (Exception e)
        {
            op.Complete(false, status, Describe(e, uri), null, null, null);
        }
    }

    private static async Task ReadFile(HttpOperation op, Uri uri, Want want)
    {
        var path = uri.LocalPath;
        try
        {
            // A missing file skips the size check and fails in the read below, which gives
            // FileIo.Describe the real exception to word.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBodyBytes) throw new BodyTooLarge(info.Length);
            var bytes = await File.ReadAllBytesAsync(path, op.CancelToken).ConfigureAwait(false);
            // Files have no HTTP status, so 0 goes with success as well as failure here; it can't
            // be used to tell them apart.
            Finish(op, 0, bytes, null, want);
        }
        catch (OperationCanceledException)
        {
            op.Complete(false, 0, "cancelled", null, null, null);
        }
        catch (Exception e)
        {
            op.Complete(false, 0, e is BodyTooLarge ? e.Message : FileIo.Describe(e, path), null, null, null);
        }
    }

    private static void Finish(HttpOperation op, int status, byte[] body, MediaTypeHeaderValue? type, Want want)
    {
        switch (want)
        {
            case Want.Text:
                op.Complete(true, status, null, body, DecodeText(body, type), null);
                break;
            case Want.Image:
                // An undecodable picture fails the operation but keeps the server's status and the
                // bytes received, so a 200 can accompany a failure.
                if (ImageCodec.TryDecode(body, out var image, out var error)) op.Complete(true, status, null, body, null, image);
                else op.Complete(false, status, $"not a picture: {error}", body, null, null);
                break;
            default:
                op.Complete(true, status, null, body, null, null);
                break;
        }
    }

    private static async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        // A declared length over the limit is refused before any of the body is read. A missing
        // length compares as false and leaves the check to the loop.
        if (content.Headers.ContentLength is > MaxBodyBytes) throw new BodyTooLarge(content.Headers.ContentLength.Value);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Counts the bytes really received, after decompression, so a small compressed answer
            // can't grow past the limit. Exactly 67108864 bytes still pass; one more throws before
            // it is stored.
            if (buffer.Length + read > MaxBodyBytes) throw new BodyTooLarge(buffer.Length + read);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string DecodeText(byte[] body, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        // Some servers quote the charset, and the quotes must go before the lookup: "\"utf-8\""
        // becomes "utf-8". Files come with no type and stay UTF-8.
        var charset = type?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { } // an unknown charset: UTF-8 is the web's default anyway
        }
        // A leading byte order mark is cut off, as it would otherwise become an invisible first
        // character that can upset a JSON parser. A UTF-8 mark also outranks the declared charset:
        // EF BB BF 7B 7D labelled iso-8859-1 decodes as UTF-8 to "{}".
        var span = body.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        else if (span.StartsWith(Encoding.UTF8.Preamble)) { span = span[3..]; encoding = Encoding.UTF8; }
        return encoding.GetString(span);
    }

    private static string Describe(Exception e, Uri uri)
    {
        // The port is named only when it isn't the scheme's default: https on 443 shows the host
        // alone, on 8443 "host:8443".
        var host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
        if (e is BodyTooLarge) return e.Message;
        if (e is HttpRequestException http)
        {
            var socket = FindInner<SocketException>(e);
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError:
                    return $"cannot resolve host \"{uri.Host}\"";
                case HttpRequestError.ConnectionError when socket?.SocketErrorCode == SocketError.ConnectionRefused:
                    return $"connection refused by {host}";
                case HttpRequestError.ConnectionError:
                    return $"cannot connect to {host}: {socket?.Message ?? e.Message}";
                case HttpRequestError.SecureConnectionError:
                    return $"secure connection to {host} failed: {Innermost(e).Message}";
                case HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded:
                    return $"bad answer from {host}: {e.Message}";
            }
            // Reached when the request error was none of the kinds above; the socket error inside
            // may still tell the cause.
            if (socket?.SocketErrorCode == SocketError.HostNotFound) return $"cannot resolve host \"{uri.Host}\"";
            if (socket?.SocketErrorCode == SocketError.ConnectionRefused) return $"connection refused by {host}";
        }
        return $"request to {host} failed: {Innermost(e).Message}";
    }

    private static T? FindInner<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
            if (e is T found) return found;
        return null;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    /// <summary>
    /// The size is the declared or file length when known up front, otherwise the count at which
    /// reading stopped, which may be less than the full body.
    /// </summary>
    private sealed class BodyTooLarge(long size) : IOException($"answer too large ({size} bytes; the limit is {MaxBodyBytes})");
}
