using System.Security.Cryptography;

namespace Engine.Services;

/// <summary>
/// The one rule for the SHA-256 digests catalogues list: 64 hex digits, compared without regard to case,
/// since hex names the same bytes either way.
/// </summary>
public static class Sha256Digest
{
    public static bool IsWellFormed([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? hex) => hex is { Length: 64 } && hex.All(char.IsAsciiHexDigit);

    public static bool Matches(ReadOnlySpan<byte> bytes, string expectedHex) =>
        string.Equals(Convert.ToHexString(SHA256.HashData(bytes)), expectedHex, StringComparison.OrdinalIgnoreCase);
}
