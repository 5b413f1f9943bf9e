using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;

using Glint.App.Social;

namespace Glint.App.Social.Profile;

/// <summary>
/// "Widget/ReportContentView": report or block a person. Either way the person is blocked on the server and
/// joins the black list; the chosen reason is not sent. Person 0 (a recorded host) needs no request.
/// </summary>
internal sealed class ReportContentView : Behaviour, IReportContent
{
    public const string Path = "Widget/ReportContentView";

    public GameObject? objReportConfirmation;
    public GameObject? objReportContent;
    public CustomTransition? reportContent;
    public GameObject? objReportFeedback;
    public GameObject? objTxtReport, objTxtBlock;
    public int userId = -1;
    public Action? action;

    public void Init(int id, Action? action)
    {
        userId = id;
        this.action = action;
        objReportConfirmation?.SetActive(true);
        objReportContent?.SetActive(false);
        objReportFeedback?.SetActive(false);
    }

    public void Report()
    {
        objReportConfirmation?.SetActive(false);
        objReportContent?.SetActive(true);
        reportContent?.OnStart(null);
    }

    /// <summary>A reason was chosen from the list.</summary>
    public void ChooseReason()
    {
        if (reportContent is null) { AfterReason(); return; }
        reportContent.OnClosed(AfterReason);
    }

    private void AfterReason()
    {
        if (this == null) return;
        objReportContent?.SetActive(false);
        BlockThen(1);
    }

    public const string BlockTitle = "Block this person?", BlockMessage = "They will no longer appear for you, call you or write to you.",
        BlockText = "Block";

    /// <summary>Blocking cannot be undone from here: it is asked once more before it is sent.</summary>
    public void Block() => ConfirmDialog.Ask(BlockTitle, BlockMessage, BlockText, () =>
    {
        if (this == null) return;
        objReportConfirmation?.SetActive(false);
        BlockThen(2);
    });

    private void BlockThen(int feedback)
    {
        if (userId == 0) { Feedback(feedback); return; }
        int id = userId;
        bool sent = SocialRequests.Block(id, (error, code) =>
        {
            if (error || code != 0 || this == null) return;
            Feedback(feedback);
            UserDataCache.Instance.UpdateBlackList(id, new JsonDictionary(string.Format(CultureInfo.InvariantCulture, "{{\"id\":{0}}}", id)));
        });
        if (!sent) Debug.LogWarning("no API client: the block was not sent");
    }

    /// <summary>1 after a report, 2 after a block.</summary>
    public void Feedback(int n)
    {
        objTxtReport?.SetActive(n == 1);
        objTxtBlock?.SetActive(n == 2);
        objReportFeedback?.SetActive(true);
    }

    /// <summary>The feedback's confirm control: the caller's action, then the dialog closes.</summary>
    public void Comfirm()
    {
        action?.Invoke();
        Close();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
