using Glint.App.Net;

namespace Glint.App.Session;

/// <summary>The signed-in user and what the session knows of their account.</summary>
public sealed class ProfileStore
{
    public UserDataStruct? User;
    /// <summary>The anchor application's state ("status" 3: approved).</summary>
    public JsonDictionary? ApplyState;
    /// <summary>The anchor's hunting state.</summary>
    public JsonDictionary? Hunting;
    /// <summary>When the newest call in the call list started, milliseconds since 1970.</summary>
    public long NewCallTime;
    /// <summary>The push socket's client id, from the server's greeting.</summary>
    public string ClientId = "";

    public void Clear()
    {
        User = null;
        ApplyState = null;
        Hunting = null;
        NewCallTime = 0;
    }
}

/// <summary>The people the session shows: the discover lists by tag, the blocked users and the pool of people.</summary>
public sealed class DiscoverStore
{
    public Dictionary<string, List<JsonDictionary>> Lists = new(StringComparer.Ordinal);
    /// <summary>Blocked users by id.</summary>
    public Dictionary<int, JsonDictionary> Blocked = new();
    /// <summary>One page of users or anchors the generated lists draw from.</summary>
    public List<JsonDictionary> Pool = new();

    public void Clear() => Pool.Clear();
}

/// <summary>Coins and what they buy: the gifts, the recharge store, promotions, the anchor's income.</summary>
public sealed class WalletStore
{
    public JsonList? Gifts;
    public JsonDictionary? RechargeStore;
    public JsonDictionary? Income;
    /// <summary>The user's promotions ("first_recharge" and the like).</summary>
    public JsonDictionary? Activity;
    /// <summary>True once the user has recharged more than the smallest amount.</summary>
    public bool Recharged;

    public void Clear()
    {
        Gifts = null;
        RechargeStore = null;
        Income = null;
        Activity = null;
        Recharged = false;
    }
}
