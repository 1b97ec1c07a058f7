// The tracking states the host's AR SDK reports with each frame; the runtime stores and reports them.
namespace Tirvo.Runtime.Ar;

/// <summary>The state of AR tracking as the host's AR SDK reports it.</summary>
public enum InsightARState
{
    Uninitialized = 0,
    Initing = 1,
    Init_OK = 2,
    Init_Fail = 3,
    Detecting = 4,
    Detect_OK = 5,
    Detect_Fail = 6,
    Tracking = 7,
    Track_Limited = 8,
    Track_Lost = 9,
    Track_Fail = 10,
    Track_Stop = 11,
}
