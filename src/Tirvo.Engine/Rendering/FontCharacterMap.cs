// Which characters a TrueType or OpenType file has glyphs for, read from its character map
// (the 'cmap' table: the Unicode subtables of format 12, else format 4). Texts use it to draw a
// character the font lacks with the font's fallback. A file whose map cannot be read counts as
// having every character, so it still draws what it can. Depends on nothing but the base library.
using System.Buffers.Binary;

namespace Tirvo.Engine.Rendering;

/// <summary>The character ranges a font file covers.</summary>
internal sealed class FontCharacterMap
{
    private readonly int[] _starts;
    private readonly int[] _ends;
    private readonly bool _all;

    private FontCharacterMap(int[] starts, int[] ends, bool all)
    {
        _starts = starts;
        _ends = ends;
        _all = all;
    }

    public bool Has(int codepoint)
    {
        if (_all) return true;
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < _starts[mid]) hi = mid - 1;
            else if (codepoint > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public static FontCharacterMap Read(ReadOnlySpan<byte> font)
    {
        try
        {
            if (TryRead(font, out var starts, out var ends)) return new FontCharacterMap(starts, ends, all: false);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated table: fall through to "everything".
        }
        return new FontCharacterMap([], [], all: true);
    }

    private static bool TryRead(ReadOnlySpan<byte> d, out int[] starts, out int[] ends)
    {
        starts = ends = [];
        int tables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (d[rec] == 'c' && d[rec + 1] == 'm' && d[rec + 2] == 'a' && d[rec + 3] == 'p') cmap = (int)U32(d, rec + 8);
        }
        if (cmap < 0) return false;
        int subtables = U16(d, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
            int at = cmap + (int)U32(d, cmap + 8 + 8 * i);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(d, at);
            if (format == 12) format12 = at;
            else if (format == 4) format4 = at;
        }
        var s = new List<int>();
        var e = new List<int>();
        if (format12 >= 0)
        {
            int groups = (int)U32(d, format12 + 12);
            for (int i = 0; i < groups; i++)
            {
                s.Add((int)U32(d, format12 + 16 + 12 * i));
                e.Add((int)U32(d, format12 + 20 + 12 * i));
            }
        }
        else if (format4 >= 0)
        {
            int segments = U16(d, format4 + 6) / 2;
            int endAt = format4 + 14, startAt = endAt + 2 * segments + 2;
            for (int i = 0; i < segments; i++)
            {
                int start = U16(d, startAt + 2 * i), end = U16(d, endAt + 2 * i);
                // The closing segment 0xFFFF maps nothing.
                if (start == 0xFFFF) continue;
                s.Add(start);
                e.Add(end);
            }
        }
        else return false;
        starts = s.ToArray();
        ends = e.ToArray();
        Array.Sort(starts, ends);
        return true;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
