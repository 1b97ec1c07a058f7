// The engine's module runtime and web request beneath the boot: image checks with named codes,
// reference resolution to the engine, overload choice, unwrapped exceptions, local fetches.
using System.Collections;
using Tirvo.Engine.Core;
using Tirvo.Engine.Interop;
using Tirvo.Engine.Net;

namespace Tirvo.Tests.HotUpdate;

/// <summary>
/// Exercises ModuleRuntime and WebRequest directly, without a boot or a launch configuration. The
/// module tests compile small assemblies, load them into the test process and check lookup and
/// invocation by name. The request test needs the World: it steps frames until a Waiter component's
/// routine resumes from the yielded request.
/// </summary>
public sealed class ModuleRuntimeTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("tirvo-net-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("module", MetadataLoadResult.OK)]
    [InlineData("garbage", MetadataLoadResult.BadImageFormat)]
    [InlineData("empty", MetadataLoadResult.BadImageFormat)]
    public void Supplementing_metadata_names_the_outcome_of_the_image_check(string bytes, MetadataLoadResult expected)
    {
        var data = bytes switch
        {
            "module" => Modules.Library("Meta" + Guid.NewGuid().ToString("N")[..8]),
            "garbage" => Modules.Garbage,
            _ => [],
        };
        Assert.Equal(expected, ModuleRuntime.SupplementMetadata(data, MetadataMode.SuperSet));
    }

    [Fact]
    public void A_loaded_module_is_listed_by_simple_name_and_its_entry_is_an_engine_component()
    {
        // Loaded modules are looked up by simple name, so a random suffix prevents a match with a
        // module from another test.
        var name = "Rt" + Guid.NewGuid().ToString("N")[..8];
        var module = ModuleRuntime.Load(Modules.MainModule(name));
        Assert.Same(module, ModuleRuntime.FindLoaded(name));
        Assert.True(typeof(ScriptComponent).IsAssignableFrom(ModuleRuntime.FindType(module, "GameEntry")));
        Assert.Null(ModuleRuntime.FindType(module, "Missing"));
        // The lookup also covers assemblies that were not loaded through ModuleRuntime, such as
        // the engine itself.
        Assert.NotNull(ModuleRuntime.FindLoaded("Tirvo.Engine"));
        Assert.Throws<BadImageFormatException>(() => ModuleRuntime.Load(Modules.Garbage));
    }

    [Fact]
    public void The_static_one_string_overload_is_taken_and_its_exception_reaches_the_caller_unwrapped()
    {
        // The two-argument overload is declared first and returns "two", so a lookup by name alone
        // that took it could not produce "one:x".
        var module = ModuleRuntime.Load(ModuleCompiler.Compile("Ov" + Guid.NewGuid().ToString("N")[..8], """
            public class Entry
            {
                public static string Call(string s, int n) => "two";
                public static string Call(string s) => s == "boom" ? throw new System.ArgumentException("boom from the module") : "one:" + s;
            }
            """));
        var method = ModuleRuntime.FindStaticMethod(ModuleRuntime.FindType(module, "Entry")!, "Call")!;
        Assert.Equal("one:x", ModuleRuntime.Invoke(method, null, "x"));
        // Plain reflection wraps an exception from the callee in TargetInvocationException.
        // Assert.Throws demands the exact type, so a wrapped one would fail here.
        var ex = Assert.Throws<ArgumentException>(() => ModuleRuntime.Invoke(method, null, "boom"));
        Assert.Equal("boom from the module", ex.Message);
    }

    [Theory]
    [InlineData("file url", true)]
    [InlineData("plain path", true)]
    [InlineData("missing file", false)]
    [InlineData("unknown scheme", false)]
    public void A_get_is_served_from_local_files_and_completes_on_the_main_thread(string form, bool succeeds)
    {
        // The space in the name becomes %20 in the file URL but stays as it is in the plain path,
        // so the URL form must be decoded before the file is opened.
        var path = Path.Combine(_folder, "a b.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        var url = form switch
        {
            "file url" => new Uri(path).AbsoluteUri,
            "plain path" => path,
            "missing file" => path + ".none",
            _ => "gopher://127.0.0.1/x",
        };
        var request = WebRequest.Get(url).Send();
        var host = new SceneObject("Waiter").AddComponent<Waiter>();
        host.StartRoutine(host.Wait(request));
        // Completion depends on both frames and work outside them, so each unfinished step is
        // followed by a short sleep. The limit of 2000 frames turns a lost completion into a
        // failed assertion instead of a hang.
        for (int i = 0; i < 2000 && !host.Resumed; i++)
        {
            _world.Step(0.016f);
            if (!host.Resumed) Thread.Sleep(1);
        }
        Assert.True(host.Resumed);
        Assert.True(host.ResumedOnMainThread);
        // A missing file and an unknown scheme end with the same result code and differ at most in
        // the error text.
        Assert.Equal(succeeds ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.result);
        if (succeeds) Assert.Equal(new byte[] { 1, 2, 3 }, request.buffer!.data);
        else Assert.False(string.IsNullOrEmpty(request.error));
    }

    public sealed class Waiter : ScriptComponent
    {
        public bool Resumed;
        public bool ResumedOnMainThread;

        public IEnumerator Wait(WebRequest request)
        {
            yield return request;
            // Checking isDone at the moment of resumption catches a routine that is continued
            // before its request has finished.
            ResumedOnMainThread = MainThread.IsCurrent && request.isDone;
            Resumed = true;
        }
    }
}
