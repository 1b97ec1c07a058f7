// A response handler that decodes the body into a 2D texture through Texture2D.LoadImage (PNG,
// JPEG, BMP, TGA, GIF). Decoding runs on the request's worker thread, which is safe because a
// Texture2D is CPU memory until the window backend uploads it. Bytes that do not decode make the
// request fail (a data-processing failure), so the texture is there exactly when the request
// succeeded. Textures here always keep their pixels, so the texture is readable by code.
// Depends on Rendering (Texture2D).
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Net;

/// <summary>Receives a response body as a decoded, readable <see cref="Texture2D"/>.</summary>
public sealed class ResponseTexture : ResponseHandler
{
    private volatile Texture2D? _texture;

    /// <summary>The decoded texture; null until the request has succeeded.</summary>
    public Texture2D? texture => _texture;

    /// <summary>The texture of a finished request made with this kind of handler, or null.</summary>
    public static Texture2D? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.result == WebRequestResult.Success ? (request.handler as ResponseTexture)?.texture : null;
    }

    protected internal override void Receive(byte[] body)
    {
        // LoadImage replaces the placeholder size with the image's own.
        var decoded = new Texture2D(1, 1);
        if (!decoded.LoadImage(body))
            throw new InvalidDataException($"The response body ({body.Length} bytes) does not decode as an image (PNG, JPEG, BMP, TGA or GIF).");
        _texture = decoded;
    }
}
