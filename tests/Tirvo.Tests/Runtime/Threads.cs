namespace Tirvo.Tests.Runtime;

public static class Threads
{
    /// <summary>Runs an action on a fresh thread and waits for it, as a listener thread would call in.</summary>
    public static void OnOtherThread(Action action)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { failure = ex; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new AggregateException(failure);
    }
}
