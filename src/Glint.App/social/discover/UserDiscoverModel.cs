using Glint.App.Net;

namespace Glint.App.Social.Discover;

/// <summary>The people shown on the discover page, in the list's order.</summary>
public sealed class UserDiscoverModel : Glint.Engine.Behaviour
{
    public readonly List<JsonDictionary> cards = new();

    public void Clear() => cards.Clear();

    public void Add(JsonDictionary card) => cards.Add(card);

    /// <summary>The first card whose "id" reads as <paramref name="id"/>; null when none does.</summary>
    public JsonDictionary? Find(int id)
    {
        var key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var card in cards)
            if (card.GetString("id") == key) return card;
        return null;
    }

    public void Remove(JsonDictionary card) => cards.Remove(card);
}
