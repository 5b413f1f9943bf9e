/*
 * Opens a diagnostic screen that joins one given channel and reports what arrives from it. Open
 * builds the canvas and pictures; Update then polls for the relay address and joins once it is
 * there. From then on Notify follows the engine's tags, which arrive through the global centre
 * after AgoraHelper.Init has installed the callbacks, and keeps the watched member's uid in
 * _other. While that is not 0, Update reads the remote picture twice a second and writes the
 * result to the status line.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;

namespace Glint.App.Calls;

/// <summary>
/// The developer's view of a channel (--join-channel NAME:UID:TOKEN): once the gate has named the relay it joins
/// the channel and shows the first other member large and the own camera small, over whatever the app shows.
/// Its status line says what arrived, reading the synthetic camera's frame code back from the remote picture.
/// </summary>
internal sealed class CallProbe : Behaviour, ObserverInterface
{
    public const string WaitingText = "Waiting for the relay address";

    private JoinChannelOption _join = null!;
    private VideoSurface _remote = null!, _local = null!;
    private Text _status = null!;
    private bool _joined;
    private uint _other;
    private float _check;

    public static CallProbe Open(JoinChannelOption join)
    {
        // Its own canvas, drawn over the app's screens whatever they push.
        var canvas = Canvas.CreateRoot("CallProbeUI", "Canvas");
        canvas.sortingOrder = 100;
        var root = UiKit.Fill(canvas.transform, "CallProbe");
        root.gameObject.AddComponent<Image>().color = Palette.Background;
        var probe = root.gameObject.AddComponent<CallProbe>();
        // Set before Build, which puts the channel's name in the title.
        probe._join = join;
        probe.Build(root);
        return probe;
    }

    private void Build(RectTransform root)
    {
        UiKit.Label(UiKit.Rect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(690, 60)),
            $"Channel {_join.Channel}", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        // The other member's picture, 4:3 like the camera, with the own picture over its lower right corner.
        var remote = UiKit.Rect(root, "RemoteVideo", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(690, 518), new Vector2(0.5f, 1f));
        UiKit.Image(UiKit.Fill(remote, "Frame", -4), "Art/card", Palette.Card);
        _remote = UiKit.Fill(remote, "Picture").gameObject.AddComponent<VideoSurface>();
        // uint.MaxValue is bound whenever no member is being watched; Notify puts it back when the
        // member leaves.
        _remote.SetForUser(uint.MaxValue);
        var local = UiKit.Rect(root, "LocalVideo", new Vector2(0.5f, 1f), new Vector2(225, -680), new Vector2(240, 180), new Vector2(0.5f, 1f));
        UiKit.Image(UiKit.Fill(local, "Frame", -3), "Art/card", Palette.CardRaised);
        _local = UiKit.Fill(local, "Picture").gameObject.AddComponent<VideoSurface>();
        _local.SetForUser(0);
        _status = UiKit.Label(UiKit.Rect(root, "ProbeStatus", new Vector2(0.5f, 1f), new Vector2(-120, -770), new Vector2(450, 180)),
            WaitingText, UiKit.Small, Palette.TextMuted, TextAnchor.UpperLeft);
    }

    protected override void Start() => AppScene.Instance?.GlobalCenter.Attach(this);

    protected override void Update()
    {
        if (!_joined && !string.IsNullOrEmpty(AppScene.RtcAddress))
        {
            // Set before the call, so Join is tried once and not on each frame.
            _joined = true;
            AgoraHelper.Instance.Join(_join.Channel, _join.Token, _join.Uid);
            _status.text = $"Joining as {_join.Uid}";
        }
        _check += Time.unscaledDeltaTime;
        // The clock also runs while nobody is there, so a new member's picture is looked at on the
        // next frame instead of half a second later.
        if (_check < 0.5f || _other == 0) return;
        // Reset before the texture is checked, so a member without a picture yet is tried again
        // after half a second.
        _check = 0;
        var tex = _remote.Shown;
        if (tex is null) return;
        bool coded = FrameCode.TryRead(tex.RawRgba, tex.width, tex.height, out var code);
        _status.text = string.Format(CultureInfo.InvariantCulture, "Remote {0}: {1}x{2}, {3}", _other, tex.width, tex.height,
            coded ? $"frame code read, {FrameCode.AgeMs(code)} ms old" : "no frame code");
    }

    public void Notify(string tag, object? data)
    {
        if (data is not object[] args || args.Length == 0) return;
        switch (tag)
        {
            case AgoraHelper.TagJoinSuccess:
                _status.text = $"Joined as {_join.Uid}; waiting for the other side";
                break;
            // The first member to join is kept; later ones are ignored until that one goes offline
            // and _other is 0 again.
            case AgoraHelper.TagUserJoined when _other == 0 && args[0] is uint uid:
                _other = uid;
                _remote.SetForUser(uid);
                _status.text = $"Remote {uid} joined";
                break;
            case AgoraHelper.TagUserOffline when args[0] is uint gone && gone == _other:
                _other = 0;
                _remote.SetForUser(uint.MaxValue);
                _status.text = $"Remote {gone} left ({args[1]})";
                break;
            case AgoraHelper.TagError:
                _status.text = $"Error {args[0]}: {(args.Length > 1 ? args[1] : "")}";
                break;
        }
    }

    protected override void OnDestroy()
    {
        AppScene.Instance?.GlobalCenter.Detach(this);
        // Uses the engine directly because AgoraHelper.Leave throws once the engine has been
        // cleaned up. A probe that never joined leaves nothing.
        if (_joined) AgoraHelper.Instance.engine?.LeaveChannel();
    }
}
