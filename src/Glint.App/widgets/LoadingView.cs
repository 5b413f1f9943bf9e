using System.Collections;
using Glint.Engine;
using Glint.Engine.Tweening;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>
/// The overlay shown while the user waits for a reply: style 1 (a spinner) until hidden, style 2 (three
/// dots) for a set time. Every loading widget alive closes on "CloseLoadingView".
/// </summary>
public sealed class LoadingView : Behaviour, ObserverInterface
{
    public const string Path = "Widget/LoadingView";
    public const string CloseTag = "CloseLoadingView";
    private const float DotsPeriod = 2.6f;

    public Transform? Circle;
    public Transform? Points;

    private ObserverCenter? _center;
    private readonly List<Sequence> _dots = new();

    /// <summary>Shows the dots for <paramref name="duration"/> seconds at most.</summary>
    public static GameObject Show(float duration)
    {
        var go = Open(2);
        Destroy(go, duration);
        return go;
    }

    /// <summary>Shows the spinner until <see cref="Hide"/>.</summary>
    public static GameObject ShowByTransition() => Open(1);

    public static void Hide() => AppScene.Instance?.GlobalCenter.Notify(CloseTag, null);

    private static GameObject Open(int style)
    {
        var go = Utlis.ShowView(Path, null);
        go.GetComponent<LoadingView>()?.SetStyle(style);
        return go;
    }

    /// <summary>Shows the child "Style" + <paramref name="style"/> and hides the other styles.</summary>
    public void SetStyle(int style)
    {
        var want = "Style" + style.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var child in transform.Children)
            if (child.name.StartsWith("Style", StringComparison.Ordinal)) child.gameObject.SetActive(child.name == want);
    }

    // Listening from the moment the widget is shown: a reply in its first frame, before Start, must still close it.
    protected override void Awake()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void Start()
    {
        Circle?.DOLocalRotate(new Vector3(0, 0, -360), 0.6f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        if (Points is not null) StartRoutine(Dots());
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        if (tag == CloseTag && this != null) Destroy(gameObject);
    }

    private IEnumerator Dots()
    {
        while (true)
        {
            foreach (var s in _dots) s.Kill();
            _dots.Clear();
            for (int i = 1; i <= 3; i++)
            {
                var dot = Points!.Find("Point" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (dot is null) continue;
                dot.localScale = Vector3.zero;
                float step = i * 0.05f;
                var seq = TweenKit.Sequence().SetTarget(dot)
                    .AppendInterval(i * 0.15f)
                    .Append(dot.DOScale(1f, 0.3f))
                    .AppendInterval(step)
                    .Append(dot.DOScale(0f, 0.3f))
                    .AppendInterval(step)
                    .Append(dot.DOScale(1f, 0.3f))
                    .AppendInterval(step)
                    .Append(dot.DOScale(0f, 0.3f));
                _dots.Add(seq);
            }
            yield return Wait.Seconds(DotsPeriod);
        }
    }
}
