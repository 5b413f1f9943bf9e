/*
 * Turns the drags of a horizontal scroll view into moves of one card and reuses its cards for new
 * items as the window shifts. AddData fills the list; Init then snapshots it, creates the cards
 * and starts listening to the scroll view. OnPositionChanged follows a drag and records curIndex
 * and direction; EndDrag, reached through Notify, reads both to choose the snap, and AutoMove
 * makes the same kind of move by code. Both place the content through MoveTo, whose tween runs
 * under lockScroll so that its position changes are not taken for a drag.
 */
using System.Collections;
using Glint.Engine;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Glint.App.Core;

namespace Glint.App.Widgets.Lists;

/// <summary>
/// A horizontal carousel that snaps to one card per gesture and shows the current card at 1.3. Card k's centre
/// lies at spacing × (k + 1) + (k + 0.5) × size.x in the content, which rests at −(spacing + size.x) × k when
/// card k is current. Only a window of cards around the current one is alive; the rest wait in a pool.
/// The content is expected anchored at the view's left (pivot x 0).
/// </summary>
public class SlideScroll : Behaviour, ObserverInterface
{
    public const float CurrentScale = 1.3f;
    public const float SnapDuration = 0.5f;
    public const float UnlockDelay = 0.1f;
    private const float StepToward = 0.04f;

    public ScrollRect? scrollRect;
    public Template? item;
    public RectTransform? content, viewPort;
    public float spacing;
    /// <summary>
    /// Limits the cards Init makes, and no later step makes more. The first card leaves the window
    /// on the move from card 2 to card 3, so filling the slots until then takes lookedObj + 3
    /// cards, for example 6 when lookedObj is 3.
    /// </summary>
    public int maxCapacity;
    public Vector2 size;

    public float oldPostion;
    public readonly Dictionary<int, SlideItemData> allData = new();
    public readonly Dictionary<int, SlideElement> elements = new();
    public readonly List<SlideItemData> datas = new();
    public readonly Queue<SlideElement> pool = new();
    public int lookedObj;
    public int count;
    /// <summary>
    /// At rest this is the current card. While a drag moves right it is the left neighbour of the
    /// card the drag began on, which is why EndDrag adds 1 when such a drag falls back.
    /// </summary>
    public int curIndex;
    public int maxIndex;
    public Action<int>? callback;
    /// <summary>
    /// Counts unfinished AutoMove moves, less one, so −1 is idle. Two quick calls raise it to 1;
    /// the first move to finish lowers it to 0 and the second opens the lock.
    /// </summary>
    public int times = -1;
    public float deltaDistance;
    public bool direction;
    public bool lockScroll;

    private ObserverCenter? _center;
    private bool _tracking;

    /// <summary>Cards made from the template so far.</summary>
    public int CreatedCount { get; private set; }

    private float Step => spacing + size.x;
    private float X => content!.anchoredPosition.x;

    protected override void Awake()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void OnDestroy()
    {
        _center?.Detach(this);
        if (_tracking) scrollRect?.onValueChanged.RemoveListener(OnPositionChanged);
    }

    public void Notify(string tag, object? data)
    {
        if (tag == "SendMessage") EndDrag();
    }

    public void AddData(SlideItemData data) => datas.Add(data);

    /// <summary>The centre of card <paramref name="k"/> in the content.</summary>
    public float CardCentre(int k) => spacing * (k + 1) + (k + 0.5f) * size.x;

    /// <summary>The content's x position when card <paramref name="k"/> is current.</summary>
    public float SnapPosition(int k) => -Step * k;

    public void Init(Action<int> callback)
    {
        if (scrollRect is null || content is null || item is null)
            throw new InvalidOperationException("the carousel needs its scroll view, content and card template");
        this.callback = callback;
        var view = viewPort ?? scrollRect.viewport ?? scrollRect.rectTransform;
        // The number of cards kept to the right of the current one. A view 1000 wide with size.x
        // 300 and spacing 20 gives ceil(1000 / 320) − 1 = 3, so the view needs its width before
        // Init.
        lookedObj = Mathf.CeilToInt(view.rect.width / Step) - 1;
        count = datas.Count;
        allData.Clear();
        for (int i = 0; i < count; i++) allData[i] = datas[i];
        maxIndex = Math.Min(maxCapacity, count) - 1;
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, spacing * (lookedObj + count) + size.x * (lookedObj + count - 1));
        // The carousel places the content itself: no coasting or spring-back may fight the snap.
        scrollRect.inertia = false;
        scrollRect.movementType = ScrollRect.MovementType.Unrestricted;
        for (int i = 0; i <= maxIndex; i++)
        {
            var card = Create();
            card.OnUpdated(allData[i]);
            Place(card, i);
            if (i == 0) SetScale(card, CurrentScale);
            elements[i] = card;
            card.gameObject.SetActive(true);
        }
        oldPostion = X;
        // A second Init must not add the handler again: the extra call would find x equal to
        // oldPostion and set direction to false.
        if (!_tracking)
        {
            _tracking = true;
            scrollRect.onValueChanged.AddListener(OnPositionChanged);
        }
        callback(0);
    }

    private SlideElement Create()
    {
        var go = item!.Instantiate(content);
        var card = go.GetComponent<SlideElement>() ?? go.AddComponent<SlideElement>();
        var rt = card.UITransform;
        // With the anchor at the content's left middle and a centred pivot, anchoredPosition.x is
        // the card's centre, as CardCentre gives it, and scaling grows the card evenly to both
        // sides.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        CreatedCount++;
        return card;
    }

    private void Place(SlideElement card, int k) => card.UITransform.anchoredPosition = new Vector2(CardCentre(k), 0);

    private static void SetScale(SlideElement card, float s) => card.transform.localScale = new Vector3(s, s, 1);

    /// <summary>
    /// Closes 4 % of the gap per scroll event, so 1 becomes 1.012 on the way to 1.3; TweenScale
    /// covers the rest when the drag ends.
    /// </summary>
    private static void StepScale(SlideElement? card, float toward)
    {
        if (card is null) return;
        float s = card.transform.localScale.x;
        SetScale(card, s + (toward - s) * StepToward);
    }

    private void TweenScale(int index, float to)
    {
        if (elements.TryGetValue(index, out var card)) card.transform.DOScale(new Vector3(to, to, 1), SnapDuration);
    }

    private SlideElement? Alive(int index) => elements.GetValueOrDefault(index);

    private bool InRange(int index) => index >= 0 && index < count;

    private void OnPositionChanged(Vector2 _)
    {
        if (lockScroll || content is null || count == 0) return;
        float x = X;
        // Sums the path, not the net shift: with a Step of 320, going 200 left and 120 back
        // reaches the limit. MoveTo resets it when the lock opens.
        deltaDistance += MathF.Abs(MathF.Abs(x) - MathF.Abs(oldPostion));
        if (deltaDistance >= Step)
        {
            // One card per gesture: the drag stops here; its end still snaps.
            if (scrollRect is not null) scrollRect.enabled = false;
            return;
        }
        // With a Step of 320 and card 2 current, a drag left to x = −700 gives ceil(2.19) − 1 = 2,
        // the card being left; a drag right to x = −600 gives ceil(1.88) − 1 = 1, the card being
        // reached.
        curIndex = Math.Clamp(Mathf.CeilToInt(-x / Step) - 1, 0, count - 1);
        if (x < oldPostion)
        {
            if (curIndex == count - 1) return;
            direction = true;
            StepScale(Alive(curIndex), 1f);
            StepScale(Alive(curIndex + 1), CurrentScale);
        }
        else
        {
            direction = false;
            StepScale(Alive(curIndex + 1), 1f);
            if (Alive(curIndex) is not { } current)
            {
                oldPostion = x;
                return;
            }
            StepScale(current, CurrentScale);
        }
        oldPostion = x;
    }

    private void EndDrag()
    {
        if (content is null) return;
        lockScroll = true;
        if (!InRange(curIndex))
        {
            StartRoutine(After(UnlockDelay, () => lockScroll = false));
            return;
        }
        // Comparing x with this centre sets the thresholds: with size.x 300 and spacing 20,
        // reaching the next card takes the spacing plus half a card, 170, and reaching the
        // previous one takes half a card, 150.
        float c = CardCentre(curIndex);
        float x = X;
        if (direction)
        {
            // Past the last card there is nothing to move to: snap back.
            if (x <= -c && curIndex < count - 1)
            {
                TweenScale(curIndex, 1f);
                TweenScale(curIndex + 1, CurrentScale);
                MoveTo(curIndex + 1);
                // These two count from the old curIndex, so they run before it grows: going from
                // card 3 to 4 with lookedObj 3, cards below 2 leave and card 7 enters.
                RecycleLeft();
                ExtractLeft();
                curIndex += 1;
                callback?.Invoke(curIndex);
            }
            else
            {
                TweenScale(curIndex, CurrentScale);
                TweenScale(curIndex + 1, 1f);
                MoveTo(curIndex);
            }
        }
        else if (x >= -c)
        {
            TweenScale(curIndex, CurrentScale);
            MoveTo(curIndex);
            TweenScale(curIndex + 1, 1f);
            RecycleRight();
            ExtractRight();
            callback?.Invoke(curIndex);
        }
        else
        {
            TweenScale(curIndex, 1f);
            TweenScale(curIndex + 1, CurrentScale);
            MoveTo(curIndex + 1);
            // Back on the card the drag started from: it is current again, so a move by code starts from it.
            curIndex += 1;
        }
    }

    /// <summary>Moves one card by code: to the previous card when <paramref name="left"/>, else to the next.</summary>
    public void AutoMove(bool left)
    {
        lockScroll = true;
        int target = left ? curIndex - 1 : curIndex + 1;
        if (!InRange(target) || Alive(target) is null) return;
        direction = !left;
        times += 1;
        TweenScale(target, CurrentScale);
        TweenScale(curIndex, 1f);
        MoveTo(target);
        if (!left)
        {
            RecycleLeft();
            ExtractLeft();
            curIndex += 1;
        }
        else
        {
            int old = curIndex;
            curIndex -= 1;
            // From card 2 the slot at curIndex − 2 would be −1, so there is nothing to bring back;
            // from card 3 it is slot 0.
            if (old > 2)
            {
                RecycleRight();
                ExtractRight();
            }
        }
        callback?.Invoke(curIndex);
    }

    private void MoveTo(int k)
    {
        scrollRect?.StopMovement();
        // The lock outlasts the tween by UnlockDelay, because a position event at rest on card 2
        // would make OnPositionChanged compute 1 for curIndex.
        content!.DOAnchorPosX(SnapPosition(k), SnapDuration).OnComplete(() =>
        {
            if (IsDestroyed || content is null) return;
            oldPostion = X;
            StartRoutine(After(UnlockDelay, () =>
            {
                if (times <= 0)
                {
                    lockScroll = false;
                    if (scrollRect is not null) scrollRect.enabled = true;
                    deltaDistance = 0;
                }
                times = Math.Max(times - 1, -1);
            }));
        });
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private readonly List<int> _out = new();

    private void RecycleLeft() => RecycleWhere(i => i < curIndex - 1);

    private void RecycleRight() => RecycleWhere(i => i > curIndex + lookedObj);

    private void RecycleWhere(Func<int, bool> leaves)
    {
        _out.Clear();
        foreach (var i in elements.Keys) if (leaves(i)) _out.Add(i);
        foreach (var i in _out)
        {
            var card = elements[i];
            pool.Enqueue(card);
            card.gameObject.SetActive(false);
            card.OnClosed();
            elements.Remove(i);
        }
    }

    private void ExtractLeft() => Extract(curIndex + lookedObj + 1);

    private void ExtractRight() => Extract(curIndex - 2);

    /// <summary>
    /// Brings in at most one card, which is enough because a move shifts the window by one. It
    /// draws on the pool, so the matching recycle must run first.
    /// </summary>
    private void Extract(int index)
    {
        // A slot that already has its card keeps it; the pooled one stays pooled.
        if (pool.Count == 0 || !InRange(index) || elements.ContainsKey(index)) return;
        var card = pool.Dequeue();
        elements[index] = card;
        card.OnUpdated(allData[index]);
        Place(card, index);
        SetScale(card, 1f);
        card.gameObject.SetActive(true);
    }
}
