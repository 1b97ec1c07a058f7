namespace Tirvo.Engine.Data;

/// <summary>A text or binary file packaged with the app, as content reads it.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;

    public TextAsset(string text) : this(System.Text.Encoding.UTF8.GetBytes(text ?? "")) { }

    internal TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes;
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text => new System.IO.StreamReader(new MemoryStream(_bytes, writable: false), System.Text.Encoding.UTF8, true).ReadToEnd();

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    public int length => _bytes.Length;

    public override string ToString() => text;
}
