using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// Reads the game's form post and checks it: an uncompressed URL-encoded body within the size cap, only the fields
/// the game sends ("tb", "names[]", "values[]", two "zu[]"), the right markers, a known table, as many values as
/// names, no name twice, names and values within their length caps, valid UTF-8 and no control character but tab
/// and newline. Repeated fields keep their order, so names[i] pairs with values[i] as a PHP server would read them.
/// <para>
/// The body is read whole (it is capped at a few KB) and split here rather than by a general form reader, so every
/// refusal can name its real cause: a compressed body, empty fields, a bad escape and an over-long key each get their
/// own text and reason.
/// </para>
/// </summary>
public sealed class GamePostReader
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly CollectorOptions options;
    private readonly MarkerCheck markers;

    public GamePostReader(CollectorOptions options)
    {
        this.options = options;
        markers = new MarkerCheck(options.Marker1, options.Marker2);
    }

    /// <summary>The accepted post, or why it was refused. A client that went away is refused with reason "client_gone".</summary>
    public async Task<(GamePost? post, Rejection? rejection)> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        var encoding = request.Headers.ContentEncoding.ToString();
        if (encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "compressed", $"the body must not be compressed (Content-Encoding: {Shorten(encoding)}); send the form as plain text");
        }
        if (!IsUrlEncodedForm(request.ContentType))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "media_type", "the post must be a URL-encoded form (application/x-www-form-urlencoded)");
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

        byte[] body;
        try
        {
            body = await ReadBodyAsync(request.Body, ct).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (BadHttpRequestException ex)
        {
            // A body that arrives too slowly or breaks off: the server gives up on it.
            return Refuse(ex.StatusCode, "body_unreadable", "the body could not be read: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException)
        {
            return Refuse(StatusCodes.Status400BadRequest, "client_gone", "the client went away before its body arrived");
        }
        if (body.Length > options.MaxBodyBytes)
        {
            return TooLarge();
        }
        if (body.Length >= 2 && body[0] == 0x1f && body[1] == 0x8b)
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "compressed", "the body is gzip-compressed; send the form as plain text");
        }
        return Check(body);
    }

    /// <summary>Checks a whole form body; split out so the rules can be tested without a request.</summary>
    internal (GamePost? post, Rejection? rejection) Check(ReadOnlySpan<byte> body)
    {
        string? table = null;
        var tableCount = 0;
        var names = new List<string>();
        var values = new List<string>();
        var zu = new List<string>();
        var fields = 0;
        var empty = 0;
        var start = 0;
        while (start <= body.Length)
        {
            var end = body[start..].IndexOf((byte)'&');
            var segment = end < 0 ? body[start..] : body.Slice(start, end);
            start = end < 0 ? body.Length + 1 : start + end + 1;
            if (segment.IsEmpty)
            {
                // A single trailing "&" is harmless; runs of them are not a form the game writes.
                if (start <= body.Length || fields == 0)
                {
                    empty++;
                }
                continue;
            }
            if (++fields > options.MaxFields)
            {
                return Refuse(StatusCodes.Status400BadRequest, "too_many_fields", $"too many fields: at most {options.MaxFields}");
            }
            var eq = segment.IndexOf((byte)'=');
            var rawKey = eq < 0 ? segment : segment[..eq];
            var rawValue = eq < 0 ? [] : segment[(eq + 1)..];
            if (rawKey.Length > 3 * (options.MaxNameLength + 16))
            {
                return Refuse(StatusCodes.Status400BadRequest, "unexpected_field", $"unexpected field: a field key of {rawKey.Length} bytes (the game's keys are \"tb\", \"names[]\", \"values[]\" and \"zu[]\")");
            }
            if (!TryDecode(rawKey, out var key) || !TryDecode(rawValue, out var value))
            {
                return Refuse(StatusCodes.Status400BadRequest, "encoding", "a field is not valid URL-encoded UTF-8 text (a bad %-escape or a byte sequence that is not UTF-8)");
            }
            switch (key)
            {
                case "tb":
                    table = value;
                    tableCount++;
                    break;
                case "names[]":
                    names.Add(value);
                    break;
                case "values[]":
                    values.Add(value);
                    break;
                case "zu[]":
                    zu.Add(value);
                    break;
                default:
                    return Refuse(StatusCodes.Status400BadRequest, "unexpected_field", "unexpected field: " + Shorten(key));
            }
        }
        if (empty > 1 || (empty == 1 && fields == 0))
        {
            return Refuse(StatusCodes.Status400BadRequest, "empty_fields", $"the form has {empty} empty fields (\"&\" with nothing between); the game never sends them");
        }

        if (zu.Count != 2 || !markers.Matches(zu[0], zu[1]))
        {
            return Refuse(StatusCodes.Status403Forbidden, "markers", "wrong markers");
        }
        if (tableCount != 1 || string.IsNullOrEmpty(table))
        {
            return Refuse(StatusCodes.Status400BadRequest, "table", "the post must name exactly one table (\"tb\")");
        }
        if (!GameTables.IsKnown(table))
        {
            return Refuse(StatusCodes.Status400BadRequest, "table", "unknown table: " + Shorten(Printable(table)));
        }
        if (names.Count != values.Count)
        {
            return Refuse(StatusCodes.Status400BadRequest, "pairs", $"names[] and values[] differ in count: {names.Count} names, {values.Count} values", table);
        }
        var pairs = new List<KeyValuePair<string, string>>(names.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (name.Length == 0 || name.Length > options.MaxNameLength)
            {
                return Refuse(StatusCodes.Status400BadRequest, "name_length", $"name {i + 1} is empty or longer than {options.MaxNameLength} characters", table);
            }
            if (values[i].Length > options.MaxValueLength)
            {
                return Refuse(StatusCodes.Status400BadRequest, "value_length", $"the value of {Shorten(Printable(name))} is longer than {options.MaxValueLength} characters", table);
            }
            if (ControlCharacter(name) is { } inName)
            {
                return Refuse(StatusCodes.Status400BadRequest, "control_character", $"name {i + 1} holds the control character U+{(int)inName:X4}; only tab and newline are allowed", table);
            }
            if (ControlCharacter(values[i]) is { } inValue)
            {
                return Refuse(StatusCodes.Status400BadRequest, "control_character", $"the value of {Shorten(name)} holds the control character U+{(int)inValue:X4}; only tab and newline are allowed", table);
            }
            if (!seen.Add(name))
            {
                return Refuse(StatusCodes.Status400BadRequest, "duplicate_name", "the name " + Shorten(name) + " appears twice", table);
            }
            pairs.Add(new(name, values[i]));
        }
        return (new GamePost(table, pairs), null);
    }

    /// <summary>The first C0 control character other than tab and newline, if any (a NUL breaks JSON queries later).</summary>
    internal static char? ControlCharacter(string text)
    {
        foreach (var c in text)
        {
            if (c < ' ' && c != '\t' && c != '\n')
            {
                return c;
            }
        }
        return null;
    }

    private async Task<byte[]> ReadBodyAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > options.MaxBodyBytes)
            {
                break;
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Form decoding: "+" is a blank, "%XY" a byte; the bytes must then be UTF-8.</summary>
    private static bool TryDecode(ReadOnlySpan<byte> raw, out string text)
    {
        text = "";
        if (raw.IsEmpty)
        {
            return true;
        }
        var bytes = new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == '+')
            {
                bytes[n++] = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= raw.Length)
                {
                    return false;
                }
                var hi = HexValue(raw[i + 1]);
                var lo = HexValue(raw[i + 2]);
                if (hi < 0 || lo < 0)
                {
                    return false;
                }
                bytes[n++] = (byte)((hi << 4) | lo);
                i += 2;
            }
            else
            {
                bytes[n++] = b;
            }
        }
        try
        {
            text = strictUtf8.GetString(bytes, 0, n);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private (GamePost?, Rejection?) TooLarge() =>
        Refuse(StatusCodes.Status413PayloadTooLarge, "too_large", $"the post is larger than {options.MaxBodyBytes} bytes");

    private static (GamePost?, Rejection?) Refuse(int status, string reason, string text, string table = "") =>
        (null, new Rejection(status, text, reason, table));

    private static bool IsUrlEncodedForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>Control characters of an echoed text shown as "?", so a refusal text stays one printable line.</summary>
    private static string Printable(string text) => ControlCharacter(text) == null ? text : new string(text.Select(c => c < ' ' ? '?' : c).ToArray());

    /// <summary>Echoes sender text back only in short, so a refusal cannot be used to reflect a large body.</summary>
    private static string Shorten(string text)
    {
        text = Printable(text);
        return "\"" + (text.Length <= 40 ? text : text[..40] + "…") + "\"";
    }
}
