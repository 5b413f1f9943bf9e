using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glint.Server.Http;
using Glint.Server.Data;
using Glint.Server.Files;
using Glint.Server.Accounts;
using Glint.Server.Catalogue;

namespace Glint.Server.Payments;

/// <summary>The key receipts are signed with: the setting Store:ReceiptSecret, else a key made once per data folder
/// and kept in it (readable by the server's user only). It is never logged or sent.</summary>
public sealed class ReceiptKey
{
    public const string FileName = "store-receipt.key";
    private readonly byte[] _key;

    public ReceiptKey(byte[] key) => _key = key;

    public static ReceiptKey Load(string dataDir, string? configured, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return new ReceiptKey(SHA256.HashData(Encoding.UTF8.GetBytes(configured)));
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                var key = Convert.FromBase64String(text);
                if (key.Length >= 32) return new ReceiptKey(key);
                log.LogWarning("receipt key file {Path} is too short; a new key is made", path);
            }
        }
        catch (FormatException)
        {
            log.LogWarning("receipt key file {Path} is unreadable; a new key is made", path);
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        FileStore.WriteAtomicAsync(path, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh))).GetAwaiter().GetResult();
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return new ReceiptKey(fresh);
    }

    /// <summary>URL-safe base64 of the HMAC: no comma, no padding, so it travels inside the comma-joined result text.</summary>
    public string Sign(string text) => Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text)));

    public bool Verify(string text, string signature)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(text));
        var given = Encoding.ASCII.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

public sealed record StoreProduct(string Code, string Title, long TokenAmount, string Price);

public sealed record StorePurchase(string TransactionId, string ProductCode, string PurchaseToken, string Receipt, long PurchaseTime);

/// <summary>The platform store's backend: the catalogue the purchase sheet shows, the purchases it makes (each with an
/// unguessable purchase token signed by the store), and the one-time crediting of a purchase by the app's backend.</summary>
public sealed class StoreService(GlintDb db, ReceiptKey key, WalletService wallet, ILogger<StoreService> log)
{
    public const int StatePaid = 1, StateCredited = 2;
    public const string StoreId = "GlintStore";

    public async Task<List<StoreProduct>> ProductsAsync()
    {
        await using var s = await db.OpenReadAsync();
        return await s.QueryAsync(
            "SELECT code, token_amount, price, kind FROM products ORDER BY group_id, sort",
            r => new StoreProduct(r.Str(0), r.Str(3) == CatalogueRepository.FirstRechargeKind ? $"{r.Long(1)} coins (first charge)" : $"{r.Long(1)} coins",
                r.Long(1), r.Str(2)));
    }

    private static string TokenText(string nonce, string code, string tid) => $"purchase|{nonce}|{code}|{tid}";

    /// <summary>The sheet's confirmation: a paid purchase of <paramref name="code"/> by <paramref name="buyerId"/>.</summary>
    public async Task<StorePurchase> PurchaseAsync(long buyerId, string code)
    {
        var now = DateTimeOffset.UtcNow;
        await using var s = await db.BeginWriteAsync();
        var kind = await s.ScalarStringAsync("SELECT kind FROM products WHERE code = @c", ("@c", code))
                   ?? throw ApiException.App(ErrorCodes.NotFound, "the store does not sell this product");
        // The first-charge offer is sold once: a payer's old offer screen cannot buy it again.
        if (kind == CatalogueRepository.FirstRechargeKind && await LedgerRepository.CountAsync(s, buyerId, BizCodes.Recharge) > 0)
            throw ApiException.App(ErrorCodes.Conflict, "the first-charge offer is spent");
        var tid = "GLT." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        var nonce = ReceiptKey.Base64Url(RandomNumberGenerator.GetBytes(18));
        var token = nonce + "." + key.Sign(TokenText(nonce, code, tid));
        await s.ExecAsync(
            "INSERT INTO store_purchases(token, transaction_id, product_code, buyer_id, state, created_at) VALUES (@k, @t, @c, @b, @s, @n)",
            ("@k", token), ("@t", tid), ("@c", code), ("@b", buyerId), ("@s", StatePaid), ("@n", now.ToUnixTimeSeconds()));
        await s.CommitAsync();
        return new StorePurchase(tid, code, token, ReceiptOf(tid, code, token, now.ToUnixTimeMilliseconds()), now.ToUnixTimeMilliseconds());
    }

    /// <summary>The receipt text the store hands the app: its "Payload" is JSON text whose "json" is JSON text again,
    /// holding the purchase token; "signature" signs that inner text.</summary>
    private string ReceiptOf(string tid, string code, string token, long time)
    {
        var inner = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = tid, ["productId"] = code, ["purchaseTime"] = time, ["purchaseToken"] = token,
        });
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = inner, ["signature"] = key.Sign(inner) });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = StoreId, ["TransactionID"] = tid, ["Payload"] = payload });
    }

    /// <summary>Purchases of this buyer that are paid and not yet credited (what a restore hands back).</summary>
    public async Task<List<StorePurchase>> UncreditedAsync(long buyerId)
    {
        await using var s = await db.OpenReadAsync();
        var rows = await s.QueryAsync(
            "SELECT transaction_id, product_code, token, created_at FROM store_purchases WHERE buyer_id = @b AND state = @s ORDER BY created_at",
            r => (Tid: r.Str(0), Code: r.Str(1), Token: r.Str(2), At: r.Long(3)), ("@b", buyerId), ("@s", StatePaid));
        return rows.Select(r => new StorePurchase(r.Tid, r.Code, r.Token, ReceiptOf(r.Tid, r.Code, r.Token, r.At * 1000), r.At * 1000)).ToList();
    }

    private sealed record PurchaseRow(string Tid, string Code, long Buyer, int State, long? CreditedTo);

    private static Task<PurchaseRow?> FindAsync(DbSession s, string token) =>
        s.QuerySingleAsync(
            "SELECT transaction_id, product_code, buyer_id, state, credited_user_id FROM store_purchases WHERE token = @k",
            r => new PurchaseRow(r.Str(0), r.Str(1), r.Long(2), r.Int(3), r.IsDBNull(4) ? null : r.GetInt64(4)), ("@k", token));

    /// <summary>"user/token": credits the coins of one purchase once. Returns the new balance, or null when this user
    /// had it credited already (a replay credits nothing). A forged, unknown or mismatched receipt, or one bought or
    /// credited by someone else, is refused.</summary>
    public async Task<long?> CreditAsync(long userId, string code, string token)
    {
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) throw Refused("the receipt is not a purchase token");

        // A replay is answered from a read, so repeated posts never queue behind the writers.
        await using (var r = await db.OpenReadAsync())
        {
            var seen = await FindAsync(r, token) ?? throw Refused("the store knows no such purchase");
            Check(seen, userId, code, token, dot);
            if (seen.State == StateCredited)
                return seen.CreditedTo == userId ? null : throw Refused("the purchase was credited to another account");
        }

        long balance;
        await using (var s = await db.BeginWriteAsync())
        {
            var changed = await s.ExecAsync(
                "UPDATE store_purchases SET state = @c, credited_user_id = @u, credited_at = @t WHERE token = @k AND state = @p AND buyer_id = @u",
                ("@c", StateCredited), ("@u", userId), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ("@k", token), ("@p", StatePaid));
            if (changed == 0)
            {
                var now = await FindAsync(s, token);
                if (now is { State: StateCredited } && now.CreditedTo == userId) return null;
                throw Refused("the purchase was credited to another account");
            }
            var amount = await s.ScalarLongAsync("SELECT token_amount FROM products WHERE code = @c", ("@c", code));
            if (amount <= 0) throw Refused("the product is no longer sold");
            balance = await LedgerRepository.ApplyAsync(s, userId, amount, BizCodes.Recharge, null, code)
                      ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
            await s.CommitAsync();
        }
        log.LogInformation("purchase of {Code} credited to {User}", code, userId);
        await wallet.NotifyBalanceAsync(userId, balance, BizCodes.Recharge);
        return balance;
    }

    private void Check(PurchaseRow row, long userId, string code, string token, int dot)
    {
        if (!key.Verify(TokenText(token[..dot], row.Code, row.Tid), token[(dot + 1)..])) throw Refused("the receipt's signature is wrong");
        if (row.Code != code) throw Refused("the receipt is for another product");
        if (row.Buyer != userId) throw Refused("the purchase was made by another account");
    }

    private static ApiException Refused(string why) => ApiException.App(ErrorCodes.ReceiptRefused, why);
}
