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
        .ExportType(typeof(Vector3))
        .ExportType(typeof(Quaternion))
        .ExportInterface<IGreeter>(t => new GreeterBridge(t));
}
