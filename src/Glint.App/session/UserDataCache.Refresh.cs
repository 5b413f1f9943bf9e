/*
 * Keeps the signed-in user's record and account data in step with the backend. Most refreshers
 * send their GET through Request, which remembers the user record at send time and passes a reply
 * on only while Current finds that same object in userData. InitInfoData is the root of the flow:
 * its accepted reply fills and saves the record, then starts the requests that depend on the role,
 * balance and promotions it brought. Changes to the record reach the disk through SaveData, while
 * income, hunting, gifts and the recharge store live in memory only.
 */
using Glint.Contracts;
using System.Collections;
using System.Globalization;
using Glint.Engine;
using Newtonsoft.Json.Linq;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Widgets;

namespace Glint.App.Session;

/// <summary>The profile and the refreshers. "Retry" means the same request again at once after a failed request.</summary>
public sealed partial class UserDataCache
{
    /// <summary>
    /// Builds a new dictionary on each call, so a caller may add its own keys, as
    /// RefreshNewCallTime does with "filter".
    /// </summary>
    private static Dictionary<string, object> Paging(int perPage, int page) => new(StringComparer.Ordinal)
    {
        ["per_page"] = perPage,
        ["page"] = page,
    };

    /// <summary>
    /// Goes in as the value of a "filter" key, so the query is nested: filter -&gt; quick -&gt;
    /// "missed".
    /// </summary>
    private static Dictionary<string, object> Quick(string filter) => new(StringComparer.Ordinal) { ["quick"] = filter };

    /// <summary>Reloads the profile ("user"); a failed request is sent again at once, a refusal ends it.</summary>
    public void InitInfoData(bool transition)
    {
        // The object captured here is what the reply is checked against; a new sign-in puts
        // another object in userData, even for the same id.
        var user = userData;
        if (user is null) return;
        if (transition) LoadingView.ShowByTransition();
        else LoadingView.Show(LoadingLimit);
        Http?.Get("user", null, (error, code, data) =>
        {
            // Hidden before any check, so the loading view also closes for a reply that is then
            // dropped.
            LoadingView.Hide();
            // Must stay ahead of the error branch: a sign-out then also ends the repeated sending.
            if (!Current(user)) return;
            if (error)
            {
                InitInfoData(transition);
                return;
            }
            if (code != 0) return;
            ApplyProfile(user, data);
            GlobalCenter?.Publish(new InitInfoData());
            // Has to be set before RefreshRechargeStore below, whose reply calls PreloadStore, and
            // that reads the promotions from here.
            activity = data.GetDictionary("activity");
            // Init reads this id at the next start to pick the saved file, so it is stored only
            // after the server accepted the profile.
            UserPrefs.SetString(UserPrefsItem.UserId, user.id);
            SaveData();
            // First once the profile has loaded: the book collection and unlocks start here.
            AppModuleHost.Each(m => m.OnProfileLoaded());
            // These rely on the profile just applied: income and hunting test the role, IsRecharge
            // reads the balance, and the black list reply goes on to load the discover lists,
            // whose address depends on the role.
            ReqBlackList();
            RefreshRechargeStore();
            RefreshIncome();
            RefreshHunting();
            IsRecharge();
        });
    }

    /// <summary>
    /// Overwrites the record in place, so the object stays the one that Current compares. The id,
    /// token, relation counts and photos are left alone.
    /// </summary>
    private static void ApplyProfile(UserDataStruct user, JsonDictionary data)
    {
        user.role = data.GetInt("role");
        // A reply without this key keeps the value already in the record instead of resetting it.
        if (data.IsContain("role_s")) user.role_s = data.GetInt("role_s");
        user.is_online = data.GetBool("is_online");
        user.info.email = data.GetString("email");
        var profile = data.GetDictionary("profile");
        user.info.nickname = profile.GetString("nickname");
        user.info.mood = profile.GetString("mood");
        user.info.gender = profile.GetInt("gender");
        user.info.age = profile.GetInt("age");
        user.info.head = profile.GetString("head");
        user.info.cover = profile.GetString("cover");
        user.info.balance = data.GetInt("balance");
        user.info.region = profile.GetDictionary("location").GetString("country");
    }

    /// <summary>
    /// POSTs profile changes ("user") and, once accepted, applies the sent values to the record. The callback
    /// always gets (error, code).
    /// </summary>
    public void ModifyInfoData(IDictionary<string, object?> data, Action<bool, int>? cb)
    {
        var user = userData;
        var http = Http;
        if (user is null || http is null)
        {
            // Nothing can be sent, so the callback runs at once, before this method returns, with
            // error set.
            cb?.Invoke(true, 0);
            return;
        }
        // A copy, so entries the caller adds or replaces while the request is under way do not end
        // up in the record.
        var sent = new Dictionary<string, object?>(data, StringComparer.Ordinal);
        http.Post("user", sent, (error, code, _) =>
        {
            if (!error && code == 0 && Current(user))
            {
                ApplyChanges(user, sent);
                GlobalCenter?.Publish(new RefreshInfoData());
                SaveData();
            }
            // Runs even when the user has changed meanwhile: the caller learns the server's result
            // although the record was not touched.
            cb?.Invoke(error, code);
        });
    }

    /// <summary>
    /// Maps the sent keys to record fields; a key without a case is ignored here although it was
    /// sent.
    /// </summary>
    private static void ApplyChanges(UserDataStruct user, IReadOnlyDictionary<string, object?> sent)
    {
        foreach (var (key, value) in sent)
        {
            var text = JsonValues.Text(value);
            switch (key)
            {
                case "email": user.info.email = text; break;
                case "nickname": user.info.nickname = text; break;
                case "mood": user.info.mood = text; break;
                case "head": user.info.head = text; break;
                case "gender":
                    // Text that is not a whole number leaves the old value in place.
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g)) user.info.gender = g;
                    break;
                case "age":
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)) user.info.age = a;
                    break;
                case "location":
                    if (value is IDictionary location && location.Contains("country"))
                        user.info.region = JsonValues.Text(location["country"]);
                    break;
                case "photos":
                    // A string is itself a sequence of characters; without the exclusion "a.png"
                    // would become five one-letter photos.
                    if (value is IEnumerable photos and not string)
                        user.photo.data = photos.Cast<object?>().Select(JsonValues.Text).ToList();
                    break;
            }
        }
    }

    public void ModifyBalbance(int balance)
    {
        var user = userData;
        if (user is null) return;
        // Only raises the flag: a balance of 4 sets it, and spending down to 0 later does not
        // clear it. Logout does.
        if (balance > 3 && !isRechargeFlag) isRechargeFlag = true;
        user.info.balance = balance;
        GlobalCenter?.Publish(new RefreshInfoData());
        SaveData();
    }

    public void SetAnchorOnlineState(bool online)
    {
        var user = userData;
        if (user is null) return;
        // Not written to disk here; the state reaches the file with the next SaveData.
        user.is_online = online;
        Announce("RefreshOnlineState");
    }

    /// <summary>Sends a GET for the signed-in user and hands a reply that still fits the session to <paramref name="reply"/>.</summary>
    private void Request(string url, IDictionary? query, Action<UserDataStruct, bool, int, JsonDictionary> reply)
    {
        var user = userData;
        if (user is null) return;
        Http?.Get(url, query, (error, code, data) =>
        {
            // A dropped reply calls nothing, so no repeat follows it. Errors and refusals are
            // passed on, and each caller has to test both.
            if (Current(user)) reply(user, error, code, data);
        });
    }

    public void RefreshRelationData() => Request("user/follow/count", null, (user, error, code, data) =>
    {
        if (error || code != 0) return;
        user.relation.friends = data.GetInt("friend");
        user.relation.follower = data.GetInt("follower");
        // The server's "following" count is what the record calls like.
        user.relation.like = data.GetInt("following");
        Announce("RefreshRelationData");
        SaveData();
    });

    public void RefreshPhotoData() => Request("user/photos", null, (user, error, code, data) =>
    {
        if (error) { RefreshPhotoData(); return; }
        if (code != 0) return;
        user.photo.data = data.GetList("photos").ConvertList<string>()!;
        Announce("RefreshPhotoData");
        SaveData();
    });

    public void RefreshApplyState() => Request("anchor/apply", null, (_, error, code, data) =>
    {
        if (error) { RefreshApplyState(); return; }
        if (code != 0) return;
        applyState = data;
        Announce("RefreshApplyState");
    });

    public void RefreshGiftList() => Request("gift/list", null, (_, error, code, data) =>
    {
        if (error) { RefreshGiftList(); return; }
        if (code != 0) return;
        giftList = data.GetList("gifts");
    });

    public void RefreshRechargeStore() => Request("token/list", null, (_, error, code, data) =>
    {
        if (error) { RefreshRechargeStore(); return; }
        if (code != 0) return;
        var tokens = data.GetList("tokens");
        if (!tokens.IsEmpty())
        {
            rechargeStore = tokens.GetDictionary(0);
            PreloadStore();
        }
        else
        {
            // An empty item list marks a store that was answered but has nothing to sell, unlike
            // null, which means no answer yet.
            rechargeStore = new JsonDictionary("{\"items\":[]}");
        }
    });

    /// <summary>Anchors only; nothing is sent for other users.</summary>
    public void RefreshIncome()
    {
        // The income timer runs for each signed-in user, so the role is tested here; a null user
        // fails the pattern too.
        if (userData is not { role: Roles.Anchor }) return;
        Request("anchor/income", null, (_, error, code, data) =>
        {
            if (error || code != 0) return;
            income = data;
            Announce("RefreshIncome");
        });
    }

    /// <summary>Anchors only; nothing is sent for other users.</summary>
    public void RefreshHunting()
    {
        if (userData is not { role: Roles.Anchor }) return;
        Request("call/hunting", null, (_, error, code, data) =>
        {
            if (error || code != 0) return;
            hunting = data;
            Announce("RefreshHunting");
        });
    }

    /// <summary>The start of the newest missed call; a failed request counts as an empty answer.</summary>
    public void RefreshNewCallTime()
    {
        // Asks for a single entry, so the result is the newest call only as long as the server
        // lists newest first.
        var query = Paging(1, 1);
        query["filter"] = Quick("missed");
        Request("call/list", query, (_, error, code, data) =>
        {
            if (error || code != 0) return;
            var calls = data.GetList("calls");
            // With no missed calls the earlier time is kept.
            if (calls.IsEmpty()) return;
            newCallTime = calls.GetDictionary(0).GetLong("started_at");
            Announce("RefreshNewCallTime");
        });
    }

    /// <summary>Whether the user counts as a payer: 4 coins or more, or a recharge of more than 3 in the bills.</summary>
    public void IsRecharge()
    {
        var user = userData;
        if (user is null) return;
        // The same limit as "more than 3" in ModifyBalbance; reaching it saves the request for the
        // bills.
        if (user.info.balance >= 4)
        {
            isRechargeFlag = true;
            return;
        }
        Request("user/expends", new Dictionary<string, object>(StringComparer.Ordinal) { ["filter"] = Quick("token") }, (_, error, code, data) =>
        {
            if (error || code != 0) return;
            foreach (var e in data.GetList("expends").ConvertList<JsonDictionary>()!)
            {
                // Both conditions must hold in one bill: a recharge of 3 does not count, one of 4
                // does.
                if (e.GetInt("amount") > 3 && e.GetInt("biz_code") == BizCodes.Recharge)
                {
                    isRechargeFlag = true;
                    return;
                }
            }
        });
    }

    /// <summary>The product codes of the recharge group, then of the profile's promotions, to the store.</summary>
    public void PreloadStore()
    {
        var codes = new List<string>();
        if (rechargeStore is not null)
            foreach (var item in rechargeStore.GetList("items").ConvertList<JsonDictionary>()!)
                codes.Add(item.GetString("code"));
        if (activity is not null)
        {
            foreach (var (key, value) in activity.data)
            {
                // Entries that are not objects, or carry no code, are skipped.
                if (value is JObject promotion && promotion.ContainsKey("code"))
                    codes.Add(activity.GetDictionary(key).GetString("code"));
            }
        }
        var store = AppModuleHost.Find<IStorePreload>();
        if (store is null) Utlis.Log($"store preload of {codes.Count} products waits for the store module");
        else store.Preload(codes);
    }
}
