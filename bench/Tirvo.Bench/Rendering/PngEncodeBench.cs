// PNG encoding of a 256x256 RGBA screenshot-like image: our encoder (row filters, chunks, CRC)
// next to the bare zlib compression of the same bytes it rests on.
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Tirvo.Engine.Rendering;

namespace Tirvo.Bench.Rendering;

/// <summary>Measures PNG encoding against the raw zlib pass underneath it.</summary>
[MemoryDiagnoser]
public class PngEncodeBench
{
    private const int Size = 256;
    private byte[] _pixels = [];

    [GlobalSetup]
    public void Setup()
    {
        _pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                _pixels[i] = (byte)x;
                _pixels[i + 1] = (byte)y;
                _pixels[i + 2] = (byte)((x * y) >> 8);
                _pixels[i + 3] = 255;
            }
    }

    [Benchmark]
    public byte[] EncodePng() => PngEncoder.EncodeRgba(_pixels, Size, Size);

    [Benchmark(Baseline = true)]
    public byte[] RawZlib()
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(_pixels);
        return packed.ToArray();
    }
}
