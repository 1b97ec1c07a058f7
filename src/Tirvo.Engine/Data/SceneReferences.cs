// References between the objects of one scene file: a string names an object by a path of names
// from a root ("Panel/Door") or, without a slash, the first object of that name (depth first);
// a component-typed value takes that object's component of the type. Lists, arrays and plain
// records (public fields, a parameterless constructor) that hold such values are read member by
// member, everything else through the scene file's value reader. Depends on Core.
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Data;

/// <summary>Resolves the object references of one loaded scene file.</summary>
internal sealed class SceneReferences(List<SceneObject> roots)
{
    private static readonly Dictionary<Type, bool> Known = new();

    /// <summary>True when values of <paramref name="type"/> can hold references to scene objects or components.</summary>
    public static bool Within(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out bool known)) return known;
            // Provisionally false, so a record that holds itself ends the walk.
            Known[type] = false;
            bool result = Scan(type);
            Known[type] = result;
            return result;
        }
    }

    private static bool Scan(Type type)
    {
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return true;
        if (ElementOf(type) is { } element) return Within(element);
        if (!IsRecord(type)) return false;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (Within(f.FieldType)) return true;
        return false;
    }

    private static Type? ElementOf(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type);

    /// <summary>The value of <paramref name="v"/> as <paramref name="type"/>, references resolved; other values through <paramref name="convert"/>.</summary>
    public object? Read(JsonElement v, Type type, string where, Func<JsonElement, Type, string, object?> convert)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return Resolve(v, type, where);
        if (ElementOf(type) is { } element && Within(element))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"Scene value {where} must be an array.");
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Read(item, element, $"{where}[{i++}]", convert));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        if (Within(type) && IsRecord(type))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"Scene value {where} must be an object.");
            var record = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new FormatException($"Scene value {where}: {type.Name} has no field '{p.Name}'.");
                f.SetValue(record, Read(p.Value, f.FieldType, $"{where}.{p.Name}", convert));
            }
            return record;
        }
        return convert(v, type, where);
    }

    private object Resolve(JsonElement v, Type type, string where)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"Scene value {where} must name an object of the file (a name or a path such as \"Panel/Door\").");
        string reference = v.GetString()!;
        var target = Find(reference) ?? throw new FormatException($"Scene value {where}: no object '{reference}' in the scene file.");
        if (typeof(SceneObject).IsAssignableFrom(type)) return target;
        return target.GetComponent(type)
            ?? throw new FormatException($"Scene value {where}: object '{reference}' has no {type.Name}.");
    }

    private SceneObject? Find(string reference)
    {
        if (reference.Contains('/'))
        {
            var parts = reference.Split('/');
            foreach (var root in roots)
            {
                if (root.name != parts[0]) continue;
                var t = root.transform;
                for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                if (t != null) return t.sceneObject;
            }
            return null;
        }
        foreach (var root in roots)
            if (FindByName(root.transform, reference) is { } found) return found;
        return null;
    }

    private static SceneObject? FindByName(Transform t, string name)
    {
        if (t.sceneObject.name == name) return t.sceneObject;
        for (int i = 0; i < t.childCount; i++)
            if (FindByName(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
