using System.Net;
using Glint.Contracts;
using Glint.Server.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace Glint.Server.Tests;

public sealed class ThrottleTests
{
    private static readonly IPAddress Attacker = IPAddress.Parse("203.0.113.7");
    private static readonly IPAddress Owner = IPAddress.Parse("198.51.100.20");

    private static (SignInThrottle, FakeTimeProvider) Make(Action<GlintServerOptions>? configure = null)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
        var o = new GlintServerOptions();
        configure?.Invoke(o);
        return (new SignInThrottle(o, clock), clock);
    }

    /// <summary>Fails until blocked, then waits the block out; returns the blocks met in order (seconds).</summary>
    private static List<double> Hammer(SignInThrottle t, FakeTimeProvider clock, string account, IPAddress ip, int attempts)
    {
        var blocks = new List<double>();
        for (var i = 0; i < attempts; i++)
        {
            if (t.Check(account, ip, "evil") is { } wait)
            {
                blocks.Add(wait.TotalSeconds);
                clock.Advance(wait);
            }
            Assert.Null(t.Check(account, ip, "evil"));
            t.Failed(account, ip, "evil");
        }
        return blocks;
    }

    [Fact]
    public void Wrong_passwords_from_one_address_meet_a_doubling_delay_capped_at_fifteen_minutes()
    {
        var (t, clock) = Make();
        var blocks = Hammer(t, clock, "v@x.io", Attacker, 20);
        // Three free, then 1, 2, 4 ... seconds, never more than 900.
        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 900, 900, 900, 900, 900, 900], blocks);
    }

    [Fact]
    public void The_owner_on_a_known_device_is_not_held_by_a_stranger_who_hammers_the_account()
    {
        var (t, clock) = Make();
        t.Succeeded("v@x.io", Owner, "owner-phone");
        // Many addresses, so neither the pair nor the address limit holds them: the account-wide one does.
        for (var i = 0; i < 40; i++) t.Failed("v@x.io", IPAddress.Parse($"203.0.113.{i + 1}"), "evil");
        Assert.NotNull(t.Check("v@x.io", IPAddress.Parse("203.0.113.200"), "evil"));
        Assert.NotNull(t.Check("v@x.io", Owner, "new-laptop"));
        Assert.Null(t.Check("v@x.io", Owner, "owner-phone"));
        // The lock ends by itself: at most fifteen minutes after the last failure, for everyone.
        clock.Advance(SignInThrottle.MaxBlock);
        Assert.Null(t.Check("v@x.io", Owner, "new-laptop"));
    }

    [Fact]
    public void Probing_many_e_mails_from_one_address_is_slowed_and_loopback_counts_only_when_configured()
    {
        var (t, clock) = Make();
        for (var i = 0; i < SignInThrottle.FreePerAddress; i++) t.Failed($"probe{i}@x.io", Attacker, null);
        Assert.Null(t.Check("next@x.io", Attacker, null));
        t.Failed("last@x.io", Attacker, null);
        Assert.Equal(TimeSpan.FromSeconds(1), t.Check("next@x.io", Attacker, null));
        Assert.Null(t.Check("next@x.io", Owner, null));
        clock.Advance(SignInThrottle.Forget + TimeSpan.FromSeconds(1));
        Assert.Null(t.Check("next@x.io", Attacker, null));

        for (var i = 0; i < 30; i++) t.Failed($"l{i}@x.io", IPAddress.Loopback, null);
        Assert.Null(t.Check("any@x.io", IPAddress.Loopback, null));
        var (strict, _) = Make(o => o.ThrottleLoopback = true);
        for (var i = 0; i < 30; i++) strict.Failed($"l{i}@x.io", IPAddress.Loopback, null);
        Assert.NotNull(strict.Check("any@x.io", IPAddress.Loopback, null));
    }

    [Fact]
    public async Task Sign_in_is_refused_while_blocked_even_with_the_right_password_and_works_after()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
        await using var server = new TestServerScope(o => { o.Time = clock; o.ThrottleLoopback = true; o.GuestsPerHourPerAddress = 3; });
        var s = server.Server;
        var email = $"t{Guid.NewGuid():N}@x.io";
        (await s.Client().PostAsync("login", new { udid = "d", email, password = Passwords.ClientDigest("right1"), profile = new { gender = 1 } })).AssertOk();
        Task<ApiReply> Try(string pw) => s.Client().PostAsync("login", new { udid = "d2", email, password = Passwords.ClientDigest(pw) });

        for (var i = 0; i < 4; i++) (await Try("wrong")).AssertCode(ErrorCodes.WrongCredentials);
        var blocked = await Try("right1");
        blocked.AssertCode(ErrorCodes.TooManyAttempts);
        Assert.Contains("1 s", blocked.Data.GetProperty("message").GetString());
        clock.Advance(TimeSpan.FromSeconds(1));
        (await Try("right1")).AssertOk();
        // Cleared by the right password: three free again.
        for (var i = 0; i < 3; i++) (await Try("wrong")).AssertCode(ErrorCodes.WrongCredentials);
        (await Try("right1")).AssertOk();

        // Unknown e-mails keep their code but count the same.
        (await s.Client().PostAsync("login", new { udid = "d", email = "nobody" + email, password = Passwords.ClientDigest("x") }))
            .AssertCode(ErrorCodes.UserNotRegistered);

        // New guests: three an hour from one address; a known device still enters.
        var known = await s.GuestAsync("known-device");
        await s.GuestAsync();
        await s.GuestAsync();
        (await s.Client().PostAsync("login", new { udid = "fourth" })).AssertCode(ErrorCodes.TooManyAttempts);
        Assert.Equal(known.UserId, (await s.GuestAsync("known-device")).UserId);
        clock.Advance(TimeSpan.FromMinutes(20));
        await s.GuestAsync("fourth");
        (await s.Client().PostAsync("login", new { udid = "fifth" })).AssertCode(ErrorCodes.TooManyAttempts);
    }
}

/// <summary>A server of its own for one test, with its own settings.</summary>
public sealed class TestServerScope : IAsyncDisposable
{
    public TestServerScope(Action<GlintServerOptions> configure)
    {
        Server = new TestServer { Configure = configure };
        Server.InitializeAsync().GetAwaiter().GetResult();
    }

    public TestServer Server { get; }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
