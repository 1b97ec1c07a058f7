/*
 * Exercises JavaBridge against an in-process host made of FakeClass and FakeObject, with one
 * FakeClass registered under ClassName for the length of each test. The tests open that class,
 * read static fields or call methods through the handle, and compare the result with what the
 * fakes return or record. Registrations and the handle count sit behind static members and outlive
 * a test, so each test has to dispose the handles it opens.
 */
using Tirvo.Engine.Interop;

namespace Tirvo.Tests.Engine;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the exact
/// OpenHandleCount values below depend on.
/// </summary>
[Collection("Serial")]
public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "org.example.tests.RecordingDelegate";
    private readonly FakeClass _class = new();

    public JavaBridgeTests() => JavaBridge.RegisterClass(ClassName, _class);

    /// <summary>
    /// Also runs after the test that has already unregistered the class, so removing a name twice
    /// must not throw.
    /// </summary>
    public void Dispose() => JavaBridge.UnregisterClass(ClassName);

    private sealed class FakeObject : IJavaObject
    {
        public readonly List<string> Calls = new();

        public object? Call(string methodName, string?[] args)
        {
            // Recorded before the outcome is chosen, so calls that go on to throw are listed too.
            // A null argument is written as the word null, because string.Join would turn it into
            // nothing and echo(a,null,c) would read echo(a,,c).
            Calls.Add($"{methodName}({string.Join(",", args.Select(a => a ?? "null"))})");
            return methodName switch
            {
                "echo" => args[0],
                "child" => new FakeObject(),
                "fail" => throw new ArgumentException("host rejected the call"),
                _ => throw new MissingMethodException(methodName),
            };
        }
    }

    private sealed class FakeClass : IJavaClass
    {
        public readonly FakeObject Current = new();

        public object? GetStaticField(string fieldName) => fieldName switch
        {
            "FULL_SCREEN" => true,
            "currentDelegate" => Current,
            "label" => "tirvo",
            "nothing" => null,
            "broken" => throw new NullReferenceException("field getter failed"),
            _ => throw new MissingFieldException(fieldName),
        };
    }

    [Fact]
    public void An_open_class_reads_static_fields_of_each_kind()
    {
        using var cls = JavaBridge.OpenClass(ClassName);
        Assert.Equal(ClassName, cls.Name);
        Assert.True(cls.GetStatic<bool>("FULL_SCREEN"));
        Assert.Equal("tirvo", cls.GetStatic<string>("label"));
        Assert.Null(cls.GetStatic<string>("nothing"));
        Assert.Null(cls.GetStatic<JavaObject>("nothing"));
        // Host objects come back wrapped, and Target is the very instance the host returned, so
        // identity survives the bridge.
        Assert.Same(_class.Current, cls.GetStatic<JavaObject>("currentDelegate")!.Target);
    }

    [Fact]
    public void Object_calls_pass_string_arguments_and_wrap_returned_objects()
    {
        using var cls = JavaBridge.OpenClass(ClassName);
        var current = cls.GetStatic<JavaObject>("currentDelegate")!;
        Assert.Equal("hi", current.Call("echo", "hi"));
        // Only host objects are wrapped: echo returned its string as it was, while the FakeObject
        // from child arrives as a JavaObject.
        Assert.IsType<JavaObject>(current.Call("child"));
        current.Call("echo", "a", null, "c");
        Assert.Equal(["echo(hi)", "child()", "echo(a,null,c)"], _class.Current.Calls);
    }

    /// <summary>
    /// Each row pairs a failing access with the type expected as inner exception. Null means that
    /// no host exception lies behind the error: the host returns label without trouble, but its
    /// text cannot be read as an int.
    /// </summary>
    public static TheoryData<Func<JavaClass, object?>, Type?> HostFailures() => new()
    {
        { c => c.GetStatic<bool>("missing"), typeof(MissingFieldException) },
        { c => c.GetStatic<bool>("broken"), typeof(NullReferenceException) },
        { c => c.GetStatic<int>("label"), null },
        { c => c.CallStatic("anything", "x"), typeof(MissingMethodException) },
        { c => c.GetStatic<JavaObject>("currentDelegate")!.Call("fail", "x"), typeof(ArgumentException) },
        { c => c.GetStatic<JavaObject>("currentDelegate")!.Call("unknown"), typeof(MissingMethodException) },
    };

    [Theory]
    [MemberData(nameof(HostFailures))]
    public void Anything_the_host_side_throws_reaches_the_caller_as_a_java_exception(Func<JavaClass, object?> call, Type? hostFailure)
    {
        using var cls = JavaBridge.OpenClass(ClassName);
        var ex = Assert.Throws<JavaException>(() => call(cls));
        // The conditional access gives null when there is no inner exception, which matches the
        // row whose expected type is null.
        Assert.Equal(hostFailure, ex.InnerException?.GetType());
        Assert.False(string.IsNullOrEmpty(ex.Message));
    }

    [Fact]
    public void Opening_a_class_that_is_not_registered_fails_as_a_java_exception()
    {
        var ex = Assert.Throws<JavaException>(() => JavaBridge.OpenClass("org.example.tests.Nowhere"));
        Assert.Contains("org.example.tests.Nowhere", ex.Message);

        JavaBridge.UnregisterClass(ClassName);
        Assert.Throws<JavaException>(() => JavaBridge.OpenClass(ClassName));
        // Three opens have been refused by the bridge or undone by using at this point, so a
        // failed open must not leave a handle counted.
        Assert.Equal(0, JavaBridge.OpenHandleCount);
    }

    [Fact]
    public void Open_handles_are_counted_until_disposed_once()
    {
        Assert.Equal(0, JavaBridge.OpenHandleCount);
        var a = JavaBridge.OpenClass(ClassName);
        var b = JavaBridge.OpenClass(ClassName);
        Assert.Equal(2, JavaBridge.OpenHandleCount);

        a.Dispose();
        // The second Dispose must change nothing: the count goes 2, 1, 1, and a further decrement
        // would hide that b is still open.
        a.Dispose();
        Assert.Equal(1, JavaBridge.OpenHandleCount);
        b.Dispose();
        Assert.Equal(0, JavaBridge.OpenHandleCount);
        // The class is still registered here, so it is the closed handle alone that makes these
        // calls fail, and with ObjectDisposedException rather than JavaException.
        Assert.Throws<ObjectDisposedException>(() => a.GetStatic<bool>("FULL_SCREEN"));
        Assert.Throws<ObjectDisposedException>(() => a.CallStatic("anything"));
    }
}
