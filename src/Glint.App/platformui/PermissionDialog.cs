/*
 * Shows one permission request as a question and passes the user's tap back to it. PlatformUiHost
 * opens the dialog and calls Init, which stores the request and picks both texts by its permission
 * id. After that either button answers the request and destroys the dialog, or Update destroys it
 * once the request is no longer pending.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;

namespace Glint.App.PlatformUi;

/// <summary>The system's question for one permission: "Allow" or "Don't allow". It goes once the question is answered anywhere.</summary>
internal sealed class PermissionDialog : Behaviour
{
    public Text? Title;
    public Text? Body;
    public PermissionRequest? Request { get; private set; }

    /// <summary>
    /// Any id other than camera or microphone gets the notification wording, here and in BodyFor,
    /// so a further permission needs an arm in both.
    /// </summary>
    public static string TitleFor(int aid) => aid switch
    {
        PermissionIds.Camera => "Allow Glint to use your camera?",
        PermissionIds.Microphone => "Allow Glint to use your microphone?",
        _ => "Allow Glint to send you notifications?",
    };

    public static string BodyFor(int aid) => aid switch
    {
        PermissionIds.Camera => "Glint shows your camera's picture in video calls and uses it for your photos.",
        PermissionIds.Microphone => "Glint sends your voice to the other person during calls.",
        _ => "Glint tells you about calls, messages and replies while you are away.",
    };

    public void Init(PermissionRequest request)
    {
        Request = request;
        if (Title is not null) Title.text = TitleFor(request.Aid);
        if (Body is not null) Body.text = BodyFor(request.Aid);
    }

    /// <summary>
    /// Before Init, Request is null and the pattern does not match, so the dialog stays up.
    /// </summary>
    protected override void Update()
    {
        // Answered in the settings sheet, or dismissed by the store.
        if (Request is { IsPending: false }) Destroy(gameObject);
    }

    public void Allow() { Request?.Allow(); Destroy(gameObject); }

    public void Deny() { Request?.Deny(); Destroy(gameObject); }
}
