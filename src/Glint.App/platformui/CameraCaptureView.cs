using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.App.Session;

namespace Glint.App.PlatformUi;

/// <summary>
/// The camera screen: the live picture over the whole screen, a shutter that takes the still the app asked
/// for, and "Cancel". The camera runs only while this screen is up.
/// </summary>
public sealed class CameraCaptureView : PickScreen
{
    public const string NoCameraText = "No camera is available";

    public RawImage? Preview;
    public Text? Status;

    public ICamera? Camera { get; private set; }

    public void Init(PlatformServices services, PickRequest request)
    {
        Bind(services.Bridge, request);
        Camera = services.OpenCamera(frontFacing: true, ownerName: UserDataCache.Instance.userData?.info.nickname is { Length: > 0 } n ? n : null);
        if (Camera is null)
        {
            if (Status is not null) Status.text = NoCameraText;
            return;
        }
        Camera.Start(1280, 720, 30);
    }

    protected override void Update()
    {
        if (_bridge is not null && !ReferenceEquals(_bridge.PendingPick, _request)) { Close(); return; }
        if (Camera?.Texture is not { } tex || Preview is null) return;
        if (!ReferenceEquals(Preview.texture, tex)) Preview.texture = tex;
        Preview.uvRect = Cover(tex.width, tex.height, Preview.rectTransform.rect.width, Preview.rectTransform.rect.height);
        Preview.color = Color.white;
    }

    /// <summary>The part of a picture that fills a box of another shape, centred (like the phone's viewfinder).</summary>
    public static Rect Cover(float texW, float texH, float boxW, float boxH)
    {
        if (texW <= 0 || texH <= 0 || boxW <= 0 || boxH <= 0) return new Rect(0, 0, 1, 1);
        float tex = texW / texH, box = boxW / boxH;
        if (tex > box)
        {
            float w = box / tex;
            return new Rect((1 - w) / 2, 0, w, 1);
        }
        float h = tex / box;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    /// <summary>Takes the still at the asked size; before the first frame nothing happens.</summary>
    public void Shutter()
    {
        if (_bridge is null || Camera is null || Camera.FrameCount == 0) return;
        if (!ReferenceEquals(_bridge.PendingPick, _request)) return;
        try
        {
            _bridge.CompletePickFromCamera(Camera);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarning($"camera: the photo was not taken ({e.Message})");
            return;
        }
        Close();
    }


    protected override void OnDestroy()
    {
        if (Preview is not null) Preview.texture = null;
        Camera?.Dispose();
        Camera = null;
    }
}
