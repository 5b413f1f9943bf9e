using Glint.Engine;
using Glint.Platform;

namespace Glint.App.PlatformUi;

/// <summary>A screen that answers one picture request of the device bridge (the album grid, the camera).</summary>
public abstract class PickScreen : Behaviour
{
    protected DeviceBridge? _bridge;
    protected PickRequest? _request;

    protected void Bind(DeviceBridge bridge, PickRequest request)
    {
        _bridge = bridge;
        _request = request;
    }

    /// <summary>True while the bridge still waits for this screen's answer (another request replaces it).</summary>
    protected bool IsCurrent => _bridge is not null && ReferenceEquals(_bridge.PendingPick, _request);

    public void Cancel()
    {
        if (IsCurrent) _bridge!.CancelPick();
        Close();
    }

    protected void Close()
    {
        _bridge = null;
        if (!IsDestroyed) Destroy(gameObject);
    }
}
