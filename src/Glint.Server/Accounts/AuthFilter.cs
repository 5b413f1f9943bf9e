using Glint.Server.Http;

namespace Glint.Server.Accounts;

/// <summary>Bearer check for every API endpoint but the gate and the sign-in. A refusal is HTTP 200 with
/// code 401 because the client signs the user out only on that code, never on an HTTP error.</summary>
public sealed class AuthFilter(TokenService tokens) : IEndpointFilter
{
    public const string UserKey = "glint.uid";
    public const string TokenKey = "glint.token";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var http = ctx.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        long? uid = null;
        if (header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            var token = header[prefix.Length..].Trim();
            if (token.Length > 0) uid = await tokens.ResolveAsync(token, http.RequestAborted);
            if (uid != null) http.Items[TokenKey] = TokenService.HashOf(token);
        }
        if (uid == null) return Reply.Error(ErrorCodes.Unauthorized, "sign in required");
        http.Items[UserKey] = uid.Value;
        return await next(ctx);
    }
}

public static class HttpContextUser
{
    public static long UserId(this HttpContext http) =>
        http.Items.TryGetValue(AuthFilter.UserKey, out var v) && v is long id
            ? id
            : throw new InvalidOperationException("endpoint without the auth filter");

    /// <summary>The hash of the token the request was signed with.</summary>
    public static string TokenHash(this HttpContext http) =>
        http.Items.TryGetValue(AuthFilter.TokenKey, out var v) && v is string hash
            ? hash
            : throw new InvalidOperationException("endpoint without the auth filter");
}
