using System.Text;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using HttpClient = Glint.App.Net.HttpClient;
using Timer = Glint.App.Core.Timer;

namespace Glint.App.Session;

/// <summary>
/// The session: the signed-in user's record (saved so the next start can skip the sign-in) and everything the
/// session keeps fresh with the backend. Every change is announced on GlobalCenter so screens redraw.
/// Main thread only; a reply that arrives after the user changed (sign-out, another sign-in) is dropped.
/// </summary>
public sealed partial class UserDataCache
{
    private static UserDataCache? _instance;
    public static UserDataCache Instance => _instance ??= new UserDataCache();

    /// <summary>Forgets the session of an earlier run in the same process (tools and tests).</summary>
    internal static void Reset()
    {
        _instance?.StopTimers();
        _instance = null;
    }

    public const string SaveFileFormat = "{0}.sav";
    public const float DiscoverPeriod = 180f;
    public const float RelatePeriod = 60f;
    public const float IncomePeriod = 60f;
    public const float HuntingPeriod = 60f;
    public const float LoadingLimit = 5f;
    public const int DiscoverPageSize = 10;
    public const int BlackListPageSize = 15;
    public const int UserPoolPageSize = 120;

    /// <summary>The discover lists refreshed together, in this order.</summary>
    public static readonly IReadOnlyList<string> DiscoverTags = new[] { "all", "online", "following", "hot" };

    /// <summary>Owner read and write only: the record holds the session token.</summary>
    public const UnixFileMode SaveFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The session's state, by kind; the members below are the names the screens know it by.</summary>
    public ProfileStore Profile { get; } = new();
    public DiscoverStore Discover { get; } = new();
    public WalletStore Wallet { get; } = new();

    public UserDataStruct? userData { get => Profile.User; set => Profile.User = value; }
    public JsonList? giftList { get => Wallet.Gifts; set => Wallet.Gifts = value; }
    public JsonDictionary? applyState { get => Profile.ApplyState; set => Profile.ApplyState = value; }
    public JsonDictionary? rechargeStore { get => Wallet.RechargeStore; set => Wallet.RechargeStore = value; }
    public JsonDictionary? income { get => Wallet.Income; set => Wallet.Income = value; }
    public JsonDictionary? hunting { get => Profile.Hunting; set => Profile.Hunting = value; }
    public JsonDictionary? activity { get => Wallet.Activity; set => Wallet.Activity = value; }
    public long newCallTime { get => Profile.NewCallTime; set => Profile.NewCallTime = value; }
    public Timer? discoverTimer;
    public Timer? relateTimer;
    public Timer? incomeTimer;
    public Timer? huntingTimer;
    public string clienId { get => Profile.ClientId; set => Profile.ClientId = value; }
    public Dictionary<string, List<JsonDictionary>> discovers { get => Discover.Lists; set => Discover.Lists = value; }
    public Dictionary<int, JsonDictionary> blackList { get => Discover.Blocked; set => Discover.Blocked = value; }
    public List<JsonDictionary> virtualUserPool { get => Discover.Pool; set => Discover.Pool = value; }
    public bool isRechargeFlag { get => Wallet.Recharged; set => Wallet.Recharged = value; }

    private UserDataCache() { }

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;

    private static void Announce(string tag, object? data = null) => GlobalCenter?.Notify(tag, data);

    /// <summary>The API client, or null (with a log line) before the network exists.</summary>
    private static HttpClient? Http
    {
        get
        {
            var http = AppScene.Instance?.Http;
            if (http is null) Debug.LogWarning("the API client does not exist yet; the session request was not sent");
            return http;
        }
    }

    /// <summary>At start-up, after the network: the lists, the timers, and the saved user of the last sign-in.</summary>
    public void Init()
    {
        // A start in a process that ran before begins without that run's user: only the saved one comes back.
        Logout();
        Prepare();
        var id = UserPrefs.GetString(UserPrefsItem.UserId);
        if (id != "") Preload(id, "");
    }

    /// <summary>The lists, the (stopped) timers and the server-event routes, keeping the user as it is.</summary>
    private void Prepare()
    {
        discovers = new Dictionary<string, List<JsonDictionary>>(StringComparer.Ordinal);
        discoverAnswered.Clear();
        StopTimers();
        discoverTimer = new Timer(DiscoverPeriod, RefreshDiscoverList);
        relateTimer = new Timer(RelatePeriod, RefreshRelationData);
        incomeTimer = new Timer(IncomePeriod, RefreshIncome);
        huntingTimer = new Timer(HuntingPeriod, RefreshHunting);
        InstallRoutes();
    }

    public static string SaveFileName(string userId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, SaveFileFormat, userId);

    /// <summary>Loads the saved record of <paramref name="userId"/> or starts a new one, binds its token and saves it.</summary>
    public void Preload(string userId, string token)
    {
        discovers.Clear();
        discoverAnswered.Clear();
        var name = SaveFileName(userId);
        UserDataStruct? loaded = null;
        CacheTool.LoadLocalFileData(name, (missing, bytes) =>
        {
            if (!missing && bytes is not null) loaded = ParseSaved(name, bytes);
        });
        if (loaded is null)
        {
            loaded = new UserDataStruct { id = userId, token = token ?? "" };
        }
        else
        {
            // The file is named by the id; a record claiming another one is not trusted with it.
            loaded.id = userId;
            if (!string.IsNullOrEmpty(token)) loaded.token = token;
        }
        userData = loaded;
        AppScene.Instance?.Http?.BindToekn(userData.token);
        SaveData();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The record in a saved file; null (with a log line) when it does not parse, so it counts as missing.</summary>
    private static UserDataStruct? ParseSaved(string name, byte[] bytes)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            Debug.LogWarning($"saved user record {name} is not UTF-8 text and was ignored");
            return null;
        }
        var record = JsonTool.TryParseTemplate<UserDataStruct>(text, $"saved user record {name}");
        record?.Complete();
        return record;
    }

    /// <summary>Writes the record atomically, readable by its owner only.</summary>
    public void SaveData()
    {
        var user = userData;
        if (user is null) return;
        var path = CacheTool.ConvertFilePath(SaveFileName(user.id));
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(JsonTool.PackTemplate(user)), SaveFileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the user record could not be saved: {e.Message}");
        }
    }

    /// <summary>The main hall opened for a signed-in user: first loads, then the four refresh timers.</summary>
    public void Login()
    {
        InitInfoData(true);
        RefreshApplyState();
        RefreshRelationData();
        RefreshPhotoData();
        RefreshGiftList();
        RefreshNewCallTime();
        if (discoverTimer is null) Prepare();
        StopTimers();
        discoverTimer!.Start();
        relateTimer!.Start();
        incomeTimer!.Start();
        huntingTimer!.Start();
    }

    /// <summary>Stops the timers and forgets the session; the discover lists and the black list stay.</summary>
    public void Logout()
    {
        StopTimers();
        Profile.Clear();
        Wallet.Clear();
        Discover.Clear();
        ForgetGeneratedLists();
    }

    /// <summary>The generated room lists and the shown quiz list are emptied here by the parts that fill them.</summary>
    partial void ForgetGeneratedLists();

    /// <summary>Forgets which user signs in at the next start, and the per-account markers.</summary>
    public void ClearData()
    {
        UserPrefs.SetString(UserPrefsItem.UserId, "");
        UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, 0);
        UserPrefs.SetLong(UserPrefsItem.NewCallTime, 0);
    }

    private void StopTimers()
    {
        discoverTimer?.Stop();
        relateTimer?.Stop();
        incomeTimer?.Stop();
        huntingTimer?.Stop();
    }

    /// <summary>True while <paramref name="user"/> is still the session a request was sent for.</summary>
    private bool Current(UserDataStruct user) => ReferenceEquals(user, userData);
}
