// Speaker routing: on the original phone platform this sends the sound output to the loudspeaker;
// this desktop platform routes its output as the system has it, so the operation does nothing.
// Depends on Core only.
using Tirvo.Engine.Core;

namespace Tirvo.Runtime.Capture;

/// <summary>A component class whose one operation would route sound to the loudspeaker; it has no effect here.</summary>
public sealed class iPhoneSpeaker : ScriptComponent
{
    /// <summary>Returns at once and changes nothing: the audio output stays routed as the platform has it.</summary>
    public static void ForceToSpeaker()
    {
    }
}
