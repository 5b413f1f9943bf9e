/*
 * Calls a fixed list of endpoints and boils each reply down to a line with a name, the reply code
 * and a sketch of its JSON made by Shape. The lines are gathered in call order and compared with
 * Expected as a single text, so a renamed, moved, added or missing key fails the test while other
 * values of the same kind do not. The calls run against seeded demo accounts, and many lines
 * depend on that data, since an empty list shows nothing of its items. A deliberate change to a
 * reply or to the seed may need the matching line changed as well.
 */
using System.Text;
using System.Text.Json;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

/// <summary>The replies keep their JSON on the wire: key names, order and kinds of every reply the client reads.</summary>
public sealed class ReplyShapeTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>Keys in order with the kind of each value (s string, n number, b bool); a list shows its first item.</summary>
    private static string Shape(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "{" + string.Join(",", e.EnumerateObject().Select(p => p.Name + ":" + Shape(p.Value))) + "}",
        JsonValueKind.Array => "[" + (e.GetArrayLength() > 0 ? Shape(e[0]) : "") + "]",
        JsonValueKind.String => "s",
        JsonValueKind.Number => "n",
        JsonValueKind.True or JsonValueKind.False => "b",
        _ => "null",
    };

    [Fact]
    public async Task Every_reply_keeps_its_shape()
    {
        // Accounts are picked by their position in DemoAccounts, so reordering that list changes
        // who plays which part. The two are not interchangeable: Expected has first_recharge in
        // the user's activity and an empty activity for the anchor.
        var user = await server.SignInAsync(Seeder.DemoAccounts[0].Email, Seeder.DemoPassword);
        var anchor = await server.SignInAsync(Seeder.DemoAccounts[2].Email, Seeder.DemoPassword);
        var followers = (await anchor.GetAsync("user/followers")).Data;
        // Needs at least one seeded follower, as the index fails on an empty list. Expected shows
        // this person's detail without an anchor key, in contrast to the detail(anchor) line.
        var someone = followers.Items("followers")[0].GetProperty("id").GetInt64();
        var shapes = new StringBuilder();
        // The request is already started when its task is passed in. Awaiting each Add before the
        // next call is written keeps requests from overlapping and the lines in order.
        async Task Add(string name, Task<ApiReply> call)
        {
            var r = await call;
            // For example, a register reply of {"subscription_id":"shape-sub"} with code 0 becomes
            // "register 0 {subscription_id:s}". Lines end in a bare \n, while a raw string takes
            // its line ends from the source, so this source must be saved with LF.
            shapes.Append(name).Append(' ').Append(r.Code).Append(' ').Append(Shape(r.Data)).Append('\n');
        }

        await Add("init", user.PostAsync("init", new { version = "1.0.0" }));
        await Add("login", server.Client().PostAsync("login", new { udid = "shape" }));
        await Add("user", user.GetAsync("user"));
        await Add("user(anchor)", anchor.GetAsync("user"));
        await Add("photos", user.GetAsync("user/photos"));
        await Add("counts", user.GetAsync("user/follow/count"));
        await Add("detail", user.GetAsync($"user/detail?user_id={someone}"));
        await Add("detail(anchor)", user.GetAsync($"user/detail?user_id={anchor.UserId}"));
        await Add("users", user.GetAsync("user/list"));
        await Add("anchors", user.GetAsync("anchor/list"));
        await Add("followers", anchor.GetAsync("user/followers"));
        await Add("followings", user.GetAsync("user/followings"));
        await Add("friends", user.GetAsync("user/friends"));
        await Add("blacks", user.GetAsync("user/black/list"));
        // Runs before "take coins" below, so the first entry is one the account already had.
        // Expected wants it to name another person under biz.
        await Add("expends", user.GetAsync("user/expends"));
        await Add("gifts", user.GetAsync("gift/list"));
        await Add("tokens", user.GetAsync("token/list"));
        await Add("apply", user.GetAsync("anchor/apply"));
        await Add("income", anchor.GetAsync("anchor/income"));
        await Add("online", anchor.PostAsync("user/online", null));
        await Add("take coins", user.PostAsync("c/t", new { a = 1 }));
        await Add("register", user.PostAsync("push/register", new { subscription_id = "shape-sub", token = "0123456789abcdef0123" }));
        // Leaves out user_id on purpose, to pin the shape of a refusal: code 400 and a message.
        await Add("refusal", user.GetAsync("user/detail"));
        // This address and the root lie outside /api, so they are sent as whole requests with a
        // full URL.
        await Add("health", server.Client().SendAsync(new HttpRequestMessage(HttpMethod.Get, server.Server.BaseUrl + "/healthz")));
        await Add("root", server.Client().SendAsync(new HttpRequestMessage(HttpMethod.Get, server.Server.BaseUrl + "/")));

        // Codes are compared here as part of the text, so a failing call does not stop the run but
        // shows up in its own line.
        Assert.Equal(Expected, shapes.ToString());
    }

    /// <summary>
    /// An empty [] is part of what is checked: a seeded photo for the demo user would already
    /// change the photos line. The blank line before the closing quotes supplies the last newline,
    /// which Add writes after root.
    /// </summary>
    private const string Expected = """
        init 0 {region:[{name:s,api:s,im:s,rtc:s}]}
        login 0 {id:n,api_token:s}
        user 0 {id:n,role:n,role_s:n,is_online:b,email:s,balance:n,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},settings:{},activity:{first_recharge:{code:s,token_amount:n,original_token_amount:n,price:s}}}
        user(anchor) 0 {id:n,role:n,role_s:n,is_online:b,email:s,balance:n,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},settings:{},activity:{}}
        photos 0 {photos:[]}
        counts 0 {friend:n,follower:n,following:n}
        detail 0 {id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},follower_count:n,photos:[]}
        detail(anchor) 0 {id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},anchor:{price:n},follower_count:n,photos:[]}
        users 0 {users:[{id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}}}]}
        anchors 0 {anchors:[{id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},anchor:{price:n}}]}
        followers 0 {followers:[{id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}}}]}
        followings 0 {followings:[{id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},anchor:{price:n}}]}
        friends 0 {friends:[{id:n,role:n,is_online:b,is_busy:b,is_hot:b,is_new:b,is_following:b,profile:{nickname:s,age:n,gender:n,head:s,cover:s,mood:s,location:{country:s}},anchor:{price:n}}]}
        blacks 0 {blacks:[]}
        expends 0 {expends:[{id:n,biz_code:n,amount:n,balance:n,occurred_on:n,note:s,biz:{other_people:{id:n,profile:{head:s,nickname:s}}}}]}
        gifts 0 {gifts:[{id:n,name:s,price:n}]}
        tokens 0 {tokens:[{id:n,name:s,items:[{code:s,token_amount:n,original_token_amount:n,price:s}]}]}
        apply 0 {status:n,email:s,photos:[]}
        income 0 {today_token:n,total_token:n,balance:n}
        online 0 {is_online:b}
        take coins 0 {balance:n}
        register 0 {subscription_id:s}
        refusal 400 {message:s}
        health 0 {status:s}
        root 0 {service:s}

        """;
}
