namespace Glint.App.Tests.Support;

/// <summary>The message store as it will report itself: a fixed unread total (the messaging screens come later).</summary>
public sealed class FixedUnread(int count) : IHallConversations, IAppModule
{
    public string Name => "message store stand-in";
    public int GetUnreadCount() => count;
    public void UpdateRoom(JsonDictionary record) { }
    public string SenderOf(object dialog) => "";
}
