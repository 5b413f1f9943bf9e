using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Social.Relations;

/// <summary>
/// "View/RelationView": the signed-in user's friends, followings or followers, eight at a time as the user
/// scrolls to the end. Blocked people and the user themself never get a row; blocking someone removes theirs.
/// </summary>
internal sealed class RelationController : Behaviour, ObserverInterface
{
    public const string Path = "View/RelationView";

    public RelationModel? model;
    public RelationView? view;
    public int page;
    public int index;
    public bool reqLock;

    /// <summary>Page requests sent since the screen opened.</summary>
    public int requestsSent;

    private readonly PageRequestGuard _guard = new();
    private ObserverCenter? _center;

    protected override void Awake()
    {
        model ??= GetComponent<RelationModel>();
        view ??= GetComponent<RelationView>();
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        if (tag != "BlackListChanged" || this == null || RelationPaging.BlockedId(data) is not { } id) return;
        model!.options.RemoveAll(p => p.GetInt("id") == id);
        view!.RemoveRows(id);
    }

    public void TurnPage(int p)
    {
        if (p == page) return;
        reqLock = false;
        page = p;
        index = 0;
        model!.options.Clear();
        _guard.Reset();
        view!.ClearRows();
        view.MarkPage(p);
        ReqPushOptions();
    }

    public void ReqPushOptions()
    {
        if (reqLock || RelationPaging.RelationEndpoint(page) is not { } endpoint) return;
        if (_guard.Fetch(this, endpoint, index + 1, list =>
        {
            if (list.Count == 0)
            {
                reqLock = true;
                return;
            }
            index++;
            foreach (var person in list)
            {
                if (RelationPaging.IsBlocked(person) || RelationPaging.IsSelf(person)) continue;
                view!.AddRow(person);
                model!.options.Add(person);
            }
        })) requestsSent++;
    }

    /// <summary>The end of a drag of the list: near its end, the next page.</summary>
    public void OnSlide(object[] args)
    {
        if (RelationPaging.NearEnd(args)) ReqPushOptions();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
