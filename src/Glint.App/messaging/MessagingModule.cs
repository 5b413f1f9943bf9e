using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Social.Discover;
using Glint.App.Social.Hall;
using Glint.Engine;
using Glint.Platform.Im;

namespace Glint.App.Messaging;

/// <summary>The conversation store: loads at sign-in, answers the hall's unread and banner questions, and owns the chat screens.</summary>
internal sealed class MessagingModule : IAppModule, IHallConversations
{
    public string Name => "conversations";

    public void RegisterTemplates()
    {
        MessagingTemplates.Register();
        UserInfoCard.BuildRoom = record => IMManager.Instance.BuildRoom(record);
        HallLinks.ChatOpener = record => ChatRoomController.Open(IMManager.Instance.BuildRoom(record));
        InstallRoutes();
    }

    public void RouteEvents(SocketListener listener) => InstallRoutes();

    /// <summary>The IM events the dispatcher hands to the store (the routes are process-wide).</summary>
    private static void InstallRoutes()
    {
        SocketListener.Route("LC_OnMessage", data => Store(data, true));
        SocketListener.Route("LC_SendMessage", data => Store(data, true));
        SocketListener.Route("LC_OnOfflineMessage", data => Store(data, false));
        // The in-call chat belongs to the call session, which this version does not have.
        SocketListener.Route("LC_OnTempMessage", _ => Utlis.Log("a message of a call's chat arrived; no call is open"));
        SocketListener.Route("LC_SendTempMessage", _ => { });
    }

    private static void Store(object? data, bool online)
    {
        if (data is not object?[] { Length: >= 2 } a || a[0] is not ImConversation conv || a[1] is not ImMessage msg)
        {
            Debug.LogWarning("an IM event without a conversation and a message");
            return;
        }
        LeanCloudHelper.Instance.InsertConversation(conv);
        IMManager.Instance.InsertDialog(conv, msg, online);
    }

    public void OnStartup() => InstallRoutes();

    public void OnSignIn(SignInContext session)
    {
        // Routes are process-wide and a scene that went away may have dropped them; taking them again costs nothing.
        InstallRoutes();
        IMManager.Instance.Login(session.UserId);
    }

    public void OnSignOut() => IMManager.Instance.Logout();

    public int GetUnreadCount() => IMManager.Instance.GetUnreadCount();

    public void UpdateRoom(JsonDictionary record) => IMManager.Instance.UpdateRoom(record);

    public string SenderOf(object dialog) => dialog is ConversationDialogStruct d ? d.clientId : "";
}

/// <summary>The IM service's session, signed in after the push socket.</summary>
internal sealed class ImSessionModule : IAppModule
{
    public string Name => "im session";

    public void OnSignIn(SignInContext session) => LeanCloudHelper.Instance.Login(session.UserId);

    public void OnSignOut() => LeanCloudHelper.Instance.Logout();
}
