// The hot-update module runtime: compiled code modules loaded from bytes into one non-collectible
// load context, so they stay loaded until the process ends. A module's references resolve to hot
// modules already loaded by simple name and otherwise to the default context, so a module's
// components derive from the engine's own component types. "Ahead-of-time metadata" has nothing to
// do on a JIT runtime: the bytes are only checked to be a readable module image. Depends on
// System.Runtime.Loader and System.Reflection.Metadata.
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Tirvo.Engine.Interop;

/// <summary>Loads hot-update code modules from bytes and finds and invokes their code.</summary>
public static class ModuleRuntime
{
    private static readonly HotContext Context = new();
    private static readonly object Gate = new();
    private static readonly List<string> Supplemented = new();

    /// <summary>Loads a module from its bytes into the hot-update context.</summary>
    /// <exception cref="BadImageFormatException">The bytes are no module.</exception>
    /// <exception cref="FileLoadException">A module of that name is already in the hot-update context.</exception>
    public static Assembly Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (Gate)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return Context.LoadFromStream(stream);
        }
    }

    /// <summary>Every module loaded in the process (default context and hot-update context), in the runtime's order.</summary>
    public static Assembly[] LoadedModules() => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>The first loaded module whose simple name is exactly <paramref name="simpleName"/>, or null.</summary>
    public static Assembly? FindLoaded(string simpleName)
    {
        foreach (var a in LoadedModules())
            if (string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal)) return a;
        return null;
    }

    /// <summary>The type of <paramref name="module"/> with that full name, or null.</summary>
    public static Type? FindType(Assembly module, string fullName) => module.GetType(fullName, throwOnError: false, ignoreCase: false);

    /// <summary>A public method by name, or null; among overloads the one taking one string wins, else the first.</summary>
    public static MethodInfo? FindMethod(Type type, string name)
    {
        MethodInfo? first = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (!string.Equals(m.Name, name, StringComparison.Ordinal)) continue;
            if (TakesOneString(m)) return m;
            first ??= m;
        }
        return first;
    }

    /// <summary>The public static method of that name taking exactly one string, or null.</summary>
    public static MethodInfo? FindStaticMethod(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, null, [typeof(string)], null);

    /// <summary>Invokes a method; an exception raised inside it reaches the caller as itself, with its own stack.</summary>
    public static object? Invoke(MethodInfo method, object? target, params object?[] args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw; // not reached
        }
    }

    /// <summary>Supplements ahead-of-time metadata from a module file's bytes; on a JIT runtime only checks the image.</summary>
    public static MetadataLoadResult SupplementMetadata(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        MetadataLoadResult result;
        string? name = null;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata) result = MetadataLoadResult.NoMetadata;
            else
            {
                var reader = pe.GetMetadataReader();
                if (!reader.IsAssembly) result = MetadataLoadResult.NotAssembly;
                else
                {
                    name = reader.GetString(reader.GetAssemblyDefinition().Name);
                    result = MetadataLoadResult.OK;
                }
            }
        }
        catch (BadImageFormatException)
        {
            result = MetadataLoadResult.BadImageFormat;
        }
        if (name != null)
            lock (Gate) Supplemented.Add(name + " (" + mode + ")");
        return result;
    }

    /// <summary>The modules whose metadata was supplemented, with their mode, in order.</summary>
    public static string[] SupplementedModules()
    {
        lock (Gate) return Supplemented.ToArray();
    }

    private static bool TakesOneString(MethodInfo m)
    {
        var p = m.GetParameters();
        return p.Length == 1 && p[0].ParameterType == typeof(string);
    }

    /// <summary>The one context of hot-update modules; never unloaded.</summary>
    private sealed class HotContext : AssemblyLoadContext
    {
        public HotContext() : base("Tirvo.HotUpdate", isCollectible: false) { }

        protected override Assembly? Load(AssemblyName name)
        {
            // A reference to a hot module binds to the one already loaded here; anything else
            // falls through to the default context, where the engine and runtime live.
            foreach (var a in Assemblies)
                if (string.Equals(a.GetName().Name, name.Name, StringComparison.Ordinal)) return a;
            return null;
        }
    }
}
