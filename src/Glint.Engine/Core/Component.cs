/*
 * Ties a component to its owning GameObject and forwards name, transform and component lookups to
 * it. Attach sets the owner, and reading gameObject before that throws, while attachedObject
 * returns null instead. The Internal hooks let plain components follow activation, driven by
 * Lifecycle and Destroyer through the two flags kept here.
 */
namespace Glint.Engine;

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform as RectTransform
        ?? throw new InvalidOperationException($"'{gameObject.name}' has no RectTransform");

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    internal virtual void Attach(GameObject go) => _gameObject = go;
    internal GameObject? attachedObject => _gameObject;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // Lifecycle hooks for plain components (UI graphics, colliders) that need to know activation.
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }
    /// <summary>
    /// Set just before the awake hooks run, so they run once even if they throw. Destruction skips
    /// the destroy hooks while this is false.
    /// </summary>
    internal bool awoken;
    /// <summary>
    /// The enabled state last announced. Lifecycle and Destroyer compare against it, so enable and
    /// disable notifications alternate.
    /// </summary>
    internal bool enableNotified;
    internal virtual bool WantsEnabled => true;
}
