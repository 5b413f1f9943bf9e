using Glint.Engine;

namespace Glint.App.Core;

/// <summary>The game shown over a call screen; the quiz screen's controller takes its start values through it.</summary>
public interface IQuizGameEntry
{
    void Init(int gameType, int cid, uint uid);
}

public static partial class Utlis
{
    /// <summary>"UI"/"Canvas", under which every screen lives; null before the scene has built it.</summary>
    public static Transform? CanvasRoot()
    {
        var world = World.Current;
        if (world is null) return null;
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || root.name != "UI") continue;
            var canvas = root.transform.Find("Canvas");
            if (canvas is not null) return canvas;
        }
        return null;
    }

    /// <summary>An instance of <paramref name="template"/> under <paramref name="parent"/>, named like it, at zero, scale one, active.</summary>
    public static GameObject Instantiate(Template template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var go = template.Instantiate(parent);
        go.name = template.Name;
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
        if (!go.activeSelf) go.SetActive(true);
        return go;
    }

    /// <summary>Instantiates the template at <paramref name="path"/> (off the view stack), under "UI"/"Canvas" when no parent is given.</summary>
    public static GameObject ShowView(string path, Transform? parent = null)
    {
        var template = AssetLoader.LoadPrefab(path) ?? throw new KeyNotFoundException($"no template at '{path}'");
        parent ??= CanvasRoot() ?? throw new InvalidOperationException("the scene has no \"UI\"/\"Canvas\" to show views under");
        return Instantiate(template, parent);
    }

    public static GameObject ReplaceView(string path, Transform parent)
    {
        DestroyChilds(parent);
        return ShowView(path, parent);
    }

    /// <summary>Detaches and destroys every child, last first.</summary>
    public static void DestroyChilds(Transform parent)
    {
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.SetParent(null, false);
            EngineObject.Destroy(child.gameObject);
        }
    }

    /// <summary>The index of <paramref name="target"/> among <paramref name="parent"/>'s children, searched from the last; -1 when absent.</summary>
    public static int IndexOfChild(Transform parent, Transform target)
    {
        for (int i = parent.childCount - 1; i >= 0; i--)
            if (ReferenceEquals(parent.GetChild(i), target)) return i;
        return -1;
    }

    /// <summary>A colour from 0..255 components, opaque.</summary>
    public static Color NewColor(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Pushes the quiz screen over the call screen, which stays on the stack but hidden. <paramref name="path"/> is not used.</summary>
    public static GameObject ShowGame(string path, int gameType, int cid, uint uid)
    {
        _ = path;
        var view = ViewStackManager.Instance.PushView("View/QuizGameView");
        var entry = view.GetComponent<IQuizGameEntry>()
            ?? throw new InvalidOperationException("\"View/QuizGameView\" has no quiz controller");
        entry.Init(gameType, cid, uid);
        CanvasRoot()?.Find("LiveView")?.gameObject.SetActive(false);
        return view;
    }

    public static void HideGame()
    {
        CanvasRoot()?.Find("LiveView")?.gameObject.SetActive(true);
        ViewStackManager.Instance.PopViews("QuizGameView");
    }
}
