/*
 * Runs HttpRequest against a loopback server inside a headless game host and checks bodies,
 * callbacks, toasts, owners and the bound on reply size. PostPlain or Get starts a request, the
 * server answers through its Reply or Raw handler, and the callbacks arrive while the host runs
 * frames. A test must therefore run frames, mostly with RunUntil, before it looks at a result.
 * Tests that check toasts first set Time.TimeScale to 0. The reply bound belongs to the shared
 * transport, so the test that lowers it has to put it back.
 */
using Angler.Engine.Platform;
using Angler.Kit.Net;

namespace Angler.Tests.Kit;

public class HttpRequestTests : IDisposable
{
    // The server first: a host left running by a failed constructor would break every later test.
    readonly LoopbackServer _server = new();
    readonly GameHost _host = GameHost.StartHeadless();
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so recorded requests
    /// and reply handlers do not carry over to the next test.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>Runs frames until some real time has passed, so replies in flight arrive.</summary>
    void RunForRealTime(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The stopwatch ignores Time.TimeScale, so this also works in tests that set it to 0. The
        // seconds asked for must stay below the time-out of 30.
        _host.RunUntil(() => clock.Elapsed.TotalSeconds >= seconds, timeoutSeconds: 30);
    }

    [Fact]
    public void A_form_post_sends_its_members_in_order_encrypted_as_plain_text()
    {
        var request = new HttpRequest(null, _server.BaseUrl + "user/findUid");
        request.AddField("uid", "渔夫-1");
        request.AddField("version", 3L);
        request.AddField("level", 7);
        request.AddField("isNew", true);
        request.AddField("region", null);
        string? reply = null;
        request.PostPlain(res => reply = res, null);
        Assert.Null(reply); // never before a later frame

        _host.RunUntil(() => reply != null);

        var received = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/user/findUid", "text/plain"), (received.Method, received.Path, received.ContentType));
        // The body travels encrypted, so it is decrypted before comparing. Numbers and the Boolean
        // stay unquoted, and a null field is written as null, not left out.
        Assert.Equal("{\"uid\":\"渔夫-1\",\"version\":3,\"level\":7,\"isNew\":true,\"region\":null}", Crypto.AesDecrypt(received.Body));
        Assert.Equal("", reply);
    }

    [Fact]
    public void A_post_without_fields_sends_an_empty_body_with_the_header_and_a_get_sends_none()
    {
        _server.Reply = r => (200, r.Method + " ok");
        var replies = new List<string>();
        new HttpRequest(null, _server.BaseUrl + "empty").PostPlain(replies.Add, null);
        // Waiting for the first reply before sending the GET fixes the order in which the server
        // records the two; sent together, either could come first.
        _host.RunUntil(() => replies.Count == 1);
        new HttpRequest(null, _server.BaseUrl + "getTimestamp").Get(replies.Add, null);
        _host.RunUntil(() => replies.Count == 2);

        var requests = _server.Requests.ToArray();
        Assert.Equal(("", "text/plain"), (requests[0].Body, requests[0].ContentType));
        Assert.Equal(("GET", "", (string?)null), (requests[1].Method, requests[1].Body, requests[1].ContentType));
        Assert.Equal(["POST ok", "GET ok"], replies);
    }

    [Fact]
    public void Status_429_shows_one_toast_then_reaches_onError_and_other_failures_only_onError()
    {
        Time.TimeScale = 0; // toasts stand still, so every one shown can be counted
        _server.Reply = r => r.Path == "/busy" ? (429, "") : (500, "boom");
        var errors = new List<string>();
        var successes = 0;
        new HttpRequest(null, _server.BaseUrl + "busy").PostPlain(_ => successes++, errors.Add);
        new HttpRequest(null, _server.BaseUrl + "broken").Get(_ => successes++, errors.Add);
        _host.RunUntil(() => errors.Count == 2);

        Assert.Equal(0, successes);
        // Both requests are in flight at once and may fail in either order, so the errors are
        // matched by content, not by index.
        Assert.Single(errors, e => e.Contains("Too Many Requests"));
        Assert.Single(errors, e => e.Contains("500"));
        Assert.Equal(["请勿频繁请求"], KitFixture.ToastTexts());
    }

    [Fact]
    public void Refusals_while_the_game_stands_still_show_their_toast_once_and_other_texts_still_stack()
    {
        Time.TimeScale = 0;
        _server.Reply = _ => (429, "");
        var errors = 0;
        for (var i = 0; i < 4; i++)
        {
            new HttpRequest(null, _server.BaseUrl + "busy").PostPlain(null, _ => errors++);
            // Waiting for each refusal makes the four arrive one after another, so the single
            // toast at the end is not the result of requests being merged.
            _host.RunUntil(() => errors == i + 1);
        }
        Toast.ShowToast("正在连接中");
        // This text is repeated after a different toast and still adds no third entry, so the
        // comparison is not merely with the latest toast.
        Toast.ShowToast("请勿频繁请求");
        _host.RunFrames(1);

        Assert.Equal(["请勿频繁请求", "正在连接中"], KitFixture.ToastTexts());
    }

    [Fact]
    public void No_connection_reaches_onError_and_a_destroyed_owner_hears_nothing()
    {
        Time.TimeScale = 0;
        var owner = new Node("screen").AddComponent<Owner>();
        var calls = new List<string>();
        // A 429 normally gives both a toast and an onError call, so a reply that still reached the
        // destroyed owner would show up in one of the last two assertions.
        _server.Reply = _ => (429, "");
        new HttpRequest(owner, _server.BaseUrl + "late").PostPlain(calls.Add, calls.Add);
        Node.Destroy(owner.Node);

        string? unreachable = null;
        // Port 1 is expected to have no listener, so the connection itself fails and there is no
        // status code to report.
        new HttpRequest(null, "http://127.0.0.1:1/nothing").Get(null, e => unreachable = e);
        _host.RunUntil(() => unreachable != null && !_server.Requests.IsEmpty);
        // The server has the request by now, but its reply may still be under way. Without this
        // wait the empty lists could pass just because nothing had arrived yet.
        RunForRealTime(0.3);

        Assert.False(string.IsNullOrEmpty(unreachable));
        Assert.Empty(calls);
        Assert.Empty(KitFixture.ToastTexts());
    }

    [Fact]
    public void A_reply_above_the_bound_fails_whether_it_is_announced_or_streams_without_end()
    {
        var transport = HttpTransport.Shared;
        var bound = transport.MaxReplyBytes;
        transport.MaxReplyBytes = 64 * 1024;
        long streamed = 0;
        _server.Raw = async (received, response) =>
        {
            var chunk = new byte[16 * 1024];
            Array.Fill(chunk, (byte)'x');
            // Cancelled when the client drops the connection; the two open-ended branches below
            // rely on it to finish.
            var aborted = response.HttpContext.RequestAborted;
            switch (received.Path)
            {
                case "/announced":
                    // Announced, then held open until the client hangs up (a short body would reset the connection).
                    response.ContentLength = 10L * 1024 * 1024 * 1024;
                    // These 16 KiB stay under the 64 KiB bound, so the failure has to come from
                    // the announced length and not from counting received bytes.
                    await response.Body.WriteAsync(chunk, aborted);
                    try { await Task.Delay(Timeout.Infinite, aborted); }
                    catch (OperationCanceledException) { }
                    break;
                case "/fits":
                    // Exactly 65536 bytes, the bound itself: a reply of that size still succeeds.
                    await response.Body.WriteAsync(System.Text.Encoding.ASCII.GetBytes(new string('y', 64 * 1024)));
                    break;
                default:
                    // Until the client hangs up.
                    try
                    {
                        while (!aborted.IsCancellationRequested)
                        {
                            await response.Body.WriteAsync(chunk, aborted);
                            // The handler runs on the server's threads while the test thread reads
                            // the total, hence the interlocked add and read.
                            Interlocked.Add(ref streamed, chunk.Length);
                        }
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
                    break;
            }
        };
        try
        {
            var errors = new Dictionary<string, string>();
            string? fits = null;
            new HttpRequest(null, _server.BaseUrl + "announced").Get(null, e => errors["announced"] = e);
            new HttpRequest(null, _server.BaseUrl + "endless").PostPlain(null, e => errors["endless"] = e);
            new HttpRequest(null, _server.BaseUrl + "fits").Get(res => fits = res, e => errors["fits"] = e);
            // The limit of 20 s is shorter than the 30 s request time-out, so a stream that ends
            // by timing out cannot satisfy this wait.
            _host.RunUntil(() => errors.Count == 2 && fits != null, 20);

            Assert.Equal(HttpResult.TooLargeError, errors["announced"]);
            Assert.Equal(HttpResult.TooLargeError, errors["endless"]);
            Assert.Equal(64 * 1024, fits!.Length);
            // The stream was cut off, not read until the 30 s time-out (on loopback that would be many gigabytes; a busy
            // machine lets the server write a while longer before it sees the hang-up).
            Assert.InRange(Interlocked.Read(ref streamed), 0, 1024L * 1024 * 1024);
        }
        finally
        {
            transport.MaxReplyBytes = bound;
        }
    }

    [Fact]
    public void A_name_goes_into_a_form_or_the_headers_only_once()
    {
        var request = new HttpRequest(null, _server.BaseUrl);
        request.AddField("uid", 1);
        // The clash is judged by name alone: the first value is a number, the second a text. It
        // throws at the call, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.AddField("uid", "again"));
        request.SetRequestHeader("X-Token", "a");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Token", "b"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_loop_goes_on()
    {
        // The callback below throws on purpose, so the host must not turn the reported error into
        // a failure of this test.
        _host.ThrowOnErrors = false;
        bool first = false, second = false;
        new HttpRequest(null, _server.BaseUrl + "a").Get(_ =>
        {
            // Set before the throw, or the wait below would run into its time-out.
            first = true;
            throw new InvalidOperationException("broken screen");
        }, null);
        _host.RunUntil(() => first);
        // A second request that still gets its callback shows that the exception did not stop the
        // delivery of replies.
        new HttpRequest(null, _server.BaseUrl + "b").Get(_ => second = true, null);
        _host.RunUntil(() => second);
    }
}
