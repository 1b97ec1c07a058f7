// A texture whose GPU image belongs to someone else (the host, a camera SDK): the engine only
// wraps the native texture name and samples it; it never uploads, frees or resizes the image.
// Native handles are GL texture names. The external (OES) texture target of mobile GL does not
// exist in desktop GL, so the window backend binds every external texture as a plain 2D texture;
// hosts on the desktop therefore hand over ordinary 2D textures, whichever target they announce.
// The nominal size is what the creator says; the backend does not query the real one.
namespace Tirvo.Engine.Rendering;

/// <summary>Wraps a native GL texture owned outside the engine so materials can sample it.</summary>
public sealed class ExternalTexture : Texture
{
    private readonly int _width;
    private readonly int _height;
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    private ExternalTexture(int width, int height, TextureFormat format, bool mipChain, bool linear, long nativeTexture)
    {
        _width = width;
        _height = height;
        this.format = format;
        mipmapCount = mipChain ? 0 : 1;
        isLinear = linear;
        this.nativeTexture = nativeTexture;
    }

    /// <summary>Wraps native texture <paramref name="nativeTexture"/> with a nominal size of <paramref name="width"/> × <paramref name="height"/>.</summary>
    /// <param name="mipChain">Whether the native image has mipmaps; the wrapper samples only its first level.</param>
    /// <param name="linear">Whether the colours are linear rather than sRGB; kept for callers, GL sampling is the same.</param>
    public static ExternalTexture Create(int width, int height, TextureFormat format, bool mipChain, bool linear, long nativeTexture)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"External texture size must be positive, got {width}x{height}.");
        return new ExternalTexture(width, height, format, mipChain, linear, nativeTexture);
    }

    public override int width => _width;

    public override int height => _height;

    public TextureFormat format { get; }

    /// <summary>0 when the creator declared a mip chain (its length is the owner's), else 1.</summary>
    public int mipmapCount { get; }

    public bool isLinear { get; }

    /// <summary>The wrapped native texture name; 0 means none.</summary>
    public long nativeTexture { get; private set; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set { _filterMode = value; SamplerVersion++; }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; SamplerVersion++; }
    }


    /// <summary>Bumped when the handle or the sampling settings change, so the backend re-applies them.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>The SamplerVersion whose settings the window backend last applied to the native texture.</summary>
    internal int AppliedSamplerVersion { get; set; } = -1;

    /// <summary>The wrapped native texture name as a pointer-sized value.</summary>
    public IntPtr GetNativeTexturePtr() => (IntPtr)nativeTexture;

    /// <summary>Points the wrapper at native texture <paramref name="nativeTex"/> (the owner may have replaced its image).</summary>
    public void UpdateExternalTexture(long nativeTex)
    {
        if (destroyed) throw new ObjectDisposedException(nameof(ExternalTexture), "The external texture wrapper was destroyed.");
        if (nativeTex != nativeTexture) SamplerVersion++;
        nativeTexture = nativeTex;
    }

    /// <summary>Drops the wrapper; the native texture stays with its owner.</summary>
    public void Destroy() => DestroyAsset();

    private protected override void ReleaseCpuData() => nativeTexture = 0;
}
