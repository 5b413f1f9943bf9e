/*
 * Runs the app against a live server, with a second guest account as the peer, and follows
 * messages from the peer's send through the rooms held by IMManager to the hall counter, the chat
 * list and the open chat. Messages arrive asynchronously, so a test polls with Await until the
 * state it needs appears and only then makes its plain asserts. IMManager and LeanCloudHelper are
 * reached through statics, so each test resets them before it builds its HallApp. The server is
 * shared by the class; each test creates its own peer and finds the room by that peer's id.
 */
using Glint.App.Messaging;
using Glint.App.Social.Hall;
using Glint.App.Tests.Core;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Platform.Im;

namespace Glint.App.Tests.Messaging;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with its other classes,
/// which matters because the messaging state is static.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class ChatScreenTests(LiveServer live) : IClassFixture<LiveServer>
{
    private string Picture => live.Server.BaseUrl + "/files/seed/" + Glint.Server.Seed.SeedArt.FaceName(0);

    /// <summary>
    /// Static state outlives a disposed HallApp, so without this a test would start with the rooms
    /// and session of the one before.
    /// </summary>
    private static void Reset()
    {
        IMManager.Reset();
        LeanCloudHelper.Reset();
    }

    /// <summary>
    /// Returns only once the IM session is running, so a message sent afterwards meets an open
    /// client. The caller owns the returned app and disposes it.
    /// </summary>
    private static HallApp SignedIn(LiveServer live, out NewHallView hall)
    {
        Reset();
        var app = new HallApp(live);
        hall = app.EnterHall();
        Assert.True(app.Await(() => LeanCloudHelper.Instance.IsRunning()), "the IM session did not open: " + app.Describe());
        return app;
    }

    [Fact]
    public async Task A_text_and_a_photo_reach_the_list_and_the_chat_with_their_count_and_reading_clears_it()
    {
        using var app = SignedIn(live, out var hall);
        var me = app.Cache.userData!.id;
        await using var peer = await Peer.GuestAsync(live);
        await peer.SendAsync(me, new ImTextMessage("hello \U0001F600"));
        // The Text given here is what the room's subtitle and the list row show in place of the
        // image.
        await peer.SendAsync(me, new ImImageMessage("Image", Picture) { Text = "[Picture]" });

        // While the room does not exist yet the count is null, which is not equal to 2, so this
        // waits for both the room and its two messages.
        Assert.True(app.Await(() => IMManager.Instance.FindRoom(peer.Id)?.dialogs.Count == 2), app.Describe());
        var room = IMManager.Instance.FindRoom(peer.Id)!;
        Assert.Equal(2, room.unread);
        Assert.Equal("[Picture]", room.subtitle);
        Assert.Equal([ImMessage.TextType, ImMessage.ImageType], room.dialogs.Values.Select(d => d.type));
        Assert.Equal(Picture, room.dialogs.Values[1].url);
        Assert.True(app.Await(() => hall.txtMessageCount!.text == "2"));

        hall.OnMessageBtnClick();
        var list = app.Ui.WaitFor("ChatView").GetComponent<ChatController>()!;
        Assert.True(app.Await(() => list.Rows.Count == 1));
        var row = list.Rows[0];
        Assert.Equal("2", row.Number!.text);
        Assert.True(row.RedPoint!.activeSelf);
        Assert.Equal("[Picture]", row.SubTitle!.GetText());

        row.Chat();
        var chat = app.Ui.WaitFor("ChatRoomView").GetComponent<ChatRoomController>()!;
        Assert.True(app.Await(() => chat.options.Count == 2));
        // Opening the chat is what takes unread from 2 to 0; the hall's red point follows later,
        // hence the wait below.
        Assert.Equal(0, room.unread);
        Assert.True(app.Await(() => !hall.objMessageRedPoint!.activeSelf));

        // A reply typed in the chat reaches the other side once, and shows as the user's own bubble.
        app.Ui.Type("TextInput", "hi back");
        chat.SendText();
        // The lock keeps the peer's list from being changed by a delivery while it is counted.
        Assert.True(app.Await(() => { lock (peer.Received) return peer.Received.Count == 1; }), app.Describe());
        Assert.Equal("hi back", peer.Received[0].Text);
        Assert.True(app.Await(() => chat.options.Count == 3));
        Assert.Equal(me, room.dialogs.Values[2].clientId);
        Assert.Equal(0, room.unread); // the user's own message is not unread
    }

    [Fact]
    public async Task A_send_the_server_refuses_gives_the_text_back_with_a_tip()
    {
        using var app = SignedIn(live, out _);
        var me = app.Cache.userData!.id;
        await using var peer = await Peer.GuestAsync(live);
        // This first message creates the room that the chat is opened on below.
        await peer.SendAsync(me, new ImTextMessage("hi"));
        Assert.True(app.Await(() => IMManager.Instance.FindRoom(peer.Id) != null));
        // The peer blocks the app's user, so the server refuses the reply. The id is held as text
        // and sent as a number.
        await peer.PostAsync("user/block", new Newtonsoft.Json.Linq.JObject { ["user_id"] = long.Parse(me) });

        app.Host.World.MakeCurrent();
        var chat = ChatRoomController.Open(IMManager.Instance.FindRoom(peer.Id)!)!;
        app.Ui.WaitFor("ChatRoomView");
        app.Ui.Type("TextInput", "still there?");
        chat.SendText();
        Assert.True(app.Await(() => app.Ui.Shows(ChatRoomController.NotSentTip)), app.Describe());
        Assert.Equal("still there?", chat.TextInput!.text);
        // Only the peer's "hi" is left: a refused message is not kept in the room.
        Assert.Single(IMManager.Instance.FindRoom(peer.Id)!.dialogs);
    }

    [Fact]
    public async Task A_message_to_a_closed_client_arrives_at_its_next_sign_in_and_shows_the_banner()
    {
        // SignedIn is not used here because both messages must be waiting before the app enters
        // the hall.
        Reset();
        using var app = new HallApp(live);
        var udid = Glint.App.Core.GlobalInfoManager.Instance.UUID;
        // The same device's guest account, before the app ever signed in with it.
        await using var self = await Peer.GuestAsync(live, udid, openIm: false);
        await using var peer = await Peer.GuestAsync(live);
        await peer.SendAsync(self.Id, new ImTextMessage("hello?"));
        await peer.SendAsync(self.Id, new ImTextMessage("are you there?"));

        var hall = app.EnterHall();
        // Signing in with the same device id must lead to the account the messages were sent to,
        // or the waits below would never be met.
        Assert.Equal(self.Id, app.Cache.userData!.id);
        Assert.True(app.Await(() => IMManager.Instance.FindRoom(peer.Id)?.dialogs.Count == 2), app.Describe());
        // Pulled oldest first: the row shows the newest message.
        var room = IMManager.Instance.FindRoom(peer.Id)!;
        Assert.Equal(["hello?", "are you there?"], room.dialogs.Values.Select(d => d.text));
        Assert.Equal("are you there?", room.subtitle);
        Assert.True(app.Await(() => app.Pushes.Contains(MessageNotice.Path)), app.Describe());
        Assert.Equal(2, room.unread);
        Assert.True(app.Await(() => hall.txtMessageCount!.text == "2"));
    }

    [Fact]
    public async Task The_backup_survives_a_restart_is_appended_to_per_message_and_a_damaged_one_is_set_aside()
    {
        using var app = SignedIn(live, out _);
        var me = app.Cache.userData!.id;
        await using var peer = await Peer.GuestAsync(live);
        await peer.SendAsync(me, new ImTextMessage("one"));
        Assert.True(app.Await(() => IMManager.Instance.FindRoom(peer.Id)?.dialogs.Count == 1));
        // The same message again (a redelivery) is stored once and counted once.
        var first = IMManager.Instance.FindRoom(peer.Id)!;
        Assert.False(IMManager.Instance.InsertDialog(peer.Id, first.dialogs.Values[0], true));
        Assert.Equal(1, first.unread);
        var backup = IMManager.Instance.Backup!;
        // Writes the whole store, so the text read next is a baseline holding "one" only.
        IMManager.Instance.SaveIMBackup();
        var whole = File.ReadAllText(backup.FilePath);

        await peer.SendAsync(me, new ImTextMessage("two"));
        Assert.True(app.Await(() => IMManager.Instance.FindRoom(peer.Id)?.dialogs.Count == 2));
        Assert.Equal(whole, File.ReadAllText(backup.FilePath)); // one message adds a journal line, it does not rewrite the file
        Assert.True(File.Exists(backup.JournalPath));

        // As after a restart: the store is read back from the file and its journal.
        IMManager.Reset();
        // Login on the fresh instance loads "one" from the file and then "two" from the journal,
        // which gives 2 unread and "two" as the subtitle.
        IMManager.Instance.Login(me);
        var room = IMManager.Instance.FindRoom(peer.Id)!;
        Assert.Equal(["one", "two"], room.dialogs.Values.Select(d => d.text));
        Assert.Equal(2, room.unread);
        Assert.Equal("two", room.subtitle);

        // A damaged file is kept aside and the store starts empty; sign-in goes on.
        IMManager.Instance.Logout();
        // The JSON breaks off inside an array, so it cannot be parsed.
        File.WriteAllText(backup.FilePath, "{\"rooms\": {\"1\": [");
        IMManager.Reset();
        IMManager.Instance.Login(me);
        Assert.Empty(IMManager.Instance.imData.rooms);
        Assert.Equal("{\"rooms\": {\"1\": [", File.ReadAllText(backup.BadPath));
        Assert.Contains(app.Warnings, w => w.Contains("kept as .bad"));
    }
}
