// Strict reader of RSA key blobs in the CryptoAPI layout: BLOBHEADER (type, version, reserved,
// algorithm), RSAPUBKEY (magic, bit length, public exponent), then the modulus, all little-endian;
// a private blob carries the private parts after the modulus, of which only the public part is used.
// The framework's own blob import accepts truncated input, so the launch key is checked here.
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tirvo.Runtime.Host;

/// <summary>Parses a CryptoAPI RSA public or private key blob into public RSA parameters.</summary>
public static class CryptoApiRsaBlob
{
    private const byte PublicKeyBlob = 0x06;
    private const byte PrivateKeyBlob = 0x07;
    private const uint MagicPublic = 0x31415352;  // "RSA1"
    private const uint MagicPrivate = 0x32415352; // "RSA2"
    private const uint AlgKeyExchange = 0x0000A400;
    private const uint AlgSignature = 0x00002400;
    private const int HeaderLength = 20;

    /// <exception cref="CryptographicException">The blob is not a well-formed RSA key blob.</exception>
    public static RSAParameters ReadPublic(ReadOnlySpan<byte> blob)
    {
        if (blob.Length < HeaderLength) throw Bad($"it has {blob.Length} bytes, fewer than the {HeaderLength}-byte header");
        byte type = blob[0];
        if (type != PublicKeyBlob && type != PrivateKeyBlob) throw Bad($"blob type 0x{type:X2} is neither a public (0x06) nor a private (0x07) key blob");
        if (blob[1] != 2) throw Bad($"blob version {blob[1]} is not 2");
        if (BinaryPrimitives.ReadUInt16LittleEndian(blob[2..]) != 0) throw Bad("the reserved field is not zero");
        uint alg = BinaryPrimitives.ReadUInt32LittleEndian(blob[4..]);
        if (alg != AlgKeyExchange && alg != AlgSignature) throw Bad($"algorithm 0x{alg:X8} is not an RSA algorithm");
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(blob[8..]);
        uint expected = type == PublicKeyBlob ? MagicPublic : MagicPrivate;
        if (magic != expected) throw Bad($"magic 0x{magic:X8} does not match blob type 0x{type:X2}");
        uint bits = BinaryPrimitives.ReadUInt32LittleEndian(blob[12..]);
        if (bits == 0 || bits % 16 != 0 || bits > 16384) throw Bad($"bit length {bits} is not a usable RSA key size");
        uint exponent = BinaryPrimitives.ReadUInt32LittleEndian(blob[16..]);
        if (exponent == 0) throw Bad("the public exponent is zero");

        int modulusLength = (int)bits / 8;
        int half = (int)bits / 16;
        int total = HeaderLength + modulusLength + (type == PrivateKeyBlob ? 5 * half + modulusLength : 0);
        if (blob.Length != total) throw Bad($"it has {blob.Length} bytes where a {bits}-bit {(type == PublicKeyBlob ? "public" : "private")} key blob has {total}");

        var modulus = blob.Slice(HeaderLength, modulusLength).ToArray();
        Array.Reverse(modulus);
        if (modulus[0] == 0) throw Bad("the modulus is shorter than its bit length");

        Span<byte> e = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(e, exponent);
        int skip = 0;
        while (e[skip] == 0) skip++;
        return new RSAParameters { Modulus = modulus, Exponent = e[skip..].ToArray() };
    }

    /// <summary>Writes the public key blob (type 0x06, key exchange algorithm) of an RSA key.</summary>
    public static byte[] WritePublic(RSAParameters key)
    {
        if (key.Modulus == null || key.Exponent == null) throw new ArgumentException("The key has no public part.", nameof(key));
        int n = key.Modulus.Length;
        var blob = new byte[HeaderLength + n];
        blob[0] = PublicKeyBlob;
        blob[1] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), AlgKeyExchange);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), MagicPublic);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), (uint)n * 8);
        uint exp = 0;
        foreach (var b in key.Exponent) exp = (exp << 8) | b;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), exp);
        for (int i = 0; i < n; i++) blob[HeaderLength + i] = key.Modulus[n - 1 - i];
        return blob;
    }

    private static CryptographicException Bad(string why) => new($"The launch key is not a valid RSA key blob: {why}.");
}
