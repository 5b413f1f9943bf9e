using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Social.Profile;

/// <summary>"Widget/ChangePhotoView": where a picture comes from (album or camera), or delete it, for a purpose tag.</summary>
internal sealed class ChangePhotoView : Behaviour
{
    public const string Path = "Widget/ChangePhotoView";

    /// <summary>The picture size asked for from the album and the camera.</summary>
    public const int PictureSize = 1024;

    public string flag = "";
    public GameObject? BtnDelete;

    public void SetFlag(string flag, bool delete)
    {
        this.flag = flag ?? "";
        BtnDelete?.SetActive(delete);
    }

    public void OpenAblum()
    {
        NativeSystemTool.OpenPhoto(PictureSize, flag);
        Close();
    }

    public void OpenCamera()
    {
        var tag = flag;
        AppScene.Instance?.GlobalCenter.Notify("CheckCallAuthorizations", (Action)(() => NativeSystemTool.OpenCamera(PictureSize, tag)));
        Close();
    }

    public void Delete()
    {
        NativeSystemTool.OnResultFromNative("DeletePictureFromNative", "", flag);
        Close();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
