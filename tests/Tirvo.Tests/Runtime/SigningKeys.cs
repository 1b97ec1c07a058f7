// RSA key pairs made by the tests, in the launch key format (Base64 CryptoAPI blobs), and signed files.
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

public sealed class SigningKeys : IDisposable
{
    public SigningKeys(int bits = 1024) => Rsa = RSA.Create(bits);

    public RSA Rsa { get; }

    public byte[] PublicBlob => CryptoApiRsaBlob.WritePublic(Rsa.ExportParameters(false));

    public string PublicKey => Convert.ToBase64String(PublicBlob);

    /// <summary>The private blob layout: header with RSA2, modulus, primes, exponents, coefficient, private exponent.</summary>
    public byte[] PrivateBlob
    {
        get
        {
            var p = Rsa.ExportParameters(true);
            var pub = PublicBlob;
            pub[0] = 0x07;
            BinaryPrimitives.WriteUInt32LittleEndian(pub.AsSpan(8), 0x32415352);
            var parts = new[] { p.P!, p.Q!, p.DP!, p.DQ!, p.InverseQ!, p.D! };
            var blob = new List<byte>(pub);
            foreach (var part in parts) blob.AddRange(part.Reverse());
            return blob.ToArray();
        }
    }

    public byte[] Sign(byte[] script)
    {
        var sig = Rsa.SignData(script, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        return sig.Concat(script).ToArray();
    }

    public byte[] Sign(string script) => Sign(System.Text.Encoding.UTF8.GetBytes(script));

    public void Dispose() => Rsa.Dispose();
}
