/*
 * Creates accounts, signs them in and deletes them. Guest entry, registration and e-mail sign-in
 * each end the same way: a token is issued in the write session that touched the account, and the
 * commit makes both take effect together. SignInThrottle is asked before a password is checked and
 * told the outcome afterwards. ProfileService shares the normalising and password checks here, so
 * a changed e-mail or password follows the same rules as a new one.
 */
using System.Net;
using System.Text.RegularExpressions;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Push;
using Glint.Server.Social;

namespace Glint.Server.Accounts;

public sealed record LoginResult(long Id, string Token);

public sealed partial class AccountService(GlintDb db, TokenService tokens, SignInThrottle throttle, PushHub push, TimeProvider time,
    ILogger<AccountService> log)
{
    public const int NormalRole = 1;
    public const int AnchorRole = 2;

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    public static string NormalizeEmail(string raw)
    {
        var e = TextRules.StripDirectionControls(raw).Trim().ToLowerInvariant();
        if (e.Length > 254 || TextRules.HasControl(e) || !EmailPattern().IsMatch(e)) throw ApiException.Bad("'email' is not an e-mail address");
        return e;
    }

    public static void CheckSecret(string secret)
    {
        if (secret.Length is 0 or > 128) throw ApiException.Bad("'password' must be 1 to 128 characters");
    }

    // Verified against when the e-mail is unknown, so both refusals take as long.
    private static readonly string DummyHash = Passwords.Hash("no such account");

    /// <summary>
    /// Returns the device's existing guest or makes a new one. The guest allowance is taken only
    /// when an account is about to be created, so a returning device does not use it up.
    /// </summary>
    public async Task<LoginResult> GuestAsync(string udid, int gender, IPAddress? address = null)
    {
        await using var s = await db.BeginWriteAsync();
        var uid = await AccountRepository.GuestOfDeviceAsync(s, udid);
        var u = uid == 0 ? null : await UserRepository.GetAsync(s, uid);
        // An empty e-mail marks an account that is still a guest; only such an account can be
        // entered by device id alone.
        if (u != null && u.Email.Length == 0)
        {
            if (u.Deleted) throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
            await PromoteApprovedAsync(s, u);
        }
        else if (u != null && u.Deleted)
        {
            throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
        }
        else
        {
            // No guest yet, or the device's guest was bound to an e-mail (which alone signs in to it now): a new guest.
            if (!throttle.TakeGuest(address))
                throw ApiException.App(ErrorCodes.TooManyAttempts, "too many new guests from this address; try again later");
            var now = time.GetUtcNow().ToUnixTimeSeconds();
            // The upper bound of Next is exclusive, so names run from Guest1000 to Guest9999 and
            // may repeat.
            var fresh = await UserRepository.InsertAsync(s, NormalRole, 0, null, null, "Guest" + Random.Shared.Next(1000, 10000),
                gender, 20, "", false, now);
            // A device that already has an entry is pointed at the new guest instead of getting a
            // second one; its former account keeps its e-mail sign-in.
            if (uid == 0) await AccountRepository.AddGuestDeviceAsync(s, udid, fresh);
            else await AccountRepository.MoveGuestDeviceAsync(s, udid, fresh);
            uid = fresh;
        }
        var token = await tokens.IssueAsync(s, uid);
        await s.CommitAsync();
        return new LoginResult(uid, token);
    }

    public async Task<LoginResult> RegisterAsync(string email, string secret, int gender)
    {
        var hash = Passwords.Hash(secret); // slow on purpose; computed before taking the write gate
        await using var s = await db.BeginWriteAsync();
        // Looked up inside the write session that also inserts, so the check and the insert belong
        // to one transaction.
        if (await UserRepository.FindByEmailAsync(s, email) != null) throw ApiException.App(ErrorCodes.EmailOccupied, "Email is occupied");
        // The first nickname is the part before the "@", cut to 15 characters.
        var nick = email.Split('@')[0];
        if (nick.Length > 15) nick = nick[..15];
        var uid = await UserRepository.InsertAsync(s, NormalRole, 0, email, hash, nick, gender, 20, "", false,
            time.GetUtcNow().ToUnixTimeSeconds());
        var token = await tokens.IssueAsync(s, uid);
        await s.CommitAsync();
        log.LogInformation("account {User} registered", uid);
        return new LoginResult(uid, token);
    }

    /// <summary>
    /// Works in two phases: the account is read and the slow password check done without a write
    /// session, which is opened only for a successful sign-in.
    /// </summary>
    public async Task<LoginResult> EmailLoginAsync(string email, string secret, IPAddress? address = null, string? device = null)
    {
        CheckThrottle(email, address, device);
        UserRow? u;
        await using (var r = await db.OpenReadAsync())
            u = await UserRepository.FindByEmailAsync(r, email);
        if (u == null)
        {
            Passwords.Verify(secret, DummyHash);
            // An unknown e-mail counts as a failed attempt just like a wrong password.
            throttle.Failed(email, address, device);
            throw ApiException.App(ErrorCodes.UserNotRegistered, "User not register");
        }
        if (u.Deleted) throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
        // An empty hash means the account has no password, so no secret can match and the attempt
        // counts as failed.
        if (u.PasswordHash.Length == 0 || !Passwords.Verify(secret, u.PasswordHash))
        {
            throttle.Failed(email, address, device);
            throw ApiException.App(ErrorCodes.WrongCredentials, "Account or password is incorrect");
        }
        throttle.Succeeded(email, address, device);
        await using var s = await db.BeginWriteAsync();
        // Read again because the account may have been deleted after the read session closed.
        u = await UserRepository.GetLiveAsync(s, u.Id) ?? throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
        await PromoteApprovedAsync(s, u);
        var token = await tokens.IssueAsync(s, u.Id);
        await s.CommitAsync();
        return new LoginResult(u.Id, token);
    }

    /// <summary>Refuses an attempt while its account or address is held back by earlier wrong passwords.</summary>
    public void CheckThrottle(string email, IPAddress? address, string? device)
    {
        // The cast drops the fraction: a wait of 59.9 seconds is reported as 59.
        if (throttle.Check(email, address, device) is { } wait)
            throw ApiException.App(ErrorCodes.TooManyAttempts, $"too many wrong passwords; try again in {(long)wait.TotalSeconds} s");
    }

    /// <summary>Verifies the account's current password for a change of password or e-mail, under the same throttle
    /// as the sign-in.</summary>
    public void VerifyCurrentPassword(UserRow u, string? secret, IPAddress? address)
    {
        CheckThrottle(u.Email, address, null);
        // A missing password is treated as a wrong one and counts against the throttle too.
        if (secret == null || !Passwords.Verify(secret, u.PasswordHash))
        {
            throttle.Failed(u.Email, address, null);
            throw ApiException.App(ErrorCodes.WrongCredentials, "Account or password is incorrect");
        }
        throttle.Succeeded(u.Email, address, null);
    }

    /// <summary>An approved application makes the account an anchor at its next sign-in.</summary>
    private static async Task PromoteApprovedAsync(DbSession s, UserRow u)
    {
        // RoleS carries the approval and Role the role in force; once they agree this does
        // nothing, so repeated sign-ins are harmless. It writes in the caller's session and relies
        // on the caller to commit.
        if (u.RoleS == AnchorRole && u.Role != AnchorRole)
        {
            await UserRepository.SetAsync(s, u.Id, ProfileColumn.Role, AnchorRole);
            await UserRepository.SetAsync(s, u.Id, ProfileColumn.IsNew, 1);
            // A price that is already set is kept; only 0 is replaced.
            if (u.Price == 0) await UserRepository.SetAsync(s, u.Id, ProfileColumn.Price, 60);
        }
    }

    /// <summary>
    /// The user is marked deleted, while follows, push subscriptions and tokens are removed in the
    /// same transaction.
    /// </summary>
    public async Task DestroyAsync(long userId)
    {
        await using (var s = await db.BeginWriteAsync())
        {
            await UserRepository.MarkDeletedAsync(s, userId, time.GetUtcNow().ToUnixTimeSeconds());
            await RelationRepository.RemoveAllFollowsAsync(s, userId);
            await PushRepository.RemoveSubscriptionsAsync(s, userId);
            await tokens.RevokeAllAsync(s, userId);
            await s.CommitAsync();
        }
        // Done after the commit, so a failed deletion leaves the user's connections open.
        push.DisconnectUser(userId);
        log.LogInformation("account {User} deleted", userId);
    }

    /// <summary>Sign-out: the token that signed the request stops working.</summary>
    public Task SignOutAsync(string tokenHash) => tokens.RevokeAsync(tokenHash);
}
