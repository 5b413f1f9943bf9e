using System.Text.Json.Nodes;
using Glint.Engine;

namespace Glint.Platform;

public enum PermissionState { NotDetermined, Granted, Denied }

/// <summary>The runtime permissions the app asks for, by the ids the app uses.</summary>
public static class PermissionIds
{
    public const int Camera = Glint.Contracts.PermissionIds.Camera;
    public const int Microphone = Glint.Contracts.PermissionIds.Microphone;
    public const int Notifications = Glint.Contracts.PermissionIds.Notifications;

    public static readonly IReadOnlyList<int> All = new[] { Camera, Microphone, Notifications };

    public static bool IsKnown(int aid) => aid is Camera or Microphone or Notifications;

    public static string Name(int aid) => aid switch
    {
        Camera => "camera",
        Microphone => "microphone",
        Notifications => "notifications",
        _ => throw new ArgumentOutOfRangeException(nameof(aid), $"unknown permission id {aid}"),
    };

    /// <summary>The id for a name as given on the command line; null when unknown.</summary>
    public static int? Parse(string name) => name.Trim().ToLowerInvariant() switch
    {
        "camera" or "1" => Camera,
        "microphone" or "mic" or "2" => Microphone,
        "notifications" or "notification" or "push" or "3" => Notifications,
        _ => null,
    };
}

/// <summary>
/// One question to the user, shown by the app as a system-style dialog. It ends once: Allow, Don't allow, or
/// dismissed without an answer (the state stays not determined).
/// </summary>
public sealed class PermissionRequest
{
    private readonly PermissionStore _store;
    private readonly TaskCompletionSource<PermissionState> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal PermissionRequest(PermissionStore store, int aid)
    {
        _store = store;
        Aid = aid;
    }

    public int Aid { get; }
    public string Name => PermissionIds.Name(Aid);
    public bool IsPending => !_done.Task.IsCompleted;
    /// <summary>The state after the answer.</summary>
    public Task<PermissionState> Completion => _done.Task;
    public PermissionState? Result => _done.Task.IsCompleted ? _done.Task.Result : null;

    /// <summary>The dialog's "Allow".</summary>
    public void Allow() => _store.Answer(this, PermissionState.Granted);

    /// <summary>The dialog's "Don't allow".</summary>
    public void Deny() => _store.Answer(this, PermissionState.Denied);

    /// <summary>The dialog went away without an answer.</summary>
    public void Dismiss() => _store.Answer(this, PermissionState.NotDetermined);

    internal void Complete(PermissionState s) => _done.TrySetResult(s);
}

/// <summary>
/// Per-profile permission state for camera (1), microphone (2) and notifications (3), kept in
/// "permissions.json" in the profile's folder. Asking goes through <see cref="Request"/>: a state already
/// decided answers at once; an undecided one queues a question that the app shows as a dialog
/// (<see cref="DialogRequested"/>), one at a time.
/// </summary>
public sealed class PermissionStore
{
    public const string FileName = "permissions.json";
    private static readonly HashSet<int> PreGranted = new();

    private readonly string _path;
    private readonly Dictionary<int, PermissionState> _states = new();
    private readonly Queue<PermissionRequest> _queue = new();

    /// <summary>The question now on screen (the head of the queue), or null.</summary>
    public PermissionRequest? Current { get; private set; }

    /// <summary>Raised when a question should be shown; the dialog answers it.</summary>
    public event Action<PermissionRequest>? DialogRequested;

    /// <summary>Raised after a permission's state changed (dialog answer, settings sheet, pre-grant).</summary>
    public event Action<int, PermissionState>? Changed;

    public PermissionStore(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        Load();
        int[] pre;
        lock (PreGranted) pre = PreGranted.ToArray();
        bool changed = false;
        foreach (var aid in pre)
            if (_states[aid] != PermissionState.Granted) { _states[aid] = PermissionState.Granted; changed = true; }
        if (changed) Save();
    }

    public string FilePath => _path;

    /// <summary>
    /// Grants the listed permissions ("camera,microphone,notifications", as on the command line) in every
    /// store made afterwards; returns their ids. Unknown names are an error that names them.
    /// </summary>
    public static IReadOnlyList<int> PreGrant(string? list)
    {
        var ids = ParseList(list);
        lock (PreGranted) foreach (var id in ids) PreGranted.Add(id);
        return ids;
    }

    /// <summary>The ids of a comma-separated list of permission names.</summary>
    public static IReadOnlyList<int> ParseList(string? list)
    {
        var ids = new List<int>();
        if (string.IsNullOrWhiteSpace(list)) return ids;
        var unknown = new List<string>();
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Equals("all", StringComparison.OrdinalIgnoreCase)) { foreach (var a in PermissionIds.All) if (!ids.Contains(a)) ids.Add(a); continue; }
            var id = PermissionIds.Parse(part);
            if (id is null) unknown.Add(part);
            else if (!ids.Contains(id.Value)) ids.Add(id.Value);
        }
        if (unknown.Count > 0)
            throw new ArgumentException($"unknown permission {string.Join(", ", unknown.Select(u => $"'{u}'"))} (known: camera, microphone, notifications)");
        return ids;
    }

    /// <summary>Forgets pre-grants made by <see cref="PreGrant"/> (for a new run in the same process).</summary>
    public static void ClearPreGrants() { lock (PreGranted) PreGranted.Clear(); }

    public PermissionState GetState(int aid) => _states.TryGetValue(aid, out var s) ? s : PermissionState.NotDetermined;

    /// <summary>Granted for a known id; false for any other id.</summary>
    public bool IsGranted(int aid) => GetState(aid) == PermissionState.Granted;

    /// <summary>
    /// Asks for a permission. Granted or denied answers at once (a denied permission is changed only in the
    /// settings); an undecided one returns the pending question, shared by repeated asks.
    /// </summary>
    public PermissionRequest Request(int aid)
    {
        if (!PermissionIds.IsKnown(aid)) throw new ArgumentOutOfRangeException(nameof(aid), $"unknown permission id {aid}");
        var state = GetState(aid);
        if (state != PermissionState.NotDetermined)
        {
            var done = new PermissionRequest(this, aid);
            done.Complete(state);
            return done;
        }
        if (Current is { } cur && cur.Aid == aid) return cur;
        foreach (var q in _queue) if (q.Aid == aid) return q;
        var req = new PermissionRequest(this, aid);
        _queue.Enqueue(req);
        if (Current is null) ShowNext();
        return req;
    }

    /// <summary>The switch of the settings sheet.</summary>
    public void SetFromSettings(int aid, bool granted)
    {
        if (!PermissionIds.IsKnown(aid)) throw new ArgumentOutOfRangeException(nameof(aid), $"unknown permission id {aid}");
        Set(aid, granted ? PermissionState.Granted : PermissionState.Denied);
        // A question still open for it (on screen or waiting) is now answered.
        var open = Current is { } cur && cur.Aid == aid ? cur : _queue.FirstOrDefault(q => q.Aid == aid);
        if (open is not null) Answer(open, GetState(aid));
    }

    internal void Answer(PermissionRequest req, PermissionState state)
    {
        if (!req.IsPending) return;
        if (!ReferenceEquals(req, Current))
        {
            // Answering a queued question before its turn: drop it from the queue.
            var rest = _queue.Where(q => !ReferenceEquals(q, req)).ToList();
            _queue.Clear();
            foreach (var q in rest) _queue.Enqueue(q);
        }
        if (state != PermissionState.NotDetermined) Set(req.Aid, state);
        req.Complete(GetState(req.Aid));
        Debug.Log($"permission {req.Name}: {(state == PermissionState.NotDetermined ? "dismissed" : state.ToString())}");
        if (ReferenceEquals(req, Current)) { Current = null; ShowNext(); }
    }

    private void ShowNext()
    {
        while (_queue.Count > 0)
        {
            var next = _queue.Dequeue();
            if (!next.IsPending) continue;
            // Decided meanwhile (settings sheet): answer without asking.
            if (GetState(next.Aid) != PermissionState.NotDetermined) { next.Complete(GetState(next.Aid)); continue; }
            Current = next;
            var handlers = DialogRequested;
            if (handlers is null) Debug.Log($"permission {next.Name}: waiting for the dialog");
            else handlers(next);
            return;
        }
    }

    private void Set(int aid, PermissionState state)
    {
        if (GetState(aid) == state) return;
        _states[aid] = state;
        Save();
        Changed?.Invoke(aid, state);
    }

    private void Load()
    {
        foreach (var aid in PermissionIds.All) _states[aid] = PermissionState.NotDetermined;
        var root = StoredJson.Read(_path);
        if (root is null) return;
        foreach (var aid in PermissionIds.All)
        {
            var s = StoredJson.GetString(root, PermissionIds.Name(aid));
            if (s is not null && Enum.TryParse<PermissionState>(s, ignoreCase: true, out var st) && Enum.IsDefined(st))
                _states[aid] = st;
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var aid in PermissionIds.All) root[PermissionIds.Name(aid)] = _states[aid].ToString();
        try { StoredJson.Write(_path, root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"permissions could not be stored: {e.Message}");
        }
    }
}
