using Glint.Server.Push;
using Glint.Server.Rtc;

namespace Glint.Server.Calls;

/// <summary>Where the call service sends its events; one node sends through its push hub, several would share a bus.</summary>
public interface ICallEvents
{
    Task SendAsync(long userId, int eventCode, object data);
    bool IsReachable(long userId);
}

/// <summary>The media side of a call: channel tokens and closing a channel.</summary>
public interface ICallMedia
{
    string IssueToken(string channel, uint uid, TimeSpan validFor);
    void CloseChannel(string channel);
}

internal sealed class PushCallEvents(IPushHub hub, ILogger<PushCallEvents> log) : ICallEvents
{
    public async Task SendAsync(long userId, int eventCode, object data)
    {
        try
        {
            await hub.SendToUser(userId, eventCode, data);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "call event {Code} to {User} not sent", eventCode, userId);
        }
    }

    public bool IsReachable(long userId) => hub.IsConnected(userId);
}

internal sealed class RelayCallMedia(RtcRelay relay, CallSettings settings) : ICallMedia
{
    public string IssueToken(string channel, uint uid, TimeSpan validFor) => relay.IssueToken(settings.RtcAppId, channel, uid, validFor);
    public void CloseChannel(string channel) => relay.CloseChannel(channel);
}

public sealed class CallSettings
{
    /// <summary>The RTC app id the clients create their engine with; channel tokens are issued for it.</summary>
    public string RtcAppId { get; set; } = "d132df3c9f203c8f08feea34c76ff8d1";

    public TimeSpan RingTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>A host who sends no media (or a party gone from the channel) for this long ends the call, "dropped".</summary>
    public TimeSpan SilenceTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a channel token holds past the call's start; the relay keeps a joined member regardless.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(6);
}

/// <summary>What the call service asks of the hosts' side: the clip a seeded host answers with, and the bookkeeping
/// (hunting rounds, greetings) when a call connects.</summary>
public interface ICallHosting
{
    /// <summary>The public path of the clip the callee answers with by itself, or null for a person who answers.</summary>
    Task<string?> ClipForAsync(long calleeId);
    double ClipSeconds(string path);
    Task ConnectedAsync(CallRow row);
}
