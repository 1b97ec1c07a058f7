// The recycling scroll list driven from a Lua script through its callbacks: count, size, fill,
// take-back and end of drag are script functions, turned into callbacks by exact bridges
// registered on a test export list (the same bridges the runtime's export registration needs).
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Scripting;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// Every test drives the real list in a fresh scene and Lua environment, because xUnit builds a new
/// instance for each test and disposes it afterwards. Expected positions follow from item sizes and
/// the viewport height of 150.
/// </summary>
public sealed class ScrollViewScriptTests : IDisposable
{
    private readonly ScrollViewScene _s = new();
    private readonly LuaEnv _env;

    public ScrollViewScriptTests()
    {
        // Conversion from a Lua function looks up a bridge by the exact delegate type. Signatures
        // with int or Vector2 parameters, or with a result, have no general fallback, so leaving
        // out one of those lines makes the matching setter call fail in the script.
        var exports = new LuaExports()
            .ExportType(typeof(ScrollView))
            .ExportType(typeof(ScrollRect))
            .ExportType(typeof(Component))
            .ExportType(typeof(ScrollView.ItemLayoutType))
            .ExportType(typeof(RectTransform))
            .ExportType(typeof(SceneObject))
            .ExportType(typeof(Transform))
            .ExportType(typeof(Vector2))
            .ExportType(typeof(SimpleObjPool<RectTransform>))
            .ExportDelegate<Action>(fn => () => fn.Invoke())
            .ExportDelegate<Action<RectTransform>>(fn => rt => fn.Invoke(rt))
            .ExportDelegate<Action<int, RectTransform>>(fn => (i, rt) => fn.Invoke(i, rt))
            .ExportDelegate<Func<int>>(fn => () => fn.Evaluate<int>())
            .ExportDelegate<Func<int, Vector2>>(fn => i => fn.Evaluate<int, Vector2>(i))
            .ExportDelegate<Func<int, RectTransform>>(fn => i => fn.Evaluate<int, RectTransform>(i)!);
        _env = new LuaEnv(exports);
        _env.Global.Set("list", (ScrollView)_s.List);
    }

    /// <summary>
    /// The order matters: the environment refuses disposal while C# still holds a callback, and the
    /// list holds them in its fields. Fields a test left unset are null, which the release call has
    /// to accept. The zero count then proves that these six fields held all the callbacks made.
    /// </summary>
    public void Dispose()
    {
        var l = _s.List;
        foreach (var d in new Delegate?[] { l.updateFunc, l.itemSizeFunc, l.itemCountFunc, l.itemGetFunc, l.itemRecycleFunc, l.ToEnd })
            LuaEnv.TryReleaseCallback(d);
        Assert.Equal(0, _env.CallbackCount);
        _env.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Returns the first result only, so the chunk must return at least one value.
    /// </summary>
    private object? Eval(string chunk) => _env.DoString(chunk)[0];

    [Fact]
    public void A_script_describes_the_items_fills_the_views_and_hears_of_views_given_back_and_drag_ends()
    {
        // Item indexes are 0-based while the Lua table starts at 1, hence rows[i + 1]. The count
        // function reads the global rows at each call, so assigning a new table later changes the
        // count without setting the function again.
        _env.DoString("""
            rows = { 'alpha', 'beta', 'gamma', 'delta', 'epsilon', 'zeta', 'eta', 'theta' }
            filled, recycled, sized, ended = {}, 0, 0, 0
            list:SetItemCountFunc(function() return #rows end)
            list:SetItemSizeFunc(function(i) sized = sized + 1 return CS.Vector2(120, i % 2 == 0 and 40 or 60) end)
            list:SetUpdateFunc(function(i, view)
              filled[#filled + 1] = i
              view.sceneObject.name = rows[i + 1]
            end)
            list:SetItemRecycleFunc(function(view) recycled = recycled + 1 view.sceneObject.name = 'spare' end)
            list.ToEnd = function() ended = ended + 1 end
            list:UpdateData(true)
            """);

        // Heights 40, 60, 40, 60, ...: items 0 to 2 cover 0..-140 and item 3 starts inside the 150-high viewport.
        Assert.Equal(new[] { "alpha", "beta", "gamma", "delta" }, Names());
        // One size call for each of the 8 rows, although only four views are shown: the full
        // content length needs all sizes.
        Assert.Equal(8L, Eval("return sized"));
        // Four items of 40 and four of 60 give 400.
        Assert.Equal(new Vector2(0, 400), _s.Content.sizeDelta);
        Assert.Equal("0,1,2,3", Eval("return table.concat(filled, ',')"));
        // Items 0 to 2 take 40 + 60 + 40 = 140, and item 3 adds its own 60, so its position is at
        // its lower edge, -200.
        Assert.Equal(new Vector3(0, -200, 0), Views()[3].transform.localPosition);
        Assert.Equal(new Vector2(120, 60), Views()[3].sizeDelta);

        _env.DoString("list:ScrollTo(5)");
        // Item 5 starts at 240, so the viewport covers 240 to 390. Items 5, 6 and 7 start at 240,
        // 300 and 340, and all three show.
        Assert.Equal(new[] { "zeta", "eta", "theta" }, Names());
        // The four views of items 0 to 3 all went out of sight. Three of them are used again for
        // items 5 to 7, which leaves one in the pool.
        Assert.Equal(4L, Eval("return recycled"));
        Assert.Contains("restInPool=[1/5]", _s.List.itemPool!.ToString());

        _s.Ui.DragFromTo(400, 260, 400, 300);
        Assert.Equal(1L, Eval("return ended"));

        _env.DoString("rows = { 'one', 'two' } list:UpdateData(true) list:ScrollTo(0)");
        Assert.Equal(new[] { "one", "two" }, Names());
        // Two items of 40 and 60 make the content shorter than the viewport, and the surplus view
        // must be gone from the content.
        Assert.Equal(new Vector2(0, 100), _s.Content.sizeDelta);
    }

    [Fact]
    public void A_script_can_supply_views_and_reach_the_list_fields_and_constants()
    {
        // Scripts here cannot build views (no component factory is exported), so the supplied view comes from the host side.
        var spare = _s.Ui.Add("Spare", Vector2.zero, Vector2.one).GetComponent<RectTransform>()!;
        _env.Global.Set("spareView", spare);
        _env.DoString("""
            asked = {}
            list:SetItemCountFunc(function() return 10 end)
            list:SetItemGetAndRecycleFunc(function(i) asked[#asked + 1] = i return spareView end, function(view) end)
            list.defaultItemSize = CS.Vector2(300, 150)
            list:UpdateData(true)
            """);

        // The default height of 150 fills the viewport exactly, so item 1 starts on its edge and
        // is not asked for. The single request is for index 0.
        Assert.Equal(new object?[] { 1L, 0L }, _env.DoString("return #asked, asked[1]"));
        Assert.Same(_s.Content.transform, spare.transform.parent);
        // With no size function set, the supplied view takes its size from defaultItemSize.
        Assert.Equal(new Vector2(300, 150), spare.sizeDelta);
        Assert.Equal(new object?[] { 1L, 5L, true }, _env.DoString("return CS.ScrollView.flagScrollDirection, list.poolSize, list.itemPool ~= nil"));
        // The base's members reach scripts through the list once the scroll rect is exported too.
        Assert.Equal(new object?[] { true, false, "Content" }, _env.DoString("return list.vertical, list.horizontal, list.content.name"));
        // Enum values reach the script as plain integers, and the nested enum is found under its
        // own short name.
        Assert.Equal(new object?[] { 1L, 5L }, _env.DoString("return CS.ItemLayoutType.Vertical, CS.ItemLayoutType.HorizontalThenVertical"));
    }

    /// <summary>The names the script gave the shown views, top to bottom.</summary>
    private string[] Names() => Views().Select(v => v.name).ToArray();

    /// <summary>
    /// Reused views need not sit in item order among the children, so they are sorted by position.
    /// Lower items have smaller y, hence the descending order.
    /// </summary>
    private RectTransform[] Views() => _s.Content.transform.children
        .Select(c => c.sceneObject.GetComponent<RectTransform>()!)
        .OrderByDescending(v => v.transform.localPosition.y)
        .ToArray();
}
