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
public sealed class StoreService(GlintDb db, ReceiptKey key, WalletService wallet, ILogger<StoreService> log) : IAsyncDisposable
{
    /// <summary>Credits written together in one transaction at most.</summary>
    public const int BatchLimit = 256;

    private sealed record CreditJob(long UserId, string Code, string Token, TaskCompletionSource<long?> Done);

    private readonly System.Threading.Channels.Channel<CreditJob> _jobs =
        System.Threading.Channels.Channel.CreateUnbounded<CreditJob>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });

    private Task? _writer;
    private readonly object _writerGate = new();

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

        // Credits queue for one writer that takes whatever has gathered into one transaction: a rush of purchases
        // costs one commit, not one each.
        var job = new CreditJob(userId, code, token, new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (_writerGate) _writer ??= Task.Run(WriteLoopAsync);
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(StoreService));
        return await job.Done.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<CreditJob>(BatchLimit);
        while (await _jobs.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < BatchLimit && _jobs.Reader.TryRead(out var j)) batch.Add(j);
            List<(long User, long Balance)> pushes;
            try
            {
                pushes = await CreditBatchAsync(batch);
            }
            catch (Exception e)
            {
                log.LogError(e, "a batch of {Count} purchase credits failed", batch.Count);
                foreach (var j in batch) j.Done.TrySetException(e);
                continue;
            }
            foreach (var (user, balance) in pushes) await wallet.NotifyBalanceAsync(user, balance, BizCodes.Recharge);
        }
    }

    /// <summary>One transaction for the batch: each paid purchase moves to credited for its buyer and its coins are
    /// credited; every other post learns whether it was a replay of its own credit or is refused.</summary>
    private async Task<List<(long User, long Balance)>> CreditBatchAsync(List<CreditJob> batch)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var outcomes = new Dictionary<CreditJob, Func<long?>>();
        var pushes = new List<(long, long)>();
        await using (var s = await db.BeginWriteAsync())
        {
            // One claim per token and poster; a foreign poster's claim cannot take the buyer's purchase.
            var firsts = batch.GroupBy(j => (j.Token, j.UserId)).Select(g => g.First()).ToList();
            var values = string.Join(", ", firsts.Select((_, i) => $"(@k{i}, @u{i})"));
            var args = new List<(string, object?)> { ("@c", StateCredited), ("@p", StatePaid), ("@t", now) };
            for (var i = 0; i < firsts.Count; i++)
            {
                args.Add(($"@k{i}", firsts[i].Token));
                args.Add(($"@u{i}", firsts[i].UserId));
            }
            var taken = new HashSet<string>(StringComparer.Ordinal);
            await using (var cmd = s.Command(
                       $"UPDATE store_purchases SET state = @c, credited_at = @t, credited_user_id = j.column2 FROM (VALUES {values}) AS j " +
                       "WHERE store_purchases.token = j.column1 AND store_purchases.buyer_id = j.column2 AND store_purchases.state = @p " +
                       "RETURNING store_purchases.token", args.ToArray()))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) taken.Add(r.GetString(0));
            // The claim that took a purchase is its buyer's (the update matched buyer and poster).
            var owners = await s.QueryAsync(
                $"SELECT token, buyer_id FROM store_purchases WHERE token IN ({string.Join(", ", firsts.Select((_, i) => $"@k{i}"))})",
                r => (Token: r.Str(0), Buyer: r.Long(1)), args.ToArray());
            var buyerOf = owners.ToDictionary(o => o.Token, o => o.Buyer, StringComparer.Ordinal);
            bool Claims(CreditJob j) => buyerOf.GetValueOrDefault(j.Token) == j.UserId;
            var amounts = (await s.QueryAsync("SELECT code, token_amount FROM products", r => (Code: r.Str(0), Amount: r.Long(1))))
                .ToDictionary(p => p.Code, p => p.Amount, StringComparer.Ordinal);
            var credited = firsts.Where(j => taken.Contains(j.Token) && Claims(j) && amounts.GetValueOrDefault(j.Code) > 0).ToList();
            var balances = await LedgerRepository.CreditManyAsync(s, BizCodes.Recharge,
                credited.Select(j => (j.UserId, amounts[j.Code], j.Code)).ToList(), now);
            var gone = new List<string>();
            for (var i = 0; i < credited.Count; i++)
            {
                var job = credited[i];
                if (balances[i] is { } b)
                {
                    outcomes[job] = () => b;
                    pushes.Add((job.UserId, b));
                }
                else
                {
                    gone.Add(job.Token);
                    outcomes[job] = () => throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
                }
            }
            // Taken but not creditable (a wallet gone, a product no longer sold): back to paid, and refused.
            foreach (var job in firsts.Where(j => taken.Contains(j.Token) && Claims(j) && !credited.Contains(j)))
            {
                gone.Add(job.Token);
                outcomes[job] = () => throw Refused("the product is no longer sold");
            }
            foreach (var t in gone)
                await s.ExecAsync("UPDATE store_purchases SET state = @p, credited_user_id = NULL, credited_at = NULL WHERE token = @k",
                    ("@p", StatePaid), ("@k", t));

            // Everything else: a replay of this user's own credit answers null, anything else is refused.
            foreach (var job in batch.Where(j => !outcomes.ContainsKey(j)))
            {
                var row = await FindAsync(s, job.Token);
                var mine = row is { State: StateCredited } && row.CreditedTo == job.UserId;
                outcomes[job] = mine ? () => null : () => throw Refused("the purchase was credited to another account");
            }
            await s.CommitAsync();
        }
        foreach (var (job, outcome) in outcomes)
        {
            try
            {
                job.Done.TrySetResult(outcome());
            }
            catch (ApiException e)
            {
                job.Done.TrySetException(e);
            }
        }
        if (pushes.Count > 0) log.LogInformation("{Count} purchases credited", pushes.Count);
        return pushes;
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        Task? writer;
        lock (_writerGate) writer = _writer;
        if (writer != null) await writer;
    }

    private void Check(PurchaseRow row, long userId, string code, string token, int dot)
    {
        if (!key.Verify(TokenText(token[..dot], row.Code, row.Tid), token[(dot + 1)..])) throw Refused("the receipt's signature is wrong");
        if (row.Code != code) throw Refused("the receipt is for another product");
        if (row.Buyer != userId) throw Refused("the purchase was made by another account");
    }

    private static ApiException Refused(string why) => ApiException.App(ErrorCodes.ReceiptRefused, why);
}
