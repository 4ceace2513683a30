using System.Net;
using System.Net.Sockets;
using System.Text;
using Bloomguard.Game;

namespace Bloomguard.Tests.Services;

/// <summary>The desktop's HTTP sender against a small server on the loopback address.</summary>
public class HttpSenderTests
{
    /// <summary>
    /// Upper limit on each awaited step, so a hung call fails the test with a timeout and does not
    /// block the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is stopped again
    /// before returning, so the caller can bind the port itself, or leave it closed to provoke a
    /// refused connection.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A loopback server that takes one request and answers it with the given status and body.</summary>
    private sealed class OneShotServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public readonly string Url;
        public string Method = "", ContentType = "";
        public byte[] Body = [];

        public OneShotServer()
        {
            // HttpListener requires a prefix to end in a slash, so callers append their path
            // without a leading one.
            Url = $"http://127.0.0.1:{FreePort()}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
        }

        /// <summary>
        /// Method, ContentType and Body are filled on a pool thread, so a test must await the
        /// returned task before it reads them.
        /// </summary>
        public Task Serve(int status, string answer) => Task.Run(async () =>
        {
            var ctx = await _listener.GetContextAsync();
            Method = ctx.Request.HttpMethod;
            ContentType = ctx.Request.ContentType ?? "";
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            Body = ms.ToArray();
            ctx.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(answer);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });

        /// <summary>Takes a request and never answers it.</summary>
        public Task Hang() => _listener.GetContextAsync();

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// The first row has non-ASCII text, which would arrive as different bytes in another encoding.
    /// The 400 and 429 rows show that an error status still brings back its body with a null error;
    /// only Ok turns false.
    /// </summary>
    [Theory]
    [InlineData(HttpPost.JsonType, "{\"name\":\"场景1\",\"value\":\"start\"}", 200, "{\"ok\":true}")]
    [InlineData(HttpPost.FormType, "appId=a&deviceId=d&isTest=1&code=X%20Y", 200, "{\"code\":1,\"result\":\"Unknown code\"}")]
    [InlineData(HttpPost.JsonType, "{}", 400, "{\"error\":\"missing field appId\"}")]
    [InlineData(HttpPost.JsonType, "{}", 429, "{\"error\":\"too many\"}")]
    public async Task A_post_carries_its_utf8_body_and_media_type_and_brings_back_the_status_and_answer(string type, string body, int status, string answer)
    {
        using var server = new OneShotServer();
        var served = server.Serve(status, answer);

        var result = await new HttpClientSender().PostAsync(new HttpPost(server.Url + "api/user/event", body, type), CancellationToken.None).WaitAsync(Guard);

        await served.WaitAsync(Guard);
        Assert.Equal("POST", server.Method);
        // The media type must equal the constant exactly, with nothing added by the client.
        Assert.Equal(type, server.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(body), server.Body);
        Assert.Equal(new HttpAnswer(status, answer, null), result);
        Assert.Equal(status == 200, result.Ok);
    }

    [Fact]
    public async Task Nothing_listening_is_a_network_failure_not_an_exception()
    {
        var result = await new HttpClientSender().PostAsync(HttpPost.Json($"http://127.0.0.1:{FreePort()}/api/user/log", "{}"), CancellationToken.None).WaitAsync(Guard);

        Assert.False(result.Ok);
        // Status 0 marks that no HTTP answer came at all, which sets this apart from a server's
        // refusal.
        Assert.Equal(0, result.Status);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public async Task A_server_that_takes_the_request_and_never_answers_ends_when_the_caller_gives_up()
    {
        using var server = new OneShotServer();
        _ = server.Hang();
        using var cancel = new CancellationTokenSource();
        var pending = new HttpClientSender().PostAsync(HttpPost.Json(server.Url, "{}"), cancel.Token);
        // The call must still be open here, so the result below can only come from the
        // cancellation.
        Assert.False(pending.IsCompleted);

        cancel.Cancel();

        Assert.Equal(HttpAnswer.Failed("no answer in time"), await pending.WaitAsync(Guard));
    }
}
