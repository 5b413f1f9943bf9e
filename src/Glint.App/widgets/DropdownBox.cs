using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>
/// A selector of one text among many: the current value on a row that opens a list over the screen; the list
/// scrolls by drag and opens with the current value near its middle.
/// </summary>
public sealed class DropdownBox : Behaviour
{
    public const float RowHeight = 100f;

    public GameObject? ListPanel;
    /// <summary>The dimmed layer behind the list; tapping it closes the list.</summary>
    public RectTransform? Backdrop;
    public RectTransform? ListFrame;
    public RectTransform? ListContent;
    public DropdownOption? CurOption;
    public readonly List<DropdownOption> optionList = new();
    public int showNumber = 5;

    /// <summary>Raised with the value chosen from the list.</summary>
    public event Action<string>? Selected;

    public bool IsOpen => ListPanel is not null && ListPanel.activeSelf;

    protected override void Start()
    {
        // The list layer covers the whole canvas (the screen in reference pixels).
        if (ListPanel?.transform is RectTransform panel && Utlis.CanvasRoot() is RectTransform canvas)
        {
            panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, canvas.rect.width);
            panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, canvas.rect.height);
        }
    }

    public void Init(IReadOnlyList<string> values, string defaultValue, int showNumber)
    {
        this.showNumber = showNumber;
        foreach (var o in optionList) if (o != null) Destroy(o.gameObject);
        optionList.Clear();
        if (ListContent is not null)
        {
            for (int i = 0; i < values.Count; i++)
            {
                var option = Utlis.ShowView(DropdownOption.Path, ListContent).GetComponent<DropdownOption>()!;
                // Rows hang from the content's top, one under the other (showing a view centres it).
                option.rectTransform.anchoredPosition = new Vector2(0, -i * RowHeight);
                option.Init(i, values[i], OnOptionClicked);
                optionList.Add(option);
            }
            ListContent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, values.Count * RowHeight);
        }
        if (CurOption != null) Destroy(CurOption!.gameObject);
        var cur = Utlis.ShowView(DropdownOption.Path, transform).GetComponent<DropdownOption>()!;
        cur.transform.SetSiblingIndex(1);
        cur.rectTransform.Stretch(); // the value row is the box itself
        cur.Init(-1, defaultValue, _ => Toggle());
        CurOption = cur;
        ListFrame?.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, showNumber * RowHeight);
        ListPanel?.SetActive(false);
    }

    public void SelectOption(string value) => CurOption?.SetValue(value);

    public string GetCurValue() => CurOption?.value ?? "";

    public void Toggle()
    {
        if (IsOpen) CloseList();
        else OpenList();
    }

    private readonly List<(Transform t, int index)> _raised = new();

    /// <summary>
    /// While the list is open the box and the panels holding it go last among their siblings, up to the screen, so
    /// the list layer lies over everything else on the screen (a wizard's Next button built after the box) and takes
    /// its taps; closing puts them back in their places.
    /// </summary>
    private void Raise()
    {
        Lower();
        for (var t = transform; t.parent is { } parent && parent.GetComponent<Glint.Engine.UI.Canvas>() is not { isRootCanvas: true }; t = parent)
        {
            _raised.Add((t, t.GetSiblingIndex()));
            t.SetAsLastSibling();
        }
    }

    private void Lower()
    {
        for (int i = _raised.Count - 1; i >= 0; i--)
        {
            var (t, index) = _raised[i];
            if (!t.gameObject.IsDestroyed) t.SetSiblingIndex(index);
        }
        _raised.Clear();
    }

    public void OpenList()
    {
        if (ListPanel is null) return;
        ListPanel.SetActive(true);
        Raise();
        // The list opens by its box, but the backdrop covers the whole screen wherever the box sits.
        if (Backdrop is not null && Utlis.CanvasRoot() is RectTransform canvas)
        {
            var centre = canvas.WorldRect.center;
            Backdrop.position = new Vector3(centre.x, centre.y, Backdrop.position.z);
        }
        var current = GetCurValue();
        int last = -1;
        for (int i = 0; i < optionList.Count; i++)
        {
            bool match = optionList[i].value == current;
            optionList[i].Focus(match);
            if (match) last = i;
        }
        if (ListContent is not null)
        {
            var p = ListContent.anchoredPosition;
            ListContent.anchoredPosition = new Vector2(p.x, Math.Max(0, last - showNumber / 2) * RowHeight);
        }
    }

    public void CloseList()
    {
        ListPanel?.SetActive(false);
        Lower();
    }

    private void OnOptionClicked(DropdownOption option)
    {
        SelectOption(option.value);
        CloseList();
        Selected?.Invoke(option.value);
    }
}
