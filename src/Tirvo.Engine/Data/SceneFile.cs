// Scene data in a small JSON form: objects with names, active flags, transforms, children and
// components by type name with field values. Component fields are set before the component
// wakes, as a scene editor's saved values would be. Used for the start-up scene and for object
// templates loaded from packaged resources by path.
// A field (or a list item, or a field of a record in a field) whose type is a scene object or a
// component refers to an object of the same file by a string: a path of names from a root
// ("Panel/Door") or, without a slash, the first object of that name; for a component type, that
// object's component of the type. References are resolved once the file's objects all exist, and
// the roots stay inactive until then, so no component wakes before its references are set.
//
// { "objects": [ { "name": "Panel", "active": true, "position": [0,1,0], "rotation": [0,90,0],
//     "scale": [1,1,1], "components": [ { "type": "LuaBaseBehaviour",
//     "fields": { "luaFilePath": "Assets/Lua/ui/panel.lua" } } ], "children": [ ... ] } ] }
// { "type": "StateSwitcher", "fields": { "states": [ { "name": "open",
//     "behaves": [ { "gameObject": "Panel/Door", "isActive": false } ] } ] } }
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Data;

/// <summary>Builds scene objects from scene JSON and registers value converters for component fields.</summary>
public static class SceneFile
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> Converters = new();
    private static readonly ConcurrentDictionary<string, Type> TypeCache = new();

    /// <summary>Lets a module teach the loader how to read fields of its own types (meshes, colours).</summary>
    public static void RegisterConverter(Type type, Func<JsonElement, object?> convert) => Converters[type] = convert;

    /// <summary>Creates the scene's objects in the running world and returns the root objects.</summary>
    /// <exception cref="FormatException">The text is not a scene of the expected shape; names the offending entry.</exception>
    public static List<SceneObject> Load(string json, Transform? parent = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new FormatException($"Scene JSON is malformed: {ex.Message}", ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new FormatException("Scene JSON must be an object with an \"objects\" array.");
            var made = new List<SceneObject>();
            var wanted = new List<bool>();
            var pending = new List<Pending>();
            foreach (var o in objects.EnumerateArray())
            {
                // Built inactive: its components wake only once every reference in the file is set.
                bool active = !(o.ValueKind == JsonValueKind.Object && o.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False);
                made.Add(Build(o, parent, pending, root: true));
                wanted.Add(active);
            }
            var refs = new SceneReferences(made);
            foreach (var p in pending) p.Apply(refs);
            for (int i = 0; i < made.Count; i++) made[i].SetActive(wanted[i]);
            return made;
        }
    }

    /// <summary>Instantiates a template from the packaged resources ("Prefab/Name" finds Prefab/Name.json).</summary>
    /// <returns>The first root object of the template, or null when no such resource exists.</returns>
    public static SceneObject? Instantiate(string resourcePath, Transform? parent = null)
    {
        var text = PackagedResources.LoadText(resourcePath, ".json", ".scene.json");
        if (text == null) return null;
        var roots = Load(text, parent);
        return roots.Count > 0 ? roots[0] : null;
    }

    private static SceneObject Build(JsonElement e, Transform? parent, List<Pending> pending, bool root)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("Every scene object must be a JSON object.");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
        var o = new SceneObject(name);
        if (root || (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)) o.SetActive(false);
        if (parent != null) o.transform.SetParent(parent, false);
        if (e.TryGetProperty("position", out var pos)) o.transform.localPosition = ReadVector3(pos, $"{name}.position");
        if (e.TryGetProperty("rotation", out var rot)) o.transform.localRotation = Euler(ReadVector3(rot, $"{name}.rotation"));
        if (e.TryGetProperty("scale", out var scale)) o.transform.localScale = ReadVector3(scale, $"{name}.scale");

        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new FormatException($"A component of '{name}' has no \"type\".");
                var typeName = t.GetString()!;
                var type = FindComponentType(typeName) ?? throw new FormatException($"Scene object '{name}': no component type named '{typeName}'.");
                c.TryGetProperty("fields", out var fields);
                o.AddComponent(type, comp => SetFields(comp, fields, name, pending));
            }
        }
        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) Build(child, o.transform, pending, root: false);
        return o;
    }

    private static void SetFields(Component comp, JsonElement fields, string objectName, List<Pending> pending)
    {
        if (fields.ValueKind != JsonValueKind.Object) return;
        var type = comp.GetType();
        foreach (var f in fields.EnumerateObject())
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Private fields of base classes are scene data too (a subclass of a scene component keeps its settings).
            FieldInfo? field = null;
            for (var t = type; field == null && t != null; t = t.BaseType) field = t.GetField(f.Name, flags | BindingFlags.DeclaredOnly);
            string where = $"{objectName}.{type.Name}.{f.Name}";
            if (field != null)
            {
                if (SceneReferences.Within(field.FieldType)) pending.Add(new Pending(comp, field, f.Value.Clone(), field.FieldType, where));
                else field.SetValue(comp, Convert(f.Value, field.FieldType, where));
                continue;
            }
            var prop = type.GetProperty(f.Name, flags);
            if (prop != null && prop.CanWrite)
            {
                if (SceneReferences.Within(prop.PropertyType)) pending.Add(new Pending(comp, prop, f.Value.Clone(), prop.PropertyType, where));
                else prop.SetValue(comp, Convert(f.Value, prop.PropertyType, where));
                continue;
            }
            throw new FormatException($"Component {type.Name} of '{objectName}' has no field '{f.Name}'.");
        }
    }

    /// <summary>A field value that refers to objects of the file, set once they all exist.</summary>
    private sealed record Pending(Component Component, MemberInfo Member, JsonElement Value, Type Type, string Where)
    {
        public void Apply(SceneReferences refs)
        {
            var value = refs.Read(Value, Type, Where, Convert);
            if (Member is FieldInfo f) f.SetValue(Component, value);
            else ((PropertyInfo)Member).SetValue(Component, value);
        }
    }

    private static object? Convert(JsonElement v, Type target, string where)
    {
        if (Converters.TryGetValue(target, out var custom)) return custom(v);
        if (v.ValueKind == JsonValueKind.Null) return null;
        try
        {
            if (target == typeof(Vector3)) return ReadVector3(v, where);
            if (target == typeof(Vector2)) { var a = Floats(v, 2, where); return new Vector2(a[0], a[1]); }
            if (target == typeof(Vector4)) { var a = Floats(v, 4, where); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (target == typeof(Quaternion)) return Euler(ReadVector3(v, where));
            if (target == typeof(Rendering.Color))
            {
                var c = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 ? [.. Floats(v, 3, where), 1f] : Floats(v, 4, where);
                return new Rendering.Color(c[0], c[1], c[2], c[3]);
            }
            if (target == typeof(Rendering.Shader))
                return Rendering.Shader.Find(v.GetString()!) ?? throw new FormatException($"Scene value {where}: no shader named '{v.GetString()}'.");
            if (target.IsEnum) return Enum.Parse(target, v.GetString()!, ignoreCase: false);
            return v.Deserialize(target, new JsonSerializerOptions { IncludeFields = true });
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"Scene value {where} cannot be read as {target.Name}: {ex.Message}", ex);
        }
    }

    private static Vector3 ReadVector3(JsonElement v, string where)
    {
        var a = Floats(v, 3, where);
        return new Vector3(a[0], a[1], a[2]);
    }

    private static float[] Floats(JsonElement v, int count, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"Scene value {where} must be an array of {count} numbers.");
        var a = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray()) a[i++] = x.GetSingle();
        return a;
    }

    /// <summary>Rotation from Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public static Quaternion Euler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(
        degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);

    /// <summary>A component type by full name or by simple name, from every loaded assembly.</summary>
    public static Type? FindComponentType(string name)
    {
        // Misses are not cached: a module loaded later may bring the type.
        if (TypeCache.TryGetValue(name, out var known)) return known;
        var found = Search(name);
        if (found != null) TypeCache[name] = found;
        return found;
    }

    private static Type? Search(string n)
    {
        Type? bySimpleName = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (t.FullName == n) return t;
                if (t.Name == n) bySimpleName ??= t;
            }
        }
        return bySimpleName;
    }
}
