using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.ProfilePages;
using Glint.App.Widgets;

namespace Glint.App.Session.Settings;

/// <summary>
/// "Widget/BindAccountPanel": a guest attaches an e-mail and password to the account it already has (same id,
/// same token), then completes its profile in the five pages of the registration.
/// </summary>
internal sealed class BindAccountPanel : ProfilePagesPanel
{
    public const string Path = "Widget/BindAccountPanel";
    public const string Flag = "BindAccount";

    public GameObject? MainPanel;

    protected override string PhotoFlag => Flag;
    protected override GameObject? AccountPanel => MainPanel;

    protected override void Start()
    {
        base.Start();
        if (UserDataCache.Instance.userData?.info is not { } info) return;
        // A guest's profile may hold values the lists do not offer (age 0, no region); the defaults stay then.
        var age = info.age.ToString(CultureInfo.InvariantCulture);
        if (AgeOptions.Contains(age)) AgeBox?.SelectOption(age);
        if (AppConfig.Countries.Contains(info.region)) RegionBox?.SelectOption(info.region);
        headUrl = info.head ?? "";
        if (headUrl.Length > 0 && HeadImage is not null)
        {
            AssetLoader.BindTextureAsync(headUrl, HeadImage, null);
            HeadImage.color = Color.white;
        }
    }

    public void OnEditEmailPassword()
    {
        if (BtnComfirm?.targetGraphic is Image img)
            Utlis.SetGrey(img, TextField.CheckCredentials(EmailInput?.text ?? "", PasswordInput?.text ?? "") is not null);
    }

    public void DeleteInputField(InputField field) => field.text = "";

    /// <summary>Attaches the e-mail and password to the signed-in account; then the profile pages.</summary>
    public void Comfirm()
    {
        var email = EmailInput?.text ?? "";
        var password = PasswordInput?.text ?? "";
        if (TextField.CheckCredentials(email, password) is { } tip)
        {
            Utlis.ShowTips(tip);
            return;
        }
        if (pending) return;
        pending = true;
        LoadingView.Show(LoadingLimit);
        UserDataCache.Instance.ModifyInfoData(AccountRequests.BindBody(email, password), (error, code) =>
        {
            pending = false;
            LoadingView.Hide();
            // Refused (an e-mail in use): the tip of the code is shown centrally and the form stays.
            if (error || code != 0 || this == null) return;
            ShowPages();
        });
    }

    /// <summary>The profile is stored as the registration's would be; the panel closes.</summary>
    protected override void OnProfileStored(bool uploaded)
    {
        TrackManager.Instance.SendEvent("BindAccount");
        if (this != null) Close();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
