namespace Tirvo.Engine.Scenes;

/// <summary>Whether a loaded scene replaces the open scenes or joins them.</summary>
public enum LoadSceneMode
{
    /// <summary>Closes every open scene (keeping the objects marked to survive), then opens the new one.</summary>
    Single,
    /// <summary>Opens the new scene beside the open ones.</summary>
    Additive,
}
