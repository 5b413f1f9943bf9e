/*
 * Shows one relation list at a time and falls back on suggested people when it is empty. TurnPage
 * clears the list and asks for its first page; ReqPushOptions appends each page that arrives and
 * ends in EvaluateSuggestions, which hides the suggestions or calls ReqSuggestions for more. The
 * two option lists mirror the rows on screen, so Notify has to remove a blocked person from both
 * the lists and the rows.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;

using Glint.App.Social;

namespace Glint.App.Social.Relations;

/// <summary>
/// "View/NewRelationView", the game hub's friends screen: followings, followers or friends in simple rows, and
/// while the chosen list is empty, people to follow gathered page by page until more than four are found.
/// </summary>
internal sealed class NewRelationView : Behaviour, ObserverInterface, IRelationPages
{
    public const string Path = "View/NewRelationView";
    public const string RelationOptionPath = "Widget/NewRelationOption";
    public const string SuggestionOptionPath = "Widget/SuggestionOption";

    public GameObject? objEmpty;
    public Template? relationTemplate;
    public Template? suggestionTemplate;
    public GameObject? friendScrollview;
    public RectTransform? friendContent;
    public GameObject? suggestionScrollview;
    public RectTransform? suggestionContent;
    public Transform? Pages;
    public Text? txtTitle;
    public readonly List<JsonDictionary> options = new();
    public readonly List<JsonDictionary> suggestionOptions = new();
    /// <summary>
    /// Starts at 0, and TurnPage ignores the number already set, so the first load needs a
    /// different one.
    /// </summary>
    public int page;
    /// <summary>
    /// Last relation page received with people in it. Requests ask for index + 1, and a failed or
    /// empty answer doesn't advance it.
    /// </summary>
    public int index;
    /// <summary>
    /// Set when a page comes back empty, meaning the list has ended; TurnPage clears it.
    /// </summary>
    public bool reqLock;
    /// <summary>
    /// Set when a suggestion page comes back short. TurnPage leaves it and suggestionPage alone,
    /// because suggestions carry over between tabs.
    /// </summary>
    public bool reqLockSuggestion;
    public int suggestionPage = 1;

    /// <summary>Relation and suggestion page requests sent since the screen opened.</summary>
    public int requestsSent, suggestionRequestsSent;

    private readonly PageRequestGuard _guard = new();
    /// <summary>
    /// True while a suggestion request is under way, so a second one can't start beside it.
    /// </summary>
    private bool _suggesting;
    private ObserverCenter? _center;

    protected override void Awake()
    {
        // Kept in a field so that OnDestroy detaches from the same center that was attached to.
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        if (tag != "BlackListChanged" || this == null || RelationPaging.BlockedId(data) is not { } id) return;
        options.RemoveAll(p => p.GetInt("id") == id);
        suggestionOptions.RemoveAll(p => p.GetInt("id") == id);
        RemoveRows(friendContent, id);
        RemoveRows(suggestionContent, id);
    }

    private static void RemoveRows(RectTransform? content, int id)
    {
        if (content is null) return;
        // Runs backwards because detaching a row shifts the index of those after it.
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            var row = content.GetChild(i);
            var d = row.GetComponent<NewRelationOption>()?.data ?? row.GetComponent<SuggestionOption>()?.data;
            // A row whose record has no id is kept, so a missing id can't pass for a match.
            if (d is null || !d.IsContain("id") || d.GetInt("id") != id) continue;
            row.SetParent(null, false);
            Destroy(row.gameObject);
        }
    }

    public void TurnPage(int p)
    {
        if (p == page) return;
        reqLock = false;
        page = p;
        index = 0;
        options.Clear();
        // The guard and index must be reset before the request below, which would otherwise
        // continue from the previous tab's state.
        _guard.Reset();
        Utlis.DestroyChilds(friendContent!);
        objEmpty?.SetActive(true);
        RelationView.MarkTab(Pages, txtTitle, p);
        ReqPushOptions();
    }

    public void ReqPushOptions()
    {
        if (reqLock || RelationPaging.FriendsEndpoint(page) is not { } endpoint) return;
        if (_guard.Fetch(this, endpoint, index + 1, list =>
        {
            if (list.Count > 0)
            {
                index++;
                foreach (var person in list)
                {
                    var row = Utlis.Instantiate(relationTemplate!, friendContent).GetComponent<NewRelationOption>()!;
                    row.BindData(person);
                    options.Add(person);
                }
            }
            else
            {
                reqLock = true;
            }
            // Runs after empty pages too: an empty first page brings up suggestions, while an
            // empty later page leaves them hidden because options already has people.
            EvaluateSuggestions();
        })) requestsSent++;
    }

    private void EvaluateSuggestions()
    {
        if (options.Count == 0)
        {
            suggestionScrollview?.SetActive(true);
            ReqSuggestions();
        }
        else
        {
            objEmpty?.SetActive(false);
            suggestionScrollview?.SetActive(false);
        }
    }

    public void ReqSuggestions()
    {
        var user = UserDataCache.Instance.userData;
        if (Api.Client is null || user is null || _suggesting) return;
        // Accounts with the User role are offered anchors and all others are offered users; the
        // answer's list key changes with the endpoint.
        var (url, key) = user.role == Glint.Contracts.Roles.User ? ("anchor/list", "anchors") : ("user/list", "users");
        _suggesting = true;
        suggestionRequestsSent++;
        SocialRequests.Page(url, RelationPaging.SuggestionPerPage, suggestionPage, (error, code, data) =>
        {
            if (this == null) return;
            // Cleared before the error check, so a failed request doesn't block later ones and the
            // call for the next page below can pass.
            _suggesting = false;
            if (error || code != 0) return;
            var list = data.GetList(key).ConvertList<JsonDictionary>() ?? new List<JsonDictionary>();
            if (list.Count <= RelationPaging.SuggestionPerPage - 1) reqLockSuggestion = true;
            foreach (var person in list)
            {
                if (RelationPaging.IsSelf(person)) continue;
                int id = person.GetInt("id");
                // A page asked again (the tab turned) would otherwise list its people twice.
                if (options.Exists(o => o.GetInt("id") == id) || suggestionOptions.Exists(o => o.GetInt("id") == id)) continue;
                var row = Utlis.Instantiate(suggestionTemplate!, suggestionContent).GetComponent<SuggestionOption>()!;
                row.BindData(person);
                suggestionOptions.Add(person);
            }
            // Five are enough. If page 1 adds three people and is full, page 2 is requested; two
            // more there make five and the search stops.
            if (suggestionOptions.Count > 4) return;
            if (!reqLockSuggestion)
            {
                suggestionPage++;
                ReqSuggestions();
            }
            else if (suggestionOptions.Count == 0)
            {
                // No pages are left and nobody was found, so the empty notice replaces the list.
                // With one to four people the list stays up.
                objEmpty?.SetActive(true);
                suggestionScrollview?.SetActive(false);
            }
        });
    }

    /// <summary>The end of a drag of the relation list: near its end, the next page.</summary>
    public void OnSlide(object[] args)
    {
        if (RelationPaging.NearEnd(args)) ReqPushOptions();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

/// <summary>A relation screen as other subsystems turn it (the game hub opens the followings page).</summary>
public interface IRelationPages
{
    void TurnPage(int p);
}
