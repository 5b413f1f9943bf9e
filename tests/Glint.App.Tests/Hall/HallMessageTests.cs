using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Engine;

namespace Glint.App.Tests.Hall;

[Collection(AppHostCollection.Name)]
public sealed class HallMessageTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Travels through the notification as a plain object; SenderOf casts it back to read the
    /// sender.
    /// </summary>
    private sealed record Dialog(string clientId);

    /// <summary>The message store as it will report itself: the unread total and the sender of a message.</summary>
    private sealed class Store : IHallConversations, IAppModule
    {
        public string Name => "message store stand-in";
        public int Unread;
        public int GetUnreadCount() => Unread;
        public void UpdateRoom(JsonDictionary record) { }
        public string SenderOf(object dialog) => ((Dialog)dialog).clientId;
    }

    private sealed class OpenChat : Behaviour, IOpenConversation
    {
        public string ConversationId { get; set; } = "";
    }

    static HallMessageTests()
    {
        Templates.Register("HallTest/ChatRoomView", go => go.AddComponent<OpenChat>());
        Templates.Register("HallTest/LiveView", go => go.rectTransform!.Stretch());
    }

    [Theory]
    [InlineData("self", null, false)]
    [InlineData("77", "77", false)]
    [InlineData("77", "78", true)]
    [InlineData("77", "live", false)]
    [InlineData("77", null, true)]
    public void A_new_message_shows_the_banner_unless_it_is_the_users_own_its_chat_is_open_or_a_call_is_on(string sender, string? open, bool banner)
    {
        using var app = new HallApp(live);
        var store = new Store();
        TestModules.Add(store);
        var view = app.EnterHall("user@glint.demo");
        // The user's id is known only after the sign-in, so the theory rows write "self" and it is
        // swapped in below.
        var self = app.Cache.userData!.id;
        if (open == "live") ViewStackManager.Instance.PushView("HallTest/LiveView");
        else if (open is not null) ViewStackManager.Instance.PushView("HallTest/ChatRoomView").GetComponent<OpenChat>()!.ConversationId = open;
        // Zeroed so that a non-zero value after the notification can only come from this message.
        NativeSystemTool.lastVibrator = 0;

        // Set before the notification, so a total read while it is handled is already 150.
        store.Unread = 150;
        app.Scene.GlobalCenter.Notify("IM_InsertDialog", new object?[] { new object(), new Dialog(sender == "self" ? self : sender), true });

        Assert.Equal(banner, app.Pushes.Contains(NewHallController.MessageNoticePath));
        Assert.Equal(banner, NativeSystemTool.lastVibrator != 0);
        // The red point follows in every case, without a cap.
        Assert.True(view.objMessageRedPoint!.activeInHierarchy);
        Assert.Equal("150", view.txtMessageCount!.text);

        store.Unread = 0;
        app.Scene.GlobalCenter.Notify("IM_ReadRoom");
        Assert.False(view.objMessageRedPoint.activeInHierarchy);
    }
}
