using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Calls;

/// <summary>
/// The video display element: put on an object with a <see cref="RawImage"/> and bound to a uid, it shows that
/// user's picture (0 is this device's camera; a uid of nobody in the channel shows nothing). The picture is the
/// engine's texture for the uid, updated in place, so nothing is copied per frame here.
/// </summary>
public sealed class VideoSurface : Behaviour
{
    private RawImage? _image;
    private float _clock;

    /// <summary>Whose picture: 0 the own camera, else a remote uid (the quiz binds uint.MaxValue, -1, to show nothing).</summary>
    public uint uid { get; private set; }
    public bool enable { get; private set; } = true;
    /// <summary>How often the element looks for its picture.</summary>
    public int fps { get; private set; } = 30;

    public void SetForUser(uint user) { uid = user; _clock = float.MaxValue; }
    public void SetEnable(bool on) { enable = on; if (!on && _image is not null) _image.enabled = false; }
    public void SetGameFps(int framesPerSecond) => fps = Math.Clamp(framesPerSecond, 1, 60);

    /// <summary>The picture shown now, or null.</summary>
    public Glint.Engine.Graphics.Texture2D? Shown => _image is { enabled: true } ? _image.texture : null;

    protected override void Awake()
    {
        _image = gameObject.GetComponent<RawImage>() ?? gameObject.AddComponent<RawImage>();
        _image.enabled = false;
        _clock = float.MaxValue;
    }

    protected override void Update()
    {
        if (!enable || _image is null) return;
        _clock += Time.unscaledDeltaTime;
        if (_clock < 1f / fps) return;
        _clock = 0;
        var tex = AgoraHelper.Instance.engine?.GetVideoTexture(uid);
        _image.texture = tex;
        _image.enabled = tex is not null;
    }
}
