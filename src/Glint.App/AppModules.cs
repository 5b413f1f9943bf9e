using Glint.App.Calls;
using Glint.App.Core;
using Glint.App.Minigame;
using Glint.App.Net;
using Glint.App.Payments;
using Glint.App.PlatformUi;
using Glint.App.Quiz;
using Glint.App.Session;
using Glint.App.Session.Push;
using Glint.App.Session.Settings;
using Glint.App.Session.Welcome;
using Glint.App.Social.Discover;
using Glint.App.Social.Hall;
using Glint.App.Social.Profile;
using Glint.App.Widgets;

namespace Glint.App;

/// <summary>
/// Every module of the app, in the one order that start-up, sign-in and sign-out follow (each step runs over
/// the list from the top; shutdown runs it from the bottom):
/// start-up: book manager, device information, push, RTC, quiz table;
/// sign-in: user data cache, stored conversations, push socket, IM service, push service;
/// sign-out: user data cache, book collection, stored conversations, push socket, IM service, push service,
/// then each module's data is cleared (the stored sign-in).
/// </summary>
public static class AppModules
{
    public static IReadOnlyList<IAppModule> All { get; } = new IAppModule[]
    {
        new WidgetsModule(),
        new PlatformUiModule(),
        new SessionModule(),
        new Bookstore.BookstoreModule(),
        new CoreModule(),
        new Messaging.MessagingModule(),
        new PushSocketModule(),
        new Messaging.ImSessionModule(),
        new PushModule(),
        // calls/ (RTC helper), then quiz/ (quiz table), start after push.
        new CallsModule(),
        new QuizModule(),
        new PaymentsModule(),
        new WelcomeModule(),
        new SettingsModule(),
        new HallModule(),
        new DiscoverModule(),
        new ProfileModule(),
        new MinigameModule(),
    };

    /// <summary>Makes these modules the running set (and registers their templates once).</summary>
    public static void Install() => AppModuleHost.Install(All);
}
