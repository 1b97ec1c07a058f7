namespace Tirvo.Scripting.Binding;

/// <summary>What Lua value a parameter accepts; overloads with equal argument counts are told apart by these.</summary>
internal enum ParamKind : byte
{
    Any,
    Integer,
    Float,
    Boolean,
    String,
    Table,
    Function,
    Delegate,
    Object,
}
