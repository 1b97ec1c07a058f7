// The JSON the parser reads for a model whose meshes the importer decodes itself: the model's own
// without its accessors, buffer views and buffers. The parser then builds only what the scene
// needs (nodes, meshes' primitives and materials, textures, lights) and neither reads, copies nor
// keeps the binary data. One pass of the JSON reader finds the three arrays; nothing else moves.
using System.Text.Json;

namespace Tirvo.Engine.Gltf;

/// <summary>Cuts the binary-data arrays out of a glTF JSON document.</summary>
internal static class GltfParserJson
{
    private static readonly string[] Cut = ["accessors", "bufferViews", "buffers"];

    /// <summary><paramref name="utf8"/> without its top-level accessors, bufferViews and buffers properties (the parser refuses empty arrays).</summary>
    public static byte[] WithoutGeometry(ReadOnlySpan<byte> utf8)
    {
        var ranges = new List<(int Start, int End)>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            bool cut = false;
            foreach (var name in Cut) cut |= reader.ValueTextEquals(name);
            int start = (int)reader.TokenStartIndex;
            reader.Read();
            reader.Skip();
            if (cut) ranges.Add((start, (int)reader.BytesConsumed));
        }
        var result = new byte[utf8.Length];
        int from = 0, to = 0;
        foreach (var (start, end) in ranges)
        {
            utf8[from..start].CopyTo(result.AsSpan(to));
            to += start - from;
            // The comma after the property goes with it; a last property takes the comma before it.
            int next = end;
            while (next < utf8.Length && IsSpace(utf8[next])) next++;
            if (next < utf8.Length && utf8[next] == (byte)',') from = next + 1;
            else
            {
                from = end;
                int back = to;
                while (back > 0 && IsSpace(result[back - 1])) back--;
                if (back > 0 && result[back - 1] == (byte)',') to = back - 1;
            }
        }
        utf8[from..].CopyTo(result.AsSpan(to));
        return result.AsSpan(0, to + utf8.Length - from).ToArray();
    }

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';
}
