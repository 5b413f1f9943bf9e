using System.Collections;
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.App.Core;
using Glint.App.PlatformUi;

namespace Glint.App.Session.Welcome;

/// <summary>
/// The welcome screen's moving background: our looping clip through the platform's video player, or, on a
/// machine that cannot play it, a still picture of the same art.
/// </summary>
internal sealed class WelcomeView : Behaviour
{
    public const float RetryDelay = 1f;

    public RawImage? VideoBg;
    public VideoPlayer? Player;

    /// <summary>The still drawn when the clip cannot be played (owned here).</summary>
    public Texture2D? Still { get; private set; }

    protected override void Start()
    {
        if (Player is not null)
        {
            Player.Error += (_, _) => ShowStill();
            StartRoutine(PlayVideo());
        }
        else ShowStill();
        Utlis.DelayRun(RetryDelay, () =>
        {
            if (Player is { isPlaying: false } p && p.url.Length > 0 && p.lastError is null) p.Play();
        }, this);
    }

    private IEnumerator PlayVideo()
    {
        // Drawing and encoding the clip the first time takes a moment: off the frame loop.
        var clip = PlatformServices.Current.WelcomeClipAsync();
        yield return clip;
        if (!clip.IsCompletedSuccessfully || clip.Result is not { } path)
        {
            ShowStill();
            yield break;
        }
        Player!.url = path;
        Player.isLooping = true;
        Player.Play();
    }

    protected override void Update()
    {
        if (VideoBg is null || Player?.texture is not { } tex || !Player.isPrepared) return;
        if (!ReferenceEquals(VideoBg.texture, tex))
        {
            VideoBg.texture = tex;
            VideoBg.uvRect = CameraCaptureView.Cover(tex.width, tex.height, VideoBg.rectTransform.rect.width, VideoBg.rectTransform.rect.height);
            VideoBg.color = Color.white;
        }
    }

    /// <summary>The still of the clip's art, in place of the video.</summary>
    public void ShowStill()
    {
        if (VideoBg is null || Still is not null) return;
        Still = ClipGenerator.DrawStill();
        VideoBg.texture = Still;
        VideoBg.uvRect = CameraCaptureView.Cover(Still.width, Still.height, VideoBg.rectTransform.rect.width, VideoBg.rectTransform.rect.height);
        VideoBg.color = Color.white;
    }

    protected override void OnDestroy()
    {
        // The picture the video drew into goes with the screen.
        Player?.Stop();
        if (VideoBg is not null) VideoBg.texture = null;
        Still?.Dispose();
        Still = null;
    }
}
