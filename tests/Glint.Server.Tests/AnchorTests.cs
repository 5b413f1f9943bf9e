/*
 * Covers how a user becomes an anchor and what anchors can then do: apply, be approved, read
 * income and switch online. Applications go through the HTTP API, while approval calls
 * AnchorService directly on the running server. The demo anchor's sign-in is used by two tests on
 * one shared server, so its seeded earnings must stay untouched and its online state is switched
 * back off.
 */
using Glint.Server.Anchors;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

public sealed class AnchorTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task An_application_is_reviewed_once_then_approval_makes_an_anchor_at_the_next_sign_in()
    {
        var email = $"apply{Guid.NewGuid():N}@x.io";
        var reg = await server.Client().PostAsync("login", new { udid = "u", email, password = "pw", profile = new { gender = 2 } });
        reg.AssertOk();
        var c = server.Client(reg.Data.GetProperty("api_token").GetString());
        var id = reg.Data.GetProperty("id").GetInt64();
        // The status moves from 0 before applying, to 1 while waiting, to 3 once approved. A
        // second application is refused with 6021 during the wait and with 6022 from an anchor.
        Assert.Equal(0, (await c.GetAsync("anchor/apply")).Data.GetProperty("status").GetInt32());

        var photo = c.BaseUrl + "/files/seed/face_1.jpg";
        (await c.PostAsync("anchor/apply", new { email, photos = new[] { photo } })).AssertOk();
        var state = (await c.GetAsync("anchor/apply")).Data;
        Assert.Equal(1, state.GetProperty("status").GetInt32());
        Assert.Equal(photo, state.Items("photos")[0].GetString());
        (await c.PostAsync("anchor/apply", new { email, photos = new[] { photo } })).AssertCode(6021);

        Assert.True(await server.Get<AnchorService>().ApproveAsync(id));
        // Approval shows at once in role_s, but role stays 1 for the token issued before it. Only
        // the new sign-in below gets a token whose role is 2.
        var me = (await c.GetAsync("user")).Data;
        Assert.Equal(2, me.GetProperty("role_s").GetInt32());
        Assert.Equal(1, me.GetProperty("role").GetInt32());
        Assert.Equal(3, (await c.GetAsync("anchor/apply")).Data.GetProperty("status").GetInt32());

        var again = await server.Client().PostAsync("login", new { udid = "u", email, password = "pw" });
        again.AssertOk();
        var anchor = server.Client(again.Data.GetProperty("api_token").GetString());
        Assert.Equal(2, (await anchor.GetAsync("user")).Data.GetProperty("role").GetInt32());
        // The large page keeps the new anchor on the first page as long as the server holds no
        // more than 200 anchors.
        Assert.Contains(id, (await (await server.GuestAsync()).GetAsync("anchor/list?per_page=200")).Data.Ids("anchors"));
        (await anchor.PostAsync("anchor/apply", new { email, photos = new[] { photo } })).AssertCode(6022);
    }

    [Fact]
    public async Task Approving_without_an_application_does_nothing()
    {
        var c = await server.GuestAsync();
        // The false result reports that nothing was approved, and role_s must not move.
        Assert.False(await server.Get<AnchorService>().ApproveAsync(c.UserId));
        Assert.Equal(0, (await c.GetAsync("user")).Data.GetProperty("role_s").GetInt32());
    }

    [Fact]
    public async Task Income_counts_today_s_earnings()
    {
        var c = await server.SignInAsync("anchor@glint.demo", Seeder.DemoPassword);
        var income = (await c.GetAsync("anchor/income")).Data;
        // Must equal the seeded earnings for the current day, so a change to the seed or a test
        // that pays this anchor alters it.
        Assert.Equal(165, income.GetProperty("today_token").GetInt64());
    }

    [Fact]
    public async Task Only_anchors_switch_online_and_lists_follow_the_switch()
    {
        var anchor = await server.SignInAsync("anchor@glint.demo", Seeder.DemoPassword);
        var viewer = await server.GuestAsync();
        (await anchor.PostAsync("user/online", null)).AssertOk();
        // The escaped part of the query reads filter[quick]=online. The list is fetched by another
        // user, to show that the switch is visible outside the anchor's own record.
        Assert.Contains(anchor.UserId, (await viewer.GetAsync("anchor/list?per_page=100&filter%5Bquick%5D=online")).Data.Ids("anchors"));
        Assert.True((await anchor.GetAsync("user")).Data.GetProperty("is_online").GetBoolean());
        (await anchor.PostAsync("user/offline", null)).AssertOk();
        // The guest's try below answers 403 and not 401: the token is valid, but the role may not
        // go online.
        Assert.DoesNotContain(anchor.UserId, (await viewer.GetAsync("anchor/list?per_page=100&filter%5Bquick%5D=online")).Data.Ids("anchors"));
        (await viewer.PostAsync("user/online", null)).AssertCode(403);
    }
}
