/*
 * Checks how push/register ties a device, known by its subscription_id, to an account: who may
 * register it, who may take it over and which bodies are refused. The tests call the endpoint and
 * then read the push_devices table directly, because a reply alone does not show what was stored.
 * Server and database are shared by the class, so each test uses a fresh guest, a random id or
 * both to keep its rows apart from the others.
 */
using Glint.Server.Accounts;
using Glint.Server.Data;

namespace Glint.Server.Tests;

public sealed class PushRegisterTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// 32 random bytes give 64 lowercase hex characters. Two calls practically never return the
    /// same token, which the takeover test relies on.
    /// </summary>
    private static string NewToken() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();

    /// <summary>
    /// Gives null when the id has no row. Single throws on more than one, so each use also checks
    /// that an id is stored at most once.
    /// </summary>
    private async Task<(long user, string hash)?> StoredAsync(string id)
    {
        await using var s = await server.Get<GlintDb>().OpenReadAsync();
        var rows = await s.QueryAsync("SELECT user_id, token_hash FROM push_devices WHERE subscription_id = @s",
            r => (r.GetInt64(0), r.GetString(1)), ("@s", id));
        return rows.Count == 0 ? null : rows.Single();
    }

    [Fact]
    public async Task A_device_is_stored_for_the_signed_in_user_with_only_a_hash_of_its_token()
    {
        var me = await server.GuestAsync();
        var id = Guid.NewGuid().ToString("D");
        var token = NewToken();
        var r = await me.PostAsync("push/register", new { subscription_id = id, token });
        r.AssertOk();
        Assert.Equal(id, r.Data.GetProperty("subscription_id").GetString());
        var row = await StoredAsync(id);
        // Compares owner and hash in one step. The hash is worked out here from the plain token,
        // so a row holding the token itself would fail.
        Assert.Equal((me.UserId, TokenService.HashOf(token)), row);

        // Registering again (every sign-in does) keeps one row.
        (await me.PostAsync("push/register", new { subscription_id = id, token })).AssertOk();
        await using var s = await server.Get<GlintDb>().OpenReadAsync();
        Assert.Equal(1, await s.ScalarLongAsync("SELECT COUNT(*) FROM push_devices WHERE subscription_id = @s", ("@s", id)));
    }

    [Fact]
    public async Task A_device_moves_to_the_account_that_signs_in_on_it_but_only_with_its_own_token()
    {
        var first = await server.GuestAsync();
        var second = await server.GuestAsync();
        // The id and token together stand for one device. The same id with another token gets 409
        // and leaves the row with the first user, while the matching pair moves it to the second.
        var id = Guid.NewGuid().ToString("D");
        var token = NewToken();
        (await first.PostAsync("push/register", new { subscription_id = id, token })).AssertOk();

        (await second.PostAsync("push/register", new { subscription_id = id, token = NewToken() })).AssertCode(409);
        Assert.Equal(first.UserId, (await StoredAsync(id))!.Value.user);

        (await second.PostAsync("push/register", new { subscription_id = id, token })).AssertOk();
        Assert.Equal(second.UserId, (await StoredAsync(id))!.Value.user);
    }

    [Fact]
    public async Task Without_a_valid_bearer_token_nothing_is_stored()
    {
        var id = Guid.NewGuid().ToString("D");
        (await server.Client().PostAsync("push/register", new { subscription_id = id, token = NewToken() })).AssertCode(401);
        (await server.Client("not-a-token-of-this-server-at-all").PostAsync("push/register", new { subscription_id = id, token = NewToken() })).AssertCode(401);
        // Both calls used the same id, so this one look covers the missing and the unknown bearer
        // token.
        Assert.Null(await StoredAsync(id));
    }

    /// <summary>
    /// Raw JSON text, because some cases have a wrong type, an array at the root or no valid syntax
    /// at all. The 20-character token is accepted in ReplyShapeTests, so where it appears unaltered
    /// the refusal must come from something else in the body.
    /// </summary>
    public static TheoryData<string> BadBodies => new()
    {
        "{}",
        """{"subscription_id":"a1"}""",
        """{"token":"0123456789abcdef0123"}""",
        """{"subscription_id":"","token":"0123456789abcdef0123"}""",
        """{"subscription_id":"a1","token":"short"}""",
        """{"subscription_id":"a1","token":"0123456789 abcdef0123"}""",
        """{"subscription_id":"../etc","token":"0123456789abcdef0123"}""",
        """{"subscription_id":7,"token":"0123456789abcdef0123"}""",
        """{"subscription_id":"a1","token":["0123456789abcdef0123"]}""",
        """["a1"]""",
        "{not json",
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_are_refused_with_an_envelope(string json)
    {
        // A new guest for each case: a count of zero for this user then proves that this very body
        // stored nothing.
        var me = await server.GuestAsync();
        (await me.PostRawAsync("push/register", json)).AssertRefused();
        await using var s = await server.Get<GlintDb>().OpenReadAsync();
        Assert.Equal(0, await s.ScalarLongAsync("SELECT COUNT(*) FROM push_devices WHERE user_id = @u", ("@u", me.UserId)));
    }

    [Fact]
    public async Task An_overlong_subscription_id_is_refused()
    {
        // The token is well formed, so only the 129 characters of the id can cause the refusal.
        var me = await server.GuestAsync();
        (await me.PostAsync("push/register", new { subscription_id = new string('a', 129), token = NewToken() })).AssertRefused();
    }
}
