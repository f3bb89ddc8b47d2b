using System.Security.Cryptography;
using System.Text;

namespace Vorna.Matchmaker;

/// <summary>A match password kept as a salted PBKDF2 hash; checked in constant time.</summary>
public sealed class PasswordHash
{
    private const int Iterations = 50_000;
    private readonly byte[] _salt;
    private readonly byte[] _hash;

    private PasswordHash(byte[] salt, byte[] hash)
    {
        _salt = salt;
        _hash = hash;
    }

    public static PasswordHash Create(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new PasswordHash(salt, Derive(password, salt));
    }

    /// <summary>Salt and hash as text, to keep the password in a shared store without the password itself.</summary>
    public string ToText() => Convert.ToBase64String(_salt) + ":" + Convert.ToBase64String(_hash);

    /// <summary>A hash written by <see cref="ToText"/>; null when the text is not one.</summary>
    public static PasswordHash? FromText(string text)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return null;
        try
        {
            return new PasswordHash(Convert.FromBase64String(text[..colon]), Convert.FromBase64String(text[(colon + 1)..]));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public bool Matches(string? password) => CryptographicOperations.FixedTimeEquals(Derive(password ?? "", _salt), _hash);

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);
}
