// The recycling scroll list: a scroll rect that shows a long list of items described by script
// callbacks (count, size, fill, optional view supply and take-back, end of drag) while keeping
// scene views only for the items that are at least partly visible. Item rectangles are computed
// lazily in content space (pivot at the content's top-left, items at negative y) and kept; as the
// content moves, views that left the viewport go back to a pool of copies of a template view and
// views for items that entered it come from the pool (or the supply callback).
// Depends on the engine's Ui layer (ScrollRect, RectTransform), Core (routines, scene objects)
// and SimpleObjPool; scene data sets m_layoutType, poolSize, defaultItemSize and itemTemplate.
using System.Collections;
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>A scroll rect that keeps views only for the visible items of a script-described list and recycles them through a pool.</summary>
public class ScrollView : ScrollRect
{
    /// <summary>How the items are arranged; bit value 1 marks a list that scrolls vertically.</summary>
    public enum ItemLayoutType
    {
        Vertical = 1,
        Horizontal = 2,
        VerticalThenHorizontal = 4,
        HorizontalThenVertical = 5,
    }

    /// <summary>The slots of <see cref="criticalItemIndex"/>.</summary>
    protected static class CriticalItemType
    {
        public const int UpToHide = 0;
        public const int DownToHide = 1;
        public const int UpToShow = 2;
        public const int DownToShow = 3;
    }

    /// <summary>One data index: its current view, if any, and its kept rectangle in content space.</summary>
    public class ScrollItemWithRect
    {
        public RectTransform? item;
        public Rect rect;
        public bool rectDirty = true;
    }

    /// <summary>The bit of <see cref="ItemLayoutType"/> that marks vertical scrolling.</summary>
    public const int flagScrollDirection = 1;

    private const int UpdateRequested = 1;
    private const int RectsDirty = 2;

    private int m_dataCount;
    private readonly List<ScrollItemWithRect> managedItems = new();
    private ItemLayoutType m_layoutType = ItemLayoutType.Vertical;
    protected int[] criticalItemIndex = new int[4];
    private Rect refRect;

    public SimpleObjPool<RectTransform>? itemPool;
    public int poolSize;
    public Vector2 defaultItemSize;
    public RectTransform? itemTemplate;
    public Action<int, RectTransform>? updateFunc;
    public Func<int, Vector2>? itemSizeFunc;
    public Func<int>? itemCountFunc;
    public Func<int, RectTransform>? itemGetFunc;
    public Action<RectTransform>? itemRecycleFunc;
    public Action? ToEnd;

    private bool initialized;
    private int willUpdateData;
    private readonly Vector3[] viewWorldConers = new Vector3[4];
    private readonly Vector3[] rectCorners = new Vector3[2];
    private SceneObject? poolNode;
    private Routine? deferredUpdate;
    private bool deferredUpdateReached;

    /// <summary>The arrangement of the items, as the scene set it.</summary>
    protected ItemLayoutType layoutType => m_layoutType;

    public virtual void SetUpdateFunc(Action<int, RectTransform>? func) => updateFunc = func;

    public virtual void SetItemSizeFunc(Func<int, Vector2>? func) => itemSizeFunc = func;

    public virtual void SetItemCountFunc(Func<int>? func) => itemCountFunc = func;

    public void SetItemRecycleFunc(Action<RectTransform>? func) => itemRecycleFunc = func;

    /// <summary>Sets the view supply and take-back callbacks together; when either is null neither changes.</summary>
    public void SetItemGetAndRecycleFunc(Func<int, RectTransform>? getFunc, Action<RectTransform>? recycleFunc)
    {
        if (getFunc == null || recycleFunc == null) return;
        itemGetFunc = getFunc;
        itemRecycleFunc = recycleFunc;
    }

    /// <summary>Requests a full data update: the count, every rectangle and the shown views; now or in the next frame.</summary>
    public void UpdateData(bool immediately) => RequestUpdate(UpdateRequested | RectsDirty, immediately);

    /// <summary>Requests a data update that keeps the rectangles already computed; now or in the next frame.</summary>
    public void UpdateDataIncrementally(bool immediately) => RequestUpdate(UpdateRequested, immediately);

    /// <summary>Scrolls so that item <paramref name="index"/> (clamped to the list) starts at the viewport's start.</summary>
    public void ScrollTo(int index) => InternalScrollTo(index);

    public override void OnEndDrag(PointerData eventData)
    {
        base.OnEndDrag(eventData);
        ToEnd?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        itemPool?.Purge();
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        UpdateCriticalItems();
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        base.SetNormalizedPosition(value, axis);
        ResetCriticalItems();
    }

    protected virtual void InternalScrollTo(int index)
    {
        if (m_dataCount <= 0) return;
        int i = index < 0 ? 0 : Math.Min(index, m_dataCount - 1);
        EnsureItemRect(i);
        var r = managedItems[i].rect;
        var size = content!.sizeDelta;
        if (((int)m_layoutType & flagScrollDirection) == 0)
        {
            float range = size.x - refRect.width;
            // A list no wider than the viewport cannot scroll: rest at the start instead of handing on a fraction of nothing.
            SetNormalizedPosition(range > 0 ? r.x / range : 0f, 0);
        }
        else
        {
            float range = size.y - refRect.height;
            SetNormalizedPosition(range > 0 ? r.yMax / range + 1f : 1f, 1);
        }
    }

    /// <summary>Computes the rectangle of item <paramref name="index"/> (and of the dirty ones before it) and sets the content's size from it.</summary>
    protected void EnsureItemRect(int index)
    {
        var entry = managedItems[index];
        if (!entry.rectDirty) return;
        var first = managedItems[0];
        if (first.rectDirty)
        {
            var size0 = GetItemSize(0);
            first.rect = new Rect(0, -size0.y, size0.x, size0.y);
            first.rectDirty = false;
        }
        int s = 0;
        for (int k = index; k >= 0; k--)
        {
            if (!managedItems[k].rectDirty)
            {
                s = k;
                break;
            }
        }
        var start = managedItems[s].rect;
        var cursor = new Vector2(start.x, start.yMax);
        var last = new Vector2(start.width, start.height);
        cursor = MovePos(cursor, last);
        for (int k = s + 1; k <= index; k++)
        {
            last = GetItemSize(k);
            var e = managedItems[k];
            e.rect = new Rect(cursor.x, cursor.y - last.y, last.x, last.y);
            e.rectDirty = false;
            cursor = MovePos(cursor, last);
        }
        float width = MathF.Abs(cursor.x), height = MathF.Abs(cursor.y);
        if (m_layoutType == ItemLayoutType.VerticalThenHorizontal)
        {
            if (cursor.y != 0) width += last.x;
            height = refRect.height;
        }
        else if (m_layoutType == ItemLayoutType.HorizontalThenVertical)
        {
            width = refRect.width;
            if (cursor.x != 0) height += last.y;
        }
        content!.sizeDelta = new Vector2(width, height);
    }

    /// <summary>The rectangle of item <paramref name="index"/> in content space; the all-zero rectangle outside the list.</summary>
    protected Rect GetItemLocalRect(int index)
    {
        if (index < 0 || index >= m_dataCount) return default;
        EnsureItemRect(index);
        return managedItems[index].rect;
    }

    private void RequestUpdate(int flag, bool immediately)
    {
        if (!initialized) InitScrollView();
        if (immediately)
        {
            willUpdateData |= flag;
            InternalUpdateData();
            return;
        }
        // One routine serves every request until its update starts; a routine that was stopped (the object was
        // switched off) or whose update failed must not hold the flags forever, so the next request starts another.
        bool pending = deferredUpdate is { IsRunning: true } && !deferredUpdateReached;
        if (!pending)
        {
            deferredUpdateReached = false;
            deferredUpdate = StartRoutine(DelayUpdateData());
        }
        willUpdateData |= flag;
    }

    private IEnumerator DelayUpdateData()
    {
        yield return null;
        deferredUpdateReached = true;
        InternalUpdateData();
    }

    private void InitScrollView()
    {
        var c = content ?? throw new InvalidOperationException($"ScrollView on '{name}' has no content to lay its items out in.");
        initialized = true;
        bool scrollsVertically = ((int)m_layoutType & flagScrollDirection) != 0;
        vertical = scrollsVertically;
        horizontal = !scrollsVertically;
        c.pivot = new Vector2(0, 1);
        InitPool();
        UpdateRefRect(c);
    }

    private void InitPool()
    {
        var node = new SceneObject("POOL");
        node.SetActive(false);
        node.transform.SetParent(transform, false);
        poolNode = node;
        itemPool = new SimpleObjPool<RectTransform>(poolSize, view => view.transform.SetParent(node.transform, false), MakeView);
    }

    private RectTransform MakeView()
    {
        var template = itemTemplate is { destroyed: false } t
            ? t
            : throw new InvalidOperationException($"ScrollView on '{name}' needs a view but has no itemTemplate (and no itemGetFunc).");
        var copy = ScrollViewTemplateCopy.Copy(template.sceneObject);
        var view = copy.GetComponent<RectTransform>()!;
        copy.transform.SetParent(poolNode!.transform, false);
        view.anchorMin = new Vector2(0, 1);
        view.anchorMax = new Vector2(0, 1);
        view.pivot = Vector2.zero;
        copy.SetActive(true);
        return view;
    }

    private void UpdateRefRect(RectTransform c)
    {
        // Reading the content's corners first brings its placement up to date with the viewport.
        c.GetWorldCorners(viewWorldConers);
        viewRect.GetWorldCorners(viewWorldConers);
        System.Numerics.Matrix4x4.Invert(c.transform.localToWorldMatrix, out var toContent);
        rectCorners[0] = System.Numerics.Vector3.Transform(viewWorldConers[0], toContent);
        rectCorners[1] = System.Numerics.Vector3.Transform(viewWorldConers[2], toContent);
        var a = rectCorners[0];
        var b = rectCorners[1];
        var p = c.anchoredPosition;
        // Adding the content's position gives the viewport relative to where the content rests at (0, 0), so the
        // visibility test (which subtracts the current position) holds wherever the content starts.
        refRect = new Rect(a.x + p.x, a.y + p.y, b.x - a.x, b.y - a.y);
    }

    private void InternalUpdateData()
    {
        int count = itemCountFunc != null ? itemCountFunc() : 0;
        bool dirtyAll = (willUpdateData & RectsDirty) != 0;
        int n = managedItems.Count;
        if (count >= n)
        {
            if (dirtyAll)
                for (int i = 0; i < n; i++) managedItems[i].rectDirty = true;
            for (int i = n; i < count; i++) managedItems.Add(new ScrollItemWithRect());
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                var e = managedItems[i];
                if (i < count)
                {
                    // The new last item is laid out again, so the content's size follows the shorter list.
                    if (dirtyAll || i == count - 1) e.rectDirty = true;
                    continue;
                }
                e.rectDirty = true;
                if (e.item != null)
                {
                    var view = e.item;
                    e.item = null;
                    RecycleOldItem(view);
                }
            }
        }
        m_dataCount = count;
        ResetCriticalItems();
        willUpdateData = 0;
    }

    private Vector2 GetItemSize(int index) => itemSizeFunc != null ? itemSizeFunc(index) : defaultItemSize;

    private Vector2 MovePos(Vector2 cursor, Vector2 size)
    {
        switch (m_layoutType)
        {
            case ItemLayoutType.Vertical:
                cursor.y -= size.y;
                break;
            case ItemLayoutType.Horizontal:
                cursor.x += size.x;
                break;
            case ItemLayoutType.VerticalThenHorizontal:
                cursor.y -= size.y;
                if (!(cursor.y > -refRect.height))
                {
                    cursor.y = 0;
                    cursor.x += size.x;
                }
                break;
            case ItemLayoutType.HorizontalThenVertical:
                cursor.x += size.x;
                if (!(cursor.x < refRect.width))
                {
                    cursor.x = 0;
                    cursor.y -= size.y;
                }
                break;
        }
        return cursor;
    }

    private bool ShouldItemSeenAtIndex(int index)
    {
        if (index < 0 || index >= m_dataCount) return false;
        EnsureItemRect(index);
        var r = managedItems[index].rect;
        var p = content!.anchoredPosition;
        float vx = refRect.x - p.x, vy = refRect.y - p.y;
        return r.xMax > vx && vx + refRect.width > r.x && r.yMax > vy && vy + refRect.height > r.y;
    }

    private void OnGetItemForDataIndex(int index)
    {
        var view = itemGetFunc != null ? itemGetFunc(index) : itemPool!.Get();
        if (view is null or { destroyed: true })
            throw new InvalidOperationException($"ScrollView on '{name}': itemGetFunc gave no view for item {index}.");
        updateFunc?.Invoke(index, view);
        // Under the content first, so the rect transform takes its placement relative to the content.
        view.transform.SetParent(content!.transform, false);
        SetPosForItemAtIndex(view, index);
        managedItems[index].item = view;
    }

    private void SetPosForItemAtIndex(RectTransform view, int index)
    {
        EnsureItemRect(index);
        var r = managedItems[index].rect;
        view.sizeDelta = new Vector2(r.width, r.height);
        view.transform.localPosition = new Vector3(r.x, r.y, 0);
    }

    private void RecycleOldItem(RectTransform view)
    {
        itemRecycleFunc?.Invoke(view);
        var pool = itemPool!;
        int kept = pool.countInPool;
        pool.Recycle(view);
        // A view the full pool does not keep would otherwise wait under the pool node for good.
        if (pool.countInPool == kept && !pool.Holds(view)) SceneObject.Destroy(view.sceneObject);
    }

    private void ResetCriticalItems()
    {
        int first = -1, last = -1;
        for (int i = 0; i < m_dataCount; i++)
        {
            var e = managedItems[i];
            bool has = e.item != null;
            bool seen = ShouldItemSeenAtIndex(i);
            if (seen)
            {
                if (first == -1) first = i;
                last = i;
            }
            if (has && seen)
            {
                SetPosForItemAtIndex(e.item!, i);
            }
            else if (has)
            {
                var view = e.item!;
                e.item = null;
                RecycleOldItem(view);
            }
            else if (seen)
            {
                OnGetItemForDataIndex(i);
            }
        }
        criticalItemIndex[CriticalItemType.UpToHide] = first;
        criticalItemIndex[CriticalItemType.DownToHide] = last;
        criticalItemIndex[CriticalItemType.UpToShow] = Math.Max(first - 1, 0);
        criticalItemIndex[CriticalItemType.DownToShow] = Math.Min(last + 1, m_dataCount - 1);
    }

    private void UpdateCriticalItems()
    {
        if (m_dataCount <= 0) return;
        bool changed = true;
        while (changed)
        {
            changed = CheckHide(CriticalItemType.UpToHide)
                || CheckHide(CriticalItemType.DownToHide)
                || CheckShow(CriticalItemType.UpToShow)
                || CheckShow(CriticalItemType.DownToShow);
        }
        // A jump past the shown block and its neighbours leaves nothing shown; the edge walk cannot find the
        // items now in view, so a full pass does.
        int firstShown = criticalItemIndex[CriticalItemType.UpToHide];
        if (firstShown < 0 || firstShown >= m_dataCount || managedItems[firstShown].item == null) ResetCriticalItems();
    }

    private bool CheckHide(int slot)
    {
        int i = criticalItemIndex[slot];
        var view = i >= 0 && i < m_dataCount ? managedItems[i].item : null;
        if (view == null || ShouldItemSeenAtIndex(i)) return false;
        managedItems[i].item = null;
        RecycleOldItem(view);
        if (slot == CriticalItemType.UpToHide)
        {
            criticalItemIndex[CriticalItemType.UpToShow] = Math.Max(criticalItemIndex[CriticalItemType.UpToShow], i);
            criticalItemIndex[slot] = Clamp(criticalItemIndex[slot] + 1);
        }
        else
        {
            criticalItemIndex[CriticalItemType.DownToShow] = Math.Min(criticalItemIndex[CriticalItemType.DownToShow], i);
            criticalItemIndex[slot] = Clamp(criticalItemIndex[slot] - 1);
        }
        return true;
    }

    private bool CheckShow(int slot)
    {
        int i = criticalItemIndex[slot];
        bool has = i >= 0 && i < m_dataCount && managedItems[i].item != null;
        if (has || !ShouldItemSeenAtIndex(i)) return false;
        OnGetItemForDataIndex(i);
        if (slot == CriticalItemType.UpToShow)
        {
            criticalItemIndex[CriticalItemType.UpToHide] = Math.Min(criticalItemIndex[CriticalItemType.UpToHide], i);
            criticalItemIndex[slot] = Clamp(criticalItemIndex[slot] - 1);
        }
        else
        {
            criticalItemIndex[CriticalItemType.DownToHide] = Math.Max(criticalItemIndex[CriticalItemType.DownToHide], i);
            criticalItemIndex[slot] = Clamp(criticalItemIndex[slot] + 1);
        }
        return true;
    }

    private int Clamp(int index) => index < 0 ? 0 : Math.Min(index, m_dataCount - 1);
}
