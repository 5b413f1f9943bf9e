using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Data.Sqlite;
using Microsoft.Data.Sqlite;

namespace Glint.Server.Tests;

public sealed class StoreConfigurationTests
{
    public static TheoryData<string?, string?, string> Unusable => new()
    {
        { "postgres", null, "unknown database provider 'postgres' (setting Database:Provider); this server supports: sqlite" },
        { "sqlite", ":memory:", "needs a file" },
        { null, "Data Source=", "names no Data Source" },
        { null, "Data Source=x.db;Bogus=1", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_database_setting_the_server_cannot_use_stops_the_start_with_a_clear_error(string? provider, string? connection, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "glint-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = await Assert.ThrowsAsync<StoreConfigurationException>(() => GlintServer.StartAsync(new GlintServerOptions
            {
                DataDir = dir, DatabaseProvider = provider, DatabaseConnection = connection, Seed = false,
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }));
            Assert.Contains(expected, e.Message);
            Assert.False(File.Exists(Path.Combine(dir, "glint.db")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_configuration_in_the_data_folder_picks_the_engine_and_its_file()
    {
        var server = new TestServer { Configure = o => o.Seed = false };
        Directory.CreateDirectory(server.DataDir);
        var settings = Path.Combine(server.DataDir, "appsettings.json");
        await File.WriteAllTextAsync(settings, """{"Database":{"Provider":"SQLite","Connection":"store/main.db"}}""");
        try
        {
            await server.InitializeAsync();
            var first = await server.GuestAsync("device-1");
            await server.RestartAsync();
            Assert.Equal(first.UserId, (await server.GuestAsync("device-1")).UserId);
            Assert.True(File.Exists(Path.Combine(server.DataDir, "store", "main.db")));
            Assert.False(File.Exists(Path.Combine(server.DataDir, "glint.db")));
            await server.Server.StopAsync();

            await File.WriteAllTextAsync(settings, """{"Database":{"Provider":"nosuch"}}""");
            var e = await Assert.ThrowsAsync<StoreConfigurationException>(() => GlintServer.StartAsync(server.Options()));
            Assert.Contains("'nosuch'", e.Message);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}

public sealed class StoreMigrationTests
{
    [Fact]
    public async Task A_store_of_the_previous_schema_keeps_its_data_with_bind_tokens_hashed_and_demo_accounts_following_sockets()
    {
        var server = new TestServer();
        Directory.CreateDirectory(server.DataDir);
        long demo, host;
        var old = new GlintDb(new SqliteProvider(SqliteProvider.ConnectionStringFor(null, server.DataDir)));
        await using (var s = await old.BeginWriteAsync())
        {
            // The schema and the rows as the version before made them.
            await s.ExecAsync("CREATE TABLE schema_version (version INTEGER NOT NULL)");
            for (var v = 0; v < 2; v++)
            {
                foreach (var sql in SqliteSchema.Steps[v].Sql) await s.ExecAsync(sql);
                await s.ExecAsync("INSERT INTO schema_version(version) VALUES (@v)", ("@v", v + 1));
            }
            demo = await UserRepository.InsertAsync(s, 1, 0, "old@glint.demo", Passwords.Hash(Passwords.ClientDigest("pw")), "Old", 1, 24, "", true, 0);
            host = await UserRepository.InsertAsync(s, 1, 0, null, null, "Generated", 2, 22, "", true, 0);
            await UserRepository.SetSeedLookAsync(s, host, new SeedLook("", "", "", true, false, false, false, 0));
            await s.ExecAsync("INSERT INTO push_subscriptions(user_id, onesignal_id, push_token, updated_at) VALUES (@u, 'os-old', 'clear-token-1', 0)",
                ("@u", demo));
            await s.CommitAsync();
        }
        SqliteConnection.ClearAllPools();

        await server.InitializeAsync();
        try
        {
            await using (var r = await server.Get<GlintDb>().OpenReadAsync())
            {
                Assert.Equal(TokenService.HashOf("clear-token-1"),
                    await r.ScalarStringAsync("SELECT token_hash FROM push_subscriptions WHERE user_id = @u", ("@u", demo)));
                var seedFlag = "SELECT is_seed FROM users WHERE id = @u";
                Assert.Equal((0, 1), (await r.ScalarLongAsync(seedFlag, ("@u", demo)), await r.ScalarLongAsync(seedFlag, ("@u", host))));
            }

            var viewer = await server.GuestAsync();
            var me = await server.SignInAsync("old@glint.demo", "pw");
            await using var socket = await PushSocket.OpenAsync(server.Server.BaseUrl);
            (await me.PostAsync("pusher/bind", new { client_id = socket.ClientId })).AssertOk();
            await Eventually.UntilAsync(async () => (await viewer.GetAsync($"user/detail?user_id={me.UserId}")).Data.GetProperty("is_online").GetBoolean(),
                "migrated demo account online");
            // A generated person keeps the state it was seeded with.
            Assert.True((await viewer.GetAsync($"user/detail?user_id={host}")).Data.GetProperty("is_online").GetBoolean());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
