using System.Diagnostics;
using Glint.Contracts;
using Glint.Server.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace Glint.Server.Tests;

/// <summary>Sessions end: sign-out, idle expiry, a password change; a bound guest's device no longer opens it.</summary>
public sealed class SessionTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly TestServer _server;

    public SessionTests() => _server = new TestServer { Configure = o => o.Time = _clock };

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    private async Task<(string Email, ApiClient A, ApiClient B)> TwoDevicesAsync()
    {
        var email = $"s{Guid.NewGuid():N}@x.io";
        var reg = await _server.Client().PostAsync("login", new { udid = "a", email, password = Passwords.ClientDigest("first1"), profile = new { gender = 1 } });
        reg.AssertOk();
        var a = await _server.SignInAsync(email, "first1");
        var b = await _server.SignInAsync(email, "first1");
        return (email, a, b);
    }

    [Fact]
    public async Task Sign_out_ends_only_the_session_that_signs_out()
    {
        var (_, a, b) = await TwoDevicesAsync();
        (await a.PostAsync("logout", null)).AssertOk();
        (await a.GetAsync("user")).AssertCode(401);
        (await a.PostAsync("logout", null)).AssertCode(401);
        (await b.GetAsync("user")).AssertOk();
    }

    [Fact]
    public async Task Tokens_expire_after_ninety_idle_days_and_use_keeps_them_alive()
    {
        var (_, a, b) = await TwoDevicesAsync();
        _clock.Advance(TimeSpan.FromDays(60));
        (await a.GetAsync("user")).AssertOk();
        _clock.Advance(TimeSpan.FromDays(31)); // b idle for 91 days, a for 31
        (await b.GetAsync("user")).AssertCode(401);
        (await a.GetAsync("user")).AssertOk();
        _clock.Advance(TimeSpan.FromDays(89));
        (await a.GetAsync("user")).AssertOk();
        // After a restart the last use comes from the store, not from memory.
        await _server.RestartAsync();
        _clock.Advance(TimeSpan.FromDays(90));
        (await _server.Client(a.Token).GetAsync("user")).AssertCode(401);
        (await _server.Client(b.Token).GetAsync("user")).AssertCode(401);
    }

    [Fact]
    public async Task A_new_password_needs_the_current_one_and_ends_the_other_sessions()
    {
        var (email, a, b) = await TwoDevicesAsync();
        var guest = await _server.GuestAsync();
        (await a.PostAsync("user", new { new_password = Passwords.ClientDigest("second2") })).AssertCode(ErrorCodes.WrongCredentials);
        (await a.PostAsync("user", new { new_password = Passwords.ClientDigest("second2"), password = Passwords.ClientDigest("wrong") }))
            .AssertCode(ErrorCodes.WrongCredentials);
        (await a.PostAsync("user", new { email = "other" + email })).AssertCode(ErrorCodes.WrongCredentials);
        (await b.GetAsync("user")).AssertOk();

        (await a.PostAsync("user", new { new_password = Passwords.ClientDigest("second2"), password = Passwords.ClientDigest("first1") })).AssertOk();
        (await a.GetAsync("user")).AssertOk();
        (await b.GetAsync("user")).AssertCode(401);
        (await guest.GetAsync("user")).AssertOk();
        (await _server.Client().PostAsync("login", new { udid = "a", email, password = Passwords.ClientDigest("first1") })).AssertCode(ErrorCodes.WrongCredentials);
        await _server.SignInAsync(email, "second2");

        // Other changes need no password.
        (await a.PostAsync("user", new { nickname = "Renamed" })).AssertOk();
        (await a.PostAsync("user", new { email = "new" + email, password = Passwords.ClientDigest("second2") })).AssertOk();
        await _server.SignInAsync("new" + email, "second2");
    }

    [Fact]
    public async Task A_bound_guest_opens_with_its_e_mail_and_no_longer_with_the_device_alone()
    {
        var udid = "dev-" + Guid.NewGuid().ToString("N");
        var guest = await _server.GuestAsync(udid);
        Assert.Equal(guest.UserId, (await _server.GuestAsync(udid)).UserId);
        var email = $"b{Guid.NewGuid():N}@x.io";
        // Binding sets the first password: there is no current one to ask for.
        (await guest.PostAsync("user", new { email, new_password = Passwords.ClientDigest("bound1") })).AssertOk();
        (await guest.GetAsync("user")).AssertOk();

        var again = await _server.GuestAsync(udid);
        Assert.NotEqual(guest.UserId, again.UserId);
        Assert.Equal(again.UserId, (await _server.GuestAsync(udid)).UserId);
        Assert.Equal(guest.UserId, (await _server.SignInAsync(email, "bound1")).UserId);
    }
}

/// <summary>The standalone server, as an operator starts it.</summary>
public sealed class StandaloneServerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Demo_accounts_come_only_with_seed_demo(bool seedDemo)
    {
        var data = Path.Combine(Path.GetTempPath(), "glint-standalone-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Glint.Server.dll");
        List<string> args = [dll, "--urls", "http://127.0.0.1:0", "--data", data];
        if (seedDemo) args.Add("--seed-demo");
        var psi = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        try
        {
            string? url = null;
            var read = Task.Run(async () =>
            {
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                    if (line.StartsWith("server: ", StringComparison.Ordinal)) return line["server: ".Length..];
                return null;
            });
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, "the server did not start");
            url = await read;
            Assert.NotNull(url);
            var login = await new ApiClient(url!, null).PostAsync("login",
                new { udid = "d", email = Seed.Seeder.DemoAccounts[0].Email, password = Passwords.ClientDigest(Seed.Seeder.DemoPassword) });
            login.AssertCode(seedDemo ? ErrorCodes.Ok : ErrorCodes.UserNotRegistered);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
