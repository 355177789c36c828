/*
 * Feeds SettingsFile raw bytes, from plain JSON to random noise, and checks which keys survive and
 * whether a complaint is logged. Each row of Files goes through Read, which pairs the settings
 * with the lines logged along the way.
 */
using System.Text;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

public sealed class SettingsFileTests
{
    private static (Dictionary<string, string> settings, List<string> log) Read(byte[] bytes)
    {
        var log = new MemoryLog();
        var s = SettingsFile.Read(bytes, "settings.json", log);
        return (s, log.lines);
    }

    /// <summary>
    /// Texts become UTF-8 and byte arrays go in untouched, so an invalid sequence can sit in the
    /// middle of good JSON.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>
    /// Numbers and booleans are expected as their JSON text, such as n=5.
    /// </summary>
    public static TheoryData<string, byte[], string[], bool> Files => new()
    {
        { "plain", Bytes("{\"server.host\":\"h\",\"n\":5,\"f\":true}"), ["server.host=h", "n=5", "f=true"], false },
        { "byte-order mark", Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "{\"server.host\":\"h\"}"), ["server.host=h"], false },
        { "invalid UTF-8 in one text", Bytes("{\"a\":\"ok\",\"b\":\"", new byte[] { 0xFF, 0xFE }, "\",\"c\":\"fine\"}"), ["a=ok", "c=fine"], true },
        { "invalid UTF-8 in a name", Bytes("{\"", new byte[] { 0xC3 }, "\":\"x\",\"c\":\"fine\"}"), ["c=fine"], true },
        { "cut short", Bytes("{\"a\":\"ok\",\"b\":"), ["a=ok"], true },
        { "nested and null values", Bytes("{\"a\":{\"x\":[1,2]},\"b\":null,\"c\":\"fine\",\"d\":[]}"), ["c=fine"], true },
        { "comments and a trailing comma", Bytes("{ // mine\n\"a\":\"ok\",}"), ["a=ok"], false },
        { "not an object", Bytes("[1,2,3]"), [], true },
        { "empty", Bytes(""), [], true },
        { "random bytes", Bytes(new byte[] { 0x00, 0x9C, 0x7B, 0x22 }), [], true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_bad_settings_file_gives_its_readable_keys_and_one_line_about_the_rest(string name, byte[] file, string[] expected, bool complains)
    {
        var (settings, log) = Read(file);

        // Both sides are sorted because a dictionary promises no order.
        Assert.Equal(expected.Order(), settings.Select(p => p.Key + "=" + p.Value).Order());
        // However much is skipped, one line is the limit: the nested row loses a, b and d but logs
        // once.
        Assert.True(log.Count == (complains ? 1 : 0), name + ": " + string.Join(" | ", log));
    }
}
