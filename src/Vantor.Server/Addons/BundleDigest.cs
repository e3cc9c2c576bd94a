using System.IO.Hashing;
using System.Security.Cryptography;

namespace Vantor.Server.Addons;

/// <summary>What the catalog says about a bundle file: its version hash (32 hex digits of SHA-256) and CRC-32.</summary>
public readonly record struct BundleDigest(string Hash, uint Crc, long Size)
{
    public static BundleDigest Of(byte[] bundle) =>
        new(Convert.ToHexStringLower(SHA256.HashData(bundle))[..32], Crc32.HashToUInt32(bundle), bundle.LongLength);
}
