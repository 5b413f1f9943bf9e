using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;

namespace Glint.Server.Push;

/// <summary>
/// The push service's device registration: the client's push SDK announces its subscription id and token for the
/// signed-in account. Only a hash of the token is kept; a subscription already known moves to another account
/// only with its own token.
/// </summary>
public static class PushRegisterEndpoints
{
    public const int MaxSubscriptionId = 128;
    public const int MinToken = 16;
    public const int MaxToken = 512;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/push/register", async (HttpContext http, PushDeviceService devices) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var id = body.RequiredString("subscription_id", MaxSubscriptionId);
            var token = body.RequiredString("token", MaxToken);
            if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw ApiException.Bad("'subscription_id' must be letters, digits, '-' or '_'");
            if (token.Length < MinToken || token.Any(c => c <= ' ' || c > '~'))
                throw ApiException.Bad($"'token' must be {MinToken} to {MaxToken} printable characters");

            if (!await devices.RegisterAsync(http.UserId(), id, token))
                return Reply.Error(ErrorCodes.Conflict, "the subscription is registered with another token");
            return Reply.Ok(new SubscriptionReply(id));
        });
    }
}
