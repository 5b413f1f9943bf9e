using Glint.Engine;

namespace Glint.App;

/// <summary>The synchronous side of the native host: methods that answer at once.</summary>
public interface INativeHost
{
    string CallString(string method);
    bool CallBool(string method);
}

/// <summary>
/// The device bridge's start-up queries and the result channel. Every result, whether the host sent it as
/// "tag|payload" or a query answered at once, reaches GlobalCenter 0.1 seconds later on the main thread,
/// its tag extended by the flag of the operation in flight.
/// </summary>
public static class NativeSystemTool
{
    public const float ResultDelay = 0.1f;

    /// <summary>The tag suffix of the operation in flight; "" when none.</summary>
    public static string tempFlag = "";

    /// <summary>The native host; the platform layer sets it at start-up.</summary>
    public static INativeHost? Host { get; set; }

    public static void BuildUID()
    {
        tempFlag = "";
        if (Host is null) { Debug.LogWarning("no native host: the device identifier is unknown"); return; }
        OnResultFromNative("RetUIDFromNative", Host.CallString("BuildUID"), tempFlag);
    }

    public static void CheckBangsScreen()
    {
        tempFlag = "";
        if (Host is null) { Debug.LogWarning("no native host: the notch flag is unknown"); return; }
        OnResultFromNative("RetBangsScreenFromNative", Host.CallBool("IsNotchInScreen") ? "True" : "False", tempFlag);
    }

    public static void CheckVPN()
    {
        tempFlag = "";
        OnResultFromNative("RetVPNFromNative", "False", tempFlag);
    }

    public static void CheckIDFA() => tempFlag = "";

    /// <summary>Splits "tag|payload"; a message with any other number of "|" than one is dropped.</summary>
    public static void OnResultFromNative(string content)
    {
        var ctx = World.Require().Context;
        if (!ctx.IsMainThread)
        {
            ctx.Post(_ => OnResultFromNative(content), null);
            return;
        }
        var parts = (content ?? "").Split('|');
        if (parts.Length != 2)
        {
            Utlis.Log($"native message dropped: {content}");
            return;
        }
        OnResultFromNative(parts[0], parts[1], tempFlag);
    }

    /// <summary>Posts one result: the tag gets "_" and the flag when there is one.</summary>
    public static void OnResultFromNative(string tag, string payload, string flag)
    {
        var ctx = World.Require().Context;
        if (!ctx.IsMainThread)
        {
            ctx.Post(_ => OnResultFromNative(tag, payload, flag), null);
            return;
        }
        var fullTag = string.IsNullOrEmpty(flag) ? tag : string.Format("{0}_{1}", tag, flag);
        Utlis.DelayRun(ResultDelay, () => AppScene.Instance?.GlobalCenter.Notify(fullTag, payload));
    }
}
