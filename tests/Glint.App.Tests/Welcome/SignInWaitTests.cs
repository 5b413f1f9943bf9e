using System.Net;
using System.Net.Sockets;
using Glint.App.Tests.Core;
using Glint.Engine;

namespace Glint.App.Tests.Welcome;

/// <summary>
/// Guest entry, sign-in and registration behind a gate that takes the request and does not answer: the loading
/// view covers the screen while the request is out, and goes when the reply (here the dropped connection) comes.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class SignInWaitTests(SignInBackend backend) : IClassFixture<SignInBackend>
{
    /// <summary>Accepts connections and holds them unanswered until released, when it drops them.</summary>
    private sealed class HeldGate : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<Socket> _held = new();

        public HeldGate()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var s = await _listener.AcceptSocketAsync();
                        lock (_held) _held.Add(s);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public string Api => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/";

        public int Held { get { lock (_held) return _held.Count; } }

        public void Dispose()
        {
            _listener.Stop();
            lock (_held) foreach (var s in _held) s.Dispose();
        }
    }

    private sealed class Replies : ObserverInterface
    {
        public int Count;
        public void Notify(string tag, object? data) { if (tag == "OnReciveMessage") Count++; }
    }

    [Theory]
    [InlineData(null, "BtnGuestEnter")]
    [InlineData("BtnGotoLogin", "BtnComfirm")]
    [InlineData("BtnGotoRegister", "BtnComfirm")]
    public void The_loading_view_covers_the_wait_for_the_reply_and_goes_with_it(string? open, string submit)
    {
        using var app = new WelcomeApp(backend.Server.BaseUrl);
        app.WaitForWelcome();
        if (open is not null)
        {
            app.Open(open, open == "BtnGotoLogin" ? "LoginPanel" : "RegisterPanel");
            app.Ui.Type("EmailInput", open == "BtnGotoLogin" ? backend.Email : $"w{Guid.NewGuid():N}"[..14] + "@glint.test");
            app.Ui.Type("PasswordInput", SignInBackend.Password);
        }
        var replies = new Replies();
        app.Scene.GlobalCenter.Attach(replies);
        var reachable = app.Scene.Http!;
        using (var gate = new HeldGate())
        {
            app.Scene.Http = new HttpClient(gate.Api);
            app.Ui.Tap(submit);
            Assert.NotNull(app.Ui.Find("LoadingView"));
            // Well inside the view's own limit, with the request taken and unanswered.
            Assert.True(app.RunUntilReal(() => gate.Held > 0, 10), "the request did not reach the gate");
            app.Host.RunFor(2f);
            Assert.Equal(0, replies.Count);
            Assert.NotNull(app.Ui.Find("LoadingView"));
        }
        // The connection drops: the reply is a failure, and the loading view goes with it, before its limit.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (replies.Count == 0 && watch.Elapsed.TotalSeconds < 10)
        {
            app.Host.Step(0.001f);
            Thread.Sleep(1);
        }
        Assert.Equal(1, replies.Count);
        app.Host.Step(0.001f);
        Assert.Null(app.Ui.Find("LoadingView"));
        Assert.DoesNotContain(AppScene.HallPath, app.Pushes);

        // Against the real gate the same button goes through, and its loading view goes with the reply (the next
        // screen may cover its own first load with another).
        app.Scene.Http = reachable;
        app.Host.RunFor(0.5f);
        app.Ui.Tap(submit);
        var waiting = app.Ui.Find("LoadingView");
        if (open == "BtnGotoRegister") app.Ui.WaitFor("Page1");
        else Assert.True(app.ReachedHall());
        app.Host.Step();
        Assert.True(waiting == null, "the sign-in's loading view outlived its reply");
        app.Scene.GlobalCenter.Detach(replies);
    }
}
