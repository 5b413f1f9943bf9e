using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Social.Hall;

/// <summary>The call session's states as the hall tells them apart.</summary>
public enum HallCallState
{
    /// <summary>No call pending.</summary>
    Idel,
    /// <summary>An outgoing or incoming call is ringing.</summary>
    Calling,
    /// <summary>In a call.</summary>
    Living,
}

/// <summary>The call session manager, as far as the hall uses it.</summary>
public interface IHallCallSession
{
    HallCallState State { get; }

    /// <summary>The pending call's information, or null.</summary>
    JsonDictionary? CallInfo { get; }

    /// <summary>Forgets the pending call and the joined channel.</summary>
    void Clear();
}

/// <summary>The stored conversations (the local message store), as far as the hall uses them.</summary>
public interface IHallConversations
{
    /// <summary>The unread total over every conversation.</summary>
    int GetUnreadCount();

    /// <summary>Refreshes the conversation with the user of <paramref name="record"/> when one is stored (the record's "id").</summary>
    void UpdateRoom(JsonDictionary record);

    /// <summary>The sender's client id of a message as the store announces it ("IM_InsertDialog").</summary>
    string SenderOf(object dialog);
}

/// <summary>Implemented by the chat screen: the conversation it shows, by the other user's id.</summary>
public interface IOpenConversation
{
    string ConversationId { get; }
}

/// <summary>Implemented by the message banner ("Widget/MessageNotice").</summary>
public interface IMessageNotice
{
    void Bind(object room, object dialog);
}

/// <summary>A module that puts a session-long part on the hall object when the hall is created.</summary>
public interface IHallExtension
{
    void AttachTo(Glint.Engine.GameObject hall);
}

/// <summary>A part on the hall object; told when the hall is cleared off the stack, after which it ignores what still arrives.</summary>
public interface IHallPart
{
    void OnHallLeaving();
}

/// <summary>The hunting overlay's cancel control calls this on the hall object.</summary>
public interface IHallHunting
{
    void CancelHunting();
}

/// <summary>
/// What the hall asks of the call and message modules, found among the running modules. Without such a module
/// the hall does without it: no call can be pending, and no message is stored or unread.
/// </summary>
public static class HallLinks
{
    public static IHallCallSession? Calls => AppModuleHost.Find<IHallCallSession>();
    public static IHallConversations? Conversations => AppModuleHost.Find<IHallConversations>();

    public static HallCallState CallState => Calls?.State ?? HallCallState.Idel;

    /// <summary>Opens the chat with the person of a record (the detail's and the cards' Chat); set by the messaging module.</summary>
    public static Action<JsonDictionary>? ChatOpener { get; set; }
}
