using Glint.Engine.Graphics;
using Glint.Engine.UI;

namespace Glint.App.Core;

public static partial class AssetLoader
{
    /// <summary>Shows the picture at <paramref name="url"/> on <paramref name="image"/>, then calls <paramref name="cb"/> with its sprite.</summary>
    public static void BindTextureAsync(string url, Image image, Action<Sprite>? cb) =>
        BindTexture(url, image, s => image.sprite = s, cb);

    /// <summary>As <see cref="BindTextureAsync"/>, cropped to the control's aspect and resampled to its size.</summary>
    public static void BindFixedTextureAsync(string url, Image image) =>
        BindFixedTexture(url, image.rectTransform, s => { if (image != null) image.sprite = s; });
}

public static partial class Utlis
{
    /// <summary>Greys the image out with the "Grey" material, or gives it back its default one.</summary>
    public static void SetGrey(Image image, bool grey) => image.material = grey ? AssetLoader.LoadMaterial("Grey") : null;
}
