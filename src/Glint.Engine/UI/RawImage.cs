using Glint.Engine.Graphics;

namespace Glint.Engine.UI;

/// <summary>Draws a whole texture (a video frame, a camera picture) through a UV rect.</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => _texture;
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); }
    }

    /// <summary>The part of the texture shown, normalized with (0, 0) the bottom-left of the picture; a negative height flips it.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture2D? mainTexture => _texture;

    public void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_texture.width * MathF.Abs(_uvRect.width), _texture.height * MathF.Abs(_uvRect.height));
    }

    protected override void OnPopulateMesh(UIMesh m, Rect rect)
    {
        // Draw-list v runs down from the top, so v = 1 - y; a negative width or height flips.
        var r = _uvRect;
        m.AddRect(rect.xMin, rect.yMin, rect.xMax, rect.yMax, r.x, 1f - (r.y + r.height), r.x + r.width, 1f - r.y, color);
    }
}
