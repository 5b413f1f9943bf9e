using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Engine.UI;

namespace Glint.App.Tests.Lists;

/// <summary>An item of the test lists, shown by its number.</summary>
public sealed class Row(int n) : ItemListBase
{
    public int N { get; } = n;
    public override string ToString() => "row " + N;
}

/// <summary>A list element that remembers what it was bound to and how often it was cleared.</summary>
public sealed class RowElement : InfiniteListElement
{
    public Row? Bound;
    public int Binds, Clears;

    public override void OnUpdateData(InfiniteListScrollRect scrollRect, InfiniteListData data)
    {
        Bound = (Row)data;
        Binds++;
    }

    public override void OnClearData()
    {
        Bound = null;
        Clears++;
    }
}

public sealed class CardItem(int n) : SlideItemData
{
    public int N { get; } = n;
}

public sealed class TestCard : SlideElement
{
    public CardItem? Bound;
    public int Closes;
    public override void OnUpdated(SlideItemData data) => Bound = (CardItem)data;
    public override void OnClosed() => Closes++;
}

/// <summary>
/// A headless world with the app's canvas and scene root (for the event centres), its own data folder, the log
/// captured, and a driver that drags like a user.
/// </summary>
public sealed class ListStage : IDisposable
{
    public static readonly Template RowTemplate = Templates.Register("Widget/TestListRow", go =>
    {
        go.rectTransform!.sizeDelta = new Vector2(100, 100);
        go.AddComponent<Image>().raycastTarget = false;
        go.AddComponent<RowElement>();
    });

    public static readonly Template CardTemplate = Templates.Register("Widget/TestSlideCard", go =>
    {
        go.rectTransform!.sizeDelta = new Vector2(400, 600);
        go.AddComponent<Image>().raycastTarget = false;
        go.AddComponent<TestCard>();
    });

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glint-lists-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public RectTransform Canvas { get; }
    public AppScene Scene { get; }
    public UiDriver Driver { get; }
    public List<string> Warnings { get; } = new();
    private readonly Action<LogLevel, string> _sink;

    public ListStage()
    {
        Debug.WriteToConsole = false;
        _sink = (level, line) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(line); };
        Debug.AddSink(_sink);
        Host = new HeadlessHost("test", _dir);
        Canvas = AppCanvas.Build();
        Scene = new GameObject("AppScene").AddComponent<AppScene>();
        Driver = new UiDriver(Host);
        Host.Step();
    }

    /// <summary>A panel placed by its top-left corner in canvas pixels.</summary>
    public RectTransform Panel(string name, float x, float y, float w, float h)
    {
        var rt = new GameObject(name, Canvas).rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>A recycling list of RowElements filling a panel at the top left of the canvas.</summary>
    public InfiniteListScrollRect List(float w, float h, InfiniteListScrollRect.Direction direction = InfiniteListScrollRect.Direction.Vertical)
    {
        var list = ListLayouts.CreateList(Panel("ListPanel", 0, 100, w, h), "ScrollView", direction, RowTemplate);
        Host.Step();
        return list;
    }

    /// <summary>Lets go of a drag begun with <c>Driver.Drag(go, dx, dy, release: false)</c>, where it ended.</summary>
    public void Release(GameObject go, float dx, float dy)
    {
        var centre = Glint.Engine.Automation.AutomationScene.ScreenRect(go, Glint.Engine.Automation.AutomationScene.CanvasTop(Host.World))!.Value.center;
        Glint.Engine.InputSystem.Input.FeedPointer(new Vector2(centre.x + dx, centre.y + dy), false);
        Host.Step();
        Host.Step();
    }

    public static List<Row> Rows(int count) => Enumerable.Range(0, count).Select(i => new Row(i)).ToList();

    public IEnumerable<RowElement> ActiveRows(InfiniteListScrollRect list) =>
        list.content!.gameObject.GetComponentsInChildren<RowElement>().Where(e => e.gameObject.activeSelf);

    public void Dispose()
    {
        Host.Dispose();
        Debug.RemoveSink(_sink);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
