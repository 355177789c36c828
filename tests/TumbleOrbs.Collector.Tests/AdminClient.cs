using System.Net;
using System.Text.RegularExpressions;

namespace TumbleOrbs.Collector.Tests;

/// <summary>A browser-like client of the admin page (cookies, the form's antiforgery token), without a browser.</summary>
public sealed partial class AdminClient : IDisposable
{
    private readonly HttpClientHandler handler;
    private readonly string origin;

    public AdminClient(string origin, string? forwardedFor = null)
    {
        this.origin = origin;
        handler = new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        http = new HttpClient(handler);
        if (forwardedFor != null)
        {
            http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        }
    }

    public HttpClient http { get; }

    public CookieContainer cookies => handler.CookieContainer;

    /// <summary>The admin session cookie's value, or null.</summary>
    public string? session => cookies.GetCookies(new Uri(origin + "/admin/")).FirstOrDefault(c => c.Name == "collector_admin")?.Value;

    /// <summary>GET /admin: the page's text and whether it is the dashboard (logged in).</summary>
    public async Task<(string page, bool dashboard)> PageAsync()
    {
        var page = await http.GetStringAsync(origin + "/admin");
        return (page, page.Contains("id=\"settings\"", StringComparison.Ordinal));
    }

    /// <summary>Posts a form of the admin page with a fresh token; returns the status and the text.</summary>
    public async Task<(HttpStatusCode status, string text)> PostAsync(string path, params (string name, string value)[] fields) =>
        await PostFormAsync(origin + path, await FormTokenAsync(), fields);

    /// <summary>
    /// The antiforgery token of the admin page's forms as the page hands it out now (its cookie is kept), from this
    /// client's collector or from another one at <paramref name="otherOrigin"/>.
    /// </summary>
    public async Task<string> FormTokenAsync(string? otherOrigin = null) =>
        Token().Match(otherOrigin == null ? (await PageAsync()).page : await http.GetStringAsync(otherOrigin + "/admin")).Groups[1].Value;

    /// <summary>
    /// Posts a form with the given token to any address, as a browser behind a load balancer would post a form it
    /// got from one collector to another; the cookies go along (they are kept per host, not per port).
    /// </summary>
    public async Task<(HttpStatusCode status, string text)> PostFormAsync(string url, string token, params (string name, string value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)).Append(new("__af", token)));
        using var reply = await http.PostAsync(url, form);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode status, string text)> LogInAsync(string password) => PostAsync("/admin/login", ("password", password));

    public void Dispose()
    {
        http.Dispose();
        handler.Dispose();
    }

    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex Token();
}
