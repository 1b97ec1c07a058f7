/*
 * Checks that signed Lua files load only when their RSA signature matches the launch key. A signed
 * file is the signature, 128 bytes for the 1024-bit test keys, followed directly by the script.
 * SignatureLoaderTests calls the loader alone: _files serves as the file store and _reports
 * collects the names passed to onVerifyError. SignedLaunchTests writes signed files into the
 * fixture's root and launches the whole runtime with the key in the launch JSON, then looks at the
 * log, the host calls and the Lua globals. An absent file yields null, while a bad one raises
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tirvo.Runtime.Host;
using Tirvo.Scripting;

namespace Tirvo.Tests.Runtime;

[Collection("Serial")]
public sealed class SignatureLoaderTests : IDisposable
{
    private readonly SigningKeys _keys = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly List<string> _reports = new();

    public void Dispose() => _keys.Dispose();

    /// <summary>
    /// The lookup reads _files at each load, so a test may change a file after making the loader. A
    /// missing name gives null, which is how the loader learns that there is no such module.
    /// </summary>
    private SignatureLoader Loader(string? key = null) =>
        new(key ?? _keys.PublicKey, (ref string name) => _files.TryGetValue(name, out var b) ? b : null) { onVerifyError = _reports.Add };

    /// <summary>
    /// The name is passed by value here, so whatever the loader does to its ref argument stays in
    /// this method.
    /// </summary>
    private byte[]? Load(SignatureLoader loader, string name) => loader.load_and_verify(ref name);

    [Fact]
    public void A_signed_file_loads_without_its_signature()
    {
        _files["main"] = _keys.Sign("print('hi')");
        Assert.Equal("print('hi')"u8.ToArray(), Load(Loader(), "main"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void Exactly_a_signature_of_the_empty_script_loads_as_an_empty_chunk()
    {
        _files["empty"] = _keys.Sign(Array.Empty<byte>());
        // An RSA signature is as long as the modulus: 1024 / 8 = 128 bytes. This length is
        // therefore the smallest one accepted, and it leaves an empty script.
        Assert.Equal(128, _files["empty"].Length);
        Assert.Empty(Load(Loader(), "empty")!);
    }

    [Fact]
    public void A_file_shorter_than_a_signature_fails_without_a_report()
    {
        // One byte less than a signature. The length check raises before verification, so
        // onVerifyError stays silent.
        _files["short"] = new byte[127];
        var ex = Assert.Throws<InvalidDataException>(() => Load(Loader(), "short"));
        Assert.Equal("short length less than 128!", ex.Message);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Any_flipped_byte_is_refused_and_reported_once()
    {
        var good = _keys.Sign("return 42");
        // The indexes hit the first, a middle and the last byte of the signature, then the first
        // and last byte of the script. "return 42" has 9 bytes, so the file has 137 and the last
        // index is 136.
        foreach (int index in new[] { 0, 64, 127, 128, good.Length - 1 })
        {
            var bad = (byte[])good.Clone();
            // Flipping one bit always changes the byte, whatever its value, and the work is done
            // on a clone so that each round spoils just one place.
            bad[index] ^= 0x01;
            _files["m"] = bad;
            _reports.Clear();
            var ex = Assert.Throws<InvalidDataException>(() => Load(Loader(), "m"));
            Assert.Equal("m has invalid signature!", ex.Message);
            Assert.Equal(new[] { "m" }, _reports);
        }
    }

    [Fact]
    public void An_absent_module_passes_the_search_on()
    {
        Assert.Null(Load(Loader(), "absent"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_private_blob_verifies_like_its_public_blob()
    {
        _files["main"] = _keys.Sign("x = 1");
        Assert.Equal("x = 1"u8.ToArray(), Load(Loader(Convert.ToBase64String(_keys.PrivateBlob)), "main"));
    }

    [Fact]
    public void A_2048_bit_key_refuses_every_file()
    {
        using var big = new SigningKeys(2048);
        _files["main"] = _keys.Sign("x = 1");
        // The file has 128 + 5 = 133 bytes, enough to pass the length check, so it is refused at
        // verification and reported, unlike a file that is too short.
        Assert.Throws<InvalidDataException>(() => Load(Loader(big.PublicKey), "main"));
        Assert.Equal(new[] { "main" }, _reports);
    }

    /// <summary>
    /// Each entry spoils one property of a valid public blob. The offsets are type at 0, version at
    /// 1, algorithm at 4, magic at 8, bit length at 12 and exponent at 16, with the modulus from 20
    /// on. A bit length of 2048 would need 256 modulus bytes where the blob has 128.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> MalformedBlobs => new()
    {
        { "truncated by one byte", b => b[..^1] },
        { "one byte too long", b => b.Append((byte)0).ToArray() },
        { "header only", b => b[..20] },
        { "empty", _ => Array.Empty<byte>() },
        { "blob type 8", b => With(b, 0, 0x08) },
        { "version 3", b => With(b, 1, 3) },
        { "private magic in a public blob", b => WithUInt(b, 8, 0x32415352) },
        { "zero exponent", b => WithUInt(b, 16, 0) },
        { "bit length larger than the data", b => WithUInt(b, 12, 2048) },
        { "not an RSA algorithm", b => WithUInt(b, 4, 0x6610) },
    };

    [Theory]
    [MemberData(nameof(MalformedBlobs))]
    public void Malformed_key_blobs_are_rejected_when_the_loader_is_made(string why, Func<byte[], byte[]> spoil)
    {
        var key = Convert.ToBase64String(spoil(_keys.PublicBlob));
        // The type is tested with "is" inside Assert.True so that a failure prints which blob was
        // at fault. Exceptions derived from CryptographicException count too.
        Assert.True(Assert.ThrowsAny<Exception>(() => Loader(key)) is CryptographicException, why);
    }

    [Fact]
    public void A_key_that_is_not_base64_is_rejected()
    {
        // Text that cannot be decoded fails earlier than a malformed blob, and with a different
        // exception type.
        Assert.Throws<FormatException>(() => Loader("not base64 at all!"));
    }

    [Fact]
    public void The_loader_converts_to_a_custom_loader()
    {
        _files["main"] = _keys.Sign("y = 2");
        CustomLoader asLoader = Loader();
        string name = "main";
        Assert.Equal("y = 2"u8.ToArray(), asLoader(ref name));
    }

    private static byte[] With(byte[] b, int at, byte value)
    {
        var copy = (byte[])b.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Blob fields are little-endian. The write goes into a copy, so the array passed in stays as
    /// it was.
    /// </summary>
    private static byte[] WithUInt(byte[] b, int at, uint value)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}

public sealed class SignedLaunchTests : IDisposable
{
    private readonly SigningKeys _keys = new();
    private readonly RuntimeFixture _rt = new();

    public void Dispose()
    {
        _rt.Dispose();
        _keys.Dispose();
    }

    /// <summary>
    /// Writes the signature and source as one file named after the module, replacing any file
    /// already there.
    /// </summary>
    private void Signed(string module, string source)
    {
        var path = Path.Combine(_rt.Root, module + ".lua");
        File.WriteAllBytes(path, _keys.Sign(source));
    }

    [Fact]
    public void A_signed_launch_runs_verified_scripts_through_the_signature_loader()
    {
        Signed("main", "LuaEntry = {} function LuaEntry:Init(s) ok = true end");
        _rt.Launch(_rt.LaunchJson(key: _keys.PublicKey));
        Assert.Contains("LuaManager: Signature Lua Loader", _rt.Log.Infos);
        // The global is set only inside LuaEntry:Init, so this shows that the verified script was
        // not just loaded but also started.
        Assert.Equal(true, _rt.Eval("ok"));
        Assert.Equal("LuaEntry = {} function LuaEntry:Init(s) ok = true end", LuaManager.LoadFile("main"));
    }

    [Fact]
    public void A_tampered_main_is_reported_to_the_host_before_init_fails()
    {
        Signed("main", "x = 1");
        var path = Path.Combine(_rt.Root, "main.lua");
        var bytes = File.ReadAllBytes(path);
        // Changes the last byte of the script and keeps the length, so only the signature check
        // can notice it.
        bytes[^1] ^= 0x02;
        File.WriteAllBytes(path, bytes);
        _rt.Launch(_rt.LaunchJson(key: _keys.PublicKey));
        var calls = _rt.Host.Calls;
        // If no report was made, the index is -1 and the lookup in the next line throws, which
        // fails the test as well.
        int report = calls.FindIndex(c => c[0] == "LuaManager");
        Assert.Equal(new[] { "LuaManager", "OnVerifySignatureError", "{\"path\": \"main\"}" }, calls[report]);
        Assert.Single(calls, c => c[1] == "OnVerifySignatureError");
        // Only calls after the report are searched, which is what proves the order: first the
        // report, then the logged failure.
        Assert.Contains(calls.Skip(report + 1), c => c[0] == "TirvoLog" && c[1].Contains("main has invalid signature!"));
        Assert.DoesNotContain("LuaManager: Init End", _rt.Log.Infos);
    }

    [Fact]
    public void The_interpreters_own_file_search_does_not_run_unchecked_files_in_a_signed_launch()
    {
        var elsewhere = Directory.CreateTempSubdirectory("tirvo-unchecked-").FullName;
        File.WriteAllText(Path.Combine(elsewhere, "unchecked.lua"), "ran_unchecked = true");
        // The script points package.path at a folder with an unsigned file and requires it. The
        // pcall turns the refusal into ok = false, so the launch goes on and both globals can be
        // checked.
        Signed("main", "package.path = '" + elsewhere + "/?.lua' ok = pcall(require, 'unchecked')");
        _rt.Launch(_rt.LaunchJson(key: _keys.PublicKey));
        Assert.Null(_rt.Eval("ran_unchecked"));
        Assert.Equal(false, _rt.Eval("ok"));
        Directory.Delete(elsewhere, true);
    }

    [Fact]
    public void Load_file_follows_the_key_of_each_launch()
    {
        File.WriteAllText(Path.Combine(_rt.Root, "main.lua"), "");
        Signed("main", "");
        _rt.Launch(_rt.LaunchJson(key: _keys.PublicKey));
        _rt.Launch(_rt.LaunchJson(key: _keys.PublicKey));
        // The file holds 128 signature bytes and no script, so an empty string means that the
        // signature was checked and removed, even after a second launch with the key.
        Assert.Equal("", LuaManager.LoadFile("main"));
        File.WriteAllText(Path.Combine(_rt.Root, "main.lua"), "-- plain");
        // Launching without a key switches back to plain loading; the unsigned text is now
        // returned as it stands.
        _rt.Launch(_rt.LaunchJson());
        Assert.Contains("LuaManager: Ordinary Lua Loader", _rt.Log.Infos);
        Assert.Equal("-- plain", LuaManager.LoadFile("main"));
    }
}
