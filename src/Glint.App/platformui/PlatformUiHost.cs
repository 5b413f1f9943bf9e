using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Platform;
using Glint.App.Core;
using Glint.App.Session;

namespace Glint.App.PlatformUi;

/// <summary>
/// The phone's own screens over the app: the photo album, the camera, the permission question and the
/// app's page of the system settings, each opened when the platform asks for it. One host per app scene,
/// made as soon as the app's scene root exists, before its first start-up step.
/// </summary>
internal sealed class PlatformUiHost : Behaviour
{
    public const string AlbumPath = "Widget/PhotoAlbumView";
    public const string CameraPath = "Widget/CameraCaptureView";
    public const string PermissionPath = "Widget/PermissionDialog";
    public const string SettingsPath = "Widget/SystemSettingsView";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> Installed = new();

    public PlatformServices? Services { get; private set; }
    private World? _world;

    /// <summary>Watches <paramref name="world"/> for the app's scene root and puts a host beside it.</summary>
    public static void Install(World world)
    {
        lock (Installed)
        {
            if (Installed.TryGetValue(world, out _)) return;
            Installed.Add(world, new object());
        }
        PlatformUiHost? host = null;
        world.AddSystem(FramePhase.EarlyUpdate, () =>
        {
            if (host != null) return;
            var scene = AppScene.Instance;
            // Only the running app (a scene root that runs the start-up), not a root added by hand to host parts.
            if (scene is null || scene.IsDestroyed || !scene.runStartup || !ReferenceEquals(scene.gameObject.world, world)) return;
            host = new GameObject("PlatformUi").AddComponent<PlatformUiHost>();
        }, -1000);
    }

    protected override void Awake()
    {
        _world = World.Current;
        var services = PlatformServices.Current;
        Services = services;
        // The bridge of this profile answers the app's native calls.
        if (NativeSystemTool.Host is not DeviceBridgeHost h || !ReferenceEquals(h.Bridge, services.Bridge))
            DeviceBridgeHost.Install(services);
        services.Bridge.PickRequested += OnPickRequested;
        services.Bridge.SettingsRequested += OnSettingsRequested;
        services.Permissions.DialogRequested += OnDialogRequested;
        services.Store.SheetRequested += OnSheetRequested;
        // A question asked before the host existed is on screen now.
        if (services.Permissions.Current is { IsPending: true } open) OnDialogRequested(open);
        if (services.Bridge.PendingPick is { } pick) OnPickRequested(pick);
        if (services.Store.CurrentSheet is { IsPending: true } sheet) OnSheetRequested(sheet);
    }

    protected override void OnDestroy()
    {
        if (Services is not { } s) return;
        s.Bridge.PickRequested -= OnPickRequested;
        s.Bridge.SettingsRequested -= OnSettingsRequested;
        s.Permissions.DialogRequested -= OnDialogRequested;
        s.Store.SheetRequested -= OnSheetRequested;
    }

    private void OnMain(Action action)
    {
        var world = _world;
        if (world is null || IsDestroyed) return;
        if (world.Context.IsMainThread) action();
        else world.Context.Post(_ => { if (!IsDestroyed) action(); }, null);
    }

    private void OnPickRequested(PickRequest request) => OnMain(() =>
    {
        var bridge = Services!.Bridge;
        if (!ReferenceEquals(bridge.PendingPick, request)) return;
        if (request.Kind == PickKind.Photo) Open(AlbumPath)?.GetComponent<PhotoAlbumView>()?.Init(bridge, request);
        else Open(CameraPath)?.GetComponent<CameraCaptureView>()?.Init(Services, request);
    });

    private void OnSheetRequested(PurchaseSheetRequest request) => OnMain(() =>
    {
        if (!request.IsPending) return;
        Open(PurchaseSheet.Path)?.GetComponent<PurchaseSheet>()?.Init(request);
    });

    private void OnDialogRequested(PermissionRequest request) => OnMain(() =>
    {
        if (!request.IsPending) return;
        Open(PermissionPath)?.GetComponent<PermissionDialog>()?.Init(request);
    });

    private void OnSettingsRequested() => OnMain(() =>
    {
        var canvas = Utlis.CanvasRoot();
        var open = canvas?.Find("SystemSettingsView");
        if (open is not null && !open.gameObject.IsDestroyed) { open.SetAsLastSibling(); return; }
        Open(SettingsPath)?.GetComponent<SystemSettingsView>()?.Init(Services!.Permissions);
    });

    /// <summary>A platform screen over everything the app shows.</summary>
    private static GameObject? Open(string path)
    {
        var canvas = Utlis.CanvasRoot();
        if (canvas is null)
        {
            Debug.LogWarning($"{path} not shown: the scene has no canvas");
            return null;
        }
        var go = Utlis.ShowView(path, canvas);
        go.transform.SetAsLastSibling();
        return go;
    }
}
