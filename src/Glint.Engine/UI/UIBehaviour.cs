namespace Glint.Engine.UI;

/// <summary>Base of the UI components: knows the UI system of its world.</summary>
public abstract class UIBehaviour : Behaviour
{
    private UISystem? _system;

    internal UISystem system => _system ??= UISystem.ForWorld(gameObject.world);

    /// <summary>Whether the component is enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    protected override void OnEnable() => system.Touch();
    protected override void OnDisable() => system.Touch();
}
