// Loader for launches that carry a public key: a script file is 128 bytes of RSASSA-PKCS1-v1_5
// SHA-1 signature followed by the script, and only files whose signature verifies reach the Lua
// environment. The key is never logged.
using System.Security.Cryptography;
using Tirvo.Scripting;

namespace Tirvo.Runtime.Host;

/// <summary>The signature-checking script loader that wraps the plain file loader.</summary>
public sealed class SignatureLoader
{
    /// <summary>Length of the signature that leads every signed script file.</summary>
    public const int SignatureLength = 128;

    private readonly CustomLoader userLoader;

    /// <summary>Called with the file name before an invalid-signature failure; null means none.</summary>
    public Action<string>? onVerifyError;

    private readonly RSA rsa;
    private readonly SHA1 sha;

    /// <exception cref="FormatException">The key is not Base64.</exception>
    /// <exception cref="CryptographicException">The key is not an RSA key blob.</exception>
    public SignatureLoader(string publicKey, CustomLoader loader)
    {
        var blob = Convert.FromBase64String(publicKey);
        rsa = RSA.Create();
        rsa.ImportParameters(CryptoApiRsaBlob.ReadPublic(blob));
        sha = SHA1.Create();
        userLoader = loader;
    }

    public static implicit operator CustomLoader(SignatureLoader loader) => loader.load_and_verify;

    /// <summary>The checking loader: the script bytes of a verified file, null when the wrapped loader finds none.</summary>
    public byte[]? load_and_verify(ref string filePath)
    {
        var bytes = userLoader(ref filePath);
        if (bytes == null) return null;
        if (bytes.Length < SignatureLength) throw new InvalidDataException(filePath + " length less than 128!");
        var signature = bytes.AsSpan(0, SignatureLength);
        var script = bytes.AsSpan(SignatureLength).ToArray();
        if (!Verify(script, signature))
        {
            onVerifyError?.Invoke(filePath);
            throw new InvalidDataException(filePath + " has invalid signature!");
        }
        return script;
    }

    private bool Verify(byte[] script, ReadOnlySpan<byte> signature)
    {
        try
        {
            var digest = sha.ComputeHash(script);
            return rsa.VerifyHash(digest, signature, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            // A key of another size or a malformed signature is an invalid signature, not a crash.
            return false;
        }
    }
}
