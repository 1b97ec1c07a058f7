namespace Tirvo.Scripting.Binding;

/// <summary>A compiled accessor: reads its arguments from the Lua stack, runs the member, pushes results and returns their count.</summary>
internal delegate int Invoker(IntPtr L, LuaEnv env, int argc);
