using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;

namespace Glint.App.Social.Profile;

/// <summary>
/// "Widget/ZoomImagePanel": one picture, panned by the scroll view, zoomed with two fingers between half and six
/// times its size, closed by a tap.
/// </summary>
internal sealed class ZoomImagePanel : Behaviour, IPointerDownHandler, IPointerUpHandler, IPinchHandler
{
    public const string Path = "Widget/ZoomImagePanel";
    public const float MinScale = 0.5f, MaxScale = 6f;

    /// <summary>Finger travel, in canvas pixels, that adds 1 to the scale.</summary>
    public const float PixelsPerScale = 350f;

    public Image? Picture;
    public ScrollRect? scroll;
    public bool moveFalg;
    public Vector3 targetPos;
    public float originDis;

    public void BindImage(string url)
    {
        if (Picture is null) return;
        var picture = Picture;
        AssetLoader.BindTextureAsync(url, picture, _ =>
        {
            picture.SetNativeSize();
            // Opened fitted to the screen, whatever its own size; pinching zooms from there.
            var size = picture.rectTransform.sizeDelta;
            if (size.x > 0 && size.y > 0)
            {
                float k = MathF.Min(AppCanvas.Width / size.x, AppCanvas.Height / size.y);
                picture.rectTransform.sizeDelta = size * k;
            }
            picture.rectTransform.localScale = Vector3.one;
        });
    }

    protected override void Start()
    {
        // A pan is a move: the viewer stays open when the finger lifts.
        scroll?.onBeginDrag.AddListener(_ => moveFalg = true);
    }

    public void OnPointerDown(PointerEventData eventData) => moveFalg = false;

    public void OnPointerUp(PointerEventData eventData)
    {
        if ((eventData.position - eventData.pressPosition).sqrMagnitude >= 100f) moveFalg = true;
        if (!moveFalg) Close();
    }

    public void OnPinch(PinchEventData e)
    {
        switch (e.phase)
        {
            case PinchPhase.Began:
                targetPos = new Vector3(e.center.x, e.center.y, 0);
                originDis = e.distance;
                if (scroll is not null) scroll.enabled = false;
                moveFalg = true;
                break;
            case PinchPhase.Ended:
                if (scroll is not null) scroll.enabled = true;
                break;
            default:
                if (e.fromWheel)
                {
                    targetPos = new Vector3(e.center.x, e.center.y, 0);
                    Scale(e.scaleDelta - 1f);
                    break;
                }
                float d = e.distance;
                Scale((d - originDis) / PixelsPerScale);
                originDis = d;
                break;
        }
    }

    /// <summary>Adds <paramref name="step"/> to the scale, growing about the pinch centre; clamped to 0.5 … 6.</summary>
    public void Scale(float step)
    {
        if (Picture is null) return;
        var rt = Picture.rectTransform;
        var old = rt.localScale;
        float next = old.x + step;
        if (next < MinScale) { rt.localScale = new Vector3(MinScale, MinScale, 1f); return; }
        if (next > MaxScale) { rt.localScale = new Vector3(MaxScale, MaxScale, 1f); return; }
        // The pinch centre relative to the picture's pivot, both in canvas pixels.
        var at = rt.position;
        float ox = targetPos.x - at.x, oy = targetPos.y - at.y;
        var size = rt.rect.size;
        if (size.x > 0 && size.y > 0 && old.x != 0 && old.y != 0)
        {
            rt.pivot += new Vector2(ox / (size.x * old.x), oy / (size.y * old.y));
            rt.localPosition += new Vector3(ox, oy, 0);
        }
        rt.localScale = new Vector3(next, old.y + step, 1f);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
