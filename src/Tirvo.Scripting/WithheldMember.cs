namespace Tirvo.Scripting;

/// <summary>A member scripts must not see: every overload of <see cref="Member"/>, or, with <see cref="ParameterTypes"/>, only the overload whose parameter types have those full names (".ctor" names constructors).</summary>
public sealed record WithheldMember(string Member, IReadOnlyList<string>? ParameterTypes = null);
