using System.Collections;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.PlatformUi;

/// <summary>
/// The album's grid: every picture of the album's folders, newest first, three to a row. A tap picks the
/// picture (the bridge resizes it and answers the app); "Cancel" backs out without an answer.
/// </summary>
internal sealed class PhotoAlbumView : PickScreen
{
    public const int Columns = 3;
    public const float Cell = 240f, Gap = 11f;
    /// <summary>The grid shows this many of the newest pictures.</summary>
    public const int MaxShown = 300;
    public const string EmptyText = "No photos yet";
    public const string UnreadableText = "This photo cannot be opened";

    public RectTransform? Content;
    public ScrollRect? Scroll;
    public Text? Status;

    private readonly List<(AlbumPhoto photo, RawImage thumb)> _cells = new();

    public IReadOnlyList<AlbumPhoto> Photos => _cells.ConvertAll(c => c.photo);

    public void Init(DeviceBridge bridge, PickRequest request)
    {
        Bind(bridge, request);
        StartRoutine(Fill());
    }

    protected override void Update()
    {
        // Cancelled or replaced by a newer request elsewhere: this grid has nothing left to answer.
        if (_bridge is not null && !ReferenceEquals(_bridge.PendingPick, _request)) Close();
    }

    private IEnumerator Fill()
    {
        var album = _bridge!.Album;
        // Listing writes the sample photos the first time: off the frame loop.
        var listing = Task.Run(album.List);
        yield return listing;
        if (listing.IsFaulted)
        {
            Debug.LogWarning($"photo album: listing failed ({listing.Exception?.GetBaseException().Message})");
            if (Status is not null) Status.text = EmptyText;
            yield break;
        }
        var photos = listing.Result;
        if (Status is not null) Status.text = photos.Count == 0 ? EmptyText : "";
        int shown = Math.Min(photos.Count, MaxShown);
        for (int i = 0; i < shown; i++) _cells.Add((photos[i], AddCell(i, photos[i])));
        if (Content is not null)
        {
            int rows = (shown + Columns - 1) / Columns;
            Content.sizeDelta = new Vector2(Content.sizeDelta.x, rows * (Cell + Gap) + Gap);
        }
        // Thumbnails one after the other, so the first rows appear first.
        foreach (var (photo, thumb) in _cells.ToArray())
        {
            var load = album.GetThumbnailAsync(photo.Path, (int)Cell);
            yield return load;
            if (thumb == null) yield break;
            if (load.IsCompletedSuccessfully && load.Result is { } tex) { thumb.texture = tex; thumb.color = Color.white; }
        }
    }

    private RawImage AddCell(int index, AlbumPhoto photo)
    {
        int col = index % Columns, row = index / Columns;
        var rt = UiKit.Rect(Content!, "Photo" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(0f, 1f), new Vector2(Gap / 2 + col * (Cell + Gap), -Gap - row * (Cell + Gap)), new Vector2(Cell, Cell), new Vector2(0f, 1f));
        var raw = rt.gameObject.AddComponent<RawImage>();
        raw.color = Glint.App.Widgets.Art.Palette.CardRaised;
        raw.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = raw;
        button.onClick.AddListener(() => Choose(photo));
        return raw;
    }

    /// <summary>Picks one picture: the bridge writes it at the asked size and answers the app.</summary>
    public void Choose(AlbumPhoto photo)
    {
        if (_bridge is null || !ReferenceEquals(_bridge.PendingPick, _request)) return;
        try
        {
            _bridge.CompletePick(photo.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Debug.LogWarning($"photo album: {photo.FileName} not picked ({e.Message})");
            Utlis.ShowTips(UnreadableText);
            return;
        }
        Close();
    }
}
