/*
 * Sends a collector posts that break one rule or another over real HTTP, and checks the status, a
 * piece of the reply text and that the store stays empty. xUnit creates a new instance for each
 * test case, so InitializeAsync gives each its own collector and a count of 0 speaks for that
 * case's post alone. Body and Pairs build the form text by hand, because a form encoder would
 * repair the broken escapes and stray separators the cases need. Compressed and chunked bodies
 * have their own tests, and the last test shows the counterpart: a well-formed post with
 * odd-looking text is stored.
 */
using System.Net;
using System.Text;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Posts the game would never send: each gets a 4xx with a clear text, and nothing is stored.</summary>
public sealed class BadPostTests : IAsyncLifetime, IDisposable
{
    private const string m1 = TestCollector.Marker1;
    private const string m2 = TestCollector.Marker2;
    private const string form = "application/x-www-form-urlencoded";

    private readonly HttpClient http = new();
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private TestCollector collector = null!;

    public async Task InitializeAsync() => collector = await TestCollector.StartAsync(Database.Sqlite);

    public async Task DisposeAsync() => await collector.DisposeAsync();

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Joins table, pairs and markers with "&amp;" and drops empty parts, since a stray "&amp;"
    /// would be an empty field and could change the reason for the refusal. Body("", "a=1", "")
    /// gives just "a=1". Nothing is escaped here, so callers pass text exactly as it should travel.
    /// </summary>
    private static string Body(string table, string pairs, string markers = $"zu[]={m1}&zu[]={m2}") =>
        string.Join("&", new[] { table.Length > 0 ? "tb=" + table : "", pairs, markers }.Where(s => s.Length > 0));

    /// <summary>
    /// Pairs(2) gives names[]=n0&amp;values[]=v0&amp;names[]=n1&amp;values[]=v1. The names differ,
    /// so a case does not fail for a repeated name by accident.
    /// </summary>
    private static string Pairs(int count) => string.Join("&", Enumerable.Range(0, count).Select(i => $"names[]=n{i}&values[]=v{i}"));

    /// <summary>
    /// Each row holds a label, the content type, the body, the status and a part of the reply.
    /// Sizes sit just past a limit where that is practical: 65 characters for a name of at most 64,
    /// 1025 for a value of at most 1024. "Too many fields" uses 49 pairs, which are 98 fields, plus
    /// the table and two markers: 101 against a limit of 100. The expected text for the
    /// 200-character key stops after a few letters, so the reply is free to shorten the key.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> Cases() => new()
    {
        { "wrong first marker", form, Body(GameTables.AppOpening, Pairs(1), $"zu[]=00000&zu[]={m2}"), HttpStatusCode.Forbidden, "wrong markers" },
        { "wrong second marker", form, Body(GameTables.AppOpening, Pairs(1), $"zu[]={m1}&zu[]={m1}"), HttpStatusCode.Forbidden, "wrong markers" },
        { "markers swapped", form, Body(GameTables.AppOpening, Pairs(1), $"zu[]={m2}&zu[]={m1}"), HttpStatusCode.Forbidden, "wrong markers" },
        { "one marker", form, Body(GameTables.AppOpening, Pairs(1), $"zu[]={m1}"), HttpStatusCode.Forbidden, "wrong markers" },
        { "three markers", form, Body(GameTables.AppOpening, Pairs(1), $"zu[]={m1}&zu[]={m2}&zu[]={m2}"), HttpStatusCode.Forbidden, "wrong markers" },
        { "no markers", form, Body(GameTables.AppOpening, Pairs(1), ""), HttpStatusCode.Forbidden, "wrong markers" },
        { "unknown table", form, Body("users", Pairs(1)), HttpStatusCode.BadRequest, "unknown table: \"users\"" },
        { "the game's unused blank table", form, Body("blank", Pairs(1)), HttpStatusCode.BadRequest, "unknown table" },
        { "SQL in the table name", form, Body(Uri.EscapeDataString("reports; DROP TABLE reports"), Pairs(1)), HttpStatusCode.BadRequest, "unknown table" },
        { "no table", form, Body("", Pairs(1)), HttpStatusCode.BadRequest, "exactly one table" },
        { "two tables", form, Body(GameTables.AppOpening, "tb=" + GameTables.RateUs + "&" + Pairs(1)), HttpStatusCode.BadRequest, "exactly one table" },
        { "more names than values", form, Body(GameTables.GamePlaying, Pairs(2) + "&names[]=extra"), HttpStatusCode.BadRequest, "3 names, 2 values" },
        { "more values than names", form, Body(GameTables.GamePlaying, Pairs(2) + "&values[]=extra"), HttpStatusCode.BadRequest, "2 names, 3 values" },
        { "a field the game never sends", form, Body(GameTables.GamePlaying, Pairs(1) + "&debug=1"), HttpStatusCode.BadRequest, "unexpected field: \"debug\"" },
        { "a name twice", form, Body(GameTables.GamePlaying, "names[]=a&values[]=1&names[]=a&values[]=2"), HttpStatusCode.BadRequest, "appears twice" },
        { "an empty name", form, Body(GameTables.GamePlaying, "names[]=&values[]=1"), HttpStatusCode.BadRequest, "empty or longer than 64" },
        { "a name over the cap", form, Body(GameTables.GamePlaying, $"names[]={new string('n', 65)}&values[]=1"), HttpStatusCode.BadRequest, "longer than 64" },
        { "a value over the cap", form, Body(GameTables.GamePlaying, $"names[]=a&values[]={new string('v', 1025)}"), HttpStatusCode.BadRequest, "longer than 1024 characters" },
        { "a field key over the cap", form, Body(GameTables.GamePlaying, new string('k', 200) + "=1"), HttpStatusCode.BadRequest, "unexpected field: \"kkkk" },
        { "too many fields", form, Body(GameTables.GamePlaying, Pairs(49)), HttpStatusCode.BadRequest, "too many fields: at most 100" },
        { "a body over the cap", form, Body(GameTables.GamePlaying, $"names[]=a&values[]={new string('v', 40_000)}"), HttpStatusCode.RequestEntityTooLarge, "larger than 32768 bytes" },
        { "a NUL in a value", form, Body(GameTables.GamePlaying, "names[]=a&values[]=a%00b"), HttpStatusCode.BadRequest, "the value of \"a\" holds the control character U+0000; only tab and newline are allowed" },
        { "a carriage return in a value", form, Body(GameTables.GamePlaying, "names[]=a&values[]=a%0Db"), HttpStatusCode.BadRequest, "control character U+000D" },
        { "an escape character in a name", form, Body(GameTables.GamePlaying, "names[]=a%1Bb&values[]=1"), HttpStatusCode.BadRequest, "name 1 holds the control character U+001B" },
        { "a NUL in the table name", form, Body("tumbleorbs_rate_us%00", Pairs(1)), HttpStatusCode.BadRequest, "unknown table: \"tumbleorbs_rate_us?\"" },
        { "20,000 ampersands", form, Body(GameTables.GamePlaying, new string('&', 20_000)), HttpStatusCode.BadRequest, "empty fields" },
        { "a bad escape", form, Body(GameTables.GamePlaying, "names[]=a&values[]=%ZZ"), HttpStatusCode.BadRequest, "not valid URL-encoded UTF-8" },
        { "bytes that are not UTF-8", form, Body(GameTables.GamePlaying, "names[]=a&values[]=%C3%28"), HttpStatusCode.BadRequest, "not valid URL-encoded UTF-8" },
        { "JSON instead of a form", "application/json", "{\"tb\":\"tumbleorbs_app_opening\"}", HttpStatusCode.UnsupportedMediaType, "URL-encoded form" },
        { "a multipart form", "multipart/form-data; boundary=x", "--x--", HttpStatusCode.UnsupportedMediaType, "URL-encoded form" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_post_the_game_never_sends_is_refused_and_nothing_is_stored(string why, string contentType, string body, HttpStatusCode status, string text)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that the header goes out as the row spells it.
        // ByteArrayContent sets no content type of its own that could clash with it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var reply = await http.PostAsync(collector.addUrl, content);

        // Compared by hand instead of with Assert.Equal, so that a failure names the case.
        Assert.True(status == reply.StatusCode, $"{why}: {reply.StatusCode}");
        Assert.Contains(text, await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Checked after the reply has come, when the collector has finished deciding about the
        // post.
        Assert.Equal(0, await collector.store.CountAsync());
    }

    /// <summary>
    /// Without the header only the bytes themselves can show that the body is compressed. Both
    /// variants must get the same answer, not a complaint about broken form text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_gzip_body_is_refused_as_compressed_whether_or_not_it_says_so(bool withHeader)
    {
        using var packed = new MemoryStream();
        await using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // The packed form is a valid post, so compression is the only thing wrong with it.
            await gz.WriteAsync(Encoding.UTF8.GetBytes(Body(GameTables.GamePlaying, Pairs(3))));
        }
        // Read only after the GZipStream is disposed, because disposing writes the last block and
        // the trailer.
        using var content = new ByteArrayContent(packed.ToArray());
        content.Headers.TryAddWithoutValidation("Content-Type", form);
        if (withHeader)
        {
            content.Headers.ContentEncoding.Add("gzip");
        }

        using var reply = await http.PostAsync(collector.addUrl, content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.StatusCode);
        Assert.Contains("compressed", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, await collector.store.CountAsync());
    }

    [Fact]
    public async Task A_chunked_body_over_the_cap_is_refused_while_it_is_read()
    {
        // About 100,000 bytes, roughly three times the limit of 32,768.
        var body = Encoding.UTF8.GetBytes(Body(GameTables.GamePlaying, $"names[]=a&values[]={new string('v', 100_000)}"));
        using var content = new StreamContent(new MemoryStream(body));
        content.Headers.TryAddWithoutValidation("Content-Type", form);
        using var request = new HttpRequestMessage(HttpMethod.Post, collector.addUrl) { Content = content };
        // A MemoryStream has a known length, which HttpClient would announce in Content-Length.
        // Chunked transfer leaves it out, so the collector cannot refuse by the header and has to
        // count bytes as they arrive.
        request.Headers.TransferEncodingChunked = true;

        using var reply = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal(0, await collector.store.CountAsync());
    }

    [Fact]
    public async Task Values_that_look_like_SQL_or_markup_are_stored_as_sent_and_other_operations_are_not_served()
    {
        const string value = "x'); DROP TABLE reports; -- <script>";
        // Here the encoder is wanted: it escapes the quote, the semicolon and the brackets, so the
        // value arrives unchanged.
        using var content = new FormUrlEncodedContent(
        [
            new("tb", GameTables.GamePlaying),
            new("names[]", "extra_info"),
            new("values[]", value),
            new("zu[]", m1),
            new("zu[]", m2),
        ]);
        using var ok = await http.PostAsync(collector.addUrl, content);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("ok", await ok.Content.ReadAsStringAsync());
        // Asking for up to 5 rows lets Assert.Single notice a post that was stored twice.
        var row = Assert.Single(await collector.store.LatestAsync(GameTables.GamePlaying, 5));
        Assert.Equal("{\"extra_info\":\"x'); DROP TABLE reports; -- <script>\"}", row.pairsJson.Replace("\\u003C", "<", StringComparison.Ordinal).Replace("\\u003E", ">", StringComparison.Ordinal));

        // The add address exists but takes no GET, hence 405, while the select address is not
        // there at all, hence 404. The final count of 1 shows that neither request left a row.
        using var get = await http.GetAsync(collector.addUrl);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        using var select = await http.PostAsync(collector.baseUrl + "select/", new StringContent(""));
        Assert.Equal(HttpStatusCode.NotFound, select.StatusCode);
        Assert.Equal(1, await collector.store.CountAsync());
    }
}
