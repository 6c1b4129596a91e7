using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quorvel.Engine.Physics.Internal;

/// <summary>
/// Gives the library's own collections their room up front, so a step in play allocates nothing. The library starts
/// them empty and grows them the first time play needs more: each body's set of touching pairs (112 bytes on a body's
/// first touch: a tree the axe reaches first), each of the world's pair-table shards (160 bytes on its first pair), a
/// new pair or island record once the spares run out, the lists a step fills. Sized once, when the world or the body
/// is made, they no longer grow in play unless it goes past the room given here.
/// </summary>
/// <remarks>
/// All of them are internal to the library, so this reaches them by name. A name a later version no longer has is
/// skipped, and that collection grows in play as before (<see cref="ForWorld"/> lists it, and a test says so).
/// </remarks>
internal static class LibraryRoom
{
    /// <summary>Touching pairs a body holds before its set grows: the busiest body of the largest level holds 5.</summary>
    public const int ContactsPerBody = 7;

    /// <summary>Bodies a group of touching moving bodies (an island) holds before its set grows: chickens of a herd bump into each other.</summary>
    public const int BodiesPerIsland = 7;

    /// <summary>Moving bodies a moving body links to before its list grows: the largest level needs 3.</summary>
    public const int LinksPerBody = 4;

    /// <summary>Touching shape pairs the world holds at once before its tables grow (the largest level: under 100).</summary>
    public const int Pairs = 512;

    /// <summary>Islands (groups of touching bodies; every body starts as one) before the spare islands' pool grows.</summary>
    public const int Islands = 1024;

    /// <summary>Spare pair and island records made ahead, for the pairs and islands that form in play.</summary>
    public const int SparePairs = 128, SpareIslands = 64;

    /// <summary>Bodies an island split walks before the library's search lists grow: a herd piled up with a fox and the axe.</summary>
    public const int IslandSearch = 64;

    /// <summary>Shapes swept in one step (continuous collision) before those lists grow, and what each sweep may meet.</summary>
    public const int Swept = 8, HitsPerSweep = 8;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo? ContactSet = typeof(RigidBody).GetField("InternalContacts", Fields);
    static readonly FieldInfo? LinkList = typeof(RigidBody).GetField("InternalConnections", Fields);
    static readonly FieldInfo? IslandSet = typeof(Island).GetField("InternalBodies", Fields);

    /// <summary>
    /// The search lists the library walks an island with when a contact between two moving bodies ends (a chicken
    /// knocked off another): kept per thread and made empty on the first split, then grown as islands get larger
    /// (about 400 to 700 bytes at the first knock in play).
    /// </summary>
    static readonly string[] IslandSearchFields = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];
    static readonly Type? IslandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");

    // What a world is given: a field of the world (or its broad phase, "tree.") and the room it gets.
    static readonly (string Field, int Room)[] WorldRoom =
    [
        ("arbiters", Pairs),            // touching pairs, in shards
        ("arbiterPool", SparePairs),    // spare pair records
        ("islandPool", SpareIslands),   // spare island records
        ("deferredArbiters", Pairs),
        ("brokenArbiters", Pairs),
        ("dispatchArbiters", Pairs),
        ("retiredArbiters", Pairs),
        ("sortedContacts", Pairs),      // the repeatable solve order
        ("islandRanges", Pairs),
        ("handleToIsland", Pairs),
        ("inactivateIslands", SpareIslands), // islands going to sleep: 88 bytes when the first one does
        ("ccdBodies", Swept),
        ("ccdBodySet", Swept),
        ("ccdShapes", Swept),
        ("ccdQueries", Swept),
        ("ccdContacts", Swept),
        ("ccdPairs", Swept),
        ("tree.movedProxies", Pairs),
        ("tree.freeNodes", Islands),    // the broad phase's free nodes: shapes leaving it (a tree felled) hand theirs back
    ];

    /// <summary>
    /// The world's spare pair and island records. A level's build uses up spare islands (every new body takes one), so
    /// the step tops them up again while they run low, which in steady play they do not.
    /// </summary>
    public sealed class Spares
    {
        internal Stack<Arbiter>? Pairs;
        internal Stack<Island>? Islands;

        public void TopUp()
        {
            if (Pairs is { } p && p.Count < SparePairs / 2) Reserve(p, SparePairs);
            if (Islands is { } i && i.Count < SpareIslands / 2) Reserve(i, SpareIslands);
        }
    }

    /// <summary>Sizes <paramref name="world"/>'s collections and returns its spares; <paramref name="missing"/> names what it did not find (nothing with this library version).</summary>
    public static Spares ForWorld(World world, out List<string> missing)
    {
        missing = new List<string>();
        WarmPenetrationSolver();
        var spares = new Spares();
        foreach (var (name, room) in WorldRoom)
        {
            object owner = world;
            string field = name;
            if (name.StartsWith("tree.", StringComparison.Ordinal)) { owner = world.DynamicTree; field = name[5..]; }
            var value = owner.GetType().GetField(field, Fields)?.GetValue(owner);
            bool found = value is not null && (name == "ccdQueries" ? ReserveSweeps(world, value, room) : Reserve(value, room));
            if (!found) missing.Add(name);
            if (value is Stack<Arbiter> pairs) spares.Pairs = pairs;
            if (value is Stack<Island> islands) spares.Islands = islands;
        }
        foreach (var name in IslandSearchFields)
            if (!ReserveIslandSearch(name)) missing.Add("IslandHelper." + name);
        return spares;
    }

    /// <summary>Gives one of the island search lists its room on the calling thread (the one that steps the world).</summary>
    static bool ReserveIslandSearch(string name)
    {
        if (IslandHelper?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public) is not { } field) return false;
        switch (field.GetValue(null))
        {
            case Queue<RigidBody> queue: queue.EnsureCapacity(IslandSearch); return true;
            case List<RigidBody> list: list.EnsureCapacity(IslandSearch); return true;
            case null when field.FieldType == typeof(Queue<RigidBody>): field.SetValue(null, new Queue<RigidBody>(IslandSearch)); return true;
            case null when field.FieldType == typeof(List<RigidBody>): field.SetValue(null, new List<RigidBody>(IslandSearch)); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The library's solver for deep penetrations keeps its working arrays per thread and makes them (about 35 KB) the
    /// first time two shapes sink far enough into each other on that thread, which in window play came a few seconds
    /// in, at a moment that differed from run to run. Two unit cubes sunk into each other here make them on the stepping
    /// thread at the first step. The cubes are support functions, not library shapes, so no shape number is used up
    /// (later shapes keep theirs), and the solver starts afresh on every call, so nothing of this one carries into play.
    /// </summary>
    static void WarmPenetrationSolver()
    {
        var cube = new UnitCube();
        var turn = JQuaternion.Identity;
        NarrowPhase.MprEpa(cube, cube, turn, turn, JVector.Zero, new JVector(0.05f, 0f, 0f), out _, out _, out _, out _, 1e-4f);
    }

    readonly struct UnitCube : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
            => result = new JVector(MathF.CopySign(0.5f, direction.X), MathF.CopySign(0.5f, direction.Y), MathF.CopySign(0.5f, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>
    /// Sizes <paramref name="body"/>'s contact set and, when it moves, its link list and its island's set (islands of
    /// moving bodies merge as they touch); false when the library offers no such sets.
    /// </summary>
    public static bool ForBody(RigidBody body, bool moving)
    {
        if (ContactSet?.GetValue(body) is not HashSet<Arbiter> set) return false;
        set.EnsureCapacity(ContactsPerBody);
        if (!moving) return true;
        if (LinkList?.GetValue(body) is not List<RigidBody> links) return false;
        if (links.Capacity < LinksPerBody) links.Capacity = LinksPerBody;
        return ForIsland(body.Island);
    }

    static bool ForIsland(Island island)
    {
        if (IslandSet?.GetValue(island) is not HashSet<RigidBody> bodies) return false;
        bodies.EnsureCapacity(BodiesPerIsland);
        return true;
    }

    /// <summary>
    /// The sweep records of continuous collision: the library adds one per swept shape the first time a step sweeps that
    /// many (a second body swept at once, 72 bytes), and each keeps a list of what its sweep met, which grows on the
    /// first hit (216 bytes). Made here through reflection, they cost a fresh process about a millisecond, once.
    /// </summary>
    static bool ReserveSweeps(World world, object value, int room)
    {
        if (value is not IList queries) return false;
        var type = value.GetType().GetGenericArguments()[0];
        if (type.GetField("Hits", Fields) is not { } hits || !Reserve(value, room)) return false;
        while (queries.Count < room)
        {
            if (Activator.CreateInstance(type, Fields, null, [world], null) is not { } query) return false;
            if (hits.GetValue(query) is not { } list || !Reserve(list, HitsPerSweep)) return false;
            queries.Add(query);
        }
        return true;
    }

    static bool Reserve(object collection, int room)
    {
        switch (collection)
        {
            // A pool takes back every record that falls free, so it is given room for many more than it starts with.
            case Stack<Arbiter> pairs:
                pairs.EnsureCapacity(Pairs);
                while (pairs.Count < room) pairs.Push(new Arbiter());
                return true;
            case Stack<Island> islands:
                islands.EnsureCapacity(Islands);
                while (islands.Count < room)
                {
                    var island = new Island();
                    ForIsland(island);
                    islands.Push(island);
                }
                return true;
            // The collections of public types are sized directly: reflection costs a fresh process milliseconds.
            case List<Arbiter> list: list.EnsureCapacity(room); return true;
            case List<RigidBody> list: list.EnsureCapacity(room); return true;
            case List<RigidBodyShape> list: list.EnsureCapacity(room); return true;
            case HashSet<RigidBody> set: set.EnsureCapacity(room); return true;
            case Dictionary<int, int> map: map.EnsureCapacity(room); return true;
            case Dictionary<ArbiterKey, Arbiter> map: map.EnsureCapacity(room); return true;
            case Stack<int> stack: stack.EnsureCapacity(room); return true;
            case IList list when collection.GetType().GetProperty("Capacity") is { } capacity:
                if ((int)capacity.GetValue(list)! < room) capacity.SetValue(list, room);
                return true;
        }
        var type = collection.GetType();
        // The pair table is split into shards, each a dictionary of its own: every shard gets its share.
        if (type.GetField("dictionaries", Fields)?.GetValue(collection) is Array shards && shards.Length > 0)
        {
            bool all = true;
            foreach (var shard in shards) all &= shard is not null && Reserve(shard, room / shards.Length + 1);
            return all;
        }
        // The library's own bags offer EnsureCapacity(int).
        if (type.GetMethod("EnsureCapacity", Fields, [typeof(int)]) is { } ensure)
        {
            ensure.Invoke(collection, [room]);
            return true;
        }
        return false;
    }
}
