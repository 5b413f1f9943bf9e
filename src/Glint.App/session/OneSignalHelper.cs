using System.Collections;
using System.Globalization;
using Glint.Engine;
using Glint.Platform;
using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Session;

/// <summary>A daily reminder handed to the device bridge's local notices.</summary>
internal sealed record LocalReminder(string Body, long DelaySeconds, DateTime Due);

/// <summary>
/// The push SDK helper: sets the SDK up at the first sign-in attempt, asks for the notification permission once
/// per run, registers the device with the backend and announces "OneSignal_Login", on which the dispatcher binds
/// the push identity to the account.
/// </summary>
internal sealed class OneSignalHelper
{
    private static OneSignalHelper? _instance;
    public static OneSignalHelper Instance => _instance ??= new OneSignalHelper();

    /// <summary>Forgets the helper of an earlier run in the same process (tools and tests).</summary>
    internal static void Reset() => _instance = null;

    public const float RegisterRetryInterval = 5f;
    public const int EveningReminderAt = 72000;
    public const int NightReminderAt = 82800;
    public const string EveningReminderText = "Hey, {0} ♥️😘";
    public const string NightReminderText = "Call me 📞, {0} Baby 😘";

    public bool initialized;
    private PushService? _push;
    private bool _registering;

    private OneSignalHelper() { }

    /// <summary>The SDK of this run: the one set up, else the running profile's.</summary>
    public PushService Push => _push ?? PlatformServices.Current.Push;

    /// <summary>Nothing of the SDK starts here; only the dispatcher's binding is wired.</summary>
    public void Init()
    {
        SocketListener.Route("OneSignal_Login", _ => UserDataCache.Listener()?.BindPushToken(() =>
        {
            var s = GetSubscriptionStatus();
            return (s.Id, s.Token);
        }));
    }

    /// <summary>Returns at once; the set-up, the prompt and the announcement follow on the frame loop.</summary>
    public void TryLogin(bool localPush) => Utlis.StartRoutine(LoggingIn(localPush));

    private IEnumerator LoggingIn(bool localPush)
    {
        if (!initialized)
        {
            Task<PermissionState> prompt;
            try
            {
                var push = PlatformServices.Current.Push;
                SetUp(push);
                prompt = push.PromptForPushNotificationsAsync();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Debug.LogWarning($"push set-up failed: {e.Message}");
                yield break;
            }
            yield return prompt;
            if (!prompt.IsCompletedSuccessfully)
            {
                Debug.LogWarning("push permission prompt failed");
                yield break;
            }
            initialized = true;
            Debug.Log("push permission: " + prompt.Result);
            Debug.Log("OneSignalPromptForPushNotificationsReponse : " + (prompt.Result == PermissionState.Granted ? "True" : "False"));
        }
        if (localPush) ScheduleReminders();
        RegisterDevice();
        AppScene.Instance?.GlobalCenter.Notify("OneSignal_Login");
    }

    private void SetUp(PushService push)
    {
        if (ReferenceEquals(_push, push)) return;
        if (_push is not null)
        {
            _push.NotificationOpened -= OnOpened;
            _push.NotificationReceived -= OnReceived;
        }
        _push = push;
        push.Initialize(AppConfig.OnesignalId);
        push.NotificationOpened += OnOpened;
        push.NotificationReceived += OnReceived;
    }

    private static void OnOpened(PushNotification n) => Debug.Log("OneSignalHandleNotificationOpened : " + n.Body);

    // Shown by nobody: while the app runs the screens present what the notification is about.
    private static void OnReceived(PushNotification n) => Utlis.Log("HandleNotificationReceived : " + n.Title);

    /// <summary>
    /// Registers this device's subscription with the backend for the signed-in user; after a failure it tries
    /// again while the same session lasts.
    /// </summary>
    private void RegisterDevice()
    {
        var push = Push;
        var http = AppScene.Instance?.Http;
        if (push.IsRegistered || _registering || http is null || http.apiToken.Length == 0) return;
        _registering = true;
        Utlis.StartRoutine(Registering(push, http.host, http.apiToken));
    }

    private IEnumerator Registering(PushService push, string apiBase, string bearer)
    {
        try
        {
            while (true)
            {
                var task = push.Register(apiBase, bearer);
                yield return task;
                if (task.IsCompletedSuccessfully && task.Result.Ok) yield break;
                yield return Wait.Seconds(RegisterRetryInterval);
                var http = AppScene.Instance?.Http;
                if (push.IsRegistered || http is null || http.apiToken != bearer || UserDataCache.Instance.userData is null) yield break;
            }
        }
        finally { _registering = false; }
    }

    public PushSubscriptionState GetSubscriptionStatus() => Push.GetSubscriptionStatus();

    /// <summary>Sign-out: the notifications shown are cleared and this device's registration is forgotten.</summary>
    public void Logout() => Push.Logout();

    public void Clean() { }

    /// <summary>The two daily reminders for <paramref name="nickname"/>: the next 20:00 and the next 23:00 local time.</summary>
    public static IReadOnlyList<LocalReminder> BuildReminders(string nickname, DateTime localNow)
    {
        int now = localNow.Hour * 3600 + localNow.Minute * 60 + localNow.Second;
        LocalReminder At(int secondOfDay, string text)
        {
            long delay = secondOfDay - now;
            if (delay < 0) delay += 86400;
            return new LocalReminder(string.Format(CultureInfo.InvariantCulture, text, nickname), delay, localNow.AddSeconds(delay));
        }
        return new[] { At(EveningReminderAt, EveningReminderText), At(NightReminderAt, NightReminderText) };
    }

    private static void ScheduleReminders()
    {
        var nickname = UserDataCache.Instance.userData?.info.nickname ?? "";
        var localNow = TimeZoneInfo.ConvertTimeFromUtc(Utlis.TimeSource.GetUtcNow().UtcDateTime, Utlis.TimeSource.LocalTimeZone);
        foreach (var r in BuildReminders(nickname, localNow))
            NativeSystemTool.InsertLocalNotice("", r.Body, r.Due, TimeSpan.FromDays(1));
    }
}
