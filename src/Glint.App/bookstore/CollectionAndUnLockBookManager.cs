using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.Engine;

namespace Glint.App.Bookstore;

/// <summary>
/// Per user: how many chapters of each book are unlocked, and the books collected. Loaded from the backend when the
/// profile has loaded, saved after every change, coins taken on unlock. Nothing is saved before the first load has
/// succeeded, the server's record is reconciled only against a parsed book list and never loses ids, and retries
/// are for transport failures and server errors only, ending at sign-out.
/// </summary>
public sealed class CollectionAndUnLockBookManager
{
    public const int perChapterPrice = 1;
    public const int DefaultLock = 3;
    public const int BookMarker = 10086;
    public const float RetrySeconds = 3f;
    public const float TakeLoadingSeconds = 15f;
    public const string NetworkTip = "Failed:Please check the network connection.";
    public const string NotReadyTip = "Your library is still loading. Please try again in a moment.";

    private static CollectionAndUnLockBookManager? _instance;
    public static CollectionAndUnLockBookManager Instance => _instance ??= new CollectionAndUnLockBookManager();

    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, int> UnLockBooks = new();
    public readonly List<int> CollectionBooks = new();

    /// <summary>The user the stores belong to; every request in flight carries the generation it started in.</summary>
    private string _userId = "";
    private int _generation;
    private bool _loading;
    private JsonDictionary? _pendingRecord;

    // One save in flight at a time: a change meanwhile is sent after it, so an older state never lands last.
    private bool _saving, _again;
    private readonly List<Action> _onDone = new();

    /// <summary>True once the first load for the signed-in user succeeded and was applied; saves wait for it.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Raised when the unlock levels or the collection changed.</summary>
    public event Action? Changed;

    public void Init()
    {
        var user = BookReaderPrefs.UserId;
        if (user.Length == 0) return;
        // A profile reload for the same user keeps what this run already holds (a fresh unlock included).
        if (user == _userId && (Loaded || _loading)) return;
        if (user != _userId) Forget();
        _userId = user;
        _loading = true;
        Utlis.StartRoutine(Load(_generation));
    }

    public void Logout() => Forget();

    private void Forget()
    {
        _generation++;
        _userId = "";
        _loading = false;
        Loaded = false;
        _pendingRecord = null;
        _saving = _again = false;
        _onDone.Clear();
        UnLockBooks.Clear();
        CollectionBooks.Clear();
    }

    private IEnumerator Load(int generation)
    {
        while (generation == _generation)
        {
            var task = BookApi.Send(HttpMethod.Get, "c/p", null);
            yield return task;
            if (generation != _generation) yield break;
            var r = task.Result;
            if (r.Ok)
            {
                _loading = false;
                _pendingRecord = r.Data;
                ApplyWhenListed();
                yield break;
            }
            if (!r.Retryable)
            {
                _loading = false;
                Debug.LogWarning($"the book collection could not be loaded ({r.Describe}); not retried");
                yield break;
            }
            yield return Wait.Seconds(RetrySeconds);
        }
    }

    /// <summary>The book manager parsed a list: a record that waited for it is applied now.</summary>
    internal void OnBookListParsed()
    {
        if (_pendingRecord != null) ApplyWhenListed();
        else if (Loaded) Reconcile();
    }

    private void ApplyWhenListed()
    {
        if (_pendingRecord == null || !BookManager.Instance.ListParsed) return;
        var data = _pendingRecord;
        _pendingRecord = null;
        var stored = !data.IsEmpty() && data.IsContain("avatar_level") && SafeInt(data, "avatar_level") == BookMarker
                     && data.IsContain("unlocked_list") && data.GetList("unlocked_list").Count() > 0;
        if (stored)
        {
            var list = data.GetList("unlocked_list");
            for (var i = 0; i < list.Count(); i++)
            {
                var v = list.GetLong(i);
                var id = (int)(v / 100000);
                UnLockBooks[id] = (int)(v - (long)id * 100000);
            }
            CollectionBooks.Clear();
            if (data.IsContain("unlocked_room"))
            {
                var room = data.GetList("unlocked_room");
                for (var i = 0; i < room.Count(); i++) CollectionBooks.Add(room.GetInt(i));
            }
            Loaded = true;
            Reconcile();
            Changed?.Invoke();
            return;
        }
        UnLockBooks.Clear();
        foreach (var b in BookManager.Instance.bookInfoList) UnLockBooks[b.bookId] = b.lockChapter;
        Loaded = true;
        Changed?.Invoke();
        SaveDataToServer(null);
    }

    /// <summary>Books new to the list get their initial level. Ids the list no longer has are kept: the user paid for them.</summary>
    private void Reconcile()
    {
        foreach (var b in BookManager.Instance.bookInfoList)
            if (!UnLockBooks.ContainsKey(b.bookId)) UnLockBooks[b.bookId] = b.lockChapter;
    }

    private static int SafeInt(JsonDictionary d, string key)
    {
        try
        {
            return d.GetInt(key);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or KeyNotFoundException)
        {
            return 0;
        }
    }

    public int GetLockChapter(int bookId) => UnLockBooks.TryGetValue(bookId, out var l) ? l : DefaultLock;

    public int GetUnLockPrice(int bookId, int chapter) => chapter - GetLockChapter(bookId);

    public void UnLockChapter(int price, int bookId, int chapter, Action? onDone) => TakeCoins(price, onDone, bookId, chapter);

    public void TakeCoins(int price, Action? onDone, int bookId, int chapter)
    {
        if (!Loaded)
        {
            Utlis.ShowTips(NotReadyTip);
            return;
        }
        var http = AppScene.Instance?.Http;
        if (http == null)
        {
            Utlis.ShowTips(NetworkTip);
            return;
        }
        var generation = _generation;
        LoadingView.Show(TakeLoadingSeconds);
        // Through the app's client, so the central handling shows the not-enough-coins prompt (2001) and code tips.
        http.Post("c/t", new Dictionary<string, object> { ["a"] = price }, (error, code, _) =>
        {
            LoadingView.Hide();
            if (generation != _generation) return;
            if (error)
            {
                Utlis.ShowTips(NetworkTip);
                return;
            }
            if (code != 0) return;
            UnLockBooks[bookId] = Math.Max(GetLockChapter(bookId), chapter);
            Changed?.Invoke();
            SaveDataToServer(onDone);
        });
    }

    public List<int> GetCollectionBooks() => CollectionBooks;

    public bool IsBookCollected(int bookId) => CollectionBooks.Contains(bookId);

    public void SwitchCollctionBook(bool needCollect, int bookId, Action? onDone)
    {
        if (needCollect)
        {
            if (!CollectionBooks.Contains(bookId)) CollectionBooks.Add(bookId);
        }
        else CollectionBooks.Remove(bookId);
        Changed?.Invoke();
        SaveDataToServer(onDone);
    }

    public void ClearCollection()
    {
        CollectionBooks.Clear();
        Changed?.Invoke();
        SaveDataToServer(null);
    }

    /// <summary>The unlock record: one integer per book, id × 100000 + level, in the map's order.</summary>
    public List<long> UnlockRecord() => UnLockBooks.Select(p => (long)p.Key * 100000 + p.Value).ToList();

    public void SaveDataToServer(Action? onDone)
    {
        // Before the first load a save would overwrite the server's record with what little is here.
        if (!Loaded || _userId.Length == 0) return;
        if (onDone != null) _onDone.Add(onDone);
        if (_saving)
        {
            _again = true;
            return;
        }
        _saving = true;
        Utlis.StartRoutine(Save(_generation, _userId));
    }

    private IEnumerator Save(int generation, string userId)
    {
        while (generation == _generation)
        {
            _again = false;
            var batch = _onDone.ToList();
            _onDone.Clear();
            var body = new Dictionary<string, object>
            {
                ["user_id"] = userId,
                ["unlocked_list"] = UnlockRecord(),
                ["unlocked_room"] = CollectionBooks.ToList(),
                ["avatar_level"] = BookMarker,
            };
            var task = BookApi.Send(HttpMethod.Post, "c/p", body);
            yield return task;
            if (generation != _generation) yield break;
            var r = task.Result;
            if (r.Ok)
            {
                foreach (var done in batch) done();
                if (_again) continue;
                _saving = false;
                yield break;
            }
            _onDone.InsertRange(0, batch);
            LoadingView.Hide();
            if (!r.Retryable)
            {
                Debug.LogWarning($"the book collection was not saved ({r.Describe}); not retried");
                _saving = false;
                _onDone.Clear();
                yield break;
            }
            yield return Wait.Seconds(RetrySeconds);
        }
    }
}

/// <summary>The book requests with their HTTP status, so transport failures and server errors (retried) are told apart
/// from refusals (not retried).</summary>
internal static class BookApi
{
    private static readonly System.Net.Http.HttpClient Transport = new() { Timeout = TimeSpan.FromSeconds(30) };

    public readonly record struct Reply(int Status, int Code, JsonDictionary Data)
    {
        public bool Ok => Status == 200 && Code == 0;
        public bool Retryable => Status == 0 || Status >= 500;
        public string Describe => Status == 0 ? "no connection" : $"HTTP {Status}, code {Code}";
    }

    public static Task<Reply> Send(HttpMethod method, string path, IDictionary<string, object>? body)
    {
        var http = AppScene.Instance?.Http;
        if (http == null) return Task.FromResult(new Reply(0, 0, new JsonDictionary()));
        var url = http.host + path;
        var token = http.apiToken;
        var json = body == null ? null : JsonTool.PackValue(body);
        return Task.Run(async () =>
        {
            try
            {
                using var req = new HttpRequestMessage(method, url);
                req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                if (json != null) req.Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
                using var res = await Transport.SendAsync(req).ConfigureAwait(false);
                var text = await res.Content.ReadAsStringAsync().ConfigureAwait(false);
                var status = (int)res.StatusCode;
                try
                {
                    var env = new JsonDictionary(text);
                    return new Reply(status, env.IsContain("error_code") ? env.GetInt("error_code") : -1, env.IsContain("data") ? env.GetDictionary("data") : new JsonDictionary());
                }
                catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or KeyNotFoundException or OverflowException)
                {
                    return new Reply(status >= 500 ? status : 502, -1, new JsonDictionary());
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                return new Reply(0, 0, new JsonDictionary());
            }
        });
    }
}
