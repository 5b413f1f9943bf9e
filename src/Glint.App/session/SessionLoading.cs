namespace Glint.App;

/// <summary>
/// The loading widget as the session code drives it. The widget sets its two ways of showing itself here when it
/// loads; hiding is the tag every loading widget alive listens to, so it works without this class knowing the widget.
/// </summary>
public static class SessionLoading
{
    public const float DefaultLimit = 5f;

    /// <summary>The plain form, closing by itself after the given seconds.</summary>
    public static Action<float>? ShowTimed { get; set; }

    /// <summary>The transition form, without a time limit.</summary>
    public static Action? ShowTransition { get; set; }

    public static void Show(float duration = DefaultLimit) => ShowTimed?.Invoke(duration);

    public static void ShowByTransition() => ShowTransition?.Invoke();

    public static void Hide() => AppScene.Instance?.GlobalCenter.Notify("CloseLoadingView");
}
