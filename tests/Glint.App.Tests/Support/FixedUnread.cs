namespace Glint.App.Tests.Support;

/// <summary>The message store as it will report itself: a fixed unread total (the messaging screens come later).</summary>
public sealed class FixedUnread(int count) : IHallConversations
{
    public void Login(string userId) { }
    public void Logout() { }
    public int GetUnreadCount() => count;
    public void UpdateRoom(JsonDictionary record) { }
    public string SenderOf(object dialog) => "";
}
