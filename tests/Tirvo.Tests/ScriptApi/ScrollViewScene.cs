// A headless UI scene with one recycling scroll list: an 800 x 600 screen, a 300 x 150 viewport in
// its middle (screen x 250..550, y 225..375) with an image so drags and the wheel reach it, the
// content under it, and an inactive template view "Row" (an image with a child "Label"). The
// list's callbacks are recording stand-ins for script functions.
using System.Numerics;
using System.Reflection;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Tests.Ui;
using static Tirvo.Runtime.ScriptApi.ScrollView;

namespace Tirvo.Tests.ScriptApi;

public sealed class ScrollViewScene : IDisposable
{
    public static readonly Vector2 ViewSize = new(300, 150);

    public ScrollViewScene(ItemLayoutType layout = ItemLayoutType.Vertical, int poolSize = 5, Vector2? itemSize = null, Vector2? contentStart = null)
    {
        var view = Ui.Add("View", Vector2.zero, ViewSize);
        var contentObject = new SceneObject("Content");
        contentObject.transform.SetParent(view.transform, false);
        Content = contentObject.AddComponent<RectTransform>(rt =>
        {
            // Spanning the viewport across the scroll axis, so a size delta of 0 there means as wide (or high) as the viewport.
            (rt.anchorMin, rt.anchorMax) = layout switch
            {
                ItemLayoutType.Vertical => (new Vector2(0, 1), new Vector2(1, 1)),
                ItemLayoutType.Horizontal => (new Vector2(0, 0), new Vector2(0, 1)),
                _ => (new Vector2(0, 1), new Vector2(0, 1)),
            };
            rt.sizeDelta = Vector2.zero;
            rt.anchoredPosition = contentStart ?? Vector2.zero;
        });
        Template = Ui.Add("Row", Vector2.zero, new Vector2(10, 10)).GetComponent<RectTransform>()!;
        Template.sceneObject.GetComponent<Image>()!.color = Color.red;
        Ui.Add("Label", new Vector2(2, 3), new Vector2(4, 5), Template, image: false);
        Template.sceneObject.SetActive(false);
        List = view.AddComponent<ScrollViewProbe>(s =>
        {
            s.content = Content;
            s.inertia = false;
            s.movementType = ScrollMovement.Unrestricted;
            s.scrollSensitivity = 50;
            s.poolSize = poolSize;
            s.defaultItemSize = itemSize ?? new Vector2(100, 50);
            s.itemTemplate = Template;
            SetLayout(s, layout);
        });
        Ui.Step();
    }

    public UiTestScene Ui { get; } = new();

    public ScrollViewProbe List { get; }

    public RectTransform Content { get; }

    public RectTransform Template { get; }

    /// <summary>Every fill call: (index, view).</summary>
    public List<(int Index, RectTransform View)> Filled { get; } = new();

    /// <summary>Every size call, by index.</summary>
    public List<int> Sized { get; } = new();

    public List<RectTransform> Recycled { get; } = new();

    public int CountCalls { get; private set; }

    public int Count { get; set; }

    /// <summary>The size of each item; null keeps the list's default size (no size callback).</summary>
    public Func<int, Vector2>? Size { get; set; }

    /// <summary>Sets the count, fill and (when <see cref="Size"/> is set) size callbacks, and the recycle callback.</summary>
    public ScrollViewScene WithCallbacks()
    {
        List.SetItemCountFunc(() =>
        {
            CountCalls++;
            return Count;
        });
        List.SetUpdateFunc((i, view) => Filled.Add((i, view)));
        if (Size != null)
        {
            List.SetItemSizeFunc(i =>
            {
                Sized.Add(i);
                return Size(i);
            });
        }
        List.SetItemRecycleFunc(Recycled.Add);
        return this;
    }

    /// <summary>The shown views under the content, by the item index the fill callback gave each last.</summary>
    public SortedDictionary<int, RectTransform> Shown()
    {
        var shown = new SortedDictionary<int, RectTransform>();
        foreach (var child in Content.transform.children)
        {
            var view = child.sceneObject.GetComponent<RectTransform>()!;
            int index = Filled.FindLastIndex(f => f.View == view);
            Assert.True(index >= 0, $"view {view} under the content was never filled");
            Assert.True(shown.TryAdd(Filled[index].Index, view), $"two views show item {Filled[index].Index}");
        }
        return shown;
    }

    public int[] ShownIndices() => Shown().Keys.ToArray();

    public Transform Pool => List.transform.Find("POOL")!;

    public string PoolStatus(int inUse, int kept, int max) =>
        $"SimpleObjPool: item=[Tirvo.Engine.Ui.RectTransform], inUse=[{inUse}], restInPool=[{kept}/{max}] ";

    /// <summary>Turns the wheel over the viewport by <paramref name="notches"/> (50 content units each; negative moves down the list).</summary>
    public void Wheel(float x, float y)
    {
        Ui.MoveTo(400, 300);
        Ui.Pointer.Scroll(new Vector2(x, y));
        Ui.Step();
    }

    /// <summary>Sets the arrangement the way scene data does: the stored private field.</summary>
    public static void SetLayout(ScrollView list, ItemLayoutType layout) =>
        typeof(ScrollView).GetField("m_layoutType", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(list, layout);

    public void Dispose() => Ui.Dispose();
}

/// <summary>A derived list that reads the protected rectangles and critical indices.</summary>
public sealed class ScrollViewProbe : ScrollView
{
    public Rect ItemRect(int index) => GetItemLocalRect(index);

    public int[] Critical => (int[])criticalItemIndex.Clone();

    public ItemLayoutType Layout => layoutType;
}
