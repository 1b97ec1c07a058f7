// A recorded list of drawing commands that cameras replay at a camera event (Camera.AddCommandBuffer).
// Recording happens once; the window backend replays the list each time an attached camera reaches
// the event, the headless backend never draws it. The only command so far is a full-screen blit with
// a material: its shader runs over the camera's viewport, the optional source bound as "_MainTex".
namespace Tirvo.Engine.Rendering;

/// <summary>Drawing commands recorded once and replayed by the cameras it is attached to.</summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<BlitCommand> _commands = new();

    public string name { get; set; } = "";

    /// <summary>True after Dispose: the buffer is empty and records nothing more.</summary>
    public bool disposed { get; private set; }

    /// <summary>The recorded commands, in order; read by the backends.</summary>
    internal IReadOnlyList<BlitCommand> Commands => _commands;

    /// <summary>Records a full-screen pass of <paramref name="material"/> into <paramref name="destination"/>, with <paramref name="source"/> (may be null) as "_MainTex".</summary>
    public void Blit(Texture? source, BuiltinRenderTextureType destination, Material material)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(material);
        if (destination != BuiltinRenderTextureType.CameraTarget)
            throw new ArgumentOutOfRangeException(nameof(destination), destination, "A blit can only draw into the camera's target.");
        _commands.Add(new BlitCommand(source, material));
    }

    /// <summary>Forgets every recorded command.</summary>
    public void Clear() => _commands.Clear();

    /// <summary>Empties the buffer for good; cameras that still hold it replay nothing.</summary>
    public void Dispose()
    {
        _commands.Clear();
        disposed = true;
    }

    /// <summary>One recorded full-screen pass.</summary>
    internal readonly record struct BlitCommand(Texture? Source, Material Material);
}
