/*
 * Maps sign-in, sign-out and account deletion onto AccountService. Sign-in is mapped on the app
 * itself, the other two on the api group, because they need the user id and token hash that
 * AuthFilter stores on the request. Each handler reads the JSON body, calls the service and wraps
 * the result in a Reply.
 */
using Glint.Contracts.Api;
using Glint.Server.Http;

namespace Glint.Server.Accounts;

public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        // One sign-in path for the three ways in: a "profile" with an e-mail registers, an e-mail alone signs in,
        // no e-mail enters as the device's guest.
        app.MapPost("/api/login", async (HttpContext http, AccountService accounts) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            _ = body.OptionalString("app_id", 64);
            var udid = body.OptionalString("udid", 128);
            var email = body.OptionalString("email", 254);
            var profile = body.OptionalObject("profile");
            var gender = 0;
            if (profile != null && profile.Value.TryGetProperty("gender", out var g) && g.ValueKind != System.Text.Json.JsonValueKind.Null)
            {
                var v = JsonBody.AsLong(g, "profile.gender");
                // The range is checked on the long, before the cast, so a huge number cannot wrap
                // into 0 to 2. A missing or null gender stays 0.
                if (v is < 0 or > 2) throw ApiException.Bad("'profile.gender' must be 0, 1 or 2");
                gender = (int)v;
            }

            LoginResult result;
            if (email != null)
            {
                var normalized = AccountService.NormalizeEmail(email);
                var secret = body.RequiredString("password", 128);
                AccountService.CheckSecret(secret);
                // The mere presence of "profile" selects registration, even when it is empty; a
                // plain e-mail sign-in ignores the gender.
                result = profile != null
                    ? await accounts.RegisterAsync(normalized, secret, gender)
                    : await accounts.EmailLoginAsync(normalized, secret, http.ClientAddress(), udid);
            }
            else
            {
                if (string.IsNullOrWhiteSpace(udid)) throw ApiException.Bad("'udid' is required for a guest");
                result = await accounts.GuestAsync(udid, gender, http.ClientAddress());
            }
            return Reply.Ok(new LoginReply(result.Id, result.Token));
        });

        api.MapPost("/logout", async (HttpContext http, AccountService accounts) =>
        {
            await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // Only the token of this request is revoked, so the user's other sessions stay signed
            // in.
            await accounts.SignOutAsync(http.TokenHash());
            return Reply.Ok();
        });

        api.MapPost("/user/destroy", async (HttpContext http, AccountService accounts) =>
        {
            await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            await accounts.DestroyAsync(http.UserId());
            return Reply.Ok();
        });
    }
}
