using Glint.Engine;
using Glint.Engine.ThreeD;
using static Glint.App.Minigame.MazeColors;

namespace Glint.App.Minigame;

/// <summary>
/// The endless track under the cube: a run of 10-unit tiles (floor, glowing rails, lamp posts) and tall
/// columns in the distance on both sides, moved from behind the cube to the front as it runs, so a fixed
/// handful of objects paves any distance. The track has no colliders: only obstacles can be hit.
/// </summary>
internal sealed class MazeTrack : Behaviour
{
    public const float TileLength = 10f, Behind = 30f;
    public const int Tiles = 16;

    public EM_GameLogic? Logic;
    /// <summary>The track is laid around what the camera looks at (the wreck, for a moment after a crash).</summary>
    public MazeCamera? View;
    private readonly List<Transform> _tiles = new();
    private float _laidFrom = float.NaN;

    protected override void Awake()
    {
        for (int i = 0; i < Tiles; i++) _tiles.Add(BuildTile(i));
        Lay(-Behind);
    }

    private float PlayerZ => View is { IsDestroyed: false } v ? v.FocusZ : Logic?.Player is { IsDestroyed: false } p ? p.transform.position.z : 0f;

    protected override void LateUpdate()
    {
        float z = PlayerZ;
        // A new run starts behind the tiles: lay them all out again from there.
        if (z - Behind < _laidFrom - TileLength) { Lay(z - Behind); return; }
        foreach (var tile in _tiles)
        {
            if (tile.localPosition.z + TileLength >= z - Behind) continue;
            float front = float.MinValue;
            foreach (var other in _tiles) front = Math.Max(front, other.localPosition.z);
            tile.localPosition = new Vector3(0, 0, front + TileLength);
            _laidFrom += TileLength;
        }
    }

    private void Lay(float from)
    {
        _laidFrom = MathF.Floor(from / TileLength) * TileLength;
        for (int i = 0; i < _tiles.Count; i++) _tiles[i].localPosition = new Vector3(0, 0, _laidFrom + i * TileLength);
    }

    private Transform BuildTile(int i)
    {
        var tile = new GameObject("Tile" + i, transform, rect: false).transform;
        float w = EM_GameLogic.TrackHalfWidth * 2;
        float mid = TileLength / 2;
        MazePrefabs.Shape(tile, "Floor", PrimitiveType.Cube, new Vector3(0, -0.1f, mid), new Vector3(w, 0.2f, TileLength - 0.06f), i % 2 == 0 ? Floor : FloorAlt);
        MazePrefabs.Shape(tile, "Lane", PrimitiveType.Cube, new Vector3(0, 0.005f, mid), new Vector3(0.08f, 0.01f, TileLength * 0.45f), CardRaised, null, 0.3f);
        MazePrefabs.Shape(tile, "Skirt", PrimitiveType.Cube, new Vector3(0, -1.4f, mid), new Vector3(w + 0.6f, 2.4f, TileLength), Hex(0x17133A), Card);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (EM_GameLogic.TrackHalfWidth + 0.15f);
            MazePrefabs.Shape(tile, "Rail", PrimitiveType.Cube, new Vector3(x, 0.1f, mid), new Vector3(0.3f, 0.25f, TileLength), AccentStart, AccentEnd, 0.75f);
            if (i % 2 == 0)
            {
                MazePrefabs.Shape(tile, "Post", PrimitiveType.Cube, new Vector3(x * 1.12f, 0.7f, 0.5f), new Vector3(0.18f, 1.4f, 0.18f), Card, CardRaised);
                MazePrefabs.Shape(tile, "PostCap", PrimitiveType.Sphere, new Vector3(x * 1.12f, 1.5f, 0.5f), new Vector3(0.32f, 0.32f, 0.32f), AccentEnd, Hub, 0.9f);
            }
            // Distant columns of varied height give the view depth; fog melts them into the sky.
            float h = 6f + ((i * 7 + (side > 0 ? 3 : 0)) % 5) * 3.5f;
            float cx = side * (15f + (i * 5 % 4) * 3f);
            MazePrefabs.Shape(tile, "Column", PrimitiveType.Cube, new Vector3(cx, h / 2 - 4f, mid), new Vector3(2.4f, h, 2.4f), Card, Hex(0x3A3275), 0.05f);
            MazePrefabs.Shape(tile, "ColumnCap", PrimitiveType.Cube, new Vector3(cx, h - 4f + 0.1f, mid), new Vector3(2.5f, 0.2f, 2.5f),
                side > 0 ? AccentStart : Secondary, null, 0.85f);
        }
        return tile;
    }
}
