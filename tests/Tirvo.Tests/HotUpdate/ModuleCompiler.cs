// Builds real hot-update module files in the test: C# source compiled with the C# compiler against
// the framework and the built engine and runtime assemblies, so a module's GameEntry derives from
// the engine's own component type. The test assembly never references these modules.
using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tirvo.Tests.HotUpdate;

public static class ModuleCompiler
{
    private static readonly ConcurrentDictionary<(string, string, string), byte[]> Cache = new();

    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var paths = Directory.GetFiles(framework, "*.dll")
            .Where(p => Path.GetFileName(p).StartsWith("System", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Concat([Path.Combine(AppContext.BaseDirectory, "Tirvo.Engine.dll"), Path.Combine(AppContext.BaseDirectory, "Tirvo.Runtime.dll")]);
        var refs = new List<MetadataReference>();
        foreach (var p in paths)
        {
            try { refs.Add(MetadataReference.CreateFromFile(p)); }
            catch (BadImageFormatException) { /* native files beside the framework */ }
        }
        return refs.ToArray();
    });

    /// <summary>The bytes of a class library named <paramref name="assemblyName"/> at <paramref name="version"/>.</summary>
    public static byte[] Compile(string assemblyName, string source, string version = "1.0.0.0") =>
        Cache.GetOrAdd((assemblyName, source, version), static k =>
        {
            var version = $"[assembly: System.Reflection.AssemblyVersion(\"{k.Item3}\")]";
            var compilation = CSharpCompilation.Create(k.Item1,
                [CSharpSyntaxTree.ParseText(k.Item2), CSharpSyntaxTree.ParseText(version)],
                References.Value,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
            using var ms = new MemoryStream();
            var emitted = compilation.Emit(ms);
            if (!emitted.Success)
                throw new InvalidOperationException("Fixture module " + k.Item1 + " does not compile:\n" + string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
            return ms.ToArray();
        });
}
