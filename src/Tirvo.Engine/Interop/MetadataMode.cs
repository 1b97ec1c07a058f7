namespace Tirvo.Engine.Interop;

/// <summary>How supplementary ahead-of-time metadata relates to the module it supplements.</summary>
public enum MetadataMode
{
    /// <summary>The bytes hold exactly the ahead-of-time module.</summary>
    Consistent,

    /// <summary>The bytes may hold more than the ahead-of-time module.</summary>
    SuperSet,
}
