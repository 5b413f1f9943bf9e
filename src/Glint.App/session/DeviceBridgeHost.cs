using Glint.Platform;
using Glint.App.Core;

namespace Glint.App.Session;

/// <summary>
/// The native host of the desktop: the platform's device bridge, called by method name, with its later answers
/// fed into the result channel.
/// </summary>
public sealed class DeviceBridgeHost : INativeHost
{
    public IDeviceBridge Bridge { get; }

    public DeviceBridgeHost(IDeviceBridge bridge) => Bridge = bridge;

    public string CallString(string method) => Bridge.Call(method) as string ?? "";

    public bool CallBool(string method) => Bridge.Call(method) is true;

    public void Call(string method, params object?[] args) => Bridge.Call(method, args);

    /// <summary>Makes the bridge of <paramref name="services"/> (the running profile's by default) the app's native host.</summary>
    public static DeviceBridgeHost Install(PlatformServices? services = null)
    {
        var bridge = (services ?? PlatformServices.Current).Bridge;
        bridge.ResultChannel = NativeSystemTool.OnResultFromNative;
        var host = new DeviceBridgeHost(bridge);
        NativeSystemTool.Host = host;
        return host;
    }
}
