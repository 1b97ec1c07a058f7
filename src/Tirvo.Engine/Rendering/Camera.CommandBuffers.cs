// The command buffers attached to a camera at its camera events, the culling mask and the HDR
// flag. Scene objects carry no layers yet, so every object counts as layer 0 ("Default"): a mask
// with bit 0 clear draws no scene objects (a camera that only runs its command buffers). HDR has no
// effect here: every target is 8-bit.
namespace Tirvo.Engine.Rendering;

public sealed partial class Camera
{
    private static readonly CommandBuffer[] NoBuffers = [];

    private readonly List<CommandBuffer>[] _commandBuffers = [new(), new()];

    /// <summary>Whether the camera would draw in high dynamic range; kept, not used by the 8-bit targets here.</summary>
    public bool allowHDR { get; set; } = true;

    /// <summary>The layers the camera draws; every scene object is on layer 0, so 0 (or any mask without bit 0) draws none.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>True when the culling mask includes the layer every scene object is on.</summary>
    internal bool DrawsSceneObjects => (cullingMask & 1) != 0;

    /// <summary>Number of command buffers attached at every event together.</summary>
    public int commandBufferCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _commandBuffers.Length; i++) n += _commandBuffers[i].Count;
            return n;
        }
    }

    /// <summary>Runs <paramref name="buffer"/> each time this camera reaches <paramref name="evt"/>, after the buffers attached there before.</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        At(evt).Add(buffer);
    }

    /// <summary>Detaches every attachment of <paramref name="buffer"/> at <paramref name="evt"/>.</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        At(evt).RemoveAll(b => ReferenceEquals(b, buffer));
    }

    /// <summary>Detaches every buffer at <paramref name="evt"/>.</summary>
    public void RemoveCommandBuffers(CameraEvent evt) => At(evt).Clear();

    /// <summary>A copy of the buffers attached at <paramref name="evt"/>, in running order.</summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt)
    {
        var list = At(evt);
        return list.Count == 0 ? NoBuffers : list.ToArray();
    }

    /// <summary>The live list at <paramref name="evt"/>; for the backends.</summary>
    internal List<CommandBuffer> CommandBuffersAt(CameraEvent evt) => At(evt);

    private List<CommandBuffer> At(CameraEvent evt)
    {
        if ((uint)evt >= (uint)_commandBuffers.Length)
            throw new ArgumentOutOfRangeException(nameof(evt), evt, "Unknown camera event.");
        return _commandBuffers[(int)evt];
    }
}
