using System.Text.RegularExpressions;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Push;
using Glint.Server.Social;

namespace Glint.Server.Accounts;

public sealed record LoginResult(long Id, string Token);

public sealed partial class AccountService(GlintDb db, TokenService tokens, PushHub push, ILogger<AccountService> log)
{
    public const int NormalRole = 1;
    public const int AnchorRole = 2;

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    public static string NormalizeEmail(string raw)
    {
        var e = raw.Trim().ToLowerInvariant();
        if (e.Length > 254 || !EmailPattern().IsMatch(e)) throw ApiException.Bad("'email' is not an e-mail address");
        return e;
    }

    public static void CheckSecret(string secret)
    {
        if (secret.Length is 0 or > 128) throw ApiException.Bad("'password' must be 1 to 128 characters");
    }

    public async Task<LoginResult> GuestAsync(string udid, int gender)
    {
        await using var s = await db.BeginWriteAsync();
        var uid = await AccountRepository.GuestOfDeviceAsync(s, udid);
        if (uid != 0)
        {
            var u = await UserRepository.GetAsync(s, uid);
            if (u == null || u.Deleted) throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
            await PromoteApprovedAsync(s, u);
        }
        else
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            uid = await UserRepository.InsertAsync(s, NormalRole, 0, null, null, "Guest" + Random.Shared.Next(1000, 10000),
                gender, 20, "", false, now);
            await AccountRepository.AddGuestDeviceAsync(s, udid, uid);
        }
        var token = await tokens.IssueAsync(s, uid);
        await s.CommitAsync();
        return new LoginResult(uid, token);
    }

    public async Task<LoginResult> RegisterAsync(string email, string secret, int gender)
    {
        var hash = Passwords.Hash(secret); // slow on purpose; computed before taking the write gate
        await using var s = await db.BeginWriteAsync();
        if (await UserRepository.FindByEmailAsync(s, email) != null) throw ApiException.App(ErrorCodes.EmailOccupied, "Email is occupied");
        var nick = email.Split('@')[0];
        if (nick.Length > 15) nick = nick[..15];
        var uid = await UserRepository.InsertAsync(s, NormalRole, 0, email, hash, nick, gender, 20, "", false,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var token = await tokens.IssueAsync(s, uid);
        await s.CommitAsync();
        log.LogInformation("account {User} registered", uid);
        return new LoginResult(uid, token);
    }

    public async Task<LoginResult> EmailLoginAsync(string email, string secret)
    {
        UserRow? u;
        await using (var r = await db.OpenReadAsync())
            u = await UserRepository.FindByEmailAsync(r, email);
        if (u == null) throw ApiException.App(ErrorCodes.UserNotRegistered, "User not register");
        if (u.Deleted) throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
        if (u.PasswordHash.Length == 0 || !Passwords.Verify(secret, u.PasswordHash))
            throw ApiException.App(ErrorCodes.WrongCredentials, "Account or password is incorrect");
        await using var s = await db.BeginWriteAsync();
        u = await UserRepository.GetLiveAsync(s, u.Id) ?? throw ApiException.App(ErrorCodes.UserDeleted, "The user has been deleted");
        await PromoteApprovedAsync(s, u);
        var token = await tokens.IssueAsync(s, u.Id);
        await s.CommitAsync();
        return new LoginResult(u.Id, token);
    }

    /// <summary>An approved application makes the account an anchor at its next sign-in.</summary>
    private static async Task PromoteApprovedAsync(DbSession s, UserRow u)
    {
        if (u.RoleS == AnchorRole && u.Role != AnchorRole)
        {
            await UserRepository.SetAsync(s, u.Id, ProfileColumn.Role, AnchorRole);
            await UserRepository.SetAsync(s, u.Id, ProfileColumn.IsNew, 1);
            if (u.Price == 0) await UserRepository.SetAsync(s, u.Id, ProfileColumn.Price, 60);
        }
    }

    public async Task DestroyAsync(long userId)
    {
        await using (var s = await db.BeginWriteAsync())
        {
            await UserRepository.MarkDeletedAsync(s, userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            await RelationRepository.RemoveAllFollowsAsync(s, userId);
            await PushRepository.RemoveSubscriptionsAsync(s, userId);
            await tokens.RevokeAllAsync(s, userId);
            await s.CommitAsync();
        }
        push.DisconnectUser(userId);
        log.LogInformation("account {User} deleted", userId);
    }
}
