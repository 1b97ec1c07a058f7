// Produces signed content for launches that carry a key: a signed script file is the 128-byte
// RSASSA-PKCS1-v1_5 SHA-1 signature of the script followed by the script; the launch key is the
// Base64 CryptoAPI public key blob. A hot-update module file is signed detached: the signature
// alone, in "<file>.sig" beside it. Keys live in PEM files and are never written anywhere else.
using System.Security.Cryptography;

namespace Tirvo.Runtime.Host;

/// <summary>Signs script files with a 1024-bit RSA private key and gives the matching launch key.</summary>
public sealed class ScriptSigner : IDisposable
{
    private readonly RSA _rsa;

    private ScriptSigner(RSA rsa)
    {
        if (rsa.KeySize != SignatureLoader.SignatureLength * 8)
            throw new ArgumentException($"Script keys must be {SignatureLoader.SignatureLength * 8}-bit RSA keys; this one has {rsa.KeySize} bits.");
        _rsa = rsa;
    }

    /// <summary>Reads a PEM private key (PKCS#8 or PKCS#1).</summary>
    public static ScriptSigner FromPemFile(string path)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException ex)
        {
            rsa.Dispose();
            throw new ArgumentException($"'{path}' holds no PEM RSA private key: {ex.Message}", ex);
        }
        return new ScriptSigner(rsa);
    }

    /// <summary>Makes a new key and writes it as a PKCS#8 PEM file readable only by its owner.</summary>
    public static ScriptSigner CreateKeyFile(string path)
    {
        if (File.Exists(path)) throw new IOException($"'{path}' exists already; refusing to overwrite a key.");
        var rsa = RSA.Create(SignatureLoader.SignatureLength * 8);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            w.Write(rsa.ExportPkcs8PrivateKeyPem());
        return new ScriptSigner(rsa);
    }

    /// <summary>The Base64 public key blob for the launch JSON's "key".</summary>
    public string LaunchKey => Convert.ToBase64String(CryptoApiRsaBlob.WritePublic(_rsa.ExportParameters(false)));

    /// <summary>The signature of <paramref name="content"/>, 128 bytes.</summary>
    public byte[] Signature(ReadOnlySpan<byte> content) => _rsa.SignData(content.ToArray(), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);

    /// <summary>A signed script file: the signature followed by the script.</summary>
    public byte[] SignScript(ReadOnlySpan<byte> script)
    {
        var sig = Signature(script);
        var file = new byte[sig.Length + script.Length];
        sig.CopyTo(file, 0);
        script.CopyTo(file.AsSpan(sig.Length));
        return file;
    }

    /// <summary>Signs a hot-update module file: writes its detached signature to "&lt;file&gt;.sig" and returns that path.</summary>
    public string SignModuleFile(string moduleFile)
    {
        var signaturePath = moduleFile + ".sig";
        File.WriteAllBytes(signaturePath, Signature(File.ReadAllBytes(moduleFile)));
        return signaturePath;
    }

    public void Dispose() => _rsa.Dispose();
}
