/*
 * Keeps the server's record of chat messages and gifts, and the queue of notifications for users
 * who are offline. StoreAsync checks a message, charges for a gift, writes the row and then sends
 * the gift over ImService; the id it returns is what NotifyAsync later takes. NotifyAsync marks
 * that row and, if the recipient has no open session, writes push_inbox rows, which TakeInboxAsync
 * reads and deletes when a device asks. The state shared between these calls lives in the
 * database, and ImService decides who counts as connected.
 */
using System.Globalization;
using System.Text.Json;
using Glint.Server.Http;
using Glint.Server.Data;
using Glint.Server.Accounts;
using Glint.Server.Social;
using Glint.Server.Catalogue;
using Glint.Server.Payments;

namespace Glint.Server.Messaging;

/// <summary>
/// The backend's copies of chat messages ("chat/message"), chat gifts, and the notifications of "chat/notify" for
/// recipients who have no open IM session, queued until one of their devices next connects ("push/inbox").
/// </summary>
public sealed class ChatService(GlintDb db, ImService im, WalletService wallet, ILogger<ChatService> log)
{
    public const int TypeMessage = 1;
    public const int TypeGift = 2;
    /// <summary>
    /// Compared with the length of the raw JSON text in characters, so keys, quotes and extra
    /// properties count too.
    /// </summary>
    public const int MaxContent = 4000;
    /// <summary>
    /// Counted per user over all of their devices together, as the trimming in NotifyAsync filters
    /// by user_id alone.
    /// </summary>
    public const int MaxInboxRows = 100;
    /// <summary>The share of a chat gift's price an anchor earns, in percent.</summary>
    public const int AnchorGiftSharePercent = 50;

    /// <summary>
    /// Returns the new row's id. The order matters: all checks come first, then the transfer, then
    /// the insert, so a refused message costs nothing and a transfer that throws leaves no row. A
    /// plain message is only stored here; the IM send at the end is for gifts.
    /// </summary>
    public async Task<long> StoreAsync(long sender, long recipient, int type, string uuid, long? giftId, JsonElement content)
    {
        if (sender == recipient) throw ApiException.Bad("a message to oneself");
        if (type is not (TypeMessage or TypeGift)) throw ApiException.Bad("'type' must be 1 or 2");
        // The object check must stay first, because TryGetProperty throws on any other kind of
        // JSON value.
        if (content.ValueKind != JsonValueKind.Object || !content.TryGetProperty("_lctype", out var t) || t.ValueKind != JsonValueKind.Number
            || !content.TryGetProperty("_lctext", out var x) || x.ValueKind != JsonValueKind.String)
            throw ApiException.Bad("'content' needs '_lctype' and '_lctext'");
        var contentText = content.GetRawText();
        if (contentText.Length > MaxContent) throw new ApiException(ErrorCodes.TooLarge, "'content' too large");

        UserRow from, to;
        GiftRow? gift = null;
        // This read session is closed before the transfer and the insert, which do their work
        // outside it.
        await using (var s = await db.OpenReadAsync())
        {
            from = await UserRepository.GetLiveAsync(s, sender) ?? throw ApiException.App(ErrorCodes.Unauthorized, "sign in required");
            to = await UserRepository.GetLiveAsync(s, recipient) ?? throw ApiException.App(ErrorCodes.NotFound, "no such user");
            if (await RelationRepository.IsBlockedEitherWayAsync(s, sender, recipient) > 0)
                throw ApiException.App(ErrorCodes.Forbidden, "messages between these users are blocked");
            if (type == TypeGift)
            {
                if (giftId == null) throw ApiException.Bad("'gift_id' is required for a gift");
                // From here on, a non-null gift means both that the type is TypeGift and that the
                // gift exists; the later steps test only that.
                gift = (await CatalogueRepository.GiftsAsync(s)).FirstOrDefault(g => g.Id == giftId)
                       ?? throw ApiException.App(ErrorCodes.NotFound, "no such gift");
            }
        }

        // An anchor's own gifts skip the transfer, but are still stored and sent.
        if (gift != null && from.Role != Roles.Anchor)
        {
            // The sender pays the full price whoever receives it. With a price of 200, an anchor
            // is credited 200 * 50 / 100 = 100 and any other recipient 0.
            var credit = to.Role == Roles.Anchor ? gift.Price * AnchorGiftSharePercent / 100 : 0;
            await wallet.TransferAsync(sender, recipient, gift.Price, credit, BizCodes.Chat, "chat gift " + gift.Id.ToString(CultureInfo.InvariantCulture));
        }

        long id;
        await using (var s = await db.BeginWriteAsync())
        {
            id = await s.ScalarLongAsync(s.Dialect.InsertReturningId("chat_messages",
                    ["sender_id", "recipient_id", "type", "uuid", "gift_id", "content", "created_at"]),
                ("@sender_id", sender), ("@recipient_id", recipient), ("@type", type), ("@uuid", uuid), ("@gift_id", giftId),
                ("@content", contentText), ("@created_at", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            await s.CommitAsync();
        }

        if (gift != null)
        {
            // The gift message comes from the server, so both users' sessions get it, the sender's included.
            var param = JsonSerializer.Serialize(new Dictionary<string, string> { ["type"] = "sendgift", ["id"] = gift.Id.ToString(CultureInfo.InvariantCulture) });
            // The attribute "param" holds JSON as a string inside the attributes' own JSON, so a
            // reader has to parse twice. A null result means no conversation could be made or the
            // message was refused; the row and the transfer stand, and the log entry is the only
            // trace.
            if (await im.SendTextAsync(sender, recipient, "[Gift]", new Dictionary<string, string> { ["param"] = param }) == null)
                log.LogWarning("chat gift {Id} from {From} to {To} charged but not delivered", id, sender, recipient);
        }
        return id;
    }

    /// <summary>Queues a notification of the message for the recipient's devices when no IM session of theirs is open.
    /// Only the sender may ask, once per message. Returns whether a notification was queued.</summary>
    public async Task<bool> NotifyAsync(long sender, long messageId)
    {
        // The check of the notified flag, its update and the queued rows share one session and one
        // commit, so the flag is not set without the rows it stands for.
        await using var s = await db.BeginWriteAsync();
        // Filtering by sender as well makes someone else's message look the same as a missing one.
        var row = await s.QuerySingleAsync("SELECT recipient_id, content, notified FROM chat_messages WHERE id = @id AND sender_id = @s",
            r => new { Recipient = r.Long(0), Content = r.Str(1), Notified = r.Bool(2) }, ("@id", messageId), ("@s", sender));
        if (row == null) throw ApiException.App(ErrorCodes.NotFound, "no such message");
        if (row.Notified) return false;
        // The mark is set even when the recipient is connected and nothing is queued, so a later
        // call returns false after they have gone offline too.
        await s.ExecAsync("UPDATE chat_messages SET notified = 1 WHERE id = @id", ("@id", messageId));
        var queued = false;
        if (!im.HasLiveSession(row.Recipient))
        {
            var nickname = (await UserRepository.GetAsync(s, sender))?.Nickname ?? "";
            var body = "";
            try
            {
                using var doc = JsonDocument.Parse(row.Content);
                if (doc.RootElement.TryGetProperty("_lctext", out var t) && t.ValueKind == JsonValueKind.String) body = t.GetString()!;
            }
            catch (JsonException)
            {
                // stored content is always an object; nothing to show otherwise
            }
            // The result is at most 120 characters: a text of 121 is cut to its first 117 plus
            // three dots.
            if (body.Length > 120) body = body[..117] + "...";
            var data = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["type"] = "chat", ["sender_id"] = sender.ToString(CultureInfo.InvariantCulture),
            });
            var devices = await s.QueryAsync("SELECT subscription_id FROM push_devices WHERE user_id = @u", r => r.Str(0), ("@u", row.Recipient));
            // With no registered device, one row without a device id is queued; TakeInboxAsync
            // gives it to whichever device of the user asks first.
            if (devices.Count == 0) devices.Add("");
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            foreach (var device in devices)
                await s.ExecAsync("INSERT INTO push_inbox(user_id, subscription_id, title, body, data, created_at) VALUES (@u, @d, @t, @b, @x, @n)",
                    ("@u", row.Recipient), ("@d", device), ("@t", nickname), ("@b", body), ("@x", data), ("@n", now));
            // A device that never connects must not grow the queue without end.
            await s.ExecAsync("DELETE FROM push_inbox WHERE user_id = @u AND id NOT IN (SELECT id FROM push_inbox WHERE user_id = @u ORDER BY id DESC LIMIT @l)",
                ("@u", row.Recipient), ("@l", MaxInboxRows));
            queued = true;
        }
        await s.CommitAsync();
        return queued;
    }

    /// <summary>Takes the queued notifications of this device (and those meant for any of the user's devices), oldest first.</summary>
    public async Task<List<Dictionary<string, object>>> TakeInboxAsync(long user, string subscriptionId)
    {
        // The rows are deleted and committed before they are returned, so a notification is handed
        // out at most once, even if the caller then fails to pass it on.
        await using var s = await db.BeginWriteAsync();
        var rows = await s.QueryAsync(
            "SELECT id, title, body, data, created_at FROM push_inbox WHERE user_id = @u AND (subscription_id = @d OR subscription_id = '') ORDER BY id",
            r => new { Id = r.Long(0), Title = r.Str(1), Body = r.Str(2), Data = r.Str(3), At = r.Long(4) }, ("@u", user), ("@d", subscriptionId));
        foreach (var r in rows) await s.ExecAsync("DELETE FROM push_inbox WHERE id = @id", ("@id", r.Id));
        await s.CommitAsync();
        return rows.Select(r => new Dictionary<string, object>
        {
            ["title"] = r.Title,
            ["body"] = r.Body,
            ["data"] = JsonSerializer.Deserialize<Dictionary<string, string>>(r.Data) ?? new Dictionary<string, string>(),
            ["created_at"] = r.At,
        }).ToList();
    }
}
