// Checks of a glTF model's JSON that run before anything is fetched, parsed or allocated: every
// reference names an object the model has (each named in the failure, as "material 7 of primitive
// 0 of mesh 0: the model has 2 materials"), the numbers the importer sizes arrays by are whole
// numbers, and the sizes the model declares are backed by bytes. The attributes of one primitive
// (and its morph targets) have one count; an animation sampler has as many outputs as its
// keyframes ask for (three per keyframe for cubic splines, one per morph target for weights); and
// what decodes from no bytes at all (accessors without a buffer view, which read as zeros) is
// limited to NoDataBudget plus the size of the model's buffers, so a small file cannot declare
// gigabytes. Depends on System.Text.Json.
using System.Text.Json;

namespace Tirvo.Engine.Gltf;

/// <summary>Reference, type and declared-size checks of a glTF model's JSON.</summary>
internal static class GltfModelChecks
{
    /// <summary>The bytes a model may decode from accessors without data, beyond the size of its buffers.</summary>
    public const long NoDataBudget = 64L << 20;

    /// <summary>
    /// Throws a GltfImportException at the first problem found and returns nothing when the model
    /// passes. The root must be a JSON object. The failure kind is JsonParsingFailed for bad types
    /// and references, and VertexBufferLengthOutofBounds for counts and sizes.
    /// </summary>
    public static void Check(JsonElement root, GltfGeometry g, List<(long Declared, long Embedded)> buffers)
    {
        // The order matters. CheckReferences calls TryGetProperty on accessors without testing
        // their kind, which CheckTypes has done by then, and CheckCounts indexes arrays with
        // reference values that only CheckReferences has range-checked.
        CheckTypes(root);
        CheckReferences(root);
        CheckCounts(root, g);
        CheckNoDataBudget(g, buffers);
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the path
    /// ends there; Size works the same way.
    /// </summary>
    private static GltfImportException Parse(string reason) => new(GltfImportFailure.JsonParsingFailed, reason);

    private static GltfImportException Size(string reason) => new(GltfImportFailure.VertexBufferLengthOutofBounds, reason);

    /// <summary>The whole-number properties arrays are sized by (and the indices they hang on) must be whole numbers.</summary>
    private static void CheckTypes(JsonElement root)
    {
        // Tests the listed properties on each item of one root array. A property in names but not
        // in required may be missing, but if present it must still be a whole number.
        void Whole(string array, string[] names, string[] required)
        {
            int i = 0;
            foreach (var item in GltfJsonScan.Items(root, array))
            {
                // The item's name for messages, its kind and position, such as "buffer view 2".
                string what = array switch { "accessors" => "accessor", "bufferViews" => "buffer view", _ => "buffer" } + " " + i;
                // Must come before the property loop, because TryGetProperty throws an
                // InvalidOperationException on anything but an object.
                if (item.ValueKind != JsonValueKind.Object) throw Parse($"{what} is {Kind(item)}, not an object");
                foreach (var name in names)
                {
                    if (!item.TryGetProperty(name, out var v))
                    {
                        if (Array.IndexOf(required, name) >= 0) throw Parse($"{what} has no \"{name}\"");
                        continue;
                    }
                    // The kind is tested first because TryGetInt64 throws on a non-number. It
                    // returns false for a fraction or a value beyond long, so 2.5 and -1 both end
                    // in the failure below.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < 0)
                        throw Parse($"\"{name}\" of {what} is {v.GetRawText()}, not a whole number");
                }
                i++;
            }
        }
        // bufferView is optional here because an accessor without one is legal and decodes to
        // zeros; CheckNoDataBudget limits those.
        Whole("accessors", ["bufferView", "byteOffset", "componentType", "count"], ["componentType", "count"]);
        Whole("bufferViews", ["buffer", "byteOffset", "byteLength", "byteStride"], ["buffer", "byteLength"]);
        Whole("buffers", ["byteLength"], ["byteLength"]);
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "a number",
    };

    /// <summary>
    /// A missing or non-array property counts as 0, so a reference into it fails in Index, since no
    /// index is below 0.
    /// </summary>
    private static int Length(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;

    /// <summary>Property <paramref name="name"/> of <paramref name="owner"/>, when present, names one of <paramref name="count"/> <paramref name="things"/>.</summary>
    private static void Ref(JsonElement owner, string name, int count, string things, Func<string> where)
    {
        // An absent property passes, since the references checked through here are optional at
        // this point. One that is present with the value null goes on to Index and fails there.
        // The message is passed as a function, so its text is built only on failure.
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(name, out var v)) return;
        Index(v, count, things, () => $"{name} {v.GetRawText()} of {where()}");
    }

    private static void Index(JsonElement v, int count, string things, Func<string> what)
    {
        // Valid indices run from 0 to count - 1: with 2 materials, 0 and 1 pass and 2 fails.
        // Strings, nulls, fractions and negative numbers fall through to the same failure.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0 && i < count) return;
        throw Parse($"{what()}: the model has {count} {things}");
    }

    private static void CheckReferences(JsonElement root)
    {
        // Counts come from the JSON arrays themselves, once, and serve as the upper bounds for the
        // loops below.
        int accessors = Length(root, "accessors"), views = Length(root, "bufferViews"), buffers = Length(root, "buffers");
        int meshes = Length(root, "meshes"), materials = Length(root, "materials"), nodes = Length(root, "nodes");
        int skins = Length(root, "skins"), cameras = Length(root, "cameras"), textures = Length(root, "textures");
        int images = Length(root, "images"), samplers = Length(root, "samplers"), scenes = Length(root, "scenes");

        int k = 0;
        foreach (var a in GltfJsonScan.Items(root, "accessors"))
        {
            // k has already moved on when a message is built, so n keeps this item's own index for
            // the lambdas. The loops below do the same.
            int n = k++;
            Ref(a, "bufferView", views, "buffer views", () => "accessor " + n);
            // A sparse accessor takes its indices and its values from buffer views of their own,
            // so both references are checked besides the accessor's main one.
            if (a.TryGetProperty("sparse", out var s) && s.ValueKind == JsonValueKind.Object)
                foreach (var part in new[] { "indices", "values" })
                    if (s.TryGetProperty(part, out var p)) Ref(p, "bufferView", views, "buffer views", () => $"the sparse {part} of accessor {n}");
        }
        k = 0;
        foreach (var v in GltfJsonScan.Items(root, "bufferViews"))
        {
            int n = k++;
            Ref(v, "buffer", buffers, "buffers", () => "buffer view " + n);
        }
        k = 0;
        foreach (var mesh in GltfJsonScan.Items(root, "meshes"))
        {
            int m = k++, p = 0;
            foreach (var prim in GltfJsonScan.Items(mesh, "primitives"))
            {
                int pi = p++;
                // The index was advanced before this skip, so later primitives are still named by
                // their position in the array.
                if (prim.ValueKind != JsonValueKind.Object) continue;
                string Where() => $"primitive {pi} of mesh {m}";
                Ref(prim, "material", materials, "materials", Where);
                // Each attribute value must be a valid accessor index, whatever the attribute's
                // name; CheckCounts later reads these values with GetInt32 and no further test.
                if (prim.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object)
                    foreach (var attribute in attributes.EnumerateObject())
                        Index(attribute.Value, accessors, "accessors", () => $"attribute {attribute.Name} of {Where()} names accessor {attribute.Value.GetRawText()}");
                int t = 0;
                foreach (var target in GltfJsonScan.Items(prim, "targets"))
                {
                    int ti = t++;
                    if (target.ValueKind == JsonValueKind.Object)
                        foreach (var attribute in target.EnumerateObject())
                            Index(attribute.Value, accessors, "accessors", () => $"attribute {attribute.Name} of morph target {ti} of {Where()} names accessor {attribute.Value.GetRawText()}");
                }
            }
        }
        k = 0;
        foreach (var material in GltfJsonScan.Items(root, "materials"))
        {
            int n = k++;
            // Checks one texture slot. The slot holds an object whose "index" names the texture,
            // so the lookup goes one level deeper than the other references; a missing slot
            // passes.
            void Texture(JsonElement holder, string name)
            {
                if (holder.ValueKind == JsonValueKind.Object && holder.TryGetProperty(name, out var info))
                    Ref(info, "index", textures, "textures", () => $"the {name} of material {n}");
            }
            if (material.ValueKind != JsonValueKind.Object) continue;
            // The base colour and metallic-roughness slots sit inside this nested object, the
            // other three directly on the material.
            if (material.TryGetProperty("pbrMetallicRoughness", out var pbr))
            {
                Texture(pbr, "baseColorTexture");
                Texture(pbr, "metallicRoughnessTexture");
            }
            Texture(material, "normalTexture");
            Texture(material, "occlusionTexture");
            Texture(material, "emissiveTexture");
        }
        k = 0;
        foreach (var texture in GltfJsonScan.Items(root, "textures"))
        {
            int n = k++;
            Ref(texture, "source", images, "images", () => "texture " + n);
            Ref(texture, "sampler", samplers, "samplers", () => "texture " + n);
        }
        k = 0;
        foreach (var image in GltfJsonScan.Items(root, "images"))
        {
            int n = k++;
            Ref(image, "bufferView", views, "buffer views", () => "image " + n);
        }
        k = 0;
        foreach (var node in GltfJsonScan.Items(root, "nodes"))
        {
            int n = k++;
            Ref(node, "mesh", meshes, "meshes", () => "node " + n);
            Ref(node, "skin", skins, "skins", () => "node " + n);
            Ref(node, "camera", cameras, "cameras", () => "node " + n);
        }
        k = 0;
        foreach (var skin in GltfJsonScan.Items(root, "skins"))
        {
            int n = k++;
            Ref(skin, "inverseBindMatrices", accessors, "accessors", () => "skin " + n);
            Ref(skin, "skeleton", nodes, "nodes", () => "skin " + n);
            int j = 0;
            foreach (var joint in GltfJsonScan.Items(skin, "joints"))
            {
                int ji = j++;
                // Joints are bare numbers in an array, not named properties, so they go straight
                // to Index; a null or text entry fails.
                Index(joint, nodes, "nodes", () => $"joint {ji} of skin {n} names node {joint.GetRawText()}");
            }
        }
        k = 0;
        foreach (var scene in GltfJsonScan.Items(root, "scenes"))
        {
            int n = k++;
            foreach (var node in GltfJsonScan.Items(scene, "nodes"))
                Index(node, nodes, "nodes", () => $"node {node.GetRawText()} of scene {n}");
        }
        // The default scene is optional, but when given it must name one of the model's scenes.
        if (root.TryGetProperty("scene", out var defaultScene)) Index(defaultScene, scenes, "scenes", () => $"the default scene {defaultScene.GetRawText()}");
        k = 0;
        foreach (var animation in GltfJsonScan.Items(root, "animations"))
        {
            int n = k++, c = 0;
            // A channel's sampler is an index into its own animation's samplers, not into the root
            // samplers that textures use.
            int count = Length(animation, "samplers");
            foreach (var channel in GltfJsonScan.Items(animation, "channels"))
            {
                int ci = c++;
                Ref(channel, "sampler", count, "samplers in that animation", () => $"channel {ci} of animation {n}");
                if (channel.ValueKind == JsonValueKind.Object && channel.TryGetProperty("target", out var target))
                    Ref(target, "node", nodes, "nodes", () => $"the target of channel {ci} of animation {n}");
            }
        }
    }

    /// <summary>One count per primitive's attributes; sampler outputs as many as the keyframes and interpolation ask for.</summary>
    private static void CheckCounts(JsonElement root, GltfGeometry g)
    {
        int m = 0;
        foreach (var mesh in GltfJsonScan.Items(root, "meshes"))
        {
            int p = 0;
            foreach (var prim in GltfJsonScan.Items(mesh, "primitives"))
            {
                // Advances p before skipping, so that messages keep naming primitives by their
                // array position.
                if (prim.ValueKind != JsonValueKind.Object) { p++; continue; }
                string? first = null;
                int count = 0;
                // first and count are shared by the calls for one primitive. The first attribute
                // met sets the count and the rest, morph targets included, must match it: after a
                // POSITION of 24 elements, a target's NORMAL of 20 fails.
                void Same(JsonElement attributes, string where)
                {
                    if (attributes.ValueKind != JsonValueKind.Object) return;
                    foreach (var attribute in attributes.EnumerateObject())
                    {
                        int n = g.accessors[attribute.Value.GetInt32()].Count;
                        if (first == null) (first, count) = (attribute.Name, n);
                        else if (n != count)
                            throw Size($"attribute {attribute.Name}{where} of primitive {p} of mesh {m} has {n} elements, attribute {first} has {count}: the attributes of one primitive must have one count");
                    }
                }
                if (prim.TryGetProperty("attributes", out var attributes)) Same(attributes, "");
                int t = 0;
                // The label is built for each target before Same looks at it, so t advances even
                // when the target is not an object.
                foreach (var target in GltfJsonScan.Items(prim, "targets")) Same(target, $" of morph target {t++}");
                p++;
            }
            m++;
        }

        // Copied into lists so that a weights channel can be followed by index from its node to
        // its mesh.
        var nodes = new List<JsonElement>();
        foreach (var node in GltfJsonScan.Items(root, "nodes")) nodes.Add(node);
        var meshes = new List<JsonElement>();
        foreach (var mesh in GltfJsonScan.Items(root, "meshes")) meshes.Add(mesh);
        int a = 0;
        foreach (var animation in GltfJsonScan.Items(root, "animations"))
        {
            var samplers = new List<JsonElement>();
            foreach (var s in GltfJsonScan.Items(animation, "samplers")) samplers.Add(s);
            // Values per keyframe by sampler: 1, or the morph target count of a weights channel's mesh.
            var perKey = new int?[samplers.Count];
            // A sampler that gets no value in this loop stays null in perKey and is held to the
            // looser rule below. If several channels share a sampler, the last one that yields a
            // value decides.
            foreach (var channel in GltfJsonScan.Items(animation, "channels"))
            {
                if (channel.ValueKind != JsonValueKind.Object || !channel.TryGetProperty("sampler", out var si)
                    || !channel.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Object) continue;
                int values = 1;
                if (GltfJsonScan.Text(target, "path") == "weights")
                {
                    // Zero means that no morph target count was found, as when the channel has no
                    // node or the node has no mesh.
                    values = 0;
                    if (target.TryGetProperty("node", out var ni) && nodes[ni.GetInt32()] is { ValueKind: JsonValueKind.Object } node
                        && node.TryGetProperty("mesh", out var mi))
                        foreach (var prim in GltfJsonScan.Items(meshes[mi.GetInt32()], "primitives"))
                        {
                            // The first primitive's target count stands for the whole mesh.
                            values = Length(prim, "targets");
                            break;
                        }
                    // Leaves the sampler's entry as it was instead of demanding zero outputs.
                    if (values == 0) continue;
                }
                perKey[si.GetInt32()] = values;
            }
            for (int s = 0; s < samplers.Count; s++)
            {
                var sampler = samplers[s];
                // The cast to uint turns a negative index into a huge one, so one comparison
                // covers both ends of the range. A sampler that lacks a usable input or output is
                // passed over.
                if (sampler.ValueKind != JsonValueKind.Object || !sampler.TryGetProperty("input", out var input) || !sampler.TryGetProperty("output", out var output)
                    || !input.TryGetInt32(out int ii) || !output.TryGetInt32(out int oi)
                    || (uint)ii >= (uint)g.accessors.Length || (uint)oi >= (uint)g.accessors.Length)
                    continue;
                // Held as long because the products below can exceed the int range.
                long keys = g.accessors[ii].Count, outputs = g.accessors[oi].Count;
                // A cubic spline stores three values per keyframe: the in-tangent, the value and
                // the out-tangent.
                long per = GltfJsonScan.Text(sampler, "interpolation") == "CUBICSPLINE" ? 3 : 1;
                // With a known value count the match is exact: 10 cubic keyframes and 2 morph
                // targets need 10 * 3 * 2 = 60 outputs. Without one, a positive multiple will do:
                // 10 linear keyframes accept 10 or 20 outputs but not 15 or 0. The test for keys
                // above zero also keeps the remainder from dividing by zero; no keyframes allow
                // only no outputs.
                bool agrees = perKey[s] is { } v ? outputs == keys * per * v : keys > 0 ? outputs % (keys * per) == 0 && outputs > 0 : outputs == 0;
                if (!agrees)
                    throw Size($"sampler {s} of animation {a} has {keys} keyframes and {outputs} output values, which its interpolation"
                        + (perKey[s] is > 1 ? $" and {perKey[s]} morph targets" : "") + " do not allow");
            }
            a++;
        }
    }

    /// <summary>What accessors without a buffer view decode to (zeros, from no bytes) stays within the budget, counted before any is allocated.</summary>
    private static void CheckNoDataBudget(GltfGeometry g, List<(long Declared, long Embedded)> buffers)
    {
        long backed = 0;
        // Sums the declared sizes; a negative one counts as 0, so it cannot shrink the budget.
        foreach (var (declared, _) in buffers) backed += Math.Max(0, declared);
        // For example, 10 MiB of buffers give a budget of 74 MiB. The total runs over all such
        // accessors together, so many small ones count like one large one.
        long budget = NoDataBudget + backed, total = 0;
        for (int i = 0; i < g.accessors.Length; i++)
        {
            var a = g.accessors[i];
            // A negative View marks an accessor without a buffer view; the others are left out of
            // the total.
            if (a.View >= 0) continue;
            // Decoded into 4-byte engine values whatever the stored component size.
            total += (long)a.Count * Math.Max(1, a.Components) * 4;
            // Tested inside the loop, so the failure names the accessor that took the total over
            // the limit.
            if (total > budget)
                throw Size($"accessor {i} and the others without a buffer view declare {total} bytes of data the model does not hold; "
                    + $"a model may decode at most {budget} bytes without data (64 MiB plus its buffers)");
        }
    }
}
