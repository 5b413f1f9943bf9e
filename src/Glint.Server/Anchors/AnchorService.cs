/*
 * Carries an anchor from application to approval, then serves the online switch and the income
 * figures. Applying stores the application as under review, and approving marks it approved and
 * sets RoleS, while Role stays unchanged here. The online switch looks at Role, so approval alone
 * does not open it. Each write method checks and changes data in one write session and commits at
 * the end; leaving earlier, by a return or an exception, skips the commit.
 */
using System.Text.Json;
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Payments;
using Glint.Server.Push;

namespace Glint.Server.Anchors;

/// <summary>Anchor applications, the online switch and income. Application status: 0 none, 1 under review,
/// 3 approved, 4 refused (apply again).</summary>
public sealed class AnchorService(GlintDb db, IPushHub push, ILogger<AnchorService> log)
{
    public const int StatusNone = 0, StatusReview = 1, StatusApproved = 3, StatusRefused = 4;

    public async Task<AnchorApplicationReply> ApplicationAsync(long userId, string baseUrl)
    {
        await using var s = await db.OpenReadAsync();
        var row = await AnchorRepository.GetAsync(s, userId);
        if (row == null)
            return new AnchorApplicationReply(StatusNone, "", [], null);
        List<string> photos;
        // Photos are stored as JSON text. Unreadable text is logged and shown as an empty list, so
        // the status and e-mail still reach the user; a stored JSON null also becomes an empty
        // list.
        try
        {
            photos = JsonSerializer.Deserialize<List<string>>(row.Photos) ?? [];
        }
        catch (JsonException)
        {
            log.LogWarning("stored application photos of {User} unreadable", userId);
            photos = [];
        }
        return new AnchorApplicationReply(row.Status, row.Email, photos.Select(p => PublicUrls.ToPublic(p, baseUrl)).ToList(), row.SubmittedAt);
    }

    public async Task ApplyAsync(long userId, string email, IReadOnlyList<string> photos)
    {
        await using var s = await db.BeginWriteAsync();
        var u = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
        // RoleS is checked as well because ApproveAsync sets it first, so an approved user whose
        // Role has not followed yet cannot apply again.
        if (u.Role == AccountService.AnchorRole || u.RoleS == AccountService.AnchorRole)
            throw ApiException.App(ErrorCodes.AlreadyAnchor, "already an anchor");
        // Read in the same write session as the submission below. Only a pending application
        // blocks; a refused one is replaced.
        var status = await AnchorRepository.StatusAsync(s, userId);
        if (status == StatusReview) throw ApiException.App(ErrorCodes.ApplicationUnderReview, "Anchor application is under review");
        await AnchorRepository.SubmitAsync(s, userId, StatusReview, email, JsonSerializer.Serialize(photos),
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await s.CommitAsync();
    }

    /// <summary>The operator's approval: the application is approved and "role_s" becomes 2 now; the role follows
    /// at the next sign-in. Returns false when the user has no pending or refused application.</summary>
    public async Task<bool> ApproveAsync(long userId)
    {
        await using var s = await db.BeginWriteAsync();
        var u = await UserRepository.GetLiveAsync(s, userId);
        if (u == null) return false;
        // False here means the account has no application row. The current status is not examined,
        // so approving twice succeeds and records a new decision time.
        if (!await AnchorRepository.DecideAsync(s, userId, StatusApproved, DateTimeOffset.UtcNow.ToUnixTimeSeconds())) return false;
        await UserRepository.SetAsync(s, userId, ProfileColumn.RoleS, AccountService.AnchorRole);
        await s.CommitAsync();
        return true;
    }

    public async Task<IncomeReply> IncomeAsync(long userId)
    {
        // Midnight of the current UTC day in Unix seconds: at 15:30 UTC, today's income covers the
        // last fifteen and a half hours, whatever the user's time zone.
        var startOfDay = new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).ToUnixTimeSeconds();
        await using var s = await db.OpenReadAsync();
        var today = await LedgerRepository.IncomeSinceAsync(s, userId, startOfDay);
        // Starting from 0, the Unix epoch, makes this the total over all time.
        var total = await LedgerRepository.IncomeSinceAsync(s, userId, 0);
        var u = await UserRepository.GetLiveAsync(s, userId);
        // The balance falls back to 0 when the account is missing or deleted; the two sums are
        // still returned.
        return new IncomeReply(today, total, u?.Balance ?? 0);
    }

    /// <summary>The anchor's online switch; event 301 tells the anchor's other devices.</summary>
    public async Task SetOnlineAsync(long userId, bool online)
    {
        // Declared outside the session block so the push can wait until the change is committed
        // and the session closed.
        bool changed;
        await using (var s = await db.BeginWriteAsync())
        {
            var u = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
            if (u.Role != AccountService.AnchorRole) throw ApiException.App(ErrorCodes.Forbidden, "only anchors go online");
            // Setting the state it already has writes nothing and sends no event.
            changed = u.IsOnline != online;
            if (changed) await UserRepository.SetAsync(s, userId, ProfileColumn.IsOnline, online ? 1 : 0);
            await s.CommitAsync();
        }
        if (changed)
        {
            // The new state is already committed, so a failed push is only logged and the request
            // still succeeds.
            try
            {
                await push.SendToUser(userId, 301, new Dictionary<string, bool> { ["is_online"] = online });
            }
            catch (Exception e)
            {
                log.LogWarning(e, "online push to {User} failed", userId);
            }
        }
    }
}
