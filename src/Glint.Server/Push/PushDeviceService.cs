using Glint.Server.Accounts;
using Glint.Server.Data;

namespace Glint.Server.Push;

/// <summary>The push identities devices announce for the signed-in account. Only hashes of their tokens are kept:
/// a token proves its device, and notifications go out over the push socket, so nothing needs the token itself.</summary>
public sealed class PushDeviceService(GlintDb db)
{
    /// <summary>The identity a client sends with pusher/bind.</summary>
    public async Task SaveSubscriptionAsync(long userId, string oneSignalId, string pushToken)
    {
        await using var s = await db.BeginWriteAsync();
        await PushRepository.SaveSubscriptionAsync(s, userId, oneSignalId, TokenService.HashOf(pushToken), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await s.CommitAsync();
    }

    /// <summary>Registers a device for the account (push/register). A known device moves to another account only
    /// with its own token; returns false (nothing written) otherwise.</summary>
    public async Task<bool> RegisterAsync(long userId, string subscriptionId, string token)
    {
        var hash = TokenService.HashOf(token);
        await using var s = await db.BeginWriteAsync();
        var known = await PushRepository.DeviceTokenHashAsync(s, subscriptionId);
        if (known != null && known != hash) return false;
        await PushRepository.SaveDeviceAsync(s, subscriptionId, userId, hash, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await s.CommitAsync();
        return true;
    }
}
