/*
 * Runs the HTTP client against small local servers and checks what reaches the callback. A test
 * boots a world with the pool and HTTP components, starts a request, then pumps frames through
 * RealTime.RunUntil until Answers has recorded the outcome, since answers are delivered while
 * frames run. Servers and hosts are registered with Own and disposed after the test. The tests
 * also follow the pooled objects, as routines, argument records and form maps are reused between
 * requests.
 */
using System.Net;
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Net;

public sealed class HttpClientTests : OwnedResources
{
    private HeadlessHost Boot(string? netConfig = null)
    {
        var resources = TestWorlds.FrameworkScene("PoolComponent", "HttpComponent");
        if (netConfig is not null) resources.Add("Config/net.json", netConfig);
        var host = Own(TestWorlds.Boot(resources));
        host.RunFrames(1);
        return host;
    }

    /// <summary>Records each answer as "error|value" with the argument record it came in.</summary>
    private sealed class Answers
    {
        public List<string> Values { get; } = [];
        public List<HttpCallBackArgs> Records { get; } = [];
        /// <summary>
        /// Taken at construction, so the object must be created on the thread that runs the frames.
        /// </summary>
        public int MainThread { get; } = Environment.CurrentManagedThreadId;

        public void Take(HttpCallBackArgs args)
        {
            // Callbacks must arrive on the frame thread, not on a network thread.
            Assert.Equal(MainThread, Environment.CurrentManagedThreadId);
            Values.Add($"{args.HasError}|{args.Value}");
            // Keeps the reference, not a copy: the client may refill the record for a later
            // request, which is why the texts are saved separately in Values.
            Records.Add(args);
        }
    }

    [Fact]
    public void A_get_answers_the_body_on_a_later_frame_and_its_routine_serves_the_next_request()
    {
        var server = Own(new TestHttpServer("200 OK", "你好 ok"));
        // With IsTest set, RealWebUrl must yield the test address; the live one points to a
        // different port and would not reach this server.
        var host = Boot($$"""{"WebAccountUrl":"http://127.0.0.1:1/","TestWebAccountUrl":"{{server.BaseUrl}}","IsTest":true}""");
        var answers = new Answers();

        GameEntry.Http.GetUrl(GameEntry.Http.RealWebUrl + "hello?x=1", answers.Take);
        // Starting a request must not call back before a frame has run.
        Assert.Empty(answers.Values);
        Assert.True(RealTime.RunUntil(host, () => answers.Values.Count == 1));
        GameEntry.Http.GetUrl(server.BaseUrl + "again", answers.Take);
        Assert.True(RealTime.RunUntil(host, () => answers.Values.Count == 2));

        Assert.Equal(["False|你好 ok", "False|你好 ok"], answers.Values);
        Assert.Equal(["GET /hello?x=1", "GET /again"], server.Requests.Select(r => $"{r.Method} {r.Path}"));
        // The same argument record both times: the routine went back to the pool and was taken again.
        Assert.Same(answers.Records[0], answers.Records[1]);
    }

    /// <summary>
    /// A null status stands for a port nobody listens on, and an empty one for a text that is no
    /// address. HTTP error statuses report the status line and not the page. The expected text is
    /// compared as a prefix, because system messages may continue after it.
    /// </summary>
    [Theory]
    [InlineData("404 Not Found", "True|HTTP/1.1 404 Not Found")]
    [InlineData("500 Internal Server Error", "True|HTTP/1.1 500 Internal Server Error")]
    [InlineData(null, "True|Connection refused")]
    [InlineData("", "True|An invalid request URI was provided")]
    public void Failures_reach_the_callback_as_error_texts(string? status, string expected)
    {
        var host = Boot();
        var answers = new Answers();
        string url = status switch
        {
            null => TestHttpServer.ClosedUrl(),
            "" => "no address",
            _ => Own(new TestHttpServer(status, "the page")).BaseUrl + "missing",
        };
        using var log = new LogCapture();

        GameEntry.Http.GetUrl(url, answers.Take);
        Assert.True(RealTime.RunUntil(host, () => answers.Values.Count == 1));
        Assert.StartsWith(expected, answers.Values[0]);
        // A failure is left to the callback to handle; the client writes no log line for it.
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void A_post_sends_the_map_and_the_device_fields_as_a_form_and_returns_the_map_empty()
    {
        var server = Own(new TestHttpServer("200 OK", "saved"));
        var host = Boot();
        var answers = new Answers();
        // PostUrl takes over this map and gives it back to the pool emptied, so the caller must
        // not use it after the call.
        var map = GameEntry.Pool.DequeueClassObject<Dictionary<string, string>>();
        map["stage"] = "12";
        map["name"] = "列车 & co";

        GameEntry.Http.PostUrl(server.BaseUrl + "save", answers.Take, map);
        Assert.True(RealTime.RunUntil(host, () => answers.Values.Count == 1));
        GameEntry.Http.PostUrl(server.BaseUrl + "bare", answers.Take, null);
        Assert.True(RealTime.RunUntil(host, () => answers.Values.Count == 2));

        var id = host.World.Store.GetString(DeviceUtil.DeviceIdentifierKey);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceUtil.DeviceIdentifier);
        var posts = server.Requests.ToArray();
        Assert.Equal(("POST", "/save", "application/x-www-form-urlencoded"), (posts[0].Method, posts[0].Path, posts[0].ContentType));
        // The client adds the two device fields to the caller's entries. The ampersand in the name
        // must arrive encoded, or it would split the form.
        Assert.Equal(
            new Dictionary<string, string> { ["stage"] = "12", ["name"] = "列车 & co", ["deviceIdentifier"] = id, ["deviceModel"] = "" },
            ParseForm(posts[0].Body));
        // Without a map the body is a lone "=", and the device fields are not sent.
        Assert.Equal(("POST", "/bare", "application/x-www-form-urlencoded", "="), (posts[1].Method, posts[1].Path, posts[1].ContentType, posts[1].Body));
        Assert.Equal(["False|saved", "False|saved"], answers.Values);

        var again = GameEntry.Pool.DequeueClassObject<Dictionary<string, string>>();
        Assert.Same(map, again);
        Assert.Empty(again);
    }

    [Fact]
    public void A_busy_routine_ignores_a_second_request()
    {
        var server = Own(new TestHttpServer("200 OK", "once"));
        var host = Boot();
        var answers = new Answers();
        // Taken straight from the pool so that both requests go to the same routine; the second is
        // dropped, not queued.
        var routine = GameEntry.Pool.DequeueClassObject<HttpRoutine>();

        routine.GetUrl(server.BaseUrl + "first", answers.Take);
        routine.PostUrl(server.BaseUrl + "second", answers.Take, null);
        Assert.True(routine.IsBusy);
        Assert.True(RealTime.RunUntil(host, () => !routine.IsBusy));
        // Extra frames give a wrongly accepted second request a chance to show up.
        host.RunFrames(5);

        Assert.Equal(["False|once"], answers.Values);
        Assert.Equal(["/first"], server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// Splits before decoding, so encoded separators inside a value do not break the pairs.
    /// </summary>
    private static Dictionary<string, string> ParseForm(string body) =>
        body.Split('&').Select(pair => pair.Split('='))
            .ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv[1]));
}
