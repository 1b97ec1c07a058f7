namespace Tirvo.Engine.Interop;

/// <summary>The named outcome of supplementing ahead-of-time metadata; its names appear in logs.</summary>
public enum MetadataLoadResult
{
    OK,

    /// <summary>The bytes are not a portable executable image.</summary>
    BadImageFormat,

    /// <summary>The image carries no managed metadata.</summary>
    NoMetadata,

    /// <summary>The metadata describes a module that is not an assembly.</summary>
    NotAssembly,
}
