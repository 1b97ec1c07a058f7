// "sign": makes signed content for launches that carry a key. Script files get the signature in
// front (written under --out, keeping their relative paths); with --detached each file gets a
// FILE.sig beside it instead (hot-update module files). The launch key for the launch JSON is
// printed on stdout. The private key is read from a PEM file and never printed.
using Tirvo.Runtime.Host;

namespace Tirvo.Desktop;

/// <summary>The desktop executable's "sign" command.</summary>
public static class SignCommand
{
    public const string Usage = """
        usage: Tirvo.Desktop sign --key KEY.pem [--new-key] [--out DIR] [--detached] FILE...

          --key KEY.pem   1024-bit RSA private key in PEM (PKCS#8 or PKCS#1)
          --new-key       create KEY.pem (and its folder, owner-only) when it does not exist; an existing one is used
          --out DIR       folder for signed scripts (default: signed); relative paths are kept
          --detached      write FILE.sig (the 128-byte signature) beside each FILE instead
        prints the launch key (Base64 public key blob) for the launch JSON's "key".
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? key = null, outDir = null;
        bool newKey = false, detached = false;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--new-key": newKey = true; break;
                case "--detached": detached = true; break;
                case "--help": stdout.Write(Usage); return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail(stderr, $"unknown or incomplete option '{args[i]}'");
                    files.Add(args[i]);
                    break;
            }
        }
        if (key == null) return Fail(stderr, "--key KEY.pem is required");
        if (detached && outDir != null) return Fail(stderr, "--detached writes beside each file; it takes no --out");

        try
        {
            using var signer = OpenSigner(key, newKey, stderr);
            var root = Path.GetFullPath(outDir ?? "signed");
            foreach (var file in files)
            {
                if (detached)
                {
                    stderr.WriteLine($"signed {file} -> {signer.SignModuleFile(file)}");
                    continue;
                }
                var content = File.ReadAllBytes(file);
                var relative = Path.IsPathRooted(file) ? Path.GetFileName(file) : file;
                var target = Path.GetFullPath(Path.Combine(root, relative));
                if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    return Fail(stderr, $"'{file}' would be written outside {root}");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, signer.SignScript(content));
                stderr.WriteLine($"signed {file} -> {target}");
            }
            stdout.WriteLine(signer.LaunchKey);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            return Fail(stderr, ex.Message);
        }
    }

    /// <summary>The key of KEY.pem; with --new-key it is created first when missing (an existing key file is never overwritten).</summary>
    private static ScriptSigner OpenSigner(string key, bool newKey, TextWriter stderr)
    {
        if (!newKey) return ScriptSigner.FromPemFile(key);
        if (File.Exists(key))
        {
            stderr.WriteLine($"using the existing key {key} (--new-key creates one only where none exists)");
            return ScriptSigner.FromPemFile(key);
        }
        CreateOwnerOnlyFolders(Path.GetDirectoryName(Path.GetFullPath(key))!, stderr);
        var signer = ScriptSigner.CreateKeyFile(key);
        stderr.WriteLine($"created the key {key} (owner-only); keep it out of the content you ship");
        return signer;
    }

    /// <summary>Creates <paramref name="folder"/> and its missing parents, each readable only by its owner: the folders of a private key.</summary>
    private static void CreateOwnerOnlyFolders(string folder, TextWriter stderr)
    {
        if (Directory.Exists(folder)) return;
        CreateOwnerOnlyFolders(Path.GetDirectoryName(folder)!, stderr);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Directory.CreateDirectory(folder, ownerOnly);
            File.SetUnixFileMode(folder, ownerOnly); // whatever the umask
        }
        stderr.WriteLine($"created the folder {folder} (owner-only)");
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("Tirvo.Desktop sign: " + message);
        stderr.Write(Usage);
        return DesktopApp.UsageError;
    }
}
