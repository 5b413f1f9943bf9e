using Glint.App.Tests.Core;
using Glint.Engine;

namespace Glint.App.Tests.Lists;

[Collection(AppHostCollection.Name)]
public sealed class SlideScrollTests
{
    private const float Settle = 0.75f;

    /// <summary>Cards of 400 with gaps of 20 in a 750-wide view (one card visible besides the current), 8 items, 5 cards made.</summary>
    private sealed class Carousel : IDisposable
    {
        public readonly ListStage Stage = new();
        public readonly SlideScroll Slide;
        public readonly List<CardItem> Items = Enumerable.Range(0, 8).Select(i => new CardItem(i)).ToList();
        public readonly List<int> Reported = new();

        public Carousel()
        {
            Slide = ListLayouts.CreateCarousel(Stage.Panel("Rank", 0, 300, 750, 700), "SlideView", ListStage.CardTemplate, new Vector2(400, 600), 20, 5);
            foreach (var item in Items) Slide.AddData(item);
            Slide.Init(Reported.Add);
            Stage.Host.Step();
        }

        public float X => Slide.content!.anchoredPosition.x;

        public TestCard[] AllCards => Slide.content!.gameObject.GetComponentsInChildren<TestCard>(true);

        // The first of ten steps only starts the drag.
        public void Drag(float effective, bool release = true) => Stage.Driver.Drag(Slide.gameObject, effective * 10 / 9, 0, 10, release);

        public void Release(float effective) => Stage.Release(Slide.gameObject, effective * 10 / 9, 0);

        public void Move(bool left) { Slide.AutoMove(left); Stage.Host.RunFor(Settle); }

        /// <summary>The cards alive are exactly <paramref name="window"/>, each bound, placed and shown; the current at 1.3, the rest at 1.</summary>
        public void AssertWindow(int current, params int[] window)
        {
            Assert.Equal(current, Slide.curIndex);
            Assert.Equal(-420f * current, X, 0.01f);
            Assert.Equal(window, Slide.elements.Keys.OrderBy(k => k));
            foreach (var (i, card) in Slide.elements)
            {
                var c = (TestCard)card;
                Assert.True(c.gameObject.activeSelf);
                Assert.Same(Items[i], c.Bound);
                Assert.Equal(20 * (i + 1) + (i + 0.5f) * 400, c.UITransform.anchoredPosition.x);
                Assert.Equal(i == current ? 1.3f : 1f, c.transform.localScale.x, 0.001f);
            }
            Assert.All(Slide.pool, p => Assert.False(p.gameObject.activeSelf));
            Assert.Equal(5, Slide.elements.Count + Slide.pool.Count);
            Assert.Equal(5, AllCards.Length);
            Assert.False(Slide.lockScroll);
            Assert.True(Slide.scrollRect!.enabled);
        }

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void InitBuildsTheFirstCardsWithTheFirstEnlarged()
    {
        using var c = new Carousel();
        Assert.Equal(new[] { 0 }, c.Reported);
        Assert.Equal(1, c.Slide.lookedObj);
        Assert.Equal(4, c.Slide.maxIndex);
        // Room for the last card to be current: 20 × (1 + 8) + 400 × (1 + 8 − 1).
        Assert.Equal(3380, c.Slide.content!.rect.width);
        Assert.Equal(220, c.Slide.elements[0].UITransform.anchoredPosition.x);
        c.AssertWindow(0, 0, 1, 2, 3, 4);
    }

    public static TheoryData<float, int> DragsFromCard3 => new()
    {
        // From card 3 (content at −1260) a left drag commits at −1480, 220 past; a right one at −1060, 200 past.
        { -210, 3 }, { -230, 4 }, { 190, 3 }, { 210, 2 },
    };

    [Theory, MemberData(nameof(DragsFromCard3))]
    public void ADragSnapsToTheNearestCard(float drag, int expected)
    {
        using var c = new Carousel();
        for (int i = 0; i < 3; i++) c.Move(left: false);
        c.AssertWindow(3, 1, 2, 3, 4);
        c.Reported.Clear();

        c.Drag(drag, release: false);
        Assert.Equal(-1260 + drag, c.X, 0.01f);
        // While dragging, the card being left shrinks and the one coming grows.
        int coming = drag < 0 ? 4 : 2;
        Assert.True(c.Slide.elements[3].transform.localScale.x < 1.3f);
        Assert.True(c.Slide.elements[coming].transform.localScale.x > 1f);
        c.Release(drag);
        c.Stage.Host.RunFor(Settle);

        Assert.Equal(expected == 3 ? Array.Empty<int>() : new[] { expected }, c.Reported);
        c.AssertWindow(expected, Enumerable.Range(expected - 2, 4).Where(i => i is >= 0 and < 8).ToArray());
    }

    [Fact]
    public void ADragLongerThanACardStopsTheScrollViewAndStillSnaps()
    {
        using var c = new Carousel();
        c.Drag(-700, release: false);
        Assert.False(c.Slide.scrollRect!.enabled);
        // Stopped one step after it had travelled a card and a gap.
        Assert.InRange(c.X, -420 - 80, -420);
        c.Release(-700);
        c.Stage.Host.RunFor(Settle);
        Assert.Equal(new[] { 0, 1 }, c.Reported);
        c.AssertWindow(1, 0, 1, 2, 3, 4);
    }

    [Fact]
    public void MovesByCodeKeepOnlyTheWindowAlive()
    {
        using var c = new Carousel();
        int[][] forward =
        {
            new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 4 }, new[] { 1, 2, 3, 4 }, new[] { 2, 3, 4, 5 },
            new[] { 3, 4, 5, 6 }, new[] { 4, 5, 6, 7 }, new[] { 5, 6, 7 },
        };
        for (int k = 1; k <= 7; k++)
        {
            c.Move(left: false);
            c.AssertWindow(k, forward[k - 1]);
        }
        Assert.Equal(Enumerable.Range(0, 8), c.Reported);

        // Past the last card nothing moves, and the carousel stays locked until a gesture snaps it.
        c.Move(left: false);
        Assert.Equal(7, c.Slide.curIndex);
        Assert.True(c.Slide.lockScroll);
        c.Drag(-100);
        c.Stage.Host.RunFor(Settle);
        Assert.False(c.Slide.lockScroll);
        Assert.Equal(-2940, c.X, 0.01f);

        int[][] back =
        {
            new[] { 4, 5, 6, 7 }, new[] { 3, 4, 5, 6 }, new[] { 2, 3, 4, 5 }, new[] { 1, 2, 3, 4 },
            new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3 },
        };
        for (int k = 6; k >= 0; k--)
        {
            c.Move(left: true);
            c.AssertWindow(k, back[6 - k]);
        }
        // Cards leaving the window were told so.
        Assert.True(c.AllCards.Sum(card => card.Closes) >= 6);
    }

    [Fact]
    public void QueuedMovesUnlockOnlyAfterTheLast()
    {
        using var c = new Carousel();
        c.Slide.AutoMove(false);
        c.Stage.Host.RunFor(0.2f);
        c.Slide.AutoMove(false);
        c.Stage.Host.RunFor(0.2f);
        c.Slide.AutoMove(false);
        Assert.Equal(new[] { 0, 1, 2, 3 }, c.Reported);
        // The first move has finished and waited its 0.1 s; two are still running.
        c.Stage.Host.RunFor(0.35f);
        Assert.True(c.Slide.lockScroll);
        c.Stage.Host.RunFor(Settle);
        c.AssertWindow(3, 1, 2, 3, 4);
        Assert.Equal(-1, c.Slide.times);
    }

    [Fact]
    public void AMoveTowardNoCardLocksTrackingUntilTheNextSnap()
    {
        using var c = new Carousel();
        c.Move(left: true);
        Assert.Equal(0, c.X);
        Assert.Equal(new[] { 0 }, c.Reported);
        Assert.True(c.Slide.lockScroll);

        c.Drag(-150, release: false);
        // Tracking is off: the scales do not follow the drag.
        Assert.Equal(1.3f, c.Slide.elements[0].transform.localScale.x);
        Assert.Equal(1f, c.Slide.elements[1].transform.localScale.x);
        c.Release(-150);
        c.Stage.Host.RunFor(Settle);
        Assert.False(c.Slide.lockScroll);
        Assert.Equal(0, c.X, 0.01f);
        Assert.Equal(0, c.Slide.curIndex);
    }
}
