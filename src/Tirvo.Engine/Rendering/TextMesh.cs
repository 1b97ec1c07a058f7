// Text drawn in the 3D scene: one quad per glyph on the object's local x-y plane (x right, y up,
// readable from the -z side), anchored and aligned as set, in the material-free unlit colour of
// the component, drawn each frame through the per-frame mesh submissions. A line is
// characterSize * fontSize / 10 world units high (fontSize 0 means 13), so the defaults give
// 1.3 units. Lines break at "\n". The mesh is rebuilt only when the text or layout changes.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>A block of text drawn in the 3D scene.</summary>
public sealed class TextMesh : ScriptComponent
{
    /// <summary>Most characters drawn; longer texts are cut, so a script cannot build a huge mesh.</summary>
    public const int MaxCharacters = 16384;

    private string _text = "";
    private int _fontSize;
    private float _characterSize = 1f;
    private float _lineSpacing = 1f;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private TextAlignment _alignment = TextAlignment.Left;
    private bool _dirty = true;
    private Mesh? _mesh;
    private Material? _material;

    public string text
    {
        get => _text;
        set { _text = value ?? ""; _dirty = true; }
    }

    /// <summary>Size in points (0: the default 13).</summary>
    public int fontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Clamp(value, 0, 1000); _dirty = true; }
    }

    /// <summary>Scale of the characters in world units per ten points.</summary>
    public float characterSize
    {
        get => _characterSize;
        set { _characterSize = float.IsFinite(value) ? value : 1f; _dirty = true; }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = float.IsFinite(value) ? value : 1f; _dirty = true; }
    }

    public TextAnchor anchor
    {
        get => _anchor;
        set { _anchor = value; _dirty = true; }
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set { _alignment = value; _dirty = true; }
    }

    public Color color { get; set; } = Color.white;

    /// <summary>The block's size in local units (width, height), after the last layout.</summary>
    public Vector2 size { get; private set; }

    /// <summary>The glyph quads, or null before the first frame that drew text.</summary>
    public Mesh? mesh => _mesh;

    protected internal override void LateUpdate()
    {
        if (_text.Length == 0) return;
        var font = FontAtlas.Default;
        if (font == null) return;
        if (_dirty) Build(font);
        if (_mesh == null || _mesh.vertexCount == 0) return;
        _material ??= new Material(Color.white, font.Texture, Material.UnlitShader) { name = "Text", doubleSided = true };
        _material.color = color;
        Graphics.DrawMesh(_mesh, transform.localToWorldMatrix, _material, sceneObject.layer);
    }

    private void Build(FontAtlas font)
    {
        _dirty = false;
        string s = _text.Length > MaxCharacters ? _text[..MaxCharacters] : _text;
        float scale = _characterSize * (_fontSize > 0 ? _fontSize : 13) / 10f / font.LineHeight;
        var lines = s.Split('\n');
        var widths = new float[lines.Length];
        int quads = 0;
        for (int l = 0; l < lines.Length; l++)
        {
            foreach (char c in lines[l])
            {
                if (c == '\r') continue;
                widths[l] += font.Get(c).Advance;
                if (c != ' ') quads++;
            }
        }
        float blockWidth = widths.Max();
        float lineStep = font.LineHeight * _lineSpacing;
        float blockHeight = font.LineHeight + lineStep * (lines.Length - 1);
        size = new Vector2(blockWidth, blockHeight) * scale;

        int column = (int)_anchor % 3, row = (int)_anchor / 3;
        float originX = column == 0 ? 0 : column == 1 ? -blockWidth / 2 : -blockWidth;
        float originY = row == 0 ? 0 : row == 1 ? blockHeight / 2 : blockHeight;

        var verts = new Vector3[quads * 4];
        var uv = new Vector2[quads * 4];
        var tris = new int[quads * 6];
        int q = 0;
        for (int l = 0; l < lines.Length; l++)
        {
            float pen = originX + _alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[l]) / 2,
                TextAlignment.Right => blockWidth - widths[l],
                _ => 0,
            };
            float top = originY - l * lineStep;
            foreach (char c in lines[l])
            {
                if (c == '\r') continue;
                var g = font.Get(c);
                if (c != ' ')
                {
                    float x0 = (pen + g.OffsetX) * scale, x1 = (pen + g.OffsetX + g.Width) * scale;
                    float y1 = (top - g.OffsetY) * scale, y0 = (top - g.OffsetY - g.Height) * scale;
                    int v = q * 4;
                    verts[v] = new Vector3(x0, y0, 0);
                    verts[v + 1] = new Vector3(x0, y1, 0);
                    verts[v + 2] = new Vector3(x1, y1, 0);
                    verts[v + 3] = new Vector3(x1, y0, 0);
                    uv[v] = new Vector2(g.U, g.V);
                    uv[v + 1] = new Vector2(g.U, g.V + g.VHeight);
                    uv[v + 2] = new Vector2(g.U + g.UWidth, g.V + g.VHeight);
                    uv[v + 3] = new Vector2(g.U + g.UWidth, g.V);
                    tris[q * 6] = v; tris[q * 6 + 1] = v + 1; tris[q * 6 + 2] = v + 2;
                    tris[q * 6 + 3] = v; tris[q * 6 + 4] = v + 2; tris[q * 6 + 5] = v + 3;
                    q++;
                }
                pen += g.Advance;
            }
        }
        _mesh ??= new Mesh { name = "Text" };
        _mesh.triangles = [];
        _mesh.vertices = verts;
        _mesh.uv = uv;
        _mesh.normals = [];
        _mesh.triangles = tris;
    }
}
