using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.Interaction;

/// <summary>A callback of one pointer notification: the UI event system's pointer record, no result.</summary>
public delegate void PointerCallback(PointerData eventData);
