/*
 * Runs SignCommand in the test process, with a temporary folder for each test and two string
 * writers in place of the console. On success the output writer receives the launch key alone;
 * usage text and notices go to the error writer. Tests with relative paths change the current
 * directory, which the whole process shares, so they restore it in a finally block and must not
 * run beside tests that depend on it.
 */
using Tirvo.Desktop;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Desktop;

[Collection("Serial")]
public sealed class SignCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tirvo-sign-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    private int Sign(params string[] args) => SignCommand.Run(args, _out, _err);

    [Fact]
    public void Signed_scripts_verify_with_the_printed_launch_key()
    {
        Directory.CreateDirectory(P("src/ui"));
        File.WriteAllText(P("src/ui/panel.lua"), "return {}");
        var cwd = Environment.CurrentDirectory;
        try
        {
            // The script is named relative to src, and its signed copy keeps that relative path
            // under --out: ui/panel.lua ends up as out/ui/panel.lua.
            Environment.CurrentDirectory = P("src");
            Assert.Equal(0, Sign("--key", P("key.pem"), "--new-key", "--out", P("out"), "ui/panel.lua"));
        }
        finally { Environment.CurrentDirectory = cwd; }

        var launchKey = _out.ToString().Trim();
        // The whole trimmed output is used as the key, so any other line printed there would break
        // this. The callback turns the module name into the signed file's path, and the loader
        // must return just the source bytes.
        var loader = new SignatureLoader(launchKey, (ref string name) => File.ReadAllBytes(P("out/" + name + ".lua")));
        string module = "ui/panel";
        Assert.Equal("return {}"u8.ToArray(), loader.load_and_verify(ref module));
        // The header line of a PEM private key contains this word, so neither writer may have
        // printed the key.
        Assert.DoesNotContain("PRIVATE", _out.ToString() + _err.ToString());
    }

    [Fact]
    public void Detached_signatures_sit_beside_the_file()
    {
        File.WriteAllBytes(P("Main.dll.bytes"), new byte[] { 1, 2, 3 });
        Assert.Equal(0, Sign("--key", P("key.pem"), "--new-key", "--detached", P("Main.dll.bytes")));
        Assert.Equal(128, File.ReadAllBytes(P("Main.dll.bytes.sig")).Length);
    }

    /// <summary>
    /// In order: no key option, a key option without its value, a key file that does not exist
    /// without --new-key, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--out", "x")]
    [InlineData("--key")]
    [InlineData("--key", "missing.pem", "a.lua")]
    [InlineData("--key", "k.pem", "--bogus")]
    public void Bad_command_lines_fail_with_usage(params string[] args)
    {
        var cwd = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = _dir;
            Assert.Equal(DesktopApp.UsageError, Sign(args));
        }
        finally { Environment.CurrentDirectory = cwd; }
        Assert.Contains("usage:", _err.ToString());
        Assert.Equal("", _out.ToString());
    }

    [Fact]
    public void An_existing_key_file_that_holds_no_key_is_never_overwritten()
    {
        // Even with --new-key a file that exists is read, not replaced, so text that is no key
        // ends in a usage error.
        File.WriteAllText(P("key.pem"), "keep me");
        Assert.Equal(DesktopApp.UsageError, Sign("--key", P("key.pem"), "--new-key"));
        Assert.Equal("keep me", File.ReadAllText(P("key.pem")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void New_key_creates_the_missing_folders_owner_only_and_a_second_run_uses_the_key_it_made()
    {
        var key = P("keys/deeper/scripts.pem");
        Assert.Equal(0, Sign("--key", key, "--new-key"));
        var first = _out.ToString().Trim();
        // Both levels are checked, as each folder the command creates needs the owner-only mode.
        // Folders carry the execute bit, without which their owner could not enter them; the key
        // file does not.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(P("keys")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(P("keys/deeper")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var pem = File.ReadAllText(key);

        // The writer keeps the first run's output, so without clearing it the second comparison
        // would see the key twice.
        _out.GetStringBuilder().Clear();
        Assert.Equal(0, Sign("--key", key, "--new-key"));
        Assert.Equal(first, _out.ToString().Trim());
        Assert.Equal(pem, File.ReadAllText(key));
        Assert.Contains("using the existing key " + key, _err.ToString());
    }
}
