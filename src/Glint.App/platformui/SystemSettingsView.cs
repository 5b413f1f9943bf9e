using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;

namespace Glint.App.PlatformUi;

/// <summary>A settings switch: a pill that is green with its knob on the right while on.</summary>
internal sealed class SettingSwitch : Behaviour
{
    public Image? Track;
    public RectTransform? Knob;
    public bool isOn { get; private set; }

    public event Action<SettingSwitch>? Tapped;

    public void Set(bool on)
    {
        isOn = on;
        if (Track is not null) Track.color = on ? Glint.App.Widgets.Art.Palette.Success : new Color(0.36f, 0.33f, 0.5f, 1f);
        if (Knob is not null) Knob.anchoredPosition = new Vector2(on ? 24f : -24f, 0f);
    }

    public void Tap() => Tapped?.Invoke(this);
}

/// <summary>
/// The app's page of the system settings: one switch per permission. A switch changes the permission at
/// once; a change made anywhere else moves the switch.
/// </summary>
internal sealed class SystemSettingsView : Behaviour
{
    public readonly Dictionary<int, SettingSwitch> Switches = new();
    public readonly Dictionary<int, Text> States = new();
    private PermissionStore? _store;

    public static string StateText(PermissionState s) => s switch
    {
        PermissionState.Granted => "Allowed",
        PermissionState.Denied => "Not allowed",
        _ => "Ask next time",
    };

    public void Init(PermissionStore store)
    {
        _store = store;
        store.Changed += OnChanged;
        foreach (var (aid, sw) in Switches)
        {
            int id = aid;
            sw.Tapped += s => _store?.SetFromSettings(id, !s.isOn);
        }
        Refresh();
    }

    private void OnChanged(int aid, PermissionState state)
    {
        if (IsDestroyed) return;
        var ctx = gameObject.world.Context;
        if (ctx.IsMainThread) Refresh();
        else ctx.Post(_ => { if (!IsDestroyed) Refresh(); }, null);
    }

    public void Refresh()
    {
        if (_store is null) return;
        foreach (var (aid, sw) in Switches) sw.Set(_store.IsGranted(aid));
        foreach (var (aid, text) in States) text.text = StateText(_store.GetState(aid));
    }

    public void Done() => Destroy(gameObject);

    protected override void OnDestroy()
    {
        if (_store is not null) _store.Changed -= OnChanged;
        _store = null;
    }
}
