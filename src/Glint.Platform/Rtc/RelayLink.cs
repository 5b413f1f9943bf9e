/*
 * Carries JSON control messages and binary media over a client WebSocket. ConnectAsync must
 * succeed before anything moves: it starts a send loop and a receive loop, and a failed connect
 * starts neither, so OnClosed is not raised for it. SendControl and SendMedia enqueue under one
 * lock and release a semaphore that wakes the send loop, while the receive loop reassembles
 * messages and calls the handlers. Either loop's failure ends in OnClosed, which the receive loop
 * raises as it exits. The _closed flag, set by CloseAsync and Dispose, tells a wanted end from a
 * lost one.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;

namespace Glint.Platform;

/// <summary>
/// One engine's socket to the media relay. Sends go through one queue (control first, then audio, then video, and
/// at most a few video frames waiting, the oldest dropped), so a slow link delays nothing but pictures.
/// Received messages are handed to the engine on the receive thread.
/// </summary>
internal sealed class RelayLink : IDisposable
{
    private const int MaxQueuedVideo = 2;

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Also the lock object for all three queues, so choosing the next message and dropping a video
    /// frame are atomic.
    /// </summary>
    private readonly Queue<byte[]> _control = new();
    private readonly Queue<(byte[] buffer, int length)> _audio = new();
    private readonly Queue<(byte[] buffer, int length)> _video = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private Task? _sendLoop, _receiveLoop;
    private int _closed;
    private long _videoDropped;

    /// <summary>A text message arrived (the JSON root).</summary>
    public Action<JsonElement>? OnControl;
    /// <summary>A binary message arrived; the span is valid only during the call.</summary>
    public Action<ReadOnlyMemory<byte>>? OnMedia;
    /// <summary>The socket ended: true when we closed it, false when it was lost.</summary>
    public Action<bool>? OnClosed;

    public long VideoDropped => Interlocked.Read(ref _videoDropped);
    public bool IsOpen => _socket.State == WebSocketState.Open && Volatile.Read(ref _closed) == 0;

    public async Task ConnectAsync(Uri url, TimeSpan timeout)
    {
        _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // The token is linked to _stop, so Dispose ends a pending connect as well as the timeout.
        cts.CancelAfter(timeout);
        await _socket.ConnectAsync(url, cts.Token).ConfigureAwait(false);
        _sendLoop = Task.Run(SendLoopAsync);
        _receiveLoop = Task.Run(ReceiveLoopAsync);
    }

    public void SendControl(Dictionary<string, object?> message)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(message);
        lock (_control) _control.Enqueue(bytes);
        _signal.Release();
    }

    /// <summary>Queues a media message; the link owns <paramref name="buffer"/> (rented from the shared pool) from here on.</summary>
    public void SendMedia(byte kind, byte[] buffer, int length)
    {
        // Ownership has already passed to the link, so a refused buffer must go back to the pool
        // here.
        if (Volatile.Read(ref _closed) != 0) { ArrayPool<byte>.Shared.Return(buffer); return; }
        byte[]? drop = null;
        lock (_control)
        {
            // Only video is capped. Every other kind, probes and reports included, shares the
            // audio queue and is not dropped for length.
            if (kind == Glint.Contracts.RtcWire.KindVideo)
            {
                // With two frames waiting, a third evicts the oldest: the count stays at 2,
                // _videoDropped rises by one, and the newest picture survives.
                if (_video.Count >= MaxQueuedVideo) { drop = _video.Dequeue().buffer; Interlocked.Increment(ref _videoDropped); }
                _video.Enqueue((buffer, length));
            }
            else _audio.Enqueue((buffer, length));
        }
        if (drop is not null) ArrayPool<byte>.Shared.Return(drop);
        _signal.Release();
    }

    private async Task SendLoopAsync()
    {
        var ct = _stop.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await _signal.WaitAsync(ct).ConfigureAwait(false);
                // Drains everything per wake-up. Permits left over from messages already sent or
                // dropped only cause a pass that finds the queues empty and waits again.
                while (true)
                {
                    byte[]? text = null;
                    (byte[] buffer, int length) media = default;
                    // The choice is made afresh for each message, so control queued during a video
                    // send goes out before the next frame. The send itself runs outside the lock,
                    // so callers don't wait on the network.
                    lock (_control)
                    {
                        if (_control.Count > 0) text = _control.Dequeue();
                        else if (_audio.Count > 0) media = _audio.Dequeue();
                        else if (_video.Count > 0) media = _video.Dequeue();
                    }
                    if (text is not null)
                    {
                        await _socket.SendAsync(text, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                        continue;
                    }
                    // A default tuple has a null buffer, which here means all three queues were
                    // empty.
                    if (media.buffer is null) break;
                    try { await _socket.SendAsync(media.buffer.AsMemory(0, media.length), WebSocketMessageType.Binary, true, ct).ConfigureAwait(false); }
                    finally { ArrayPool<byte>.Shared.Return(media.buffer); }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Aborting makes the pending receive fail, so the receive loop ends too and reports
            // the closure.
            _socket.Abort();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        bool byUs = false;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int length = 0;
                ValueWebSocketReceiveResult r;
                while (true)
                {
                    // Grows only when a message fills the buffer, for example from 65,536 to
                    // 131,072 bytes. The larger buffer is kept and reused for later messages, so
                    // handlers must copy what they want to keep.
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    length += r.Count;
                    if (r.EndOfMessage) break;
                    // Checked only while more fragments are due, which bounds the growth. The
                    // exception is caught below and ends the link.
                    if (length > Glint.Contracts.RtcWire.MaxMediaBytes * 2) throw new WebSocketException("message too large");
                }
                if (r.MessageType == WebSocketMessageType.Close) { byUs = Volatile.Read(ref _closed) != 0; break; }
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    JsonDocument doc;
                    // The document reads straight from the receive buffer and is disposed after
                    // the handler returns, so the JSON root is valid only during the call.
                    // Malformed text is skipped and the link stays up.
                    try { doc = JsonDocument.Parse(buffer.AsMemory(0, length)); }
                    catch (JsonException) { continue; }
                    using (doc) OnControl?.Invoke(doc.RootElement);
                }
                else if (length >= Glint.Contracts.RtcWire.HeaderBytes) OnMedia?.Invoke(buffer.AsMemory(0, length));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            byUs = Volatile.Read(ref _closed) != 0;
        }
        OnClosed?.Invoke(byUs);
    }

    /// <summary>Sends what is queued (a leave), then closes.</summary>
    public async Task CloseAsync()
    {
        // The first caller wins; later calls, or one after Dispose, do nothing. From here
        // SendMedia refuses new buffers while the send loop keeps running to empty the queues.
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try
        {
            // Waits at most about half a second (50 turns of 10 ms) for the control queue to
            // empty, so a stuck link cannot hold up closing.
            for (int i = 0; i < 50; i++)
            {
                lock (_control) if (_control.Count == 0) break;
                await Task.Delay(10).ConfigureAwait(false);
            }
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (_socket.State == WebSocketState.Open) await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        Dispose();
    }

    /// <summary>Cuts the socket without a goodbye, as a crash or a lost network would.</summary>
    public void Abort()
    {
        // Leaves _closed at 0, so OnClosed gets false and the engine handles it as a lost
        // connection.
        _socket.Abort();
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _closed, 1);
        _stop.Cancel();
        _socket.Abort();
        // Returns the buffers still waiting; one being sent is returned by the send loop's
        // finally. A repeated Dispose finds the queues empty, so no buffer is returned twice.
        lock (_control)
        {
            while (_audio.Count > 0) ArrayPool<byte>.Shared.Return(_audio.Dequeue().buffer);
            while (_video.Count > 0) ArrayPool<byte>.Shared.Return(_video.Dequeue().buffer);
            _control.Clear();
        }
    }
}
