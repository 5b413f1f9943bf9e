using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Net;

namespace Glint.App.Widgets.Lists;

/// <summary>
/// A scroll view over any number of items that keeps only the elements of the visible cells, laid out as a grid
/// (rows of <see cref="Colum"/> growing down, or columns of <see cref="Row"/> growing right). Elements of items
/// that scroll out go to a pool and are bound again to items that scroll in. The content is expected to be
/// anchored at the top left (pivot y 1) of the view; its height (or width) is kept to the grid's.
/// </summary>
public class InfiniteListScrollRect : ScrollRect
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public Template? ElementTemplate;
    public Direction ListingDirection = Direction.Vertical;
    public int ItemHeight = 20;
    public int ItemWidth = 20;
    public int ItemIntervalX = 5;
    public int ItemIntervalY = 5;
    public int Colum = 1;
    public int Row = 1;

    /// <summary>Measure the window from the parent's size plus the screen's, instead of the list's own size.</summary>
    public bool ScreenAdapt;

    private readonly List<InfiniteListData> _datas = new();
    private readonly HashSet<InfiniteListData> _dataIndexs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<InfiniteListData, InfiniteListElement> _displayElements = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<InfiniteListElement> _elementsPool = new();
    public int oldMinIndex = -1, oldMaxIndex = -1;
    private RectTransform? _uiTransform, _uiParentTransform;
    private bool _subscribed;

    public int DataCount => _datas.Count;

    /// <summary>Elements made so far (bound and pooled); never more than the most items visible at once.</summary>
    public int ElementCount { get; private set; }

    /// <summary>How many times an element was bound to an item.</summary>
    public long BindCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        onValueChanged.AddListener(_ => RefreshView());
    }

    private RectTransform UITransform => _uiTransform ??= rectTransform;
    private RectTransform? UIParentTransform => _uiParentTransform ??= transform.parent as RectTransform;

    public void AddData(InfiniteListData data)
    {
        Append(data);
        RefreshContentSize();
    }

    public void AddDatas(IEnumerable<InfiniteListData> datas)
    {
        foreach (var d in datas) Append(d);
        RefreshContentSize();
    }

    private bool Append(InfiniteListData data)
    {
        if (!_dataIndexs.Add(data))
        {
            Debug.LogWarning("添加数据至无限列表失败：列表中已存在该数据 " + data);
            return false;
        }
        _datas.Add(data);
        return true;
    }

    /// <summary>Inserts at <paramref name="index"/>, which is kept within 0 … <see cref="DataCount"/>.</summary>
    public void InsertData(int index, InfiniteListData data)
    {
        if (!_dataIndexs.Add(data))
            Debug.LogWarning("添加数据至无限列表失败：列表中已存在该数据 " + data);
        else
            _datas.Insert(Math.Clamp(index, 0, _datas.Count), data);
        RefreshContentSize();
    }

    public void RemoveData(InfiniteListData data)
    {
        if (!_dataIndexs.Remove(data))
        {
            Debug.LogWarning("从无限列表中移除数据失败：列表中不存在该数据 " + data);
            return;
        }
        _datas.Remove(data);
        if (_displayElements.Remove(data, out var element)) Recycle(element);
        RefreshContentSize();
    }

    public void ClearData()
    {
        _datas.Clear();
        _dataIndexs.Clear();
        foreach (var element in _displayElements.Values) Recycle(element);
        _displayElements.Clear();
        RefreshContentSize();
    }

    public bool GetData(InfiniteListData data) => _dataIndexs.Contains(data);

    /// <summary>The element bound to the item, or null when it is off screen.</summary>
    public InfiniteListElement? GetDisplayElement(InfiniteListData data)
    {
        if (!_dataIndexs.Contains(data))
        {
            Debug.LogWarning("无限列表中不存在该数据 " + data);
            return null;
        }
        return _displayElements.GetValueOrDefault(data);
    }

    /// <summary>The items in display order.</summary>
    public IReadOnlyList<InfiniteListData> Datas => _datas;

    private int Cell => ListingDirection == Direction.Vertical ? ItemHeight + ItemIntervalY : ItemWidth + ItemIntervalX;
    private int Per => ListingDirection == Direction.Vertical ? Colum : Row;

    /// <summary>Fits the content to the grid of items, then refreshes the view.</summary>
    public void RefreshContentSize()
    {
        if (content is { } c)
        {
            int lines = Per <= 0 ? 0 : (_datas.Count + Per - 1) / Per;
            var size = c.sizeDelta;
            if (ListingDirection == Direction.Vertical) size.y = lines * (ItemHeight + ItemIntervalY);
            else size.x = lines * (ItemIntervalX + ItemWidth);
            if (size != c.sizeDelta) c.sizeDelta = size;
        }
        RefreshView();
    }

    /// <summary>The window length and the scrolled distance along the listing axis.</summary>
    public (float window, float position) Window()
    {
        bool vertical = ListingDirection == Direction.Vertical;
        float window;
        if (ScreenAdapt)
        {
            var parent = UIParentTransform?.rect ?? Rect.zero;
            window = vertical ? parent.height + Screen.height : parent.width + Screen.width;
        }
        else window = vertical ? UITransform.rect.height : UITransform.rect.width;
        float p = content is null ? 0 : vertical ? content.anchoredPosition.y : -content.anchoredPosition.x;
        return (window, p);
    }

    /// <summary>The indices of the first and last visible items; last is below first when none is.</summary>
    public static (int first, int last) VisibleRange(float position, float window, int cell, int per, int count)
    {
        if (cell <= 0 || per <= 0) return (0, -1);
        int first = Math.Max(0, (int)(position / cell) * per);
        int last = Math.Min(count - 1, per * ((int)((position + window) / cell) + 1) - 1);
        return (first, last);
    }

    /// <summary>The anchored position of item <paramref name="index"/>'s cell, from the content's top left.</summary>
    public Vector2 CellPosition(int index)
    {
        if (ListingDirection == Direction.Vertical)
        {
            int per = Math.Max(1, Colum), r = index / per, c = index % per;
            return new Vector2(ItemWidth * c + ItemIntervalX * (c + 1), -(ItemHeight * r + ItemIntervalY * (r + 1)));
        }
        int rows = Math.Max(1, Row), k = index / rows, j = index % rows;
        return new Vector2(ItemWidth * k + ItemIntervalX * (k + 1), -(ItemHeight * j + ItemIntervalY * (j + 1)));
    }

    /// <summary>Binds the items of the visible cells, recycling the elements of those that left.</summary>
    public void RefreshView()
    {
        if (content is null) return;
        var (window, p) = Window();
        var (first, last) = VisibleRange(p, window, Cell, Per, _datas.Count);
        if (first != oldMinIndex || last != oldMaxIndex)
        {
            if (oldMinIndex >= 0 && oldMinIndex < first)
                for (int i = oldMinIndex; i < first && i < _datas.Count; i++) RecycleAt(i);
            for (int i = Math.Max(last + 1, 0); i <= oldMaxIndex && i < _datas.Count; i++) RecycleAt(i);
        }
        // An insert or removal shifts items by one across the window's edges; their elements must not linger.
        if (first - 1 >= 0 && first - 1 < _datas.Count) RecycleAt(first - 1);
        if (last + 1 >= 0 && last + 1 < _datas.Count) RecycleAt(last + 1);
        oldMinIndex = first;
        oldMaxIndex = last;

        for (int i = first; i <= last; i++)
        {
            var data = _datas[i];
            var cell = CellPosition(i);
            if (_displayElements.TryGetValue(data, out var shown))
            {
                if (shown.UITransform.anchoredPosition != cell) shown.UITransform.anchoredPosition = cell;
                continue;
            }
            var element = TakeElement();
            if (element is null) return;
            if (element.UITransform.anchoredPosition != cell) element.UITransform.anchoredPosition = cell;
            _displayElements[data] = element;
            BindCount++;
            element.OnUpdateData(this, data);
        }
    }

    private void RecycleAt(int index)
    {
        if (_displayElements.Remove(_datas[index], out var element)) Recycle(element);
    }

    private void Recycle(InfiniteListElement element)
    {
        if (element.IsDestroyed) return;
        element.OnClearData();
        element.gameObject.SetActive(false);
        _elementsPool.Enqueue(element);
    }

    private InfiniteListElement? TakeElement()
    {
        while (_elementsPool.TryDequeue(out var pooled))
        {
            if (pooled.IsDestroyed) continue;
            pooled.gameObject.SetActive(true);
            return pooled;
        }
        if (ElementTemplate is null)
        {
            Debug.LogError($"the list '{gameObject.name}' has no element template");
            return null;
        }
        var go = ElementTemplate.Instantiate(content);
        var element = go.GetComponent<InfiniteListElement>();
        if (element is null)
        {
            Debug.LogError($"the template '{ElementTemplate.Path}' has no {nameof(InfiniteListElement)} on its root");
            Destroy(go);
            return null;
        }
        // Cells are placed from the content's top left corner.
        var rt = element.UITransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        ElementCount++;
        return element;
    }
}
