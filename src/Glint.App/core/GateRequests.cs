using System.Collections;
using Glint.App.Net;
using Glint.Contracts.Api;
using HttpClient = Glint.App.Net.HttpClient;

namespace Glint.App.Core;

/// <summary>The web gate's request: the device description in, the API and push endpoints out.</summary>
public static class GateRequests
{
    /// <summary>POST "init" to the configured gate (its own client: the API client does not exist yet).</summary>
    public static void Init(IDictionary body, Action<bool, int, JsonDictionary> cb) =>
        new HttpClient(AppConfig.WebGate).Post(GatePaths.Init, body, cb);
}
