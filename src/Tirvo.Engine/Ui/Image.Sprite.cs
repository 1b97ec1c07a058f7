// The image's sprite: setting one shows its texture; the region (Sprite.uvRect) is the part the
// UI pass draws.
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

public sealed partial class Image
{
    private Sprite? _sprite;

    /// <summary>The picture as a region of a texture; setting it sets the texture too, null clears both.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            texture = value?.texture;
        }
    }
}
