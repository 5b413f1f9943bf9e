/*
 * Fills one conversation in memory and times how long the chat screen takes to show it, over
 * repeated opens. The setup order is fixed: modules, host, current world, canvas, signed-in user,
 * then the room. IFrameHost lets the same loop step a headless or a window host. The report
 * compares p99 with 100 ms, but the exit code is 0 whether or not the target is met.
 */
using System.Diagnostics;
using Glint.App;
using Glint.App.Core;
using Glint.App.Messaging;
using Glint.App.Session;
using Glint.Engine;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Hosting;

// Opening a conversation of N stored messages (default 5,000): from the push of the chat screen to the end of the
// frame that shows its last screen of bubbles. Usage: Glint.Bench.Chat [--messages N] [--runs R] [--window]
var messages = 5000;
var runs = 30;
var window = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--messages": messages = int.Parse(args[++i]); break;
        case "--runs": runs = int.Parse(args[++i]); break;
        case "--window": window = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var dataDir = Path.Combine(Path.GetTempPath(), "glint-bench-chat-" + Guid.NewGuid().ToString("N"));
Glint.Engine.Debug.WriteToConsole = false;
AppModules.Install();
IFrameHost host = window ? new WindowFrames() : new HeadlessFrames(dataDir);
try
{
    host.World.MakeCurrent();
    AppCanvas.Build();
    UserDataCache.Instance.userData = new UserDataStruct { id = "1", role = 1 };
    IMManager.Instance.Login("1");
    var room = new ConversationRoomStruct { id = "2", title = "Bench", role = 2 };
    room.members.Add("2");
    // Messages lie 30 s apart and the last falls 30 s before now; 5,000 of them span about 41.7
    // hours. The long literal keeps the product from overflowing int, which would happen above
    // 71,582 messages.
    var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - messages * 30_000L;
    string[] texts = ["Hi! How was your day? \U0001F600", "Great, thanks. I went hiking and the view was amazing", "ok", "See you tomorrow \U0001F44B"];
    for (var m = 0; m < messages; m++)
        room.AddDialog(new ConversationDialogStruct
        {
            type = -1, text = texts[m % texts.Length], clientId = m % 3 == 0 ? "1" : "2", messageId = (m + 1).ToString(), timestamp = start + m * 30_000L,
        });
    IMManager.Instance.imData.rooms[room.id] = room;

    var times = new List<double>();
    // Three extra rounds are run and dropped, so times ends up with exactly the requested number
    // of runs.
    for (var r = 0; r < runs + 3; r++)
    {
        var sw = Stopwatch.StartNew();
        var chat = ChatRoomController.Open(room)!;
        host.Step();
        host.Step(); // Start runs in the first frame; the second lays out and draws the bubbles it made
        sw.Stop();
        // Guards the measurement: a screen with fewer bubbles than one page, or than the messages
        // there are, would give a time that means nothing.
        if (chat.options.Count != Math.Min(messages, ChatRoomController.Page)) throw new InvalidOperationException($"{chat.options.Count} bubbles");
        if (r >= 3) times.Add(sw.Elapsed.TotalMilliseconds); // the first opens warm the code and the text cache
        // Closing and its frame come after the clock has stopped, so the next open does not pay
        // for them.
        ViewStackManager.Instance.PopView(chat.gameObject);
        host.Step();
    }
    times.Sort();
    // Takes index floor(q * n), capped at the last. With 30 runs p50 is index 15 and p99 is index
    // 29, the slowest run.
    double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
    Console.WriteLine($"open a chat of {messages} messages ({host.Kind}): n={times.Count} p50 {P(0.5):F1} ms  p99 {P(0.99):F1} ms  max {times[^1]:F1} ms  " +
                      $"target < 100 ms: {(P(0.99) < 100 ? "MET" : "NOT MET")}");
    return 0;
}
finally
{
    host.Dispose();
    // The window host is not given this folder, so it may not exist; the resulting exception is an
    // IOException and is swallowed.
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

internal interface IFrameHost : IDisposable
{
    World World { get; }
    string Kind { get; }
    void Step();
}

internal sealed class HeadlessFrames(string dataDir) : IFrameHost
{
    private readonly HeadlessHost _host = new("chat-bench", dataDir);
    public World World => _host.World;
    public string Kind => "headless, no drawing";
    /// <summary>
    /// A fixed time step, so game time does not depend on how long a frame took.
    /// </summary>
    public void Step() => _host.Step(1f / 60);
    public void Dispose() => _host.Dispose();
}

internal sealed class WindowFrames : IFrameHost
{
    private readonly WindowHost _host = new(450, 800, "Glint chat bench");
    public World World => _host.World;
    public string Kind => "window, drawn";
    public void Step() => _host.Step();
    public void Dispose() => _host.Dispose();
}
