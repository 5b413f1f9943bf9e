using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Platform;

namespace Glint.App.Tests.Support;

/// <summary>
/// The whole app against the real server: a user signed in through the real login request and the main hall
/// pushed, as the welcome screen does it.
/// </summary>
public sealed class SettingsApp : StartedApp
{
    public LiveServer Live { get; }

    // The app's own templates first; a stand-in only takes the place of a screen another area has not built yet.
    static SettingsApp() => StandIns(AppScene.WelcomePath, SettingsView.LogoutPanelPath, SettingsView.PolicyViewPath, SettingsView.ServiceViewPath);

    public SettingsApp(LiveServer live) : base("settings", live.Server.BaseUrl, Morning, Zone) => Live = live;

    /// <summary>Waits for an object that appears once the server has answered.</summary>
    public GameObject AwaitObject(string pathOrName)
    {
        GameObject? found = null;
        Assert.True(Await(() => (found = Ui.Find(pathOrName)) is not null), $"'{pathOrName}' did not appear");
        return found!;
    }

    /// <summary>
    /// Waits until no loading widget covers the screen: the reply it waits for (real time), or the end of its
    /// own time limit (virtual time).
    /// </summary>
    public void AwaitNoLoading()
    {
        bool Free() => Ui.Find("LoadingView") is null;
        Assert.True(Await(Free, 3f) || Host.RunUntil(Free, 6f), "a loading widget stayed");
    }

    /// <summary>Taps once no loading widget covers the screen.</summary>
    public void TapWhenFree(string pathOrName)
    {
        AwaitNoLoading();
        Ui.Tap(pathOrName);
    }

    public PermissionStore Permissions => PlatformServices.Current.Permissions;
    public UserDataStruct User => UserDataCache.Instance.userData ?? throw new Xunit.Sdk.XunitException("nobody is signed in");

    /// <summary>Signs in (a guest when <paramref name="email"/> is null) and pushes the hall; waits for the profile.</summary>
    public void EnterHall(string? email = null, string password = "glint123")
    {
        Assert.Equal((false, 0), SignIn(email, password));
        ViewStackManager.Instance.Clear();
        ViewStackManager.Instance.PushView(AppScene.HallPath);
        Assert.True(Await(() => Global.Count("InitInfoData") > 0), "the hall did not load the profile");
        Host.RunFor(0.5f);
        AwaitNoLoading();
    }

    /// <summary>Opens a screen as the profile's and the hall's entry points do, and waits until it stands still.</summary>
    public GameObject Open(string path)
    {
        var view = ViewStackManager.Instance.PushView(path);
        Host.RunFor(0.4f);
        return view;
    }

    /// <summary>The way a user gets there: the "Me" tab of the users' bar, then the profile's settings entry.</summary>
    public GameObject OpenSettingsFromProfile()
    {
        TapWhenFree("btnProfileNormal");
        Ui.WaitFor("BtnSettings");
        TapWhenFree("BtnSettings");
        var view = Ui.WaitFor("SettingsView");
        Host.RunFor(0.4f);
        return view;
    }

    /// <summary>A new e-mail account made straight on the server.</summary>
    public string NewAccount(string password = "glint123")
    {
        var email = $"s{Guid.NewGuid():N}"[..12] + "@glint.test";
        var reply = Raw.Post(Live.ApiBase + "login", null, JsonTool.PackDictionary(new Dictionary<string, object>
        {
            ["udid"] = "fixture", ["email"] = email, ["password"] = Utlis.MD5(password), ["profile"] = new Dictionary<string, object> { ["gender"] = 1 },
        }));
        Assert.Equal(0, reply.GetInt("error_code"));
        return email;
    }

    /// <summary>The account as the server keeps it, read with the session's token.</summary>
    public JsonDictionary ServerProfile(string token)
    {
        var reply = Raw.Get(Live.ApiBase + "user", token);
        Assert.Equal(0, reply.GetInt("error_code"));
        return reply.GetDictionary("data");
    }

    public bool IsActive(string path) => Ui.Find(path) is not null;

    /// <summary>Waits for a tip and then for it to go, so the next one is new.</summary>
    public bool TipShown(string text)
    {
        bool shown = Await(() => TipTexts().Any(t => t.Contains(text, StringComparison.Ordinal)), 10f);
        Host.RunFor(TipsView.Lifetime + 0.2f);
        return shown;
    }

    /// <summary>The texts of the tips on screen, whichever tip widget is registered (other test classes put a recorder there).</summary>
    private IEnumerable<string> TipTexts()
    {
        if (Utlis.CanvasRoot() is not { } canvas) yield break;
        foreach (var t in canvas.Children)
        {
            if (t.name != "TipsView" || !t.gameObject.activeInHierarchy) continue;
            if (t.gameObject.GetComponent<RecordingTips>() is { } recorded) yield return recorded.Text;
            foreach (var text in t.gameObject.GetComponentsInChildren<Glint.Engine.UI.Text>()) yield return text.text;
        }
    }
}
