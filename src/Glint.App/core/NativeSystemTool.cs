using Glint.Engine;

namespace Glint.App.Core;

/// <summary>The synchronous side of the native host: methods that answer at once.</summary>
public interface INativeHost
{
    string CallString(string method);
    bool CallBool(string method);

    /// <summary>A method that answers later through the result channel, or not at all.</summary>
    void Call(string method, params object?[] args) =>
        throw new NotSupportedException($"the native host has no method {method}");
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

    public const long VibratorInterval = 3000;

    /// <summary>When the phone last vibrated, in milliseconds since 1970; 0 before the first time.</summary>
    public static long lastVibrator;

    /// <summary>Asks for a picture from the album; it comes back as "RetPictureFromNative_" + flag.</summary>
    public static void OpenPhoto(int fixpix, string flag)
    {
        tempFlag = flag ?? "";
        CallHost("OpenPhoto", fixpix);
    }

    /// <summary>The same as <see cref="OpenPhoto"/> from the camera.</summary>
    public static void OpenCamera(int fixpix, string flag)
    {
        tempFlag = flag ?? "";
        CallHost("OpenCamera", fixpix);
    }

    /// <summary>Opens the application's page of the system settings.</summary>
    public static void AppSetting()
    {
        tempFlag = "";
        CallHost("Setting");
    }

    public static bool GetPushAuthorization()
    {
        if (Host is null) { Debug.LogWarning("no native host: notifications count as off"); return false; }
        return Host.CallBool("IsNotificationsEnabled");
    }

    /// <summary>Vibrates, at most once every <see cref="VibratorInterval"/> milliseconds.</summary>
    public static void Vibrator()
    {
        var now = Utlis.GetTimeStamp();
        if (now - lastVibrator < VibratorInterval) return;
        lastVibrator = now;
        CallHost("Vibrate");
    }

    /// <summary>
    /// The store page of the app. The desktop has no store app to take a "market:" address, so the configured https
    /// page opens instead; without one the prompt only thanks the user.
    /// </summary>
    public static void JumpAppInShop()
    {
        if (AppConfig.StorePage.Length > 0) Application.OpenURL(AppConfig.StorePage);
        else Debug.Log("review: no store page is configured (StorePage); only thanking the user");
    }

    public static void Review()
    {
        tempFlag = "";
        Utlis.StartRoutine(Reviewing());
    }

    private static System.Collections.IEnumerator Reviewing()
    {
        Debug.Log("Android_Review");
        JumpAppInShop();
        yield break;
    }

    /// <summary>The tip shown when no mail program can be opened; {0} is the address, already on the clipboard.</summary>
    public const string MailCopiedTip = "Write to us at {0} (copied)";

    /// <summary>
    /// "Contact us": a mail to the operator, or, where nothing can open mail addresses, the address in a tip and on
    /// the clipboard so the user can paste it into their own mail.
    /// </summary>
    public static void ContactUs(string address)
    {
        if (Application.CanOpenUrls)
        {
            SendMailTo(address, "");
            return;
        }
        Glint.Engine.InputSystem.Input.clipboard = address;
        Utlis.ShowTips(string.Format(System.Globalization.CultureInfo.InvariantCulture, MailCopiedTip, address));
    }

    /// <summary>Opens a mail to <paramref name="address"/>; subject and body stay empty.</summary>
    public static void SendMailTo(string address, string subject) =>
        Application.OpenURL("mailto:" + address + "?subject=&body=");

    // Purchases go through the store module on this platform.
    public static void PreloadStore(IReadOnlyList<string> codes) => tempFlag = "";
    public static void Pay(string uid, string gid) => tempFlag = "";
    public static void FinishTransaction(string tid) => tempFlag = "";

    // This platform keeps no local notices and asks for notifications through the push SDK.
    public static void ReqPushAuthorization() { }
    public static void InsertLocalNotice(string title, string body, DateTime date, TimeSpan repeatInterval) { }
    public static void ClearLocalNotices() { }

    private static void CallHost(string method, params object?[] args)
    {
        if (Host is null) { Debug.LogWarning($"no native host: {method} was not called"); return; }
        Host.Call(method, args);
    }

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
