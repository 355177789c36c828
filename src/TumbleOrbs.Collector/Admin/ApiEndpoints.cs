/*
 * Serves scripts the settings, the experiments and the export as JSON, through the same stores and
 * form readers as the admin page. RequireToken runs as a filter ahead of each route that Map adds
 * to the group, and leaves the token's actor name in HttpContext.Items, where the handlers fetch
 * it through Actor for the audit log. Posted settings and new experiments go through
 * ReadObjectAsync, are rewritten as form fields by Form or ExperimentFields, and only then reach
 * the form checks. Nothing is kept here between requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// A JSON API over the settings, the experiments and the export under /admin/api, for scripts: each request carries
/// an API token (made on the admin page) as "Authorization: Bearer TOKEN". No cookie and no form token are involved,
/// so a browser's session cannot be made to call it. The same checks as the page's forms apply (the settings number
/// rules, the experiment form's), and every change is in the audit log under the token's name.
/// </summary>
public static class ApiEndpoints
{
    public const string Path = "/api";

    /// <summary>What a token starts with, so one found in a file or a log is recognisable as the collector's.</summary>
    public const string TokenPrefix = "tok_";

    /// <summary>
    /// Ties RequireToken, which writes this item, to Actor, which reads it; the item lasts for one
    /// request.
    /// </summary>
    private const string actorKey = "collector.api.actor";

    public static void Map(RouteGroupBuilder admin)
    {
        // The token check hangs on this group, so a new route must be mapped on api; one mapped on
        // admin directly would skip RequireToken.
        var api = admin.MapGroup(Path).AddEndpointFilter(RequireToken);

        api.MapGet("/settings", async (SettingsStore settings, HttpContext http) => Results.Json(Settings(await settings.GetAsync(http.RequestAborted).ConfigureAwait(false))));

        api.MapPost("/settings", async (HttpContext http, SettingsStore store, AdminLog log) =>
        {
            // Exactly one of the pair is null, which is what makes error! valid below.
            var (body, error) = await ReadObjectAsync(http).ConfigureAwait(false);
            if (body == null)
            {
                return Error(error!);
            }
            var current = await store.GetAsync(http.RequestAborted).ConfigureAwait(false);
            // Names missing from the body are left out of the form, and names outside this map are
            // ignored. The current number goes along so the new one can be judged against it.
            var (settings, problem) = AdminEndpoints.ParseSettings(Form(body.Value, new() { ["settingNumber"] = "settingNumber", ["adPercent"] = "adPercent", ["adIntervalSeconds"] = "adIntervalSeconds", ["statistics"] = "statistics" }), current.settingNumber);
            if (settings == null)
            {
                return Error(problem!);
            }
            // Another change can land between the read above and this write, so the store has the
            // last word. A refusal is answered with 409 rather than 400, so a script can tell a
            // lost race from bad input.
            if (!await store.SetAsync(settings, Reporting.ReportEndpoint.ClientAddress(http), http.RequestAborted).ConfigureAwait(false))
            {
                return Error("the settings were changed meanwhile: the number must be larger than the one handed out now", StatusCodes.Status409Conflict);
            }
            // Logged only once the store has accepted the change, so refused attempts leave no
            // "settings changed" entry.
            await log.RecordAsync(http, Actor(http), "settings changed", settings.Describe()).ConfigureAwait(false);
            return Results.Json(Settings(settings));
        });

        api.MapGet("/experiments", async (HttpContext http, ExperimentStore store, TimeProvider time) =>
        {
            // One clock reading serves the whole list, so each experiment's running flag is judged
            // at the same instant.
            var now = time.GetUtcNow();
            return Results.Json((await store.ExperimentsAsync(http.RequestAborted).ConfigureAwait(false)).Select(e => new
            {
                e.id,
                e.name,
                createdAt = e.createdAt.UtcDateTime,
                endedAt = e.endedAt?.UtcDateTime,
                running = e.IsRunning(now),
                baselinePercent = e.baselinePercent,
                primary = e.primaryMeasure,
                onlyVersion = e.onlyVersion,
                onlyPlatform = e.onlyPlatform,
                onlyLanguage = e.onlyLanguage,
                buildNeeded = e.BuildNeeded(),
                variants = e.variants.Select(v => new { v.name, share = v.sharePercent, upTo = v.range }),
            }));
        });

        api.MapPost("/experiments", async (HttpContext http) =>
        {
            var (body, error) = await ReadObjectAsync(http).ConfigureAwait(false);
            if (body == null)
            {
                return Error(error!);
            }
            // This step settles only the shape of the JSON; the values are checked when
            // CreateAsync reads the form, and its reason comes back as why.
            var (form, problem) = ExperimentFields(body.Value);
            if (form == null)
            {
                return Error(problem!);
            }
            var (id, why) = await ExperimentEndpoints.CreateAsync(http, form, Actor(http)).ConfigureAwait(false);
            return id == null ? Error(why!) : Results.Json(new { id }, statusCode: StatusCodes.Status201Created);
        });

        api.MapPost("/experiments/{id:long}/ramp", async (long id, HttpContext http) =>
        {
            var (body, error) = await ReadObjectAsync(http).ConfigureAwait(false);
            if (body == null)
            {
                return Error(error!);
            }
            // Callers count variants from 1 and RampAsync from 0, so {"variant": 2, "share": 30}
            // ramps index 1 to 30. The && chain stops at the first failure, so nothing is ramped
            // unless both numbers were read; a fraction such as 2.5 fails TryGetInt32.
            return body.Value.TryGetProperty("variant", out var v) && v.TryGetInt32(out var position)
                && body.Value.TryGetProperty("share", out var s) && s.TryGetInt32(out var share)
                && await ExperimentEndpoints.RampAsync(http, id, position - 1, share, Actor(http)).ConfigureAwait(false)
                ? Results.Json(new { id, variant = position, share })
                : Error("give {\"variant\": N (1 for the first), \"share\": P}: the share only rises, up to the one the variant may reach, while the experiment runs");
        });

        api.MapPost("/experiments/{id:long}/end", async (long id, HttpContext http) =>
            await ExperimentEndpoints.EndAsync(http, id, Actor(http)).ConfigureAwait(false)
                ? Results.Json(new { id, ended = true })
                : Error("no running experiment with that id", StatusCodes.Status404NotFound));

        api.MapGet("/export", (HttpContext http, ReportStore store, AdminLog log, string? table, string? from, string? to, string? format) =>
            AdminEndpoints.ExportAsync(http, store, log, Actor(http), table, from, to, format));
    }

    /// <summary>A new token's secret: 256 random bits, URL-safe, with the collector's prefix.</summary>
    public static string NewToken() => TokenPrefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>What the database keeps of a token: its SHA-256, never the token.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static async ValueTask<object?> RequireToken(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters, so a longer header has something after it. A token from
        // NewToken is 4 + 43 characters, giving a header of 54, well under the cap that keeps
        // oversized values from being hashed.
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && header.Length is > 7 and < 200)
        {
            var tokens = http.RequestServices.GetRequiredService<TokenStore>();
            // The lookup is by hash, so stored tokens must have been hashed with this same Hash
            // method; a null name means no usable token.
            var name = await tokens.UseAsync(Hash(header[7..].Trim()), http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow(), http.RequestAborted).ConfigureAwait(false);
            if (name != null)
            {
                // Must be set before next runs, since the handlers read it through Actor.
                http.Items[actorKey] = AdminLog.TokenActor(name);
                return await next(context).ConfigureAwait(false);
            }
        }
        // HTTP expects a 401 to name the scheme. A missing, malformed or unknown token gets this
        // same answer.
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Error("an API token is needed: Authorization: Bearer TOKEN (make one on the admin page)", StatusCodes.Status401Unauthorized);
    }

    private static string Actor(HttpContext http) => http.Items[actorKey] as string ?? AdminLog.TokenActor("?");

    private static IResult Error(string error, int status = StatusCodes.Status400BadRequest) => Results.Json(new { error }, statusCode: status);

    /// <summary>
    /// These names are the ones POST /settings reads, so a script can fetch the object, edit it and
    /// send it back.
    /// </summary>
    private static object Settings(RemoteSettings s) => new { s.settingNumber, s.adPercent, s.adIntervalSeconds, s.statistics };

    /// <summary>The body as one JSON object (at most 1 MB), refusing a name given twice, or why not.</summary>
    private static async Task<(JsonElement? body, string? error)> ReadObjectAsync(HttpContext http)
    {
        // 1 << 20 is 1,048,576 bytes; a length of exactly that passes.
        if (http.Request.ContentLength > 1 << 20)
        {
            return (null, "the body is larger than 1 MB");
        }
        try
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted).ConfigureAwait(false);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, "the body must be a JSON object");
            }
            // TryGetProperty would silently take the last of two equal names, so a repeated name
            // is refused instead of guessed at.
            if (Duplicate(doc.RootElement) is { } name)
            {
                return (null, $"the name \"{name}\" appears twice in one object");
            }
            // The document is disposed on return, and its elements with it; Clone gives the caller
            // a copy that outlives it.
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException ex)
        {
            return (null, "the body is not JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// Searches depth first and returns the first repeated name, or null. Names are compared per
    /// object: {"a":{"x":1},"b":{"x":2}} passes, while {"v":[{"x":1,"x":2}]} returns "x". The
    /// parser's default depth limit bounds the recursion.
    /// </summary>
    private static string? Duplicate(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    // Cut to 40 characters because the name is echoed in the error message.
                    return p.Name.Length <= 40 ? p.Name : p.Name[..40] + "…";
                }
                if (Duplicate(p.Value) is { } inner)
                {
                    return inner;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                if (Duplicate(item) is { } inner)
                {
                    return inner;
                }
            }
        }
        return null;
    }

    /// <summary>The object's values under the form's field names (numbers and true/false as the form writes them).</summary>
    private static FormCollection Form(JsonElement body, Dictionary<string, string> fields)
    {
        var form = new Dictionary<string, StringValues>();
        foreach (var (json, field) in fields)
        {
            if (body.TryGetProperty(json, out var v))
            {
                form[field] = Text(v);
            }
        }
        return new FormCollection(form);
    }

    /// <summary>
    /// Numbers keep the text they were sent with, so 1.50 stays "1.50" whatever the server's
    /// culture. Objects and arrays become their JSON text, which is how an economy can be given as
    /// an object, and null becomes the word "null".
    /// </summary>
    private static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.True => "1",
        JsonValueKind.False => "0",
        JsonValueKind.Number => v.GetRawText(),
        _ => v.GetRawText(),
    };

    /// <summary>
    /// An experiment as JSON ({"name", "baseline", "primary", "endsInDays", "onlyVersion", "onlyPlatform",
    /// "onlyLanguage", "variants": [{"name", "share", "economy"}]}, the economy an object or its text) as the page's
    /// form fields, so both are checked by the one form reader.
    /// </summary>
    private static (FormCollection? form, string? error) ExperimentFields(JsonElement body)
    {
        var fields = new Dictionary<string, StringValues>();
        // Pairs each JSON name with the form's field name; an absent one adds no field, leaving
        // the form reader to decide whether it was required.
        foreach (var (json, field) in new[] { ("name", "name"), ("baseline", "baseline"), ("primary", "primary"), ("endsInDays", "ends_in_days"), ("onlyVersion", "only_version"), ("onlyPlatform", "only_platform"), ("onlyLanguage", "only_language") })
        {
            if (body.TryGetProperty(json, out var v))
            {
                fields[field] = Text(v);
            }
        }
        // The kind is checked first because GetArrayLength throws on anything but an array.
        if (!body.TryGetProperty("variants", out var variants) || variants.ValueKind != JsonValueKind.Array)
        {
            return (null, "\"variants\" must be an array of {\"name\", \"share\", \"economy\"}");
        }
        if (variants.GetArrayLength() > ExperimentForm.MaxVariants)
        {
            return (null, $"at most {ExperimentForm.MaxVariants} variants");
        }
        var i = 0;
        foreach (var v in variants.EnumerateArray())
        {
            // Raised before use, so fields and error messages number variants from 1: the second
            // variant's "upTo" lands in variant2_up_to.
            i++;
            if (v.ValueKind != JsonValueKind.Object)
            {
                return (null, $"variant {i} must be an object");
            }
            foreach (var (json, suffix) in new[] { ("name", "name"), ("share", "share"), ("upTo", "up_to"), ("economy", "economy") })
            {
                if (v.TryGetProperty(json, out var x))
                {
                    fields[string.Create(CultureInfo.InvariantCulture, $"variant{i}_{suffix}")] = Text(x);
                }
            }
        }
        return (new FormCollection(fields), null);
    }
}
