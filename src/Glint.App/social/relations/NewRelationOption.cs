/*
 * Fills a friends row from one person record and keeps that record, so that a tap can pass it on
 * to open the detail.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Social.Relations;

/// <summary>A friends-screen row: picture and name; tapping it opens the person's detail.</summary>
internal sealed class NewRelationOption : Behaviour
{
    public Image? Head;
    public Text? Nickname;
    public Button? btnShowDetail;
    /// <summary>
    /// Empty until BindData runs. NewRelationView.RemoveRows reads the id from here to find a
    /// blocked person's row.
    /// </summary>
    public JsonDictionary data = new();

    protected override void Awake() => btnShowDetail?.onClick.AddListener(ShowUserDetail);

    public void BindData(JsonDictionary record)
    {
        data = record;
        var profile = record.GetDictionary("profile");
        Nickname!.text = profile.GetString("nickname");
        if (Head is not null) AssetLoader.BindTextureAsync(profile.GetString("head"), Head, null);
    }

    public void ShowUserDetail() => RelationPaging.ShowUserDetail(data);
}
