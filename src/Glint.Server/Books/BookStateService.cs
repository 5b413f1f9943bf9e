/*
 * Loads and saves one JSON record per user and takes coins for chapters through the wallet.
 * SaveAsync builds the stored text anew from the fields it knows, and LoadAsync hands that text
 * back as JSON. A reader with no record gets an empty object.
 */
using System.Text.Json;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Payments;

namespace Glint.Server.Books;

/// <summary>The reader's per-user object (unlock record, collection, marker) kept as the client saved it.</summary>
public sealed class BookStateService(GlintDb db, WalletService wallet, ILogger<BookStateService> log)
{
    public const int MaxEntries = 5000;

    public async Task<object> LoadAsync(long userId)
    {
        await using var s = await db.OpenReadAsync();
        var body = await BookStateRepository.LoadAsync(s, userId);
        if (body == null) return new Dictionary<string, object>();
        try
        {
            // The document is disposed on return, so Clone gives the element memory of its own;
            // the bare RootElement would fail when the reply is serialised.
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            log.LogWarning("stored book state of {User} unreadable; treated as missing", userId);
            return new Dictionary<string, object>();
        }
    }

    public async Task SaveAsync(long userId, JsonBody body)
    {
        var owner = body.Raw("user_id");
        // The owner field is optional, but one that names another user is refused.
        if (owner != null && JsonBody.AsLong(owner.Value, "user_id") != userId)
            throw ApiException.App(ErrorCodes.Forbidden, "not your record");
        // A field left out is stored as 0 or an empty list, so each save replaces the whole
        // record.
        var state = new Dictionary<string, object>
        {
            ["avatar_level"] = body.OptionalLong("avatar_level") ?? 0,
            ["unlocked_list"] = body.OptionalLongList("unlocked_list", MaxEntries) ?? [],
            ["unlocked_room"] = body.OptionalLongList("unlocked_room", MaxEntries) ?? [],
        };
        await using var s = await db.BeginWriteAsync();
        await BookStateRepository.SaveAsync(s, userId, JsonSerializer.Serialize(state), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await s.CommitAsync();
    }

    /// <summary>Chapter unlocks: the coins go atomically or not at all (2001).</summary>
    public Task<long> TakeCoinsAsync(long userId, long amount)
    {
        if (amount is <= 0 or > 1_000_000) throw ApiException.Bad("'a' must be 1 to 1000000");
        return wallet.SpendAsync(userId, amount, BizCodes.BookUnlock, null, "book chapters");
    }
}
