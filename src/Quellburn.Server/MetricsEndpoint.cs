/*
 * Serves a metrics page over plain HTTP from a background accept loop. TryStart binds the port and
 * builds the object, whose constructor starts AcceptLoop; each accepted connection needs one of a
 * fixed number of slots and then runs Serve on its own task. Serve reads the request head with
 * ReadHead, checks path and method, calls the render delegate and writes one response through
 * Answer, after which the connection is closed. Dispose cancels the shared stop source, which ends
 * the accept loop and also feeds each request's own token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quellburn.Server;

/// <summary>
/// A small HTTP/1.x endpoint for scrapers: <c>GET /metrics</c> answers the figures, anything else a short
/// error; one request per connection. It reads at most a few kilobytes of a request and gives up on a
/// client that is slow to send one, so a stray visitor cannot hold it.
/// </summary>
public sealed class MetricsEndpoint : IDisposable
{
    const int MaxRequestBytes = 8 * 1024;
    const int MaxConcurrent = 8;
    /// <summary>
    /// One budget for the whole request: reading the head, rendering and writing the page share
    /// these 5 seconds.
    /// </summary>
    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    readonly TcpListener listener;
    readonly Func<CancellationToken, Task<string>> render;
    readonly Action<string> log;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim slots = new(MaxConcurrent, MaxConcurrent);
    readonly Task accepting;
    long served;

    MetricsEndpoint(TcpListener listener, Func<CancellationToken, Task<string>> render, Action<string> log)
    {
        this.listener = listener;
        this.render = render;
        this.log = log;
        // Last in the constructor, because the loop uses the listener field as soon as it runs.
        accepting = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    /// <summary>Scrapes answered with the figures.</summary>
    public long Served => Interlocked.Read(ref served);

    /// <summary>Listens on the address and port (0: any free one); null when it cannot.</summary>
    /// <param name="render">Builds the page; it may throw or time out, which answers 503.</param>
    public static MetricsEndpoint? TryStart(IPAddress bind, int port, Func<CancellationToken, Task<string>> render, Action<string> log)
    {
        var listener = new TcpListener(bind, port);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            return null;
        }
        return new MetricsEndpoint(listener, render, log);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // During a stop, whatever the accept throws means the same, so any exception ends
                // the loop; at other times a SocketException costs only that one accept.
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // Wait(0) never blocks: with eight requests running, a ninth connection is closed at
            // once without an answer, and the loop stays free to accept.
            if (!slots.Wait(0))
            {
                client.Dispose();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await Serve(client); }
                finally
                {
                    client.Dispose();
                    slots.Release();
                }
            });
        }
    }

    async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            var stream = client.GetStream();
            string? requestLine = await ReadHead(stream, timeout.Token);
            if (requestLine is null)
            {
                await Answer(stream, 400, "Bad Request", "bad request\n", "text/plain; charset=utf-8", timeout.Token);
                return;
            }
            var parts = requestLine.Split(' ');
            string method = parts[0], target = parts.Length > 1 ? parts[1] : "";
            int query = target.IndexOf('?', StringComparison.Ordinal);
            string path = query >= 0 ? target[..query] : target;
            // The path is judged before the method: POST /other gets 404, POST /metrics gets 405.
            // The query is already cut off, so /metrics?x=1 matches.
            if (path != "/metrics")
                await Answer(stream, 404, "Not Found", "the figures are at /metrics\n", "text/plain; charset=utf-8", timeout.Token);
            else if (method is not ("GET" or "HEAD"))
                await Answer(stream, 405, "Method Not Allowed", "GET /metrics\n", "text/plain; charset=utf-8", timeout.Token, "Allow: GET, HEAD\r\n");
            else
            {
                string page;
                try
                {
                    page = await render(timeout.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or TimeoutException)
                {
                    // Uses the stop token, since the request's own token may have expired by now
                    // and would cancel this answer too.
                    await Answer(stream, 503, "Service Unavailable", "the relay did not answer in time\n", "text/plain; charset=utf-8", stop.Token);
                    return;
                }
                Interlocked.Increment(ref served);
                await Answer(stream, 200, "OK", page, MetricsText.ContentType, timeout.Token, withBody: method != "HEAD");
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The scraper went away or was too slow; nothing to answer.
        }
        catch (Exception e)
        {
            log($"metrics request failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The request line, once the whole head has arrived; null when it is malformed or too long.</summary>
    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (n == 0) return null;
            length += n;
            // A head may arrive in pieces, even split inside the terminator, so the search covers
            // everything read so far. Bare line feeds are accepted as well.
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end < 0) end = buffer.AsSpan(0, length).IndexOf("\n\n"u8);
            if (end < 0) continue;
            string head = Encoding.ASCII.GetString(buffer, 0, end);
            string line = head.Split('\n')[0].TrimEnd('\r');
            var parts = line.Split(' ');
            // Exactly three parts are required, so "GET /metrics" without a version returns null
            // and is answered 400.
            return parts.Length == 3 && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? line : null;
        }
        return null;
    }

    static async Task Answer(NetworkStream stream, int code, string status, string body, string contentType, CancellationToken token, string extraHeaders = "", bool withBody = true)
    {
        byte[] content = Encoding.UTF8.GetBytes(body);
        // Content-Length counts UTF-8 bytes, not characters, and is sent for HEAD as well. A
        // non-empty extraHeaders must end with its own line break, as the blank line closing the
        // head follows directly.
        string head = $"HTTP/1.1 {code} {status}\r\nContent-Type: {contentType}\r\nContent-Length: {content.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        if (withBody && content.Length > 0) await stream.WriteAsync(content, token);
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop finds the stop requested when its accept
        // fails, and returns; Stop then closes the listening socket, and the wait for the loop is
        // bounded to 2 seconds.
        stop.Cancel();
        listener.Stop();
        try { accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
