/*
 * Reads and changes the signed-in user's own profile. A change passes through four stages whose
 * order matters: the whole body is validated, the current password is checked on a read session,
 * the values are written in one transaction, and only after the commit are devices trusted and
 * other sessions ended. Throughout, a null value means that the key was not sent and its field
 * stays as it is. URLs are converted to a stored form on the way in and back to public ones on the
 * way out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Glint.Contracts.Api;
using Glint.Server.Catalogue;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Payments;
using Glint.Server.Social;

namespace Glint.Server.Accounts;

public sealed class ProfileService(GlintDb db, CatalogueService catalogue, AccountService accounts, TokenService tokens, SignInThrottle throttle)
{
    public const int MaxPhotos = 8;

    /// <summary>The signed-in user's own record (GET user).</summary>
    public async Task<SelfReply> SelfAsync(long userId, string baseUrl)
    {
        await using var s = await db.OpenReadAsync();
        // The token was valid when the filter ran, but the account may have gone since; the
        // Unauthorized code makes the client sign out.
        var u = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
        var recharged = await LedgerRepository.CountAsync(s, userId, BizCodes.Recharge) > 0;
        // The first-recharge offer is looked up only for a non-anchor with no recharge in the
        // ledger; for others it is null.
        var first = !recharged && u.Role != AccountService.AnchorRole ? await catalogue.FirstRechargeAsync(s) : null;
        return new SelfReply(u.Id, u.Role, u.RoleS, u.IsOnline, u.Email, u.Balance, PersonView.Profile(u, baseUrl),
            PersonView.Settings(u.Settings), new SelfActivity(first));
    }

    public async Task<List<string>> PhotosAsync(long userId, string baseUrl)
    {
        await using var s = await db.OpenReadAsync();
        return (await UserRepository.PhotosAsync(s, userId)).Select(p => PublicUrls.ToPublic(p, baseUrl)).ToList();
    }

    /// <summary>Applies every key of a profile change in one transaction; a refused key changes nothing. A new password
    /// or e-mail on an account that has a password needs the current one ("password", as the sign-in sends it); a new
    /// password ends every session but <paramref name="tokenHash"/>.</summary>
    public async Task ModifyAsync(long userId, JsonBody body, string baseUrl, string? tokenHash = null, System.Net.IPAddress? address = null)
    {
        // Read and check everything first, so that a bad key leaves the record untouched.
        var email = body.OptionalString("email", 254) is { } e ? AccountService.NormalizeEmail(e) : null;
        var newSecret = body.OptionalString("new_password", 128);
        if (newSecret != null) AccountService.CheckSecret(newSecret);
        // Trimmed before the length check, so a nickname of blanks becomes empty and is refused.
        var nickname = body.OptionalString("nickname", 64) is { } nick ? TextRules.StripDirectionControls(nick).Trim() : null;
        if (nickname != null && (nickname.Length is 0 or > 32 || nickname.Any(char.IsControl)))
            throw ApiException.Bad("'nickname' must be 1 to 32 printable characters");
        var mood = body.OptionalString("mood", 200);
        // A line feed is the one control character a mood may hold.
        if (mood != null && mood.Any(ch => char.IsControl(ch) && ch != '\n')) throw ApiException.Bad("'mood' holds control characters");
        var gender = body.OptionalLong("gender");
        if (gender is < 0 or > 2) throw ApiException.Bad("'gender' must be 0, 1 or 2");
        var age = body.OptionalLong("age");
        if (age is < 0 or > 150) throw ApiException.Bad("'age' is out of range");
        var head = Url(body, "head", baseUrl);
        var cover = Url(body, "cover", baseUrl);
        var photos = body.OptionalStringList("photos", MaxPhotos, 1024)
            ?.Select(p => PublicUrls.ToStored(p, baseUrl) ?? throw ApiException.Bad("'photos' holds an entry that is not a URL")).ToList();
        string? country = null;
        if (body.OptionalObject("location") is { } loc && loc.TryGetProperty("country", out var c) && c.ValueKind != JsonValueKind.Null)
        {
            // The kind is tested first because GetString throws on a value that is not a string.
            if (c.ValueKind != JsonValueKind.String || c.GetString()!.Length > 64) throw ApiException.Bad("'location.country' must be a short string");
            country = c.GetString();
        }
        var settings = body.OptionalObject("settings");
        // Hashing is deliberately slow, so it is done before a database session is opened.
        var hash = newSecret != null ? Passwords.Hash(newSecret) : null;
        var current = body.OptionalString("password", 128);

        string verified;
        await using (var r = await db.OpenReadAsync())
        {
            var before = await UserRepository.GetLiveAsync(r, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
            // Remembered so that the write session can tell whether the password it was checked
            // against is still the stored one.
            verified = before.PasswordHash;
            // Sending the unchanged e-mail needs no password, and a guest without one can bind an
            // e-mail freely.
            if (before.PasswordHash.Length > 0 && (hash != null || (email != null && email != before.Email)))
                accounts.VerifyCurrentPassword(before, current, address);
        }

        List<string> devices = [];
        await using (var s = await db.BeginWriteAsync())
        {
            var u = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
            // The password changed between the check and here: the check no longer holds.
            if (u.PasswordHash != verified) throw ApiException.App(ErrorCodes.WrongCredentials, "Account or password is incorrect");
            await ApplyAsync(s, u, email, hash, nickname, mood, gender, age, head, cover, country, photos, settings);
            // ApplyAsync writes to the database and leaves u as it was read, so an empty e-mail
            // here still means that the account was a guest until this change.
            if (email != null && u.Email.Length == 0) devices = await AccountRepository.DevicesOfGuestAsync(s, userId);
            await s.CommitAsync();
        }
        // The device a guest was bound from is the owner's.
        foreach (var d in devices) throttle.Trust(email!, d);
        // Runs after the commit, so a refused change ends no session.
        if (hash != null) await tokens.RevokeOthersAsync(userId, tokenHash);
    }

    /// <summary>
    /// Writes the fields that were sent. A throw from here leaves the caller before its commit,
    /// which is why the order of the writes does not matter to a refused change.
    /// </summary>
    private static async Task ApplyAsync(DbSession s, UserRow u, string? email, string? hash, string? nickname, string? mood,
        long? gender, long? age, string? head, string? cover, string? country, List<string>? photos, JsonElement? settings)
    {
        var userId = u.Id;
        if (email != null && email != u.Email)
        {
            // Repeats the uniqueness check of registration, within the transaction that writes the
            // e-mail.
            var other = await UserRepository.FindByEmailAsync(s, email);
            if (other != null) throw ApiException.App(ErrorCodes.EmailOccupied, "Email is occupied");
            // An e-mail account signs in by password, so an account that has none must set one in
            // the same request.
            if (hash == null && u.PasswordHash.Length == 0) throw ApiException.Bad("'new_password' is required to bind an e-mail");
            await UserRepository.SetAsync(s, userId, ProfileColumn.Email, email);
        }
        if (hash != null) await UserRepository.SetAsync(s, userId, ProfileColumn.PasswordHash, hash);
        if (nickname != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Nickname, nickname);
        if (mood != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Mood, mood);
        if (gender != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Gender, gender.Value);
        if (age != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Age, age.Value);
        if (head != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Head, head);
        if (cover != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Cover, cover);
        if (country != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Country, country);
        // An empty list is still a change and is passed on; only a missing key skips this.
        if (photos != null) await UserRepository.ReplacePhotosAsync(s, userId, photos);
        if (settings != null) await UserRepository.SetAsync(s, userId, ProfileColumn.Settings, MergeSettings(u.Settings, settings.Value));
    }

    /// <summary>
    /// Null means the key was absent, while a value that ToStored cannot convert is refused by
    /// name.
    /// </summary>
    private static string? Url(JsonBody body, string key, string baseUrl)
    {
        var v = body.OptionalString(key, 1024);
        if (v == null) return null;
        return PublicUrls.ToStored(v, baseUrl) ?? throw ApiException.Bad($"'{key}' must be a URL");
    }

    /// <summary>
    /// Merges at the top level only: stored {"a":1,"b":{"x":1}} with {"b":{"y":2}} gives
    /// {"a":1,"b":{"y":2}}. Stored text that is not a JSON object is replaced by an empty one, so a
    /// damaged record does not block the change.
    /// </summary>
    private static string MergeSettings(string stored, JsonElement change)
    {
        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(stored) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            obj = new JsonObject();
        }
        // A null in the change is stored as null and does not remove the key.
        foreach (var p in change.EnumerateObject()) obj[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        var json = obj.ToJsonString();
        // The limit applies to the merged result, so many small changes cannot grow the record
        // past 4096 characters.
        if (json.Length > 4096) throw ApiException.Bad("'settings' is too large");
        return json;
    }
}
