using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Widgets;

namespace Glint.App.Calls.Anchor;

/// <summary>"View/EditGreetingView": the text a host's new contacts receive; sent to the server and kept on the device.</summary>
internal sealed class EditGreetingView : Behaviour
{
    public const string Path = "View/EditGreetingView";
    public const float LoadingLimit = 5f;

    public GameObject? Board;
    public InputField? Greeting;

    protected override void Start()
    {
        if (Greeting is not null) Greeting.text = UserPrefs.GetString(UserPrefsItem.Greeting);
        Board?.SetActive(false);
    }

    private bool _editing;

    // The field reports only the end of an edit; its start is the moment it takes the focus.
    protected override void Update()
    {
        var focused = Greeting?.isFocused ?? false;
        if (focused && !_editing) BeginEdit();
        _editing = focused;
    }

    public void BeginEdit() => Board?.SetActive(true);

    public void EndEdit()
    {
        Board?.SetActive(false);
        var text = Greeting?.text ?? "";
        LoadingView.Show(LoadingLimit);
        bool sent = AnchorRequests.Broadcast(text, (error, code) =>
        {
            LoadingView.Hide();
            if (!error && code == 0) UserPrefs.SetString(UserPrefsItem.Greeting, text);
        });
        if (!sent) LoadingView.Hide();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
