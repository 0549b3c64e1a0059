/*
 * Hashes a token's UTF-8 bytes to uppercase SHA-256 hex, the key both stores use.
 */
using System.Security.Cryptography;
using System.Text;

namespace Cancha.CampaignServer;

internal static class TokenDigest
{
    public static string Of(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
