/*
 * Exercises FileRemoteSettings over HTTP, mostly with a message handler that answers in-process
 * and once with a real socket on the loopback address. The usual path is to construct the settings
 * on a temporary folder, wait for Fetch to finish, call ApplyPending, then read values and logged
 * warnings. That order matters, because a fetched answer stays invisible until ApplyPending runs.
 * The temporary folder also holds the cache file, so a test plants an earlier answer by writing it
 * before construction, or simulates a restart by building a second instance on the same folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests;

/// <summary>An HTTP handler that answers every request by a given function (no network).</summary>
public sealed class FakeHandler : HttpMessageHandler
{
    private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> _answer;
    /// <summary>
    /// Stays a field because Interlocked.Increment needs a reference to it, which a property cannot
    /// give.
    /// </summary>
    public int Requests;
    public FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) { _answer = answer; }
    /// <summary>
    /// Counts before answering, so a request whose answer function throws is counted too.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        Interlocked.Increment(ref Requests);
        return _answer(request, ct);
    }

    /// <summary>
    /// Builds a new response inside the function for each request, so disposing one response cannot
    /// spoil the next.
    /// </summary>
    public static FakeHandler Answering(HttpStatusCode code, string body) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) }));
}

public class RemoteSettingsHttpTests
{
    private const string Url = "http://127.0.0.1:9/tuning.json";
    /// <summary>
    /// 6, 7.5 and 5.5 lie inside this range; 0, -4 and 1e8 lie outside it and must be refused.
    /// </summary>
    private static readonly ValueRanges Ranges = new ValueRanges().Add("Speed", 0.5, 50);
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Hands back settings whose fetch has ended and been applied; the caller disposes them. Wait
    /// would rethrow if the task had faulted, so a failed request has to end as a normally
    /// completed Fetch plus a warning.
    /// </summary>
    private static FileRemoteSettings Fetch(TempDir dir, HttpMessageHandler handler, MemoryLog log, TimeSpan? timeout = null)
    {
        var remote = new FileRemoteSettings(Url, dir.Path, log, Ranges, handler, timeout);
        Assert.True(remote.Fetch.Wait(Wait));
        remote.ApplyPending();
        return remote;
    }

    /// <summary>
    /// Each row has a case name, a factory for the handler and a fragment of the expected warning.
    /// The server error carries a usable Speed of 9, so ignoring the status code would show up as
    /// 9. In the oversized row the padding alone is MaxBytes long, so the whole body exceeds the
    /// limit.
    /// </summary>
    public static TheoryData<string, Func<FakeHandler>, string> Failures => new()
    {
        { "server error", () => FakeHandler.Answering(HttpStatusCode.InternalServerError, "{\"Speed\": 9}"), "could not be fetched" },
        { "garbage", () => FakeHandler.Answering(HttpStatusCode.OK, "<html>oops</html>"), "not valid JSON" },
        { "not an object", () => FakeHandler.Answering(HttpStatusCode.OK, "[4, 5]"), "not a JSON object" },
        { "too large", () => FakeHandler.Answering(HttpStatusCode.OK, "{\"Speed\": 9, \"pad\": \"" + new string('x', FileRemoteSettings.MaxBytes) + "\"}"), "could not be fetched" },
        { "timeout", () => new FakeHandler(async (_, ct) => { await Task.Delay(TimeSpan.FromSeconds(30), ct); return new HttpResponseMessage(HttpStatusCode.OK); }), "could not be fetched" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_warns_once_and_keeps_the_cached_values(string what, Func<FakeHandler> handler, string warning)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(FileRemoteSettings.CacheFileName), "{\"Speed\": 6}");
        var log = new MemoryLog();
        // The 300 ms limit is for the timeout row, whose handler would otherwise take 30 seconds;
        // its delay observes the token and ends on cancellation.
        using var remote = Fetch(dir, handler(), log, TimeSpan.FromMilliseconds(300));
        // 6 can only come from the cache: the default is 4 and the rejected bodies offer 9.
        Assert.Equal(6f, remote.GetFloat("Speed", 4f));
        Assert.Contains(warning, Assert.Single(log.Warnings));
        Assert.Equal("{\"Speed\": 6}", File.ReadAllText(dir.File(FileRemoteSettings.CacheFileName))); // the cache is kept: {what}
        _ = what;
    }

    [Fact]
    public async Task A_good_answer_takes_effect_between_scenes_and_is_cached_for_the_next_start()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var handler = FakeHandler.Answering(HttpStatusCode.OK, "{\"Speed\": 7.5}");
        // The block disposes this instance before a second one opens the same folder, as a real
        // restart would.
        using (var remote = new FileRemoteSettings(Url, dir.Path, log, Ranges, handler))
        {
            await remote.Fetch.WaitAsync(Wait);
            Assert.Equal(4f, remote.GetFloat("Speed", 4f)); // not before the next scene
            remote.ApplyPending();
            Assert.Equal(7.5f, remote.GetFloat("Speed", 4f));
        }
        // Next start, the server down: the cached answer is used from the first frame.
        var down = new FakeHandler((_, _) => throw new HttpRequestException("connection refused"));
        using var next = new FileRemoteSettings(Url, dir.Path, log, Ranges, down);
        // Read before waiting for the fetch and without ApplyPending, so 7.5 must have been loaded
        // from the cache during construction.
        Assert.Equal(7.5f, next.GetFloat("Speed", 4f));
        await next.Fetch.WaitAsync(Wait);
        // Both instances share this log, so a single warning also shows that the successful first
        // run logged none.
        Assert.Contains("could not be fetched", Assert.Single(log.Warnings));
    }

    [Theory]
    [InlineData("{\"Speed\": 0}")]
    [InlineData("{\"Speed\": -4}")]
    [InlineData("{\"Speed\": 1e8}")]
    [InlineData("{\"Speed\": \"fast\"}")]
    public void A_value_outside_its_range_is_refused_by_name_and_the_default_stands(string body)
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var remote = Fetch(dir, FakeHandler.Answering(HttpStatusCode.OK, body), log);
        Assert.Equal(4f, remote.GetFloat("Speed", 4f));
        // The second read checks that asking again does not repeat the warning.
        Assert.Equal(4f, remote.GetFloat("Speed", 4f));
        Assert.Contains("'Speed'", Assert.Single(log.Warnings));
    }

    [Fact]
    public void An_oversized_cache_is_not_read()
    {
        using var dir = new TempDir();
        // Begins with a valid Speed of 6, so reading the file despite its size would return 6
        // instead of the default 4.
        File.WriteAllText(dir.File(FileRemoteSettings.CacheFileName), "{\"Speed\": 6, \"pad\": \"" + new string('x', FileRemoteSettings.MaxBytes) + "\"}");
        var log = new MemoryLog();
        // Answers only by cancellation, so no fetch result can change the value or add a warning
        // while the cache is being checked.
        var never = new FakeHandler(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return new HttpResponseMessage(); });
        using var remote = new FileRemoteSettings(Url, dir.Path, log, Ranges, never, TimeSpan.FromSeconds(30));
        Assert.Equal(4f, remote.GetFloat("Speed", 4f));
        Assert.Contains("bytes", Assert.Single(log.Warnings));
    }

    [Fact]
    public async Task A_real_local_server_is_fetched_with_the_platform_client()
    {
        // A one-shot HTTP server on the loopback address: answers one request and stops.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is known only once the listener has
        // started.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buf = new byte[4096];
            // Counts the bytes so far; each read appends after them because the request head may
            // arrive in pieces. The blank line ends the head, and a GET has no body to wait for.
            int read = 0;
            while (!Encoding.ASCII.GetString(buf, 0, read).Contains("\r\n\r\n")) read += await stream.ReadAsync(buf.AsMemory(read));
            var body = Encoding.UTF8.GetBytes("{\"Speed\": 5.5}");
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        });
        try
        {
            using var dir = new TempDir();
            var log = new MemoryLog();
            // No handler is passed here, so the request goes through the client that
            // FileRemoteSettings sets up itself.
            using var remote = new FileRemoteSettings($"http://127.0.0.1:{port}/tuning.json", dir.Path, log, Ranges);
            await remote.Fetch.WaitAsync(Wait);
            remote.ApplyPending();
            Assert.Equal(5.5f, remote.GetFloat("Speed", 4f));
            Assert.Empty(log.Warnings);
            // Waiting for the server task brings out any exception thrown inside it, which would
            // otherwise go unnoticed.
            await server.WaitAsync(Wait);
            Assert.Equal("{\"Speed\": 5.5}", File.ReadAllText(dir.File(FileRemoteSettings.CacheFileName)));
        }
        finally { listener.Stop(); }
    }
}
