using Tirvo.Scripting;

namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>Builds the export lists the scripting tests run against (never the process-wide default).</summary>
public static class TestExports
{
    public static LuaExports Create() => new LuaExports()
        .ExportType(typeof(Widget), nameof(Widget.Password))
        .ExportType(typeof(Gadget))
        .ExportType(typeof(WidgetExtensions))
        .ExportType(typeof(Mood))
        .ExportType(typeof(Vec2))
        .ExportType(typeof(Shelf))
        .ExportType(typeof(System.Numerics.Vector3))
        .ExportType(typeof(System.Numerics.Quaternion))
        .ExportInterface<IGreeter>(t => new GreeterBridge(t));
}
