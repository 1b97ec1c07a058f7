// Turns a parsed glTF model into engine scene objects under a parent: one object per node with its
// transform, one child object per mesh primitive (an engine Mesh and Material each), the model's
// materials with their base colour and texture, and its punctual lights (packed into local-light
// slots, or engine lights). glTF is right-handed with +Y up; the engine is left-handed (x right,
// y up, z forward), so Z is negated on positions, normals and rotations. The mirror turns glTF's
// counter-clockwise front faces into counter-clockwise ones in the engine, whose fronts wind
// clockwise (Mesh), so each triangle's last two corners are swapped. glTF's texture v runs down
// from the image's top row, the engine's up from the bottom row: v becomes 1 - v.
// Depends on SharpGLTF (the parsed model), Core and Rendering.
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using G = SharpGLTF.Schema2;

namespace Tirvo.Engine.Gltf;

/// <summary>Builds the scene objects, meshes, materials and lights of a parsed glTF model.</summary>
internal sealed class GltfSceneBuilder
{
    private readonly G.ModelRoot _model;
    private readonly Texture2D?[] _textures;
    private readonly GltfLoadState _state;
    private readonly Material?[] _materials;
    private readonly GltfJsonScan? _scan;
    private readonly SortedDictionary<string, int> _unsupported = new(StringComparer.Ordinal);
    private Material? _default;

    private readonly Mesh?[][] _meshes;
    private readonly Transform?[] _nodes;
    private readonly List<(SkinnedMeshRenderer Renderer, G.Skin Skin)> _skinned = new();

    private GltfSceneBuilder(G.ModelRoot model, Texture2D?[] textures, GltfLoadState state, GltfJsonScan? scan, Mesh?[][] meshes)
    {
        _meshes = meshes;
        _nodes = new Transform?[model.LogicalNodes.Count];
        _model = model;
        _textures = textures;
        _state = state;
        _scan = scan;
        _materials = new Material?[model.LogicalMaterials.Count];
    }

    /// <summary>
    /// Builds <paramref name="model"/> under <paramref name="parent"/> into <paramref name="state"/>; textures are by image index.
    /// Vertex data comes from the decoded <paramref name="meshes"/> only: a model without skins, animations or morph
    /// targets is parsed without its accessors, buffer views and buffers (GltfParserJson).
    /// </summary>
    public static void Build(G.ModelRoot model, Texture2D?[] textures, Transform parent, GltfLoadState state, GltfJsonScan? scan = null, Mesh?[][]? meshes = null)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        foreach (var list in meshes)
            foreach (var mesh in list)
                if (mesh != null) state.assets.Add(mesh);
        var builder = new GltfSceneBuilder(model, textures, state, scan, meshes);
        if (state.localLight) state.lights = new GltfLightSlots();
        for (int i = 0; i < model.LogicalMaterials.Count; i++) state.materials.Add(builder.MaterialAt(i));

        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        IEnumerable<G.Node> roots = scene != null ? scene.VisualChildren : model.LogicalNodes.Where(n => n.VisualParent == null);
        // Depth-first with a stack of our own: the hierarchy's depth comes from the model.
        var pending = new Stack<(G.Node Node, Transform Parent)>();
        foreach (var node in roots.Reverse()) pending.Push((node, parent));
        while (pending.Count > 0)
        {
            var (node, under) = pending.Pop();
            var o = builder.BuildNode(node, under, isRoot: ReferenceEquals(under, parent));
            var children = node.VisualChildren.ToArray();
            for (int c = children.Length - 1; c >= 0; c--) pending.Push((children[c], o.transform));
        }

        if (state.lights != null && state.materials.Count > 0) state.lights.Finish(state.materials);
        builder.BindSkins();
        if (state.roots.Count > 0) builder.BuildAnimations(state.roots[0]);
        builder.NoteUnsupported();
    }

    /// <summary>Gives each skinned renderer its joints and their bind poses, now that every node exists.</summary>
    private void BindSkins()
    {
        foreach (var (renderer, skin) in _skinned)
        {
            var bones = new Transform?[skin.JointsCount];
            var poses = new Matrix4x4[bones.Length];
            for (int j = 0; j < bones.Length; j++)
            {
                var (joint, inverseBind) = skin.GetJoint(j);
                bones[j] = _nodes[joint.LogicalIndex];
                poses[j] = ToEngine(inverseBind);
            }
            renderer.bones = bones;
            renderer.bindposes = poses;
        }
    }

    /// <summary>
    /// An animator with one looping state per clip (the first plays by default) and the player that poses the nodes.
    /// A clip is one animation of the file, except that a run of unnamed animations in file order that animate
    /// different properties (a node's translation, rotation, scale or weights) is one clip an exporter split apart,
    /// one animation per joint, say: it is played whole, under the name of its first animation. Named animations and
    /// an unnamed one that animates a property the run already animates start a clip of their own.
    /// </summary>
    private void BuildAnimations(SceneObject holder)
    {
        if (_model.LogicalAnimations.Count == 0) return;
        var clips = new List<GltfAnimationClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int others = 0;
        List<GltfAnimationClip.Channel>? run = null;
        var animated = new HashSet<(int Node, G.PropertyPath Path)>();
        string runName = "";
        float runLength = 0;
        void Close()
        {
            if (run == null) return;
            clips.Add(new GltfAnimationClip(runName, runLength, run));
            run = null;
            animated.Clear();
        }
        foreach (var animation in _model.LogicalAnimations)
        {
            var targets = animation.Channels.Where(c => c.TargetNode != null).Select(c => (c.TargetNode.LogicalIndex, c.TargetNodePath)).ToHashSet();
            bool named = !string.IsNullOrEmpty(animation.Name);
            if (named || run == null || targets.Overlaps(animated))
            {
                Close();
                var name = named ? animation.Name : "Animation" + animation.LogicalIndex;
                if (!names.Add(name)) names.Add(name = name + "_" + animation.LogicalIndex);
                (run, runName, runLength) = (new List<GltfAnimationClip.Channel>(), name, 0f);
            }
            animated.UnionWith(targets);
            run.AddRange(Channels(animation, ref others));
            runLength = Math.Max(runLength, animation.Duration);
            if (named) Close();
        }
        Close();
        if (others > 0) _unsupported["animation channels of other properties"] = others;

        var controller = new AnimatorController(holder.name);
        var layer = controller.layers[0];
        foreach (var clip in clips)
        {
            var state = layer.AddState(clip.name, clip.length > 0 && float.IsFinite(clip.length) ? clip.length : 1f);
            state.loop = true;
        }
        var animator = holder.AddComponent<Animator>(a => a.controller = controller);
        holder.AddComponent<GltfAnimationPlayer>(p => p.Setup(animator, clips.ToArray()));
    }

    /// <summary>The animated properties of <paramref name="animation"/>, one channel per built node; counts channels of other properties in <paramref name="others"/>.</summary>
    private IEnumerable<GltfAnimationClip.Channel> Channels(G.Animation animation, ref int others)
    {
        var channels = new Dictionary<int, GltfAnimationClip.Channel>();
        foreach (var c in animation.Channels)
        {
            if (c.TargetNode is not { } node || _nodes[node.LogicalIndex] is not { } target) continue;
            if (!channels.TryGetValue(node.LogicalIndex, out var channel)) channels[node.LogicalIndex] = channel = new GltfAnimationClip.Channel(target);
            switch (c.TargetNodePath)
            {
                case G.PropertyPath.translation: channel.Translation = c.GetTranslationSampler()?.CreateCurveSampler(true); break;
                case G.PropertyPath.rotation: channel.Rotation = c.GetRotationSampler()?.CreateCurveSampler(true); break;
                case G.PropertyPath.scale: channel.Scale = c.GetScaleSampler()?.CreateCurveSampler(true); break;
                case G.PropertyPath.weights:
                    channel.Weights = c.GetMorphSampler()?.CreateCurveSampler(true);
                    foreach (var child in target.children)
                        if (child.sceneObject.GetComponent<GltfMorphTargets>() is { } morph) channel.Morphs.Add(morph);
                    break;
                default: others++; break;
            }
        }
        return channels.Values;
    }

    /// <summary>Names in the log, once per model, what the model holds that is not drawn.</summary>
    private void NoteUnsupported()
    {
        foreach (var (what, count) in _state.notes) _unsupported[what] = count;
        if (_scan is { ignoredExtensions.Count: > 0 } scan) _unsupported["extensions passed over (" + string.Join(", ", scan.ignoredExtensions) + ")"] = scan.ignoredExtensions.Count;
        if (_scan is { unknownLights.Count: > 0 } u)
            _unsupported["lights of an unknown type, lighting nothing (" + string.Join(", ", u.unknownLights.Order().Select(l => "light " + l)) + ")"] = u.unknownLights.Count;
        if (_scan is { danglingLightNodes.Count: > 0 } d)
            _unsupported["light references beyond the model's lights, skipped (" + string.Join(", ", d.danglingLightNodes.Order().Select(n => "node " + n)) + ")"] = d.danglingLightNodes.Count;
        if (_unsupported.Count == 0) return;
        var parts = _unsupported.Select(kv => $"{kv.Value} {kv.Key}");
        Log.Warning("GltfAsset: the model holds what is not drawn: " + string.Join(", ", parts) + ".");
    }

    public static Vector3 ToEngine(Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>A glTF-space matrix in the engine's mirrored space (the mirror on both sides).</summary>
    public static Matrix4x4 ToEngine(Matrix4x4 m)
    {
        var mirror = System.Numerics.Matrix4x4.CreateScale(1, 1, -1);
        return System.Numerics.Matrix4x4.Multiply(System.Numerics.Matrix4x4.Multiply(mirror, m), mirror);
    }

    public static Quaternion ToEngine(Quaternion q) => new(-q.x, -q.y, q.z, q.w);

    private SceneObject BuildNode(G.Node node, Transform parent, bool isRoot)
    {
        var o = new SceneObject(string.IsNullOrEmpty(node.Name) ? "Node" + node.LogicalIndex : node.Name);
        o.transform.SetParent(parent, worldPositionStays: false);
        // Kept at once, so a build that fails half-way leaves nothing behind.
        if (isRoot) _state.roots.Add(o);
        _nodes[node.LogicalIndex] = o.transform;
        var local = node.LocalTransform;
        System.Numerics.Vector3 scale, translation;
        System.Numerics.Quaternion rotation;
        bool ok = true;
        // The node's own fields where it has them: decomposing a matrix loses tiny scales' signs.
        if (local.IsSRT) (scale, rotation, translation) = (local.Scale, local.Rotation, local.Translation);
        else ok = System.Numerics.Matrix4x4.Decompose(node.LocalMatrix, out scale, out rotation, out translation);
        if (ok)
        {
            o.transform.localPosition = ToEngine(translation);
            o.transform.localRotation = Quaternion.Dot(rotation, rotation) > 0 ? Quaternion.Normalize(ToEngine(rotation)) : Quaternion.identity;
            o.transform.localScale = scale;
        }

        if (node.Mesh != null) BuildMesh(node.Mesh, o.transform, node.Skin, node);
        if (_scan != null && _scan.unknownLights.Count > 0 && node.PunctualLight is { } l && _scan.unknownLights.Contains(l.LogicalIndex))
            _state.lights?.Reserve();
        else if (node.PunctualLight != null) BuildLight(node.PunctualLight, o);
        return o;
    }

    private void BuildMesh(G.Mesh gmesh, Transform parent, G.Skin? skin, G.Node node)
    {
        for (int p = 0; p < gmesh.Primitives.Count; p++)
        {
            var prim = gmesh.Primitives[p];
            if (_meshes[gmesh.LogicalIndex][p] is not { } mesh)
            {
                var kind = prim.DrawPrimitiveType == G.PrimitiveType.POINTS ? "points primitives" : "lines primitives";
                _unsupported[kind] = _unsupported.GetValueOrDefault(kind) + 1;
                continue;
            }
            var material = prim.Material != null ? MaterialAt(prim.Material.LogicalIndex) : DefaultMaterial();
            var o = new SceneObject(mesh.name);
            o.transform.SetParent(parent, worldPositionStays: false);
            if (prim.MorphTargetsCount > 0) mesh = Morph(prim, mesh, o, node);
            if (skin != null && BoneWeights(prim, mesh.vertexCount, skin.JointsCount) is { } weights)
            {
                var skinned = o.AddComponent<SkinnedMeshRenderer>(r =>
                {
                    r.sharedMesh = mesh;
                    r.material = material;
                    r.boneWeights = weights;
                });
                _skinned.Add((skinned, skin));
                continue;
            }
            o.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = mesh;
                r.material = material;
            });
        }
    }

    /// <summary>A copy of <paramref name="mesh"/> for this node that its morph targets blend, with the component that does it.</summary>
    private Mesh Morph(G.MeshPrimitive prim, Mesh mesh, SceneObject holder, G.Node node)
    {
        var own = new Mesh { name = mesh.name, vertices = (Vector3[])mesh.vertices.Clone(), normals = (Vector3[])mesh.normals.Clone(), uv = mesh.uv, uv2 = mesh.uv2, colors = mesh.colors, triangles = mesh.triangles };
        _state.assets.Add(own);
        int count = prim.MorphTargetsCount;
        var positions = new Vector3[count][];
        var normals = new Vector3[count][];
        for (int t = 0; t < count; t++)
        {
            var target = prim.GetMorphTargetAccessors(t);
            positions[t] = target.TryGetValue("POSITION", out var pa) && pa.Count == own.vertexCount ? Mirrored([.. pa.AsVector3Array()]) : [];
            normals[t] = target.TryGetValue("NORMAL", out var na) && na.Count == own.vertexCount ? Mirrored([.. na.AsVector3Array()]) : [];
        }
        var initial = new float[count];
        var w = node.MorphWeights ?? prim.LogicalParent.MorphWeights;
        for (int t = 0; t < count && w != null && t < w.Count; t++) initial[t] = w[t];
        var morph = holder.AddComponent<GltfMorphTargets>();
        GltfFiniteCheck.Offsets([.. positions, .. normals], prim.LogicalParent.Name ?? "Mesh" + prim.LogicalParent.LogicalIndex, _state);
        morph.Setup(own, positions, normals, initial);
        return own;
    }

    private static Vector3[] Mirrored(Vector3[] values)
    {
        for (int i = 0; i < values.Length; i++) values[i].z = -values[i].z;
        return values;
    }

    /// <summary>The first four joint influences per vertex, or null when the primitive has none; more sets are noted as unsupported.</summary>
    private BoneWeight[]? BoneWeights(G.MeshPrimitive prim, int count, int jointCount)
    {
        if (prim.GetVertexAccessor("JOINTS_0") is not { } ja || prim.GetVertexAccessor("WEIGHTS_0") is not { } wa || ja.Count != count || wa.Count != count) return null;
        if (prim.GetVertexAccessor("JOINTS_1") != null) _unsupported["joint sets beyond the first four influences"] = _unsupported.GetValueOrDefault("joint sets beyond the first four influences") + 1;
        var joints = ja.AsVector4Array();
        var w = wa.AsVector4Array();
        var result = new BoneWeight[count];
        for (int i = 0; i < count; i++)
        {
            var j = joints[i];
            var k = w[i];
            int J(float v) => v >= 0 && v < jointCount ? (int)v : 0;
            result[i] = new BoneWeight
            {
                boneIndex0 = J(j.X), boneIndex1 = J(j.Y), boneIndex2 = J(j.Z), boneIndex3 = J(j.W),
                weight0 = k.X, weight1 = k.Y, weight2 = k.Z, weight3 = k.W,
            };
        }
        GltfFiniteCheck.Weights(result, prim.LogicalParent.Name ?? "Mesh" + prim.LogicalParent.LogicalIndex, _state);
        return result;
    }

    private Material MaterialAt(int index) => _materials[index] ??= MakeMaterial(_model.LogicalMaterials[index]);

    private Material DefaultMaterial()
    {
        if (_default != null) return _default;
        _default = new Material(Color.white) { name = "Default" };
        _state.materials.Add(_default);
        return _default;
    }

    private Material MakeMaterial(G.Material gm)
    {
        var material = new Material { name = gm.Name ?? "Material" + gm.LogicalIndex, doubleSided = gm.DoubleSided };
        material.shader = gm.Unlit ? Material.UnlitShader : Material.LitShader;
        var channel = gm.FindChannel("BaseColor");
        var surface = new PbrSurface
        {
            alphaMode = gm.Alpha switch { G.AlphaMode.MASK => PbrSurface.AlphaMode.Mask, G.AlphaMode.BLEND => PbrSurface.AlphaMode.Blend, _ => PbrSurface.AlphaMode.Opaque },
            alphaCutoff = gm.AlphaCutoff,
        };
        if (channel is { } c)
        {
            var f = c.Color;
            material.color = new Color(f.X, f.Y, f.Z, f.W);
            var image = c.Texture?.PrimaryImage;
            if (image != null && image.LogicalIndex < _textures.Length) material.mainTexture = _textures[image.LogicalIndex];
            surface.baseColor = Slot(c) ?? new TextureSlot();
        }
        if (gm.Unlit) return material;
        if (gm.FindChannel("MetallicRoughness") is { } mr)
        {
            surface.metallic = mr.GetFactor("MetallicFactor");
            surface.roughness = mr.GetFactor("RoughnessFactor");
            surface.metallicRoughness = Slot(mr);
        }
        if (gm.FindChannel("Normal") is { } n)
        {
            surface.normal = Slot(n);
            surface.normalScale = n.GetFactor("NormalScale");
        }
        if (gm.FindChannel("Occlusion") is { } o)
        {
            surface.occlusion = Slot(o);
            surface.occlusionStrength = o.GetFactor("OcclusionStrength");
        }
        if (gm.FindChannel("Emissive") is { } e)
        {
            var rgb = e.Color;
            float strength = e.GetFactor("EmissiveStrength");
            surface.emissive = new Vector3(rgb.X, rgb.Y, rgb.Z) * (strength > 0 ? strength : 1f);
            surface.emission = Slot(e);
        }
        surface.AttachTo(material);
        return material;
    }

    /// <summary>The channel's texture with its set, sampler and transform; null without a texture.</summary>
    private TextureSlot? Slot(G.MaterialChannel channel)
    {
        var image = channel.Texture?.PrimaryImage;
        if (image == null || image.LogicalIndex >= _textures.Length || _textures[image.LogicalIndex] is not { } texture) return null;
        var slot = new TextureSlot { texture = texture, uvSet = channel.TextureCoordinate };
        if (channel.TextureTransform is { } t)
        {
            slot.transform = t.Matrix;
            if (t.TextureCoordinateOverride is { } set) slot.uvSet = set;
        }
        if (channel.TextureSampler is { } sampler)
        {
            slot.wrapU = sampler.WrapS == G.TextureWrapMode.CLAMP_TO_EDGE ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
            slot.wrapV = sampler.WrapT == G.TextureWrapMode.CLAMP_TO_EDGE ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
            slot.mirrorU = sampler.WrapS == G.TextureWrapMode.MIRRORED_REPEAT;
            slot.mirrorV = sampler.WrapT == G.TextureWrapMode.MIRRORED_REPEAT;
            slot.smooth = sampler.MagFilter != G.TextureInterpolationFilter.NEAREST;
            slot.mipmaps = sampler.MinFilter is not (G.TextureMipMapFilter.NEAREST or G.TextureMipMapFilter.LINEAR);
        }
        if (slot.uvSet is < 0 or > 1)
        {
            _unsupported["texture coordinate sets above 1 (read as set 0)"] = _unsupported.GetValueOrDefault("texture coordinate sets above 1 (read as set 0)") + 1;
            slot.uvSet = 0;
        }
        return slot;
    }

    private void BuildLight(G.PunctualLight light, SceneObject node)
    {
        var kind = light.LightType switch
        {
            G.PunctualLightType.Directional => GltfLightSlots.LightKind.Directional,
            G.PunctualLightType.Spot => GltfLightSlots.LightKind.Spot,
            _ => GltfLightSlots.LightKind.Point,
        };
        if (_state.lights != null)
        {
            bool spot = kind == GltfLightSlots.LightKind.Spot;
            _state.lights.Pack(node.transform, kind, light.Color, light.Intensity, light.Range, spot ? light.OuterConeAngle : 0f, spot ? light.InnerConeAngle : 0f);
            return;
        }
        node.AddComponent<Light>(l =>
        {
            l.type = kind switch { GltfLightSlots.LightKind.Directional => LightType.Directional, GltfLightSlots.LightKind.Spot => LightType.Spot, _ => LightType.Point };
            if (kind == GltfLightSlots.LightKind.Spot) l.spotAngle = light.OuterConeAngle * 2f * (180f / MathF.PI);
            l.color = new Color(light.Color.X, light.Color.Y, light.Color.Z);
            l.intensity = light.Intensity;
            l.range = light.Range > 0 && float.IsFinite(light.Range) ? light.Range : 10f;
        });
    }
}
