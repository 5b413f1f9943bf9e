using System.Text.Json;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

public sealed class SocialTests(TestServer server) : IClassFixture<TestServer>
{
    private static void AssertPersonRecord(JsonElement p)
    {
        Assert.Equal(JsonValueKind.Number, p.GetProperty("id").ValueKind);
        Assert.Equal(JsonValueKind.Number, p.GetProperty("role").ValueKind);
        foreach (var flag in new[] { "is_online", "is_busy", "is_hot", "is_new", "is_following" })
            Assert.True(p.GetProperty(flag).ValueKind is JsonValueKind.True or JsonValueKind.False, flag);
        var profile = p.GetProperty("profile");
        foreach (var key in new[] { "nickname", "head", "cover", "mood" }) Assert.Equal(JsonValueKind.String, profile.GetProperty(key).ValueKind);
        Assert.Equal(JsonValueKind.Number, profile.GetProperty("age").ValueKind);
        Assert.Contains(profile.GetProperty("gender").GetInt32(), new[] { 0, 1, 2 });
    }

    [Fact]
    public async Task Users_browse_anchors_by_quick_filter_and_page()
    {
        var c = await server.GuestAsync();
        var all = new List<long>();
        for (var page = 1; ; page++)
        {
            var r = await c.GetAsync($"anchor/list?per_page=5&page={page}");
            r.AssertOk();
            var items = r.Data.Items("anchors");
            items.ForEach(AssertPersonRecord);
            Assert.All(items, a => Assert.Equal(2, a.GetProperty("role").GetInt32()));
            all.AddRange(items.Select(a => a.GetProperty("id").GetInt64()));
            if (items.Count < 5) break;
        }
        Assert.Equal(13, all.Count); // 12 seeded hosts and the demo anchor
        Assert.Equal(all.Count, all.Distinct().Count());

        var online = (await c.GetAsync("anchor/list?per_page=50&page=1&filter%5Bquick%5D=online")).Data.Items("anchors");
        Assert.NotEmpty(online);
        Assert.All(online, a => Assert.True(a.GetProperty("is_online").GetBoolean()));
        var hot = (await c.GetAsync("anchor/list?per_page=50&page=1&filter%5Bquick%5D=hot")).Data.Items("anchors");
        Assert.NotEmpty(hot);
        Assert.All(hot, a => Assert.True(a.GetProperty("is_hot").GetBoolean()));
        Assert.Empty((await c.GetAsync("anchor/list?per_page=50&page=1&filter%5Bquick%5D=following")).Data.Items("anchors"));

        (await c.PostAsync("user/follow", new { user_id = all[3] })).AssertOk();
        var following = (await c.GetAsync("anchor/list?per_page=10&page=1&filter%5Bquick%5D=following")).Data.Items("anchors");
        Assert.Equal([all[3]], following.Select(a => a.GetProperty("id").GetInt64()));
        Assert.True(following[0].GetProperty("is_following").GetBoolean());
    }

    [Fact]
    public async Task Anchors_and_gamers_browse_ordinary_users()
    {
        foreach (var email in new[] { "anchor@glint.demo", "gamer@glint.demo" })
        {
            var c = await server.SignInAsync(email, Seeder.DemoPassword);
            var users = (await c.GetAsync("user/list?per_page=120&page=1")).Data.Items("users");
            Assert.True(users.Count >= 30);
            users.ForEach(AssertPersonRecord);
            Assert.All(users, u => Assert.Equal(1, u.GetProperty("role").GetInt32()));
            Assert.DoesNotContain(c.UserId, users.Select(u => u.GetProperty("id").GetInt64()));
        }
    }

    [Fact]
    public async Task Detail_carries_the_record_the_detail_screen_reads()
    {
        var c = await server.GuestAsync();
        var anchor = (await c.GetAsync("anchor/list?per_page=1&page=1")).Data.Items("anchors")[0].GetProperty("id").GetInt64();
        var d = (await c.GetAsync($"user/detail?user_id={anchor}")).Data;
        AssertPersonRecord(d);
        Assert.Equal(anchor, d.GetProperty("id").GetInt64());
        Assert.True(d.P("anchor.price").GetInt32() > 0);
        Assert.Equal(3, d.Items("photos").Count);
        Assert.All(d.Items("photos"), p => Assert.StartsWith("http://", p.GetString()));
        Assert.Equal(JsonValueKind.String, d.P("profile.location.country").ValueKind);
        var fans = d.GetProperty("follower_count").GetInt64();
        Assert.False(d.GetProperty("is_following").GetBoolean());

        (await c.PostAsync("user/follow", new { user_id = anchor })).AssertOk();
        (await c.PostAsync("user/follow", new { user_id = anchor })).AssertOk(); // twice is still one follow
        d = (await c.GetAsync($"user/detail?user_id={anchor}")).Data;
        Assert.True(d.GetProperty("is_following").GetBoolean());
        Assert.Equal(fans + 1, d.GetProperty("follower_count").GetInt64());

        (await c.GetAsync("user/detail?user_id=999999999")).AssertCode(404);
        (await c.PostAsync("user/follow", new { user_id = 999999999 })).AssertCode(404);
        (await c.PostAsync("user/follow", new { user_id = c.UserId })).AssertCode(409);
    }

    [Fact]
    public async Task Follows_make_followers_followings_friends_and_counts()
    {
        var a = await server.GuestAsync();
        var b = await server.GuestAsync();
        var x = await server.GuestAsync();
        (await b.PostAsync("user", new { mood = "b's mood" })).AssertOk();
        (await a.PostAsync("user/follow", new { user_id = b.UserId })).AssertOk();
        (await a.PostAsync("user/follow", new { user_id = x.UserId })).AssertOk();
        (await b.PostAsync("user/follow", new { user_id = a.UserId })).AssertOk();

        var counts = (await a.GetAsync("user/follow/count")).Data;
        Assert.Equal(1, counts.GetProperty("friend").GetInt64());
        Assert.Equal(1, counts.GetProperty("follower").GetInt64());
        Assert.Equal(2, counts.GetProperty("following").GetInt64());

        var friends = (await a.GetAsync("user/friends?per_page=8&page=1")).Data.Items("friends");
        Assert.Equal([b.UserId], friends.Select(f => f.GetProperty("id").GetInt64()));
        Assert.Equal("b's mood", friends[0].P("profile.mood").GetString());
        Assert.True(friends[0].GetProperty("is_following").GetBoolean());
        Assert.Equal([x.UserId, b.UserId], (await a.GetAsync("user/followings?per_page=8&page=1")).Data.Ids("followings").Order().Reverse());
        var followers = (await a.GetAsync("user/followers?per_page=8&page=1")).Data.Items("followers");
        Assert.Equal([b.UserId], followers.Select(f => f.GetProperty("id").GetInt64()));
        Assert.Empty((await a.GetAsync("user/followers?per_page=8&page=2")).Data.Items("followers"));

        (await a.PostAsync("user/unfollow", new { user_id = b.UserId })).AssertOk();
        Assert.Empty((await a.GetAsync("user/friends")).Data.Items("friends"));
        var bFollowers = (await b.GetAsync("user/followers")).Data.Items("followers");
        Assert.Empty(bFollowers);
        // b still follows a, and sees that a does not follow back.
        var bFollowings = (await b.GetAsync("user/followings")).Data.Items("followings");
        Assert.Equal([a.UserId], bFollowings.Select(f => f.GetProperty("id").GetInt64()));
    }

    [Fact]
    public async Task Blocking_hides_the_person_and_ends_the_follows()
    {
        var me = await server.SignInAsync("anchor@glint.demo", Seeder.DemoPassword);
        var a = await server.GuestAsync();
        (await a.PostAsync("user/follow", new { user_id = me.UserId })).AssertOk();
        (await me.PostAsync("user/follow", new { user_id = a.UserId })).AssertOk();
        Assert.Contains(a.UserId, (await me.GetAsync("user/list?per_page=200&page=1")).Data.Ids("users"));

        (await me.PostAsync("user/block", new { user_id = a.UserId })).AssertOk();
        var blacks = (await me.GetAsync("user/black/list?per_page=15&page=1")).Data.Items("blacks");
        Assert.Equal([a.UserId], blacks.Select(b => b.GetProperty("id").GetInt64()));
        Assert.DoesNotContain(a.UserId, (await me.GetAsync("user/list?per_page=200&page=1")).Data.Ids("users"));
        Assert.DoesNotContain(me.UserId, (await a.GetAsync("anchor/list?per_page=200&page=1")).Data.Ids("anchors"));
        Assert.DoesNotContain(a.UserId, (await me.GetAsync("user/followers?per_page=50")).Data.Ids("followers"));
        (await a.PostAsync("user/follow", new { user_id = me.UserId })).AssertCode(403);
        (await me.PostAsync("user/block", new { user_id = me.UserId })).AssertCode(409);
    }

    [Fact]
    public async Task A_destroyed_account_leaves_every_list()
    {
        var viewer = await server.SignInAsync("gamer7@glint.demo", Seeder.DemoPassword);
        var gone = await server.GuestAsync();
        (await gone.PostAsync("user/follow", new { user_id = viewer.UserId })).AssertOk();
        Assert.Contains(gone.UserId, (await viewer.GetAsync("user/list?per_page=200")).Data.Ids("users"));
        (await gone.PostAsync("user/destroy", null)).AssertOk();
        Assert.DoesNotContain(gone.UserId, (await viewer.GetAsync("user/list?per_page=200")).Data.Ids("users"));
        Assert.DoesNotContain(gone.UserId, (await viewer.GetAsync("user/followers")).Data.Ids("followers"));
        (await viewer.GetAsync($"user/detail?user_id={gone.UserId}")).AssertCode(404);
    }
}
