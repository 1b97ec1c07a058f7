namespace Tirvo.Scripting;

/// <summary>Finds the bytes of a module for <c>require</c>; returning null passes the search on to the next loader.</summary>
/// <param name="filePath">The module name exactly as written in <c>require</c>; a loader may rewrite it to say where it found the chunk (the chunk receives it as its second argument).</param>
public delegate byte[]? CustomLoader(ref string filePath);
