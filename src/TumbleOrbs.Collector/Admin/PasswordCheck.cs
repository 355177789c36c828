using System.Security.Cryptography;
using System.Text;

namespace TumbleOrbs.Collector.Admin;

/// <summary>Compares an entered password with the configured one in constant time (both hashed, so lengths do not show).</summary>
public sealed class PasswordCheck(string password)
{
    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(password));

    public bool Matches(string entered) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(entered)), expected);
}
