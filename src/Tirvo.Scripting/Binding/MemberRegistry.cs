/*
 * Threads adding members share one lock, while calls look members up by id without taking it; an
 * id stays valid once Add returns it.
 */
namespace Tirvo.Scripting.Binding;

/// <summary>Process-wide table of compiled members; Lua closures carry the index as their upvalue.</summary>
internal static class MemberRegistry
{
    private static readonly object s_gate = new();
    private static LuaMember[] s_members = new LuaMember[256];
    /// <summary>
    /// Starts at 1, so id 0 is never handed out.
    /// </summary>
    private static int s_count = 1;

    public static int Add(LuaMember member)
    {
        lock (s_gate)
        {
            if (s_count == s_members.Length)
            {
                var grown = new LuaMember[s_members.Length * 2];
                Array.Copy(s_members, grown, s_count);
                // Published only after the copy, so a reader without the lock finds the earlier
                // members.
                Volatile.Write(ref s_members, grown);
            }
            member.Id = s_count;
            s_members[s_count] = member;
            return s_count++;
        }
    }

    public static LuaMember Get(int id) => Volatile.Read(ref s_members)[id];
}
