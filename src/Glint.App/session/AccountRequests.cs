using System.Globalization;
using Glint.Engine;
using Glint.App.Core;

using Glint.App.Net;
using Glint.Contracts.Api;

namespace Glint.App.Session;

/// <summary>
/// The requests behind the welcome, login, registration, binding and deletion screens. Each ends in one callback
/// with (error, code); the error tip of a refusal is shown by the central reply handling. The screens add the
/// loading widget and the view changes.
/// </summary>
internal static class AccountRequests
{
    /// <summary>{"app_id", "udid", "profile": {"gender": 1}}: the device's guest account.</summary>
    public static Dictionary<string, object?> GuestBody() => new(StringComparer.Ordinal)
    {
        ["app_id"] = AppConfig.APPID,
        ["udid"] = GlobalInfoManager.Instance.UUID,
        ["profile"] = new Dictionary<string, object?> { ["gender"] = 1 },
    };

    /// <summary>{"app_id", "udid", "email", "password"}: the password travels as its MD5.</summary>
    public static Dictionary<string, object?> EmailBody(string email, string password) => new(StringComparer.Ordinal)
    {
        ["app_id"] = AppConfig.APPID,
        ["udid"] = GlobalInfoManager.Instance.UUID,
        ["email"] = email,
        ["password"] = Utlis.MD5(password),
    };

    /// <summary>The e-mail body with a "profile": the server creates the account.</summary>
    public static Dictionary<string, object?> RegisterBody(string email, string password)
    {
        var body = EmailBody(email, password);
        body["profile"] = new Dictionary<string, object?> { ["gender"] = 1 };
        return body;
    }

    /// <summary>The profile of the last registration (or binding) page: gender 2 female, 1 male, 0 unchosen.</summary>
    public static Dictionary<string, object?> RegistrationProfile(string nickname, bool female, bool male, int age, string headUrl, string country) =>
        new(StringComparer.Ordinal)
        {
            ["nickname"] = nickname,
            ["gender"] = female ? 2 : male ? 1 : 0,
            ["age"] = age,
            ["head"] = headUrl ?? "",
            ["location"] = new Dictionary<string, object?> { ["country"] = country },
            ["settings"] = new Dictionary<string, object?> { ["show_location"] = true },
        };

    /// <summary>What a guest sends to attach an e-mail and password to the account.</summary>
    public static Dictionary<string, object?> BindBody(string email, string password) => new(StringComparer.Ordinal)
    {
        ["email"] = email,
        ["new_password"] = Utlis.MD5(password),
    };

    public static void GuestEnter(Action<bool, int>? cb) => SignIn(GuestBody(), new[] { "LoginByGuest" }, cb);

    public static void EmailLogin(string email, string password, Action<bool, int>? cb) =>
        SignIn(EmailBody(email, password), new[] { "Login" }, cb);

    public static void Register(string email, string password, Action<bool, int>? cb) =>
        SignIn(RegisterBody(email, password), new[] { "Register", "End" }, cb);

    /// <summary>POST "login"; an accepted answer is tracked and starts the session (the saved record of that id).</summary>
    public static void SignIn(IDictionary<string, object?> body, string[] track, Action<bool, int>? cb)
    {
        var http = AppScene.Instance?.Http;
        if (http is null)
        {
            Debug.LogWarning("the API client does not exist yet; sign-in not sent");
            cb?.Invoke(true, 0);
            return;
        }
        http.Post(AccountPaths.Login, new Dictionary<string, object?>(body, StringComparer.Ordinal), (error, code, data) =>
        {
            if (error || code != 0)
            {
                cb?.Invoke(error, code);
                return;
            }
            TrackManager.Instance.SendEvent(track);
            var reply = Api.Read<LoginReply>(data);
            UserDataCache.Instance.Preload(reply.Id.ToString(CultureInfo.InvariantCulture), reply.ApiToken);
            cb?.Invoke(false, 0);
        });
    }

    /// <summary>POST "logout": the server ends the session's token. Sent without a handler, so nothing is shown
    /// whatever the answer (after a 401 or a deletion the token is already gone).</summary>
    public static void SignOut() => AppScene.Instance?.Http?.Post("logout", null, null);

    /// <summary>POST "user/destroy"; once accepted, "UserLogout" signs the user out as a normal logout does.</summary>
    public static void DestroyAccount(Action<bool, int>? cb)
    {
        var http = AppScene.Instance?.Http;
        if (http is null)
        {
            Debug.LogWarning("the API client does not exist yet; deletion not sent");
            cb?.Invoke(true, 0);
            return;
        }
        http.Post(AccountPaths.Destroy, null, (error, code, data) =>
        {
            Utlis.Log(string.Format(CultureInfo.InvariantCulture, "destory---{0}--{1}--{2}", error, code, data.ToJson()));
            if (!error && code == 0) AppScene.Instance?.GlobalCenter.Publish(new UserLogout());
            cb?.Invoke(error, code);
        });
    }
}
