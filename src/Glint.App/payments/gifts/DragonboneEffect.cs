using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Glint.Engine;
namespace Glint.App.Payments;

/// <summary>
/// The player on the root of every gift effect: the screen dims, the body plays, then the dimming lifts, the body
/// shrinks away and the whole effect is destroyed. A plain timed body starts its removal 1.2 s after the start; a
/// body that reports its own end (<see cref="Complete"/>) starts it then.
/// </summary>
internal sealed class DragonboneEffect : Behaviour
{
    public const float DimAlpha = 0.35f;
    public const float FadeTime = 0.25f;
    public const float ShrinkTime = 0.1f;
    public const float PlainLength = 1.2f;

    public Image? Black;
    public RectTransform? Body;

    /// <summary>True once the removal sequence began.</summary>
    public bool removing { get; private set; }

    protected override void Start()
    {
        if (Black is not null)
        {
            Black.color = Black.color.WithAlpha(0f);
            Black.DOFade(DimAlpha, FadeTime).SetTarget(Black);
        }
        if (Body is not null && Body.GetComponent<GiftMotion>() is not null)
            Utlis.DelayRun(PlainLength, BeginRemoval, this);
    }

    /// <summary>The body's own end (a body that is not a plain timed animation).</summary>
    public void Complete() => BeginRemoval();

    private void BeginRemoval()
    {
        if (removing || IsDestroyed) return;
        removing = true;
        var seq = TweenKit.Sequence().SetTarget(this);
        if (Black is not null) seq.Append(Black.DOFade(0f, FadeTime));
        if (Body is not null) seq.Append(Body.DOScale(0f, ShrinkTime));
        seq.AppendCallback(() =>
        {
            if (!IsDestroyed) Destroy(gameObject);
        });
    }
}
