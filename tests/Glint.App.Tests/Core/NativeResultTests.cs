/*
 * Follows a native result from Scene.OnResultFromNative, through a short delay, to the global
 * centre and the GlobalInfoManager record. A message is a tag and a payload joined by "|". The
 * harness records each delivery with its tag, data, time and thread. GlobalInfoManager and
 * NativeSystemTool are reached statically, so the tests set the values they depend on before they
 * start.
 */
using Glint.Engine;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class NativeResultTests
{
    /// <summary>
    /// Plays the device: it notes each method asked for and answers only the two known ones, with
    /// an empty string or false for the rest.
    /// </summary>
    private sealed class DeviceHost(string uid, bool notch) : INativeHost
    {
        public readonly List<string> Calls = new();
        public string CallString(string method) { Calls.Add(method); return method == "BuildUID" ? uid : ""; }
        public bool CallBool(string method) { Calls.Add(method); return method == "IsNotchInScreen" && notch; }
    }

    [Theory]
    [InlineData("RetVPNFromNative|True", true)]
    [InlineData("RetVPNFromNative|true", false)]
    [InlineData("RetVPNFromNative|False", false)]
    [InlineData("RetVPNFromNative|True|x", false)]
    [InlineData("RetVPNFromNative", false)]
    public void Vpn_flag_follows_the_payload_and_only_two_part_messages_count(string message, bool vpn)
    {
        using var h = new AppHarness();
        // The record is shared, so a value left by an earlier case would decide the rows whose
        // message is dropped.
        GlobalInfoManager.Instance.VPN = false;
        h.Scene.OnResultFromNative(message);
        h.Host.RunFor(0.5f);
        Assert.Equal(vpn, GlobalInfoManager.Instance.VPN);
        // One or three parts mean no delivery at all, but a two-part message with an unrecognised
        // payload is still delivered and just leaves the flag off.
        Assert.Equal(message.Split('|').Length == 2 ? 1 : 0, h.Global.Count("RetVPNFromNative"));
    }

    [Fact]
    public void A_result_arrives_a_tenth_of_a_second_later_with_the_flag_of_the_operation_in_flight()
    {
        using var h = new AppHarness();
        NativeSystemTool.tempFlag = "Register";
        var sent = Time.timeAsDouble;
        h.Scene.OnResultFromNative("RetPictureFromNative|/tmp/a.png");
        // 0.08 s is short of the delay and 0.08 + 0.05 = 0.13 s is past it, so the result must
        // arrive between the two checks.
        h.Host.RunFor(0.08f);
        Assert.Empty(h.Global.Seen);
        h.Host.RunFor(0.05f);
        var (tag, data, at, _) = Assert.Single(h.Global.Seen);
        Assert.Equal("RetPictureFromNative_Register", tag);
        Assert.Equal("/tmp/a.png", data);
        Assert.InRange(at - sent, 0.1, 0.1 + 1.5 / 60);
    }

    [Fact]
    public void A_result_from_another_thread_is_delivered_on_the_main_thread()
    {
        using var h = new AppHarness();
        var main = Environment.CurrentManagedThreadId;
        var native = new Thread(() => h.Scene.OnResultFromNative("RetUIDFromNative|abc"));
        native.Start();
        // The native thread has ended before the main thread runs a frame, so the delivery cannot
        // depend on it.
        native.Join();
        Assert.True(h.RunUntil(() => h.Global.Count("RetUIDFromNative") == 1, 2));
        Assert.Equal(main, h.Global.Seen.Single().thread);
        Assert.Equal("abc", GlobalInfoManager.Instance.UUID);
    }

    [Fact]
    public void Device_info_start_up_queries_fill_the_record_through_the_channel()
    {
        using var h = new AppHarness();
        var device = new DeviceHost("uid-7f3a", notch: true);
        NativeSystemTool.Host = device;
        // Both values are set wrong on purpose: the flag must not be appended to the tags below,
        // and the query must clear VPN.
        NativeSystemTool.tempFlag = "Stale";
        var info = GlobalInfoManager.Instance;
        info.VPN = true;
        info.Init();
        // The host is asked two things, yet three results arrive below: the VPN result comes
        // without a call to the host.
        Assert.Equal(new[] { "BuildUID", "IsNotchInScreen" }, device.Calls);
        Assert.Equal(SystemInfo.deviceName, info.Name);
        Assert.Equal("Other", info.SystemName);
        h.Host.RunFor(0.2f);
        Assert.Equal(new[] { "RetUIDFromNative", "RetBangsScreenFromNative", "RetVPNFromNative" }, h.Global.Seen.Select(s => s.tag));
        Assert.Equal("uid-7f3a", info.UUID);
        Assert.True(info.BangsScreen);
        Assert.False(info.VPN);
    }
}
