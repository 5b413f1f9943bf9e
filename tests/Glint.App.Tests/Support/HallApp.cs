using Glint.App.Tests.Net;
using Glint.App.Tests.Support;
using Glint.Engine;

namespace Glint.App.Tests.Support;

/// <summary>
/// The whole app started against the real server; a user signs in through the real login request and the hall
/// is pushed, as the welcome screen does.
/// </summary>
public sealed class HallApp : StartedApp
{
    // The app's own templates first, so a placeholder below only stands in for a screen not built yet.
    static HallApp() => StandIns(AppScene.WelcomePath);

    public HallApp(LiveServer live, DateTimeOffset? wallClock = null)
        : base("hall", live.Server.BaseUrl, wallClock ?? Morning, Zone)
    {
    }

    /// <summary>Signs in (a guest when <paramref name="email"/> is null), then pushes the hall and waits for its tabs.</summary>
    public NewHallView EnterHall(string? email = null, string password = "glint123")
    {
        var (error, code) = SignIn(email, password);
        Assert.True(!error && code == 0, "the sign-in was refused");
        return PushHall();
    }

    public NewHallView Hall => Ui.Get("NewHallView").GetComponent<NewHallView>()!;

    /// <summary>Waits until the IM session has handed over what arrived while away, then lets the banners of those
    /// messages (2.4 s each, one after another) pass.</summary>
    public void LetMessagesSettle()
    {
        if (!AppModuleHost.All.Any(m => m is Glint.App.Messaging.ImSessionModule)) return; // a stand-in replaced messaging
        Assert.True(Await(() => Glint.App.Messaging.LeanCloudHelper.Instance.CaughtUp), "the IM session did not catch up: " + Describe());
        for (int i = 0; i < 40 && Ui.Find("MessageNotice") is not null; i++) Host.RunFor(0.5f);
    }
}

/// <summary>Stands in for a widget a later screen provides, when it is not built yet: records what the hall binds.</summary>
public sealed class RecordingOffer : Behaviour, IFirstChargeOffer
{
    public long timestamp { get; set; }
    public JsonDictionary? Record;
    public void Bind(JsonDictionary record) => Record = record;
}
