using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Minimap;

/// <summary>
/// The way to ride on the minimap: a flat band along the shortest route over the lanes from the
/// bike to <see cref="Target"/>, on a layer only the map camera draws (the rider's view never
/// shows it, and the map has no fog). The route is found again when the target changes or moves
/// on, or when the bike strays from it; the band is built then (in the arrays of the last one), and every
/// <see cref="TrimEvery"/> metres ridden along it the part ridden drops off the map. Nothing
/// is searched or built on the frames in between.
/// </summary>
public sealed class MiniMapRoute : Component
{
    /// <summary>The layer of things the map shows and the rider's cameras do not.</summary>
    public const int MapLayer = 10;

    /// <summary>The map whose followed object is the start of the route.</summary>
    public MiniMap? Map;
    /// <summary>The streets' lanes; without them there is no route (the distance is then as the crow flies).</summary>
    public LaneGraph? Lanes;
    /// <summary>Where to ride to, or null (no route).</summary>
    public GameObject? Target;
    /// <summary>Metres from the line at which the bike counts as off the route.</summary>
    public float OffRoute = 14f;
    /// <summary>Metres a moving target may go from the route's end before the route is found again.</summary>
    public float TargetMoves = 20f;
    /// <summary>Game seconds between two searches while the bike is off the streets.</summary>
    public float SearchInterval = 0.5f;
    /// <summary>Metres ridden along the route between two rebuilds of the band.</summary>
    public float TrimEvery = 10f;
    /// <summary>Width of the band in metres.</summary>
    public float Width = 5f;
    /// <summary>Height of the band above the lanes, over the traffic's roofs.</summary>
    public float Lift = 2.5f;
    /// <summary>Colour of the band.</summary>
    public Color Color = new(1f, 0.74f, 0.2f);

    [NonSerialized] readonly List<Vector3> points = new();
    [NonSerialized] readonly List<float> along = new();
    [NonSerialized] GameObject? routeTarget;
    [NonSerialized] Vector3 routeEnd;
    [NonSerialized] float lastSearch = float.NegativeInfinity;
    [NonSerialized] float builtFrom;
    [NonSerialized] GameObject? band;
    [NonSerialized] Mesh? mesh;
    [NonSerialized] bool drawn;
    // where each piece of the band ends along the route, its first vertex, and how many are folded away
    [NonSerialized] readonly List<float> pieceEnds = new();
    [NonSerialized] readonly List<int> pieceVertices = new();
    [NonSerialized] int trimmed;
    // the band's geometry is collected here and written into the band's own arrays, so a route found again makes nothing new
    [NonSerialized] readonly MeshBuilder builder = new();
    [NonSerialized] int bandVertices;
    // the route search's room and the line it finds
    [NonSerialized] readonly RouteSearch search = new();
    [NonSerialized] readonly List<Vector3> found = new();

    /// <summary>The route's line from where it meets the streets near the bike to the target (empty without a route).</summary>
    public IReadOnlyList<Vector3> Points => points;
    /// <summary>Counts the routes found, for a look at how often that happens.</summary>
    public int Searches { get; private set; }
    /// <summary>Metres left along the route from the bike, or null when there is none.</summary>
    public float? MetresLeft { get; private set; }
    /// <summary>The target <see cref="MetresLeft"/> was measured to (a target set in this frame is measured in its late update).</summary>
    public GameObject? MeasuredTo { get; private set; }
    /// <summary>Metres along the route at which the bike is (its nearest place on the line).</summary>
    public float Progress { get; private set; }
    /// <summary>The band drawn on the map (null until a route was found).</summary>
    public GameObject? Band => band;

    protected override void LateUpdate()
    {
        HideFromRiders();
        var from = Map?.FollowTarget is { IsDestroyed: false } f ? f : null;
        var to = Target is { IsDestroyed: false, ActiveInHierarchy: true } t ? t : null;
        if (from == null || to == null || Lanes == null)
        {
            Clear();
            return;
        }
        var bike = from.Transform.Position;
        bool stale = to != routeTarget || points.Count < 2
            || Flat(to.Transform.Position - routeEnd).Length() > TargetMoves;
        float away = 0f;
        if (!stale)
        {
            (Progress, away) = Nearest(bike);
            stale = away > OffRoute;
        }
        if (stale)
        {
            if (to == routeTarget && Time.GameTime - lastSearch < SearchInterval) { Keep(bike, to); return; }
            Search(bike, to);
            if (points.Count < 2) { MetresLeft = null; MeasuredTo = null; return; }
            (Progress, _) = Nearest(bike);
            Build();
        }
        else if (Progress - builtFrom >= TrimEvery) Trim();
        Show(drawn);
        MetresLeft = along[^1] - Progress;
        MeasuredTo = to;
    }

    /// <summary>Off the route and searched too recently to search again: the distance is to the target itself.</summary>
    void Keep(Vector3 bike, GameObject to)
    {
        MetresLeft = Flat(to.Transform.Position - bike).Length();
        MeasuredTo = to;
    }

    void Search(Vector3 bike, GameObject to)
    {
        lastSearch = Time.GameTime;
        routeTarget = to;
        routeEnd = to.Transform.Position;
        points.Clear();
        along.Clear();
        builtFrom = 0f;
        drawn = false;
        Searches++;
        if (!Lanes!.TryFindPoints(bike, routeEnd, search, found)) { Show(false); return; }
        foreach (var p in found) Add(p);
        Add(routeEnd with { Y = points.Count > 0 ? points[^1].Y : routeEnd.Y });
    }

    void Add(Vector3 p)
    {
        if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 1e-4f) return;
        along.Add(points.Count == 0 ? 0f : along[^1] + Vector3.Distance(points[^1], p));
        points.Add(p);
    }

    /// <summary>The bike's nearest place on the line: metres along it, and metres away from it (on the ground).</summary>
    (float Along, float Away) Nearest(Vector3 p)
    {
        float bestAway = float.MaxValue, bestAlong = 0f;
        var q = Flat(p);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector2 a = Flat(points[i]), b = Flat(points[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            float d = Vector2.Distance(q, a + ab * t);
            if (d < bestAway) { bestAway = d; bestAlong = along[i] + (along[i + 1] - along[i]) * t; }
        }
        return (bestAlong, bestAway);
    }

    /// <summary>
    /// Builds the band along the whole route, in pieces of at most <see cref="TrimEvery"/> metres;
    /// each piece runs half a width past its ends, so turns show no notch. Made once per route found.
    /// </summary>
    void Build()
    {
        builtFrom = 0f;
        pieceEnds.Clear();
        pieceVertices.Clear();
        var b = builder;
        b.Clear();
        float half = Width / 2;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            float span = along[i + 1] - along[i];
            int parts = Math.Max(1, (int)MathF.Ceiling(span / TrimEvery));
            for (int k = 0; k < parts; k++)
            {
                int before = b.Count;
                Piece(b, Vector3.Lerp(points[i], points[i + 1], k / (float)parts), Vector3.Lerp(points[i], points[i + 1], (k + 1) / (float)parts), half);
                if (b.Count == before) continue;
                pieceEnds.Add(along[i] + span * (k + 1) / parts);
                pieceVertices.Add(before);
            }
        }
        drawn = b.Count > 0;
        if (!drawn) { Show(false); return; }
        if (mesh == null)
        {
            mesh = new Mesh { Name = "map route" };
            bandVertices = b.WriteInto(mesh);
            band = new GameObject("MapRoute") { Layer = MapLayer };
            var renderer = band.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.CastShadows = false;
            renderer.Material = new Material(Color, "map route") { Unlit = true };
        }
        else bandVertices = b.WriteInto(mesh);
        trimmed = 0;
        Trim();
        Show(true);
    }

    /// <summary>
    /// Drops the pieces the bike has ridden past off the map by folding each into a point, in the
    /// band's own vertex array: riding along a route makes nothing new.
    /// </summary>
    void Trim()
    {
        builtFrom = Progress;
        if (mesh == null) return;
        var vertices = mesh.Vertices;
        int from = trimmed;
        while (trimmed < pieceEnds.Count && pieceEnds[trimmed] <= Progress) trimmed++;
        if (trimmed == from) return;
        for (int piece = from; piece < trimmed; piece++)
        {
            int first = pieceVertices[piece], end = piece + 1 < pieceVertices.Count ? pieceVertices[piece + 1] : bandVertices;
            for (int v = first + 1; v < end; v++) vertices[v] = vertices[first];
        }
        mesh.MarkChanged();
    }

    void Piece(MeshBuilder b, Vector3 from, Vector3 to, float half)
    {
        var d = Flat(to - from);
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d) * half;
        var run = new Vector3(d.X, 0, d.Y);
        var side = new Vector3(d.Y, 0, -d.X);
        var lift = Vector3.UnitY * Lift;
        Vector3 a = from - run + side + lift, c = from - run - side + lift, e = to + run - side + lift, g = to + run + side + lift;
        // seen from above either way round
        b.Quad(a, g, e, c, Vector3.UnitY);
        b.Quad(a, c, e, g, Vector3.UnitY);
    }

    void Clear()
    {
        routeTarget = null;
        points.Clear();
        along.Clear();
        MetresLeft = null;
        MeasuredTo = null;
        Show(false);
    }

    void Show(bool shown)
    {
        if (band != null && band.ActiveSelf != shown) band.SetActive(shown);
    }

    /// <summary>The cameras that draw to the window leave the map's layer out (cutscene cameras come and go, so each frame).</summary>
    void HideFromRiders()
    {
        var cameras = GameObject.World?.Rendering.Cameras;
        if (cameras == null) return;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture == null) cameras[i].CullingMask &= ~(1 << MapLayer);
    }

    /// <summary>While the map is hidden (a cutscene plays), so is its route: no camera draws it then.</summary>
    protected override void OnDisable() => Show(false);

    protected override void OnDestroy()
    {
        if (band is { IsDestroyed: false }) GameObject.Destroy(band);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
