// The parser's resource lookup as the read-only dictionary its lighter read context takes (the
// only public way to turn off its extension check): every lookup goes to one function.
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tirvo.Engine.Gltf;

/// <summary>Resources by URI, served by a function; nothing is listed.</summary>
internal sealed class GltfResources(Func<string, ArraySegment<byte>> resource) : IReadOnlyDictionary<string, ArraySegment<byte>>
{
    public ArraySegment<byte> this[string key] => resource(key);

    public IEnumerable<string> Keys => [];

    public IEnumerable<ArraySegment<byte>> Values => [];

    public int Count => 0;

    public bool ContainsKey(string key) => false;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out ArraySegment<byte> value)
    {
        value = resource(key);
        return true;
    }

    public IEnumerator<KeyValuePair<string, ArraySegment<byte>>> GetEnumerator() => Enumerable.Empty<KeyValuePair<string, ArraySegment<byte>>>().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
