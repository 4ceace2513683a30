/*
 * Turns a password into a self-describing string and checks a password against one. Hash writes
 * scheme, iteration count, salt and hash separated by '$'; Verify splits them, derives again with
 * the stored salt and count, and compares.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bloomguard.Server.Accounts;

/// <summary>
/// Salted PBKDF2-SHA-256. The iteration count is stored with each hash, so raising it later
/// leaves existing passwords working.
/// </summary>
public static class Passwords
{
    public const int MinIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password, int iterations)
    {
        // A fresh salt makes two hashes of the same password differ.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        return $"{Scheme}${iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // A string of another shape or scheme counts as a mismatch instead of throwing.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Derive(password, Convert.FromBase64String(parts[2]), iterations);
        // The comparison time does not reveal how many leading bytes agreed.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
