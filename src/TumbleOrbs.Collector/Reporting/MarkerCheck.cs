using System.Security.Cryptography;
using System.Text;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// Compares the two "zu[]" markers of a post with the configured ones in constant time. Both sides are hashed first,
/// so neither the content nor the length of the expected markers shows in the time a wrong guess takes.
/// </summary>
public sealed class MarkerCheck
{
    private readonly byte[] expected1;
    private readonly byte[] expected2;

    public MarkerCheck(string marker1, string marker2)
    {
        expected1 = Hash(marker1);
        expected2 = Hash(marker2);
    }

    public bool Matches(string marker1, string marker2)
    {
        // Both comparisons always run: a right first marker must not answer faster or slower than a wrong one.
        var first = CryptographicOperations.FixedTimeEquals(Hash(marker1), expected1);
        var second = CryptographicOperations.FixedTimeEquals(Hash(marker2), expected2);
        return first & second;
    }

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
