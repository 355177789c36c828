using System.Text.Json.Nodes;
using TumbleOrbs.Balance;
using TumbleOrbs.Base.Json;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// Where a session's economy comes from, chosen once before the game starts and kept for the whole session:
/// <list type="number">
/// <item>the file named on the command line (<c>--economy FILE</c>; a broken one ends the program before it opens a window);</item>
/// <item>the file named by the setting "economy.file" (relative to the data folder; a broken one is named in one log line and the defaults play);</item>
/// <item>the last valid economy the remote settings reply carried, kept under the store key "remoteEconomy";</item>
/// <item>the defaults.</item>
/// </list>
/// The local file comes first so a designer trying a file is never overridden by the server.
/// </summary>
public static class EconomySource
{
    /// <summary>The setting that names an economy file.</summary>
    public const string settingKey = "economy.file";

    /// <summary>The store key of the remote economy (compact JSON), written only by the remote settings reply.</summary>
    public const string storeKey = "remoteEconomy";

    /// <summary>The largest economy file read (a description is a few kilobytes).</summary>
    private const long maxFileBytes = 1 << 20;

    /// <summary>Reads an economy file; <paramref name="error"/> is one line naming the file and the field at fault.</summary>
    public static bool TryLoadFile(string path, out Economy? economy, out string error)
    {
        economy = null;
        string text;
        var kind = BoundedFile.KindOf(path);
        if (kind is BoundedFile.Kind.Directory or BoundedFile.Kind.Special)
        {
            // A pipe would hold the start-up until a writer comes, a device such as /dev/zero never ends.
            error = $"economy file {path}: cannot be read: it is not a regular file ({BoundedFile.Describe(kind)})";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Read at most one byte past the limit: the file may grow while it is read.
            var bytes = new byte[maxFileBytes + 1];
            var length = 0;
            int n;
            while (length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += n;
            }
            if (length > maxFileBytes)
            {
                error = $"economy file {path}: larger than {maxFileBytes / 1024} KB, not an economy";
                return false;
            }
            using var reader = new StreamReader(new MemoryStream(bytes, 0, length), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"economy file {path}: cannot be read: {ex.Message.ReplaceLineEndings(" ")}";
            return false;
        }
        if (!Economy.TryParse(text, out economy, out var problem))
        {
            error = $"economy file {path}: {problem}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// The economy of a session started without <c>--economy</c>: the setting's file, else the stored remote one,
    /// else the defaults. What was chosen (or refused) is written to <paramref name="log"/> in one line.
    /// </summary>
    public static Economy Choose(IReadOnlyDictionary<string, string> settings, string dataDirectory, PrefStore store, ILog log)
    {
        if (settings.TryGetValue(settingKey, out var named) && named.Trim().Length > 0)
        {
            var path = Path.Combine(dataDirectory, named.Trim());
            if (TryLoadFile(path, out var fromFile, out var error))
            {
                log.Debug($"economy: {path}");
                return fromFile!;
            }
            log.Debug($"economy refused, the defaults play: {error}");
            return Economy.Defaults;
        }
        if (store.HasString(storeKey))
        {
            if (Economy.TryParse(store.GetString(storeKey), out var remote, out var error))
            {
                log.Debug("economy: the remote settings' economy");
                return remote!;
            }
            log.Debug($"stored remote economy unusable, the defaults play: {error}");
        }
        return Economy.Defaults;
    }

    /// <summary>
    /// Takes the optional "economy" object of a readable remote settings reply: a valid one is kept (it plays from the
    /// next start), an invalid one is refused with one line and the last good one stays, and a reply without one
    /// removes the kept economy (the defaults play from the next start). Not gated by the settings number.
    /// </summary>
    public static void TakeRemote(string reply, PrefStore store, ILog log)
    {
        // The reply was read (and a repeated key refused) by the settings reader before it gets here.
        if (!SafeJson.TryParseNode(reply, out var root, out _, maxDepth: 32) || root is not JsonObject obj)
        {
            return;
        }
        if (!obj.TryGetPropertyValue("economy", out var node))
        {
            if (store.HasKey(storeKey))
            {
                store.DeleteKey(storeKey);
                log.Debug("remote economy ended: the defaults play from the next start");
            }
            return;
        }
        if (node is not JsonObject)
        {
            log.Debug("remote economy refused, the last good one stays: economy is not an object");
            return;
        }
        if (!Economy.TryParse(node.ToJsonString(), out var economy, out var error))
        {
            log.Debug("remote economy refused, the last good one stays: " + error);
            return;
        }
        var text = economy!.ToCompactJson();
        if (store.GetString(storeKey, "") != text)
        {
            store.SetString(storeKey, text);
            log.Debug("remote economy kept: it plays from the next start");
        }
    }
}
