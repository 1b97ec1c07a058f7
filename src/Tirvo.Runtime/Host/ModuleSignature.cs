// Detached signatures of hot-update module files: "<name>.dll.bytes.sig" holds the 128-byte
// RSASSA-PKCS1-v1_5 SHA-1 signature of the module file, under the same launch key as signed scripts.
using System.Security.Cryptography;

namespace Tirvo.Runtime.Host;

/// <summary>Verifies module files against their detached signatures with the launch key.</summary>
internal sealed class ModuleSignature : IDisposable
{
    /// <summary>Appended to a module file's name or URL to name its signature.</summary>
    public const string Suffix = ".sig";

    private readonly RSA _rsa;

    /// <exception cref="FormatException">The key is not Base64.</exception>
    /// <exception cref="CryptographicException">The key is not an RSA key blob.</exception>
    public ModuleSignature(string launchKey)
    {
        var blob = Convert.FromBase64String(launchKey);
        _rsa = RSA.Create();
        _rsa.ImportParameters(CryptoApiRsaBlob.ReadPublic(blob));
    }

    public bool Verify(byte[] module, byte[]? signature)
    {
        if (signature == null || signature.Length != SignatureLoader.SignatureLength) return false;
        try
        {
            return _rsa.VerifyData(module, signature, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    public void Dispose() => _rsa.Dispose();
}
