using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// Reads the game's form post and checks it: a URL-encoded body within the size cap, only the fields the game sends
/// ("tb", "names[]", "values[]", two "zu[]"), the right markers, a known table, as many values as names, no name twice,
/// and names and values within their length caps. Repeated fields keep their order, so names[i] pairs with values[i]
/// as a PHP server would read them.
/// </summary>
public sealed class GamePostReader
{
    private readonly CollectorOptions options;
    private readonly MarkerCheck markers;

    public GamePostReader(CollectorOptions options)
    {
        this.options = options;
        markers = new MarkerCheck(options.Marker1, options.Marker2);
    }

    /// <summary>The accepted post, or why it was refused.</summary>
    public async Task<(GamePost? post, Rejection? rejection)> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!IsUrlEncodedForm(request.ContentType))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "the post must be a URL-encoded form (application/x-www-form-urlencoded)");
        }
        if (request.ContentLength > options.MaxBodyBytes)
        {
            return TooLarge();
        }
        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            // Covers chunked bodies too: the server stops reading past the cap.
            sizeFeature.MaxRequestBodySize = options.MaxBodyBytes;
        }

        string? table = null;
        var tableCount = 0;
        var names = new List<string>();
        var values = new List<string>();
        var zu = new List<string>();
        var fields = 0;
        try
        {
            using var reader = new FormReader(request.Body)
            {
                ValueCountLimit = int.MaxValue,
                KeyLengthLimit = options.MaxNameLength + 16,
                ValueLengthLimit = options.MaxBodyBytes,
            };
            while (await reader.ReadNextPairAsync(ct).ConfigureAwait(false) is { } pair)
            {
                if (++fields > options.MaxFields)
                {
                    return Refuse(StatusCodes.Status400BadRequest, $"too many fields: at most {options.MaxFields}");
                }
                switch (pair.Key)
                {
                    case "tb":
                        table = pair.Value;
                        tableCount++;
                        break;
                    case "names[]":
                        names.Add(pair.Value);
                        break;
                    case "values[]":
                        values.Add(pair.Value);
                        break;
                    case "zu[]":
                        zu.Add(pair.Value);
                        break;
                    default:
                        return Refuse(StatusCodes.Status400BadRequest, "unexpected field: " + Shorten(pair.Key));
                }
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (InvalidDataException)
        {
            return Refuse(StatusCodes.Status400BadRequest, $"a field name is longer than {options.MaxNameLength} characters");
        }

        if (zu.Count != 2 || !markers.Matches(zu[0], zu[1]))
        {
            return Refuse(StatusCodes.Status403Forbidden, "wrong markers");
        }
        if (tableCount != 1 || string.IsNullOrEmpty(table))
        {
            return Refuse(StatusCodes.Status400BadRequest, "the post must name exactly one table (\"tb\")");
        }
        if (!GameTables.IsKnown(table))
        {
            return Refuse(StatusCodes.Status400BadRequest, "unknown table: " + Shorten(table));
        }
        if (names.Count != values.Count)
        {
            return Refuse(StatusCodes.Status400BadRequest, $"names[] and values[] differ in count: {names.Count} names, {values.Count} values");
        }
        var pairs = new List<KeyValuePair<string, string>>(names.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (name.Length == 0 || name.Length > options.MaxNameLength)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"name {i + 1} is empty or longer than {options.MaxNameLength} characters");
            }
            if (values[i].Length > options.MaxValueLength)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"the value of {Shorten(name)} is longer than {options.MaxValueLength} characters");
            }
            if (!seen.Add(name))
            {
                return Refuse(StatusCodes.Status400BadRequest, "the name " + Shorten(name) + " appears twice");
            }
            pairs.Add(new(name, values[i]));
        }
        return (new GamePost(table, pairs), null);
    }

    private (GamePost?, Rejection?) TooLarge() =>
        Refuse(StatusCodes.Status413PayloadTooLarge, $"the post is larger than {options.MaxBodyBytes} bytes");

    private static (GamePost?, Rejection?) Refuse(int status, string text) => (null, new Rejection(status, text));

    private static bool IsUrlEncodedForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>Echoes sender text back only in short, so a refusal cannot be used to reflect a large body.</summary>
    private static string Shorten(string text) => "\"" + (text.Length <= 40 ? text : text[..40] + "…") + "\"";
}
