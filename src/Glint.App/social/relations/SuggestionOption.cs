/*
 * Shows one suggested person and lets the user follow them from the row. Awake connects the
 * buttons, BindData fills the row from a record, and SetSwitch keeps the flag and the two button
 * looks in agreement.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Net;

using Glint.App.Social;

namespace Glint.App.Social.Relations;

/// <summary>A suggested person: picture, name, age and a follow switch; tapping the row opens the detail.</summary>
internal sealed class SuggestionOption : Behaviour
{
    public Image? Head;
    public Text? Nickname;
    public Text? Age;

    /// <summary>The looks: "BtnLike" is the followed look, "BtnUnlike" the not-yet-followed one.</summary>
    public GameObject? BtnLike, BtnUnlike;

    public Button? btnLike, btnUnlike, btnShowDetail;
    public JsonDictionary data = new();
    public bool following;

    protected override void Awake()
    {
        // Both looks share one handler, which reads following to decide between follow and
        // unfollow.
        btnLike?.onClick.AddListener(SwtichFollow);
        btnUnlike?.onClick.AddListener(SwtichFollow);
        btnShowDetail?.onClick.AddListener(ShowUserDetail);
    }

    public void BindData(JsonDictionary record)
    {
        data = record;
        var profile = record.GetDictionary("profile");
        Nickname!.text = profile.GetString("nickname");
        Age!.text = profile.GetString("age");
        if (Head is not null) AssetLoader.BindTextureAsync(profile.GetString("head"), Head, null);
        // The row starts as not followed whatever the record holds; this also resets a row that is
        // bound again.
        SetSwitch(false);
    }

    public void SetSwitch(bool flag)
    {
        following = flag;
        BtnLike?.SetActive(flag);
        BtnUnlike?.SetActive(!following);
    }

    public void SwtichFollow()
    {
        // Kept for the reply: success switches to the opposite of the state at sending, for
        // example false sent gives SetSwitch(true).
        bool unfollow = following;
        SocialRequests.Follow(data.GetInt("id"), unfollow, (error, code) =>
        {
            // On failure, or when the row was destroyed meanwhile, the switch stays as it was.
            if (error || code != 0 || this == null) return;
            SetSwitch(!unfollow);
        });
    }

    public void ShowUserDetail() => RelationPaging.ShowUserDetail(data);
}
