/*
 * Feeds call pushes 101 to 105 into the scene's dispatcher and checks how the call session reacts.
 * Each matrix row puts the singleton session into a given state, raises one push, runs some frames
 * and compares the pushed screens, the raised tags and the resulting state. Two further tests
 * cover the delayed entry of quiz calls and the clearing at sign-out. The state follows from the
 * data the session holds: none is Idel, call data alone is Calling, and call plus channel data is
 * Living. Tests that raise pushes first wait for the socket to open.
 */
using Glint.App.Calls;
using Glint.App.Tests.Net;

namespace Glint.App.Tests.Calls;

/// <summary>The call session's dispatch of the call pushes, driven through the dispatcher of the real app.</summary>
[Collection(AppHostCollection.Name)]
public sealed class CallSessionTests(LiveServer live) : IClassFixture<LiveServer>
{
    private const string User = "user@glint.demo", Anchor = "anchor@glint.demo";
    private const string Chosen = """{"call_id":7,"type":1,"direction":1,"other_people":{"id":9,"nickname":"Mia","head":"","profile":{"nickname":"Mia","age":"24"}}}""";
    private const string Hunting = """{"call_id":7,"type":2,"direction":0,"other_people":{"id":9,"nickname":"Mia","head":"","profile":{"nickname":"Mia","age":"24"}}}""";
    private const string Other = """{"call_id":8,"type":3,"direction":1,"other_people":{"id":9}}""";
    private const string Direct = """{"call_id":8,"type":1,"direction":1,"other_people":{"id":10,"nickname":"Lu","head":""}}""";
    /// <summary>
    /// The call id 7 matches Chosen and Hunting, as a channel is accepted only for the call that is
    /// held. The row that replaces it with 99 stays in Calling, and so does the one that changes
    /// the show type to 3.
    /// </summary>
    private const string Channel = """{"call_id":7,"show_type":1,"agora":{"channel_id":"call-7-test","channel_token":"x"},"profile":{"nickname":"Mia","head":""}}""";

    /// <summary>The dispatch matrix: who, what the session held, the push, and what must follow (screens pushed, tags raised, state).</summary>
    public static TheoryData<string, string, string, bool, int, string?, string, string, LiveState> Matrix => new()
    {
        // Event_101
        { "anchor, none, chosen", Anchor, "", false, 101, Chosen, "View/InviteGameView", "EndHunting", LiveState.Calling },
        { "anchor, none, hunting", Anchor, "", false, 101, Hunting, "", "MatchByHunting", LiveState.Calling },
        { "anchor, none, other type", Anchor, "", false, 101, Other, "", "", LiveState.Calling },
        { "user, none, call", User, "", false, 101, Chosen, "View/InviteGameView", "", LiveState.Calling },
        { "user, none, quiz call", User, "", true, 101, Chosen, "", "", LiveState.Calling },
        { "anchor, hunting rings, direct call", Anchor, Hunting, false, 101, Direct, "View/InviteGameView", "EndHunting", LiveState.Calling },
        { "user, ringing, another call", User, Chosen, false, 101, Direct, "", "", LiveState.Calling },
        { "user, in a call, a call", User, Chosen + "|" + Channel, false, 101, Direct, "", "", LiveState.Living },
        // Event_102
        { "user, ringing, connected", User, Chosen, false, 102, Channel, "View/LiveView", "", LiveState.Living },
        { "user, ringing, show type 3", User, Chosen, false, 102, Channel.Replace("\"show_type\":1", "\"show_type\":3"), "", "", LiveState.Calling },
        { "user, ringing, another call's channel", User, Chosen, false, 102, Channel.Replace("\"call_id\":7", "\"call_id\":99"), "", "", LiveState.Calling },
        { "anchor, hunting, connected", Anchor, Hunting, false, 102, Channel, "View/LiveView", "EndHunting", LiveState.Living },
        { "user, nothing pending, connected", User, "", false, 102, Channel, "", "", LiveState.Idel },
        { "user, in a call, connected again", User, Chosen + "|" + Channel, false, 102, Channel, "", "", LiveState.Living },
        { "user, ringing quiz call, connected", User, Chosen, true, 102, Channel, "", "InviteInfo", LiveState.Calling },
        // Event_103
        { "anchor, chosen rings, ended", Anchor, Chosen, false, 103, """{"end_reason":11}""", "", "", LiveState.Idel },
        { "anchor, hunting rings, ended", Anchor, Hunting, false, 103, """{"end_reason":13}""", "", "BeginHunting", LiveState.Idel },
        { "anchor, other type rings, ended", Anchor, Other, false, 103, """{"end_reason":13}""", "", "", LiveState.Calling },
        { "user, ringing, ended", User, Chosen, false, 103, """{"end_reason":12}""", "", "", LiveState.Idel },
        { "user, ringing quiz call, ended", User, Chosen, true, 103, """{"end_reason":12}""", "", "InviteInfo", LiveState.Calling },
        { "user, recovery with no data", User, Chosen, false, 103, null, "", "", LiveState.Idel },
        { "user, another call ended", User, Chosen, false, 103, """{"end_reason":12,"call_id":99}""", "", "", LiveState.Calling },
        { "user, in a call, out of coins", User, Chosen + "|" + Channel, false, 103, """{"end_reason":33}""", "", "Review,NotEnoughMoney", LiveState.Idel },
        { "user, in a call, hung up", User, Chosen + "|" + Channel, false, 103, """{"end_reason":22}""", "", "Review", LiveState.Idel },
        { "anchor, in a call, out of coins", Anchor, Chosen + "|" + Channel, false, 103, """{"end_reason":33}""", "", "", LiveState.Idel },
        // Event_104, Event_105
        { "gift", User, Chosen + "|" + Channel, false, 104, """{"gift_id":3}""", "", "ReceiveGift", LiveState.Living },
        { "game invitation", User, Chosen + "|" + Channel, false, 105, """{"content":{"type":"invite_game","gid":"1","gameType":"2"}}""", "", "InviteGame", LiveState.Living },
        { "unknown command", User, Chosen + "|" + Channel, false, 105, """{"content":{"type":"dance"}}""", "", "", LiveState.Living },
    };

    /// <summary>
    /// Only these tags are compared, so unrelated traffic cannot break a row. A new tag expected in
    /// the matrix must be added here too, or it is filtered out and its row fails.
    /// </summary>
    private static readonly string[] Watched = ["EndHunting", "MatchByHunting", "BeginHunting", "InviteInfo", "Review", "NotEnoughMoney", "ReceiveGift", "InviteGame"];

    /// <summary>
    /// The held text is call data, optionally followed by "|" and channel data. An empty text means
    /// that no call is held, so the JSON itself must not contain that separator.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matrix))]
    public void Pushes_are_dispatched_as_the_matrix_says(string row, string email, string held, bool quiz, int code, string? data,
        string pushes, string tags, LiveState state)
    {
        using var app = new HallApp(live);
        app.EnterHall(email);
        // Opened later, the socket's recovery check would ask the server about the made-up call below.
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));
        var session = LiveRoomManager.Instance;
        var parts = held.Split('|', StringSplitOptions.RemoveEmptyEntries);
        session.callInfo = parts.Length > 0 ? new JsonDictionary(parts[0]) : null;
        session.channelInfo = parts.Length > 1 ? new JsonDictionary(parts[1]) : null;
        // This is set in every row, since the session is a shared instance and could carry the
        // type over from an earlier test.
        session.curCallType = quiz ? CallType.QuizCall : CallType.Call;
        // Signing in already pushes screens and raises tags. Both counts are taken just before the
        // push so that only its own effects are compared.
        var before = app.Pushes.Count;
        var seen = app.Global.Seen.Count;

        // A row without data passes null on to the session, which covers the 103 raised by
        // recovery with nothing to report.
        app.Scene.GlobalCenter.Notify("Event_" + code, data is null ? null : new JsonDictionary(data));
        // Long enough for the direct reactions, yet shorter than the two-second wait of a quiz
        // call. That is why the row with a connected quiz call expects Calling and no screen.
        app.Host.RunFor(1.2f);

        var pushed = app.Pushes.Skip(before).Where(p => p.StartsWith("View/", StringComparison.Ordinal)).ToArray();
        // The comparison covers order and number as well as names. An empty expectation splits
        // into no items and so demands that nothing was pushed.
        Assert.True(pushes.Split(',', StringSplitOptions.RemoveEmptyEntries).SequenceEqual(pushed), $"{row}: pushed {string.Join(",", pushed)}");
        var raised = app.Global.Seen.Skip(seen).Select(s => s.tag).Where(Watched.Contains).ToArray();
        Assert.True(tags.Split(',', StringSplitOptions.RemoveEmptyEntries).SequenceEqual(raised), $"{row}: raised {string.Join(",", raised)}");
        Assert.Equal(state, session.GetState());
        // After a 103 the type is back to Call in every row. This also holds for the quiz row,
        // where the call itself stays held and the state remains Calling.
        if (code == 103) Assert.Equal(CallType.Call, session.curCallType);
        // The session outlives the app of this row, so the made-up call must be dropped before the
        // next one.
        session.Reset();
    }

    [Fact]
    public void A_quiz_call_enters_two_seconds_after_its_102_unless_it_ended_first()
    {
        using var app = new HallApp(live);
        app.EnterHall(User);
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));
        var session = LiveRoomManager.Instance;
        session.callInfo = new JsonDictionary(Chosen);
        session.curCallType = CallType.QuizCall;
        // With show type 2 the call opens the virtual live screen, whereas type 1 opens the
        // ordinary one.
        app.Scene.GlobalCenter.Notify("Event_102", new JsonDictionary(Channel.Replace("\"show_type\":1", "\"show_type\":2")));
        // The two checks bracket the delay: at 1.5 seconds the call is still ringing, and at 2.2
        // seconds it has been entered.
        app.Host.RunFor(1.5f);
        Assert.Equal(LiveState.Calling, session.GetState());
        app.Host.RunFor(0.7f);
        Assert.Equal(LiveState.Living, session.GetState());
        Assert.Contains(LiveRoomManager.VirtualLivePath, app.Pushes);

        // Ended inside the two seconds: the late entry finds no call and opens nothing.
        session.Reset();
        session.callInfo = new JsonDictionary(Chosen);
        session.curCallType = CallType.QuizCall;
        var before = app.Pushes.Count;
        app.Scene.GlobalCenter.Notify("Event_102", new JsonDictionary(Channel));
        app.Scene.GlobalCenter.Notify("Event_103", new JsonDictionary("""{"end_reason":21}"""));
        // A 103 leaves the held call of a quiz in place, as the matrix row shows, so it is cleared
        // here before the two seconds are over.
        session.Clear();
        // Runs past the moment at which the entry would have come. This push had show type 1,
        // hence the check for the ordinary live path.
        app.Host.RunFor(2.5f);
        Assert.Equal(LiveState.Idel, session.GetState());
        Assert.DoesNotContain(LiveRoomManager.LivePath, app.Pushes.Skip(before));
    }

    [Fact]
    public void Signing_out_forgets_the_call()
    {
        using var app = new HallApp(live);
        app.EnterHall(User);
        var session = LiveRoomManager.Instance;
        // Both values are moved away from their defaults first, otherwise the checks after the
        // sign-out would pass without any clearing.
        session.callInfo = new JsonDictionary(Chosen);
        session.curCallType = CallType.QuizCall;
        // Goes through the clearing of every module and not the session's own methods, so it also
        // proves that the session is reached that way.
        AppModuleHost.Each(m => m.ClearData());
        Assert.Equal(LiveState.Idel, session.GetState());
        Assert.Equal(CallType.Call, session.curCallType);
    }
}
