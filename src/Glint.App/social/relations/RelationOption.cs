/*
 * Shows one person's record as a row and lets the user follow or unfollow them. BindData stores
 * the record and fills the widgets; SwtichFollow sends the request and changes the shown state
 * only once the reply reports success.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Net;

using Glint.App.Social;

namespace Glint.App.Social.Relations;

/// <summary>"Widget/RelationOption": picture, name, mood and a follow / unfollow button.</summary>
internal sealed class RelationOption : Behaviour
{
    public Image? Head;
    public Text? Nickname;
    public Text? Mood;
    public GameObject? BtnLike, BtnUnlike;
    public JsonDictionary data = new();
    public bool following;

    public void BindData(JsonDictionary record)
    {
        data = record;
        var profile = record.GetDictionary("profile");
        Nickname!.text = profile.GetString("nickname");
        Mood!.text = Utlis.ShortenStr(profile.GetString("mood"), 30);
        if (Head is not null) AssetLoader.BindTextureAsync(profile.GetString("head"), Head, null);
        following = record.GetBool("is_following");
        Refresh();
    }

    private void Refresh()
    {
        // Exactly one of the two buttons is active, since they share one place.
        BtnLike?.SetActive(!following);
        BtnUnlike?.SetActive(following);
    }

    public void SwtichFollow()
    {
        // Remembered at the time of sending, so the reply sets the state from what was asked, not
        // from what following holds by then.
        bool unfollow = following;
        SocialRequests.Follow(data.GetInt("id"), unfollow, (error, code) =>
        {
            // A failed request leaves the old button in place, and a row destroyed while waiting
            // is not touched.
            if (error || code != 0 || this == null) return;
            following = !unfollow;
            Refresh();
        });
    }

    public void ShowUserDetail() => RelationPaging.ShowUserDetail(data);
}
