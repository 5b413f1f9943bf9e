using Glint.Engine;
using Glint.App.Widgets;

namespace Glint.App.Core;

/// <summary>A widget that shows one text, as the tip widget does.</summary>
public interface ITipsContent
{
    void SetContent(string text);
}

public static partial class Utlis
{
    public const string TipsViewPath = "Widget/TipsView";

    /// <summary>The tip text for a server code: the code in a smaller first line over its text, or the code alone.</summary>
    public static string ErrorCodeText(int code) =>
        AppConfig.ErrorTips.TryGetValue(code, out var tip)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "<size=24>ErrCode: {0}</size>\n{1}", code, tip)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "ErrCode: {0}", code);

    /// <summary>Shows the tip widget for a server code (see <see cref="ErrorCodeText"/>).</summary>
    public static GameObject? ShowErrorCode(int code) => ShowTips(ErrorCodeText(code));

    /// <summary>
    /// Instantiates "Widget/TipsView" under UI/Canvas and gives it the text. Without the widget's template or
    /// the canvas (before the UI is built) the text goes to the log instead and null is returned.
    /// </summary>
    public static GameObject? ShowTips(string text)
    {
        var canvas = CanvasRoot();
        var template = Templates.Get(TipsViewPath);
        if (canvas is null || template is null)
        {
            Debug.LogWarning($"tip not shown ({(template is null ? TipsViewPath + " is not registered" : "no UI/Canvas")}): {text}");
            return null;
        }
        var go = Instantiate(template, canvas);
        if (go.GetComponent<ITipsContent>() is { } content) content.SetContent(text);
        else Debug.LogWarning($"{TipsViewPath} has no component that takes its text");
        return go;
    }
}
