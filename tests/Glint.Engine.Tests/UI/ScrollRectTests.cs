/*
 * Drives a scroll view with fed pointer and wheel input and checks where its content ends up.
 * MakeList builds a top-anchored list, so content.anchoredPosition.y is the distance scrolled: 0
 * at the top, content height minus view height at the end, negative when pulled past the top.
 * Drags pass through the fixture frame by frame, and RunFor then gives inertia or the elastic
 * spring time to finish. Pointer y runs downward, so dragging to a smaller y scrolls further into
 * the list.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.InputSystem;
using Glint.Engine.UI;

public class ScrollRectTests
{
    /// <summary>A vertical list: a 300 x 400 view at canvas (0, 100) with <paramref name="items"/> rows of 100 in a content anchored at the top.</summary>
    internal static ScrollRect MakeList(UIFixture f, out RectTransform content, int items, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var view = f.Add<Image>("Scroll", 0, 100, 300, 400);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        content = new GameObject("Content", view.transform).rectTransform!;
        // Anchors stretched along the top edge with the pivot there make the width follow the view
        // (sizeDelta.x is 0) and make anchoredPosition.y read directly as the scroll offset.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, items * 100);
        content.anchoredPosition = Vector2.zero;
        for (int i = 0; i < items; i++) f.Add<Image>("Item" + i, 0, i * 100, 300, 100, content);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        f.Step();
        return scroll;
    }

    [Fact]
    public void DragFollowsThePointerThenInertiaCoastsAndStops()
    {
        using var f = new UIFixture();
        var scroll = MakeList(f, out var content, 30);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        // The pointer stays down so that the offset can be read before inertia adds to it.
        f.Drag(new Vector2(100, 450), new Vector2(100, 250), 10, release: false);
        // The drag starts at the first step past the threshold (20 pixels); the content follows from there.
        Assert.Equal(180, content.anchoredPosition.y, 1);
        // Releasing at the same spot adds no drag distance, so later movement comes from the
        // velocity alone.
        f.Move(new Vector2(100, 250), false);
        float atRelease = content.anchoredPosition.y;
        Assert.True(scroll.velocity.y > 100, $"velocity {scroll.velocity}");
        f.Step(10);
        Assert.True(content.anchoredPosition.y > atRelease + 20, "keeps moving after release");
        f.Host.RunFor(5);
        Assert.Equal(Vector2.zero, scroll.velocity);
        float rest = content.anchoredPosition.y;
        f.Step(5);
        Assert.Equal(rest, content.anchoredPosition.y);
        Assert.NotEmpty(values);
        // The scroll range is 30 * 100 - 400 = 2600, and the normalized value runs from 1 at the
        // top to 0 at the end: an offset of 650 would give 0.75.
        Assert.Equal(1 - rest / 2600, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The elastic value works out as 175 * 0.55 / 400 = 0.2406, then 400 * (1 - 1 / 1.2406), about
    /// 77.6 pixels of visible pull for 175 of pointer travel.
    /// </summary>
    public static TheoryData<ScrollRect.MovementType, float, float> OverPull => new()
    {
        // Pulling the top of the list down 200 pixels in steps of 25; the drag starts after the first step: 175.
        // Elastic: rubber band 400 * (1 - 1 / (175 * 0.55 / 400 + 1)), then springs back to 0.
        { ScrollRect.MovementType.Elastic, -400f * (1f - 1f / (175f * 0.55f / 400f + 1f)), 0f },
        { ScrollRect.MovementType.Clamped, 0f, 0f },
        { ScrollRect.MovementType.Unrestricted, -175f, -175f },
    };

    [Theory, MemberData(nameof(OverPull))]
    public void OverPullAtTheTopByMovementType(ScrollRect.MovementType movement, float atEndDrag, float settled)
    {
        using var f = new UIFixture();
        var scroll = MakeList(f, out var content, 10, movement);
        // Without this the release speed would carry the Unrestricted list on past -175, and the
        // settled value could not be predicted.
        scroll.inertia = false;
        // NaN makes the later comparison fail if onEndDrag is never raised.
        float endY = float.NaN;
        // What an over-scroll notifier reads when the drag ends: -y pulled past the top, y - (H - h) past the end.
        float[]? report = null;
        // The offset is sampled inside the event, before the spring starts to pull the content
        // back.
        scroll.onEndDrag.AddListener(_ =>
        {
            endY = content.anchoredPosition.y;
            report = new[] { -endY, endY - (content.rect.height - scroll.viewport_or_self().rect.height) };
        });
        f.Drag(new Vector2(100, 200), new Vector2(100, 400), 8);
        Assert.Equal(atEndDrag, endY, 1);
        Assert.Equal(-atEndDrag, report![0], 1);
        // Content of 1000 in a view of 400 gives a range of 600, so at the top the distance past
        // the end is far below zero: -600 for Clamped, -775 for Unrestricted.
        Assert.Equal(atEndDrag - 600, report[1], 1);
        f.Host.RunFor(2);
        Assert.Equal(settled, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void PullPastTheEndSpringsBackToTheEnd()
    {
        using var f = new UIFixture();
        var scroll = MakeList(f, out var content, 10);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(600, content.anchoredPosition.y, 2);
        f.Drag(new Vector2(100, 450), new Vector2(100, 150), 6);
        Assert.True(content.anchoredPosition.y > 600);
        f.Host.RunFor(2);
        Assert.Equal(600, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void WheelScrollsAndDisabledScrollViewIgnoresInput()
    {
        using var f = new UIFixture();
        var scroll = MakeList(f, out var content, 10, ScrollRect.MovementType.Clamped);
        // The wheel acts on what lies under the pointer, so the pointer is first put over the list
        // without being pressed.
        Input.FeedPointer(new Vector2(100, 300), false);
        Input.FeedScroll(new Vector2(0, -3));
        f.Step();
        // Three notches down move 120, or 40 per notch; the 10 notches up that follow would
        // overshoot the top by 280 and are clamped to 0.
        Assert.Equal(120, content.anchoredPosition.y, 2);
        Input.FeedScroll(new Vector2(0, 10));
        f.Step();
        Assert.Equal(0, content.anchoredPosition.y, 2);

        scroll.enabled = false;
        // Both inputs would scroll an enabled list away from 0, so staying there shows that
        // neither is handled.
        f.Drag(new Vector2(100, 450), new Vector2(100, 150), 6);
        Input.FeedScroll(new Vector2(0, -3));
        f.Step();
        Assert.Equal(0, content.anchoredPosition.y, 2);
    }
}

internal static class ScrollRectTestExtensions
{
    /// <summary>
    /// MakeList assigns no viewport, so the height is read from the scroll view's own rect.
    /// </summary>
    public static RectTransform viewport_or_self(this ScrollRect s) => s.viewport ?? s.rectTransform;
}
