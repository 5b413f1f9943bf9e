/*
 * Checks account handling through the HTTP API: the init reply, guest entry, registration, email
 * sign-in, the user's own record and profile edits. The tests in the class share one TestServer,
 * so what one test writes is still there for the next. They therefore work on fresh guests or
 * GUID-based emails, and only sign in to or read the seeded demo accounts. Replies are judged by
 * their envelope code with AssertOk and AssertCode, and one test also reads the database to see
 * how a password is kept.
 */
using System.Text.Json;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

public sealed class AccountTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task The_gate_points_at_this_server()
    {
        var r = await server.Client().PostAsync("init", new
        {
            version = "1.0.2", app_id = "abc",
            device = new { udid = "u", name = "n", system = new { name = "Other", version = "1", language = "English" }, network = new { vpn = false } },
            source = new { media = "organic" },
        });
        r.AssertOk();
        var region = r.Data.Items("region")[0];
        var api = region.GetProperty("api").GetString()!;
        var im = region.GetProperty("im").GetString()!;
        // Only the port is compared with BaseUrl, so the announced host may be spelled
        // differently.
        var port = new Uri(server.Server.BaseUrl).Port;
        Assert.False(api.EndsWith('/'));
        Assert.Equal(port, new Uri(api).Port);
        Assert.Matches(@"^ws://[^/]+:\d+$", im);
        Assert.Equal(port, new Uri(im).Port);
        // The property must be absent altogether; a "last" that is present but null would fail
        // here.
        Assert.False(r.Data.TryGetProperty("last", out _));
        // The announced API base really serves the API.
        (await new ApiClient(api, null).PostAsync("login", new { udid = "gate-check" })).AssertOk();
    }

    [Fact]
    public async Task Guest_entry_gives_the_same_account_to_the_same_device()
    {
        // A new GUID stands for a device the server has not seen. Two entries with it must give
        // one user id but two different tokens, while the call without a udid must land on another
        // account.
        var udid = Guid.NewGuid().ToString();
        var a = await server.GuestAsync(udid);
        var b = await server.GuestAsync(udid);
        var other = await server.GuestAsync();
        Assert.Equal(a.UserId, b.UserId);
        Assert.NotEqual(a.UserId, other.UserId);
        Assert.NotEqual(a.Token, b.Token);
        Assert.True(a.Token!.Length >= 43);
        var me = await b.GetAsync("user");
        me.AssertOk();
        Assert.Equal(1, me.Data.GetProperty("role").GetInt32());
        Assert.Equal(a.UserId, me.Data.GetProperty("id").GetInt64());
    }

    [Fact]
    public async Task Registration_and_email_sign_in_follow_the_error_table()
    {
        // Mixed case on purpose. The lower-case form must count as a duplicate and the upper-case
        // form must sign in, so addresses are compared without regard to case.
        var email = $"Reg{Guid.NewGuid():N}@Example.com";
        // Clients send this digest in place of the typed password, so registration and sign-in
        // must both go through the same helper.
        var md5 = Passwords.ClientDigest("secret12");
        var c = server.Client();
        // The profile makes a login call a registration. With a profile, a known email answers
        // 6002. Without one, the call is a sign-in: an unknown email answers 6001 and a wrong
        // password 6003.
        var reg = await c.PostAsync("login", new { app_id = "a", udid = "u", email, password = md5, profile = new { gender = 1 } });
        reg.AssertOk();
        Assert.Equal(JsonValueKind.Number, reg.Data.GetProperty("id").ValueKind);

        (await c.PostAsync("login", new { udid = "u", email = email.ToLowerInvariant(), password = md5, profile = new { gender = 1 } })).AssertCode(6002);
        (await c.PostAsync("login", new { udid = "u", email = "nobody" + email, password = md5 })).AssertCode(6001);
        (await c.PostAsync("login", new { udid = "u", email, password = Passwords.ClientDigest("wrong!!") })).AssertCode(6003);
        var ok = await c.PostAsync("login", new { udid = "u", email = email.ToUpperInvariant(), password = md5 });
        ok.AssertOk();
        Assert.Equal(reg.Data.GetProperty("id").GetInt64(), ok.Data.GetProperty("id").GetInt64());

        // The password is never stored as sent.
        await using var s = await server.Get<Data.GlintDb>().OpenReadAsync();
        // Read straight from the database, because the check concerns the stored form and not a
        // reply.
        var stored = await s.ScalarStringAsync("SELECT password_hash FROM users WHERE id = @i", ("@i", ok.Data.GetProperty("id").GetInt64()));
        // The prefix names the hashing scheme. The digest the client sent must not appear anywhere
        // in the stored text either, since that digest alone is enough to sign in.
        Assert.StartsWith("pbkdf2-sha256$", stored);
        Assert.DoesNotContain(md5, stored);
    }

    [Fact]
    public async Task Demo_accounts_of_every_role_sign_in_with_their_listed_passwords()
    {
        var roles = new List<int>();
        foreach (var a in Seeder.DemoAccounts)
        {
            var c = await server.SignInAsync(a.Email, a.Password);
            var me = await c.GetAsync("user");
            me.AssertOk();
            roles.Add(me.Data.GetProperty("role").GetInt32());
        }
        // Roles are collected over the whole loop and then looked up, so the order of the demo
        // accounts does not matter and several may share a role. Removing the last account of one
        // of these four roles from the seed breaks the test.
        Assert.Contains(0, roles);
        Assert.Contains(1, roles);
        Assert.Contains(2, roles);
        Assert.Contains(7, roles);
    }

    [Fact]
    public async Task Own_record_has_every_field_the_session_reads()
    {
        var c = await server.SignInAsync("user@glint.demo", Seeder.DemoPassword);
        var me = (await c.GetAsync("user")).Data;
        Assert.Equal(1, me.GetProperty("role").GetInt32());
        Assert.Equal(JsonValueKind.Number, me.GetProperty("role_s").ValueKind);
        // Signing in over HTTP does not by itself put the user online.
        Assert.Equal(JsonValueKind.False, me.GetProperty("is_online").ValueKind);
        Assert.Equal("user@glint.demo", me.GetProperty("email").GetString());
        // An exact figure from the seed data. A test in this class that spends or adds tokens on
        // this account would break it, because the server is shared.
        Assert.Equal(440, me.GetProperty("balance").GetInt64());
        var p = me.GetProperty("profile");
        // GetProperty throws when a key is missing, so these loops check presence as well as JSON
        // type. A number sent as text, such as "27" for the age, would fail the second loop.
        foreach (var key in new[] { "nickname", "mood", "head", "cover" }) Assert.Equal(JsonValueKind.String, p.GetProperty(key).ValueKind);
        foreach (var key in new[] { "gender", "age" }) Assert.Equal(JsonValueKind.Number, p.GetProperty(key).ValueKind);
        Assert.Equal("United States", p.P("location.country").GetString());
        var offer = me.P("activity.first_recharge");
        Assert.Equal(JsonValueKind.String, offer.GetProperty("code").ValueKind);
        Assert.Equal(JsonValueKind.String, offer.GetProperty("price").ValueKind);
        // The offer must give more tokens than the original amount it is compared with.
        Assert.True(offer.GetProperty("token_amount").GetInt32() > offer.GetProperty("original_token_amount").GetInt32());
        // The picture must come back as an absolute address on the port the server has now.
        Assert.StartsWith(server.Server.BaseUrl + "/files/", p.GetProperty("head").GetString());
    }

    [Fact]
    public async Task Profile_changes_round_trip_in_the_shapes_the_screens_send()
    {
        var c = await server.GuestAsync();
        var photo1 = c.BaseUrl + "/files/seed/photo_1_1.jpg";
        var photo2 = "http://127.0.0.1:1/files/seed/photo_1_2.jpg"; // ours, from before a restart on another port
        (await c.PostAsync("user", new
        {
            nickname = "Nadia", gender = 2, age = 27, head = "", location = new { country = "France" },
            settings = new { show_location = true },
        })).AssertOk();
        (await c.PostAsync("user", new { age = "31", gender = "1" })).AssertOk(); // the editor sends text
        (await c.PostAsync("user", new { mood = "Hello there" })).AssertOk();
        (await c.PostAsync("user", new { photos = new[] { photo1, photo2 }, cover = photo1 })).AssertOk();

        // Each post above changes only the fields it carries. Age 27 and gender 2 are replaced by
        // the later "31" and "1", which come back as numbers, while the nickname and country from
        // the first post survive.
        var me = (await c.GetAsync("user")).Data;
        var p = me.GetProperty("profile");
        Assert.Equal("Nadia", p.GetProperty("nickname").GetString());
        Assert.Equal(31, p.GetProperty("age").GetInt32());
        Assert.Equal(1, p.GetProperty("gender").GetInt32());
        Assert.Equal("Hello there", p.GetProperty("mood").GetString());
        Assert.Equal("France", p.P("location.country").GetString());
        Assert.Equal(photo1, p.GetProperty("cover").GetString());
        Assert.True(me.P("settings.show_location").GetBoolean());
        var photos = (await c.GetAsync("user/photos")).Data.Items("photos").Select(x => x.GetString()).ToList();
        Assert.Equal([photo1, c.BaseUrl + "/files/seed/photo_1_2.jpg"], photos);

        (await c.PostAsync("user", new { photos = Array.Empty<string>(), cover = "" })).AssertOk();
        // An empty array replaces the stored list and so clears it.
        Assert.Empty((await c.GetAsync("user/photos")).Data.Items("photos"));
    }

    [Fact]
    public async Task A_guest_binds_an_email_and_signs_in_with_it()
    {
        var guest = await server.GuestAsync();
        var email = $"bind{Guid.NewGuid():N}@x.io";
        // The raw post needs the digest, while SignInAsync below is given the plain text. Both
        // must start from the same password.
        var md5 = Passwords.ClientDigest("bindme1");
        (await guest.PostAsync("user", new { email, new_password = md5 })).AssertOk();
        Assert.Equal(email, (await guest.GetAsync("user")).Data.GetProperty("email").GetString());
        var again = await server.SignInAsync(email, "bindme1");
        // Binding adds an email to the existing guest account; it must not create a second one.
        Assert.Equal(guest.UserId, again.UserId);
        (await guest.GetAsync("user")).AssertOk(); // the guest's own token still works

        // A second guest may take neither the address just bound nor a seeded one. Both answer
        // 6002, the code that registration gives for a taken email.
        var other = await server.GuestAsync();
        (await other.PostAsync("user", new { email, new_password = md5 })).AssertCode(6002);
        (await other.PostAsync("user", new { email = "user@glint.demo", new_password = md5 })).AssertCode(6002);
        Assert.Equal("", (await other.GetAsync("user")).Data.GetProperty("email").GetString());
    }
}
