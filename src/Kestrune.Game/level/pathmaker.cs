/*
 * Builds a track from random draws and can be called again to replace it. MakePaths clears the
 * former track, settles the tile count, runs BuildTile for each tile and BuildSideFlank for each
 * side, then starts BallSituation, which places the ball 0.1 s later. The steps pass state through
 * fields: BuildTile continues from the position, lane and last obstacle that the previous call
 * left, and the flanks need endPos, known only once the last tile stands. The tile and obstacle
 * lists must therefore stay in track order.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;
using Kestrune.Game.Run;
using PathgeneratorNS;
using Kestrune.Game.Replays;

namespace PathMakerDll;

/// <summary>
/// Lays out the track of the current level: tiles stepping down one unit each, 30 units apart; obstacles
/// alternating between two lanes on every tile; pickups; side objects of random height on both flanks; and
/// the shared materials the run controller recolours. Then puts the lead ball at the start.
/// Every build draws fresh values from the shared generator.
/// </summary>
public sealed class pathmaker : Behaviour
{
    public static pathmaker? pathmaker_alter;

    public List<GameObject> _path = new();
    public List<GameObject> _obstacle = new();
    public List<GameObject> BallTail = new();
    /// <summary>
    /// The index is the size class BuildTile draws. It also indexes CountRange, ObstacleLengths and
    /// ObstacleGap, so a new tile length needs an entry in all four and a wider draw.
    /// </summary>
    public Vector3[] _pathSizeList = { new(1, 40, 40), new(1, 40, 50), new(1, 40, 60) };
    public Vector3[] _obstSizeList = new Vector3[4];
    /// <summary>
    /// BuildTile draws an index from 1 to 8 and tests for two values: 9 (two of the eight) forces
    /// the class's shortest obstacle, 3 (one of the eight) keeps the predecessor's lane. The other
    /// values act alike.
    /// </summary>
    public int[] rnd_xpos_maker = { 1, 2, 3, 9, 5, 6, 9, 12, 22 };
    public GameObject? PrefabPath;
    public GameObject? PrefabObstacle;
    public GameObject? Install_Ball;
    public float _zDirection;
    public float _yDirection;
    public float _yDirectionofball;
    public int _valOfXPoint;
    public int _valOfObstSze;
    /// <summary>
    /// Lane of the obstacle being placed, -0.3 or 0.3. It carries over between tiles, so a tile's
    /// first obstacle stands in the lane of the last one on the tile before.
    /// </summary>
    public float _xPoint;
    public float _zPoint;
    public float b_zPoint;
    public float offsetOfPath;
    public float lOfObstDistance;
    public int Number_of_path;
    public Material? path_mat_color;
    public Material? obstacle_mat_color;
    public Material? sidemat;
    public float endPos;
    public float startPos;
    public GameObject? sideObjPrefab;
    public List<GameObject> sideObjs = new();

    /// <summary>Count draw range [min, max) by size class.</summary>
    private static readonly (int Min, int Max)[] CountRange = { (8, 10), (9, 11), (10, 12) };

    /// <summary>Obstacle lengths (local z) by size class and size draw.</summary>
    private static readonly float[][] ObstacleLengths =
    {
        new[] { 0.05f, 0.08f, 0.10f, 0.11f },
        new[] { 0.04f, 0.07f, 0.09f, 0.10f },
        new[] { 0.03f, 0.06f, 0.09f, 0.10f },
    };

    /// <summary>Gap between consecutive obstacles (local z) by size class.</summary>
    private static readonly float[] ObstacleGap = { 0.08f, 0.075f, 0.045f };

    protected override void OnWake() => pathmaker_alter = this;

    protected override void OnFirstFrame()
    {
        // Comes before the build because MakePaths turns the run controller's speed into the tile
        // count.
        if (PathGenerator.alter_addpath.Alive()) PathGenerator.alter_addpath.SpeedSet();
        MakePaths();
    }

    /// <summary>Tile count factor by how often the level was cleared: 1.0, 1.5, then 2.0.</summary>
    public static float ClearFactor(int clearCount) => clearCount switch { 0 => 1.0f, 1 => 1.5f, _ => 2.0f };

    public void MakePaths()
    {
        // The daily track's draws start from its day's seed; the recorder notes the state after it.
        DailyTrack.SeedTrack();
        Practice.TrackBuilding();
        RunInputs.TrackBuilding();
        if (_path.Count >= 1)
        {
            while (_path.Count > 0)
            {
                var tile = _path[0];
                _path.RemoveAt(0);
                if (tile.Alive()) Destroy(tile);
            }
            // Obstacles were instantiated under the tiles destroyed above, so only their list is
            // emptied. Pickups were detached and side objects had no parent, so both need
            // destroying one by one.
            _obstacle.Clear();
            while (BallTail.Count > 0)
            {
                var b = BallTail[0];
                BallTail.RemoveAt(0);
                if (b.Alive()) Destroy(b);
            }
            while (sideObjs.Count > 0)
            {
                var s = sideObjs[0];
                sideObjs.RemoveAt(0);
                if (s.Alive()) Destroy(s);
            }
            // The first tile takes _zDirection and _yDirection as they stand; without this a
            // rebuilt track would start where the old one ended.
            _xPoint = _zPoint = b_zPoint = _zDirection = _yDirection = 0f;
        }

        // From here the order and number of draws shape the track: adding or moving one changes
        // what a given seed builds.
        _valOfXPoint = Rng.Range(0, 3);
        _xPoint = _valOfXPoint == 0 ? -0.3f : 0.3f;

        int level = DailyTrack.PlayLevel;
        int cleared = DailyTrack.ClearCountFor(level);
        float factor = ClearFactor(cleared);
        float u = Rng.Range(0.15f, 0.25f);
        float runSpeed = PathGenerator.alter_addpath.Alive() ? PathGenerator.alter_addpath.speed : 10f;
        // The cast drops the fraction: speed 10 and u 0.22 give 2, 3 or 4 tiles for factors 1.0,
        // 1.5 and 2.0. With u 0.15 and factor 1.0 the result is 1, raised to 2 below.
        int n = (int)(factor * (runSpeed * u));
        Number_of_path = n <= 2 ? 2 : n;

        for (int k = 0; k < Number_of_path; k++) BuildTile(k);

        var first = _path[0].Transform;
        var last = _path[^1].Transform;
        startPos = first.Position.Z - 0.5f * first.LossyScale.Z;
        endPos = last.Position.Z + 0.5f * last.LossyScale.Z;

        BuildSideFlank(-7f);
        BuildSideFlank(7f);

        var firstRenderer = _path[0].GetComponent<MeshRenderer>();
        // One clone is shared by all tiles, so recolouring it recolours them together and leaves
        // the source material alone. The obstacles get the same treatment.
        path_mat_color = firstRenderer?.Material.Clone();
        var firstObstacle = _obstacle.Count > 0 ? _obstacle[0].GetComponent<MeshRenderer>() : null;
        obstacle_mat_color = firstObstacle?.Material.Clone();
        foreach (var tile in _path)
            if (tile.GetComponent<MeshRenderer>() is { } r && path_mat_color is not null) r.SharedMaterial = path_mat_color;
        foreach (var obstacle in _obstacle)
            if (obstacle.GetComponent<MeshRenderer>() is { } r && obstacle_mat_color is not null) r.SharedMaterial = obstacle_mat_color;

        StartRoutine(BallSituation());
    }

    private void BuildTile(int k)
    {
        // The first tile is always class 0, 40 long, because BallSituation puts the ball at a
        // fixed z that fits that length.
        int s = _path.Count == 0 ? 0 : Rng.Range(0, 3);
        int c = Rng.Range(CountRange[s].Min, CountRange[s].Max);
        for (int i = 0; i < 4; i++) _obstSizeList[i] = new Vector3(0.35f, 0.006f, ObstacleLengths[s][i]);

        var size = _pathSizeList[s];
        if (k > 0)
        {
            var previous = _path[^1].Transform;
            offsetOfPath = previous.LocalScale.Z + size.Z;
            // Half of both lengths plus 30 leaves 30 between facing edges: a 40 tile at 0 ends at
            // 20, and a 60 tile after it is centred at 80 and starts at 50.
            _zDirection = previous.Position.Z + offsetOfPath * 0.5f + 30f;
        }
        var tile = Instantiate(PrefabPath!, new Vector3(0f, _yDirection, _zDirection), Quaternion.Identity);
        tile.Name += _path.Count.ToString(CultureInfo.InvariantCulture);
        _path.Add(tile);
        tile.Transform.LocalScale = size;

        if (tile.Transform.ChildCount > 0)
        {
            var child = tile.Transform.GetChild(0);
            if (child.GameObject.GetComponent<Balancer>() is { } balancer) balancer.ParentName = tile;
            // Detached after the tile is scaled, so it keeps its world size. It also frees child
            // index 0, which the first obstacle is looked up by below.
            child.SetParent(null, keepWorld: true);
        }

        _yDirection = tile.Transform.Position.Y - 1f;

        // The bound is inclusive: a draw of 8 makes nine obstacles.
        for (int i = 0; i <= c; i++)
        {
            _valOfObstSze = Rng.Range(0, 4);
            int j = Rng.Range(1, 9);
            var obstacle = Instantiate(PrefabObstacle!, Vector3.Zero, Quaternion.Identity, tile.Transform);
            obstacle.Transform.LocalScale = rnd_xpos_maker[j] == 9 ? _obstSizeList[0] : _obstSizeList[_valOfObstSze];
            if (i == 0)
            {
                var firstChild = tile.Transform.GetChild(0);
                // Puts the obstacle's near end on the tile's near edge, local z -0.5: length 0.05
                // is centred at -0.475.
                firstChild.LocalPosition = new Vector3(_xPoint, 0.502f, firstChild.LocalScale.Z * 0.5f - 0.5f);
            }
            else
            {
                var previous = _obstacle[^1].Transform;
                if (rnd_xpos_maker[j] != 3 && previous.LocalPosition.X == _xPoint) _xPoint = -_xPoint;
                lOfObstDistance = ObstacleGap[s];
                // Centre to centre in tile units: after length 0.05 at -0.475, length 0.08 with
                // gap 0.08 lands at -0.33.
                _zPoint = lOfObstDistance + (previous.LocalPosition.Z + (previous.LocalScale.Z + obstacle.Transform.LocalScale.Z) * 0.5f);
                obstacle.Transform.LocalPosition = new Vector3(_xPoint, 0.502f, _zPoint);
            }
            _obstacle.Add(obstacle);
        }

        _yDirectionofball = tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0).LocalPosition.Y : 0.502f;
        int m = Rng.Range(3, 6);
        for (int q = 0; q < m; q++)
        {
            var pickup = Instantiate(Install_Ball!, Vector3.Zero, Quaternion.Identity);
            // Parented only while it is placed, so the position can be given in tile units;
            // keepWorld preserves its own size.
            pickup.Transform.SetParent(tile.Transform, keepWorld: true);
            BallTail.Add(pickup);
            // Spreads the pickups evenly from -0.4 to 0.45, both included: three land at -0.4,
            // 0.025 and 0.45. A count of one would divide by zero.
            b_zPoint = -0.4f + (0.45f - -0.4f) * (q / (float)(m - 1));
            float x = Rng.Range(0, 2) == 0 ? 0.25f : -0.25f;
            pickup.Transform.LocalPosition = new Vector3(x, _yDirectionofball, b_zPoint);
            pickup.Transform.SetParent(null, keepWorld: true);
        }
    }

    private void BuildSideFlank(float x)
    {
        if (sideObjPrefab is null || !(endPos + 30f > -30f)) return;
        float z = -30f;
        do
        {
            // Stepping before placing puts the first object 15 to 20 beyond -30; the last may
            // stand up to 20 past endPos + 30.
            z += Rng.Range(15f, 20f);
            var side = Instantiate(sideObjPrefab, new Vector3(x, -20f, z), Quaternion.Identity);
            var scale = side.Transform.LocalScale;
            side.Transform.LocalScale = new Vector3(scale.X, Rng.Range(30f, 80f), scale.Z);
            sideObjs.Add(side);
        }
        while (z < endPos + 30f);
    }

    public IEnumerator BallSituation()
    {
        yield return Wait.Seconds(0.1f);
        var steering = Player.Player_alter;
        var ball = steering.Alive() ? steering.BallPlayer : null;
        if (ball.Alive())
        {
            // The first tile's top is at 20 and its near edge at -20, so the ball starts just
            // above and inside it. _xPoint now holds the lane of the last obstacle laid.
            ball.Transform.Position = new Vector3(_xPoint, 20.075f, -19.9f);
            foreach (var trail in ball.GetComponentsInChildren<TrailRenderer>()) trail.Enabled = false;
            steering!.MoveBallLeftRight = ball.Transform.Position.X == -0.3f ? 2 : 1;
        }
        // The first two obstacles are hidden and made passable, not removed, so list indices still
        // hold.
        for (int i = 0; i < 2 && i < _obstacle.Count; i++)
        {
            // A balancer may already have taken this obstacle.
            var obstacle = _obstacle[i];
            if (!obstacle.Alive()) continue;
            if (obstacle.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
            if (obstacle.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        }
    }
}
