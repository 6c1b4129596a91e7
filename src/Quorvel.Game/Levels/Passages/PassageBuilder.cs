using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Content;

namespace Quorvel.Game.Levels.Passages;

/// <summary>
/// The passage templates: on a level's <see cref="PassageSpot"/> it builds either a bridge (deck of planks that drop
/// in when built, a blocker across the gap, the build spot and the counter) or a teleport pair (two portals that
/// appear when built, the unbuilt look, the build spot and the counter).
/// </summary>
public static class PassageBuilder
{
    /// <summary>Width of a bridge deck, post to post.</summary>
    public const float DeckWidth = 1.6f;
    /// <summary>How far the deck reaches onto each block past the passage's ends, so the walkable pieces join.</summary>
    public const float DeckOverlap = 0.35f;
    /// <summary>Seconds of a teleport flight.</summary>
    public const float TeleportDelay = 0.6f;

    static readonly Color PlankWood = Color.FromHex("#B9773F");
    static readonly Color PlankDark = Color.FromHex("#8A552A");
    static readonly Color Rope = Color.FromHex("#E63946");
    static readonly Color RopeLight = Color.FromHex("#F1FAEE");
    static readonly Color SpotGold = Color.FromHex("#FFD166");
    static readonly Color SpotDark = Color.FromHex("#EF8A17");
    static readonly Color PortalGlow = Color.FromHex("#7BDFF2");
    static readonly Color PortalDeep = Color.FromHex("#3A86FF");
    static readonly Color ArchStone = Color.FromHex("#8E9AAF");
    static readonly Color ArchMoss = Color.FromHex("#6C757D");

    /// <summary>Builds the passage that <paramref name="spot"/> describes on its object; returns its controller.</summary>
    public static Bridge? Build(PassageSpot spot, ContentMaterials mats)
    {
        if (spot.Start is null || spot.End is null || spot.BuildSpot is null) return null;
        return spot.Kind == PassageKind.Bridge ? BuildBridge(spot, mats) : BuildTeleport(spot, mats);
    }

    static BridgeController BuildBridge(PassageSpot spot, ContentMaterials mats)
    {
        var o = spot.Object;
        var a = spot.Start!.LocalPosition;
        var b = spot.End!.LocalPosition;
        var along = b - a;
        float length = along.Length() + 2f * DeckOverlap;

        var logs = o.CreateChild("Logs");
        // A deck that rises to a higher block would stand proud of it where it reaches over the edge; sunk by that
        // much, its ends lie flush with or just under both tops, so walkers step on and off without a ledge.
        float rise = MathF.Abs(b.Y - a.Y);
        float sink = along.Length() > 1e-4f ? DeckOverlap * rise / along.Length() + 0.01f : 0f;
        logs.LocalPosition = (a + b) * 0.5f - new Vector3(0f, sink, 0f);
        // The deck follows the gap and any rise between the blocks, so its top meets both edges.
        logs.LocalRotation = MathX.LookRotation(along.LengthSquared() > 1e-6f ? along : Vector3.UnitZ, Vector3.UnitY);
        logs.Tag = Tags.Ground;
        logs.Layer = ContentLayers.Ground;
        logs.AddComponent<BoxCollider>(c =>
        {
            // Deep below its top, so nothing driven hard along it can sink through.
            c.Size = new Vector3(DeckWidth, 0.8f, length);
            c.Center = new Vector3(0f, -0.4f, 0f);
            c.IsTrigger = true;
        });

        var planks = new List<SceneObject>();
        int count = Math.Max(3, (int)MathF.Round(length / 0.42f));
        float pitch = length / count;
        for (int i = 0; i < count; i++)
        {
            var p = Part(logs, $"Plank_{i}", new Vector3(0f, -0.07f, -length / 2f + pitch * (i + 0.5f)),
                new Vector3(DeckWidth + (i % 2 == 0 ? 0.1f : -0.05f), 0.13f, pitch * 0.86f), i % 3 == 1 ? PlankDark : PlankWood, mats);
            planks.Add(p);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Part(logs, side < 0 ? "RailLeft" : "RailRight", new Vector3(side * (DeckWidth / 2f - 0.04f), 0.02f, 0f),
                new Vector3(0.12f, 0.12f, length), PlankDark, mats);
            planks.Add(rail);
        }

        // The blocker stands across the near end: the axe cannot drive into the gap before the bridge is there.
        var blocker = o.CreateChild("Blocker");
        blocker.LocalPosition = a;
        blocker.LocalRotation = spot.Start.LocalRotation;
        blocker.AddComponent<BoxCollider>(c => { c.Size = new Vector3(DeckWidth + 0.3f, 1.4f, 0.2f); c.Center = new Vector3(0f, 0.7f, 0f); });
        for (int i = 0; i < 5; i++)
            Part(blocker, $"Rope_{i}", new Vector3(-0.6f + i * 0.3f, 0.5f, 0f), new Vector3(0.3f, 0.09f, 0.09f), i % 2 == 0 ? Rope : RopeLight, mats);

        var point = BuildSpot(spot, mats);
        var gui = BridgeGUIBar.Create(spot.Start!, blocker, new Vector3(0f, 1.9f, 0f));

        var dust = o.CreateChild("Dust");
        dust.LocalPosition = a + new Vector3(0f, 0.1f, 0f);
        var burst = dust.AddComponent<ParticleBurst>(p =>
        {
            p.PlayOnEnable = false; p.Count = 22; p.MinSpeed = 1.2f; p.MaxSpeed = 2.6f; p.Lifetime = 0.7f;
            p.Size = 0.16f; p.GravityScale = 0.4f; p.StartColor = Color.FromHex("#E9D8A6");
            p.Shape = ParticleShape.ConeUp; p.ConeAngle = 70f;
        });

        AnimationController.Attach(o, BridgeOpenMotion.Definition);
        o.AddComponent<BridgeOpenMotion>(m => { m.m_planks = planks; m.m_dust = burst; });
        return o.AddComponent<BridgeController>(c =>
        {
            c.m_fromLevelPart = spot.m_fromLevelPart;
            c.m_activationPoint = point;
            c.m_logs = logs;
            c.m_obstacle = blocker;
            c.m_bridgeGUI = gui;
            c.m_treesToBuild = spot.m_treesToBuild;
        });
    }

    static TeleportController BuildTeleport(PassageSpot spot, ContentMaterials mats)
    {
        var o = spot.Object;
        var graphics = o.CreateChild("Graphics");
        foreach (var end in new[] { spot.Start!, spot.End! })
        {
            var arch = graphics.CreateChild($"Arch_{end.Name}");
            arch.LocalPosition = end.LocalPosition;
            arch.LocalRotation = end.LocalRotation;
            Arch(arch, ArchStone, ArchMoss, mats, 0f);
        }

        var pointA = Portal(o, "PointA", spot.Start!, mats);
        var pointB = Portal(o, "PointB", spot.End!, mats);
        var point = BuildSpot(spot, mats);
        var gui = BridgeGUIBar.Create(spot.Start!, graphics.GetChild(0), new Vector3(0f, 1.9f, 0f));
        return o.AddComponent<TeleportController>(c =>
        {
            c.m_graphics = graphics;
            c.m_activationPoint = point;
            c.m_pointA = pointA;
            c.m_pointB = pointB;
            c.m_bridgeGUI = gui;
            c.m_treesToBuild = spot.m_treesToBuild;
            c.m_teleportDelay = TeleportDelay;
            c.m_fromLevelPart = spot.m_fromLevelPart;
        });
    }

    static TeleportPoint Portal(SceneObject parent, string name, SceneObject end, ContentMaterials mats)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = end.LocalPosition;
        o.LocalRotation = end.LocalRotation;
        o.AddComponent<SphereCollider>(c => { c.Radius = 0.7f; c.Center = new Vector3(0f, 0.55f, 0f); c.IsTrigger = true; });
        Arch(o, PortalDeep, PortalGlow, mats, 0.6f);
        var swirl = o.CreateChild("Swirl");
        swirl.LocalPosition = new Vector3(0f, 0.1f, 0f);
        for (int i = 0; i < 3; i++)
        {
            var blade = Part(swirl, $"Blade_{i}", Vector3.Zero, new Vector3(1.1f, 0.04f, 0.18f), i == 1 ? PortalDeep : PortalGlow, mats, glow: 0.8f);
            blade.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 3f);
        }
        var fx = o.AddComponent<ParticleBurst>(p =>
        {
            p.PlayOnEnable = false; p.Count = 28; p.MinSpeed = 1.5f; p.MaxSpeed = 3.5f; p.Lifetime = 0.6f;
            p.Size = 0.13f; p.GravityScale = -0.3f; p.StartColor = PortalGlow; p.Shape = ParticleShape.ConeUp; p.ConeAngle = 70f;
        });
        o.SetActive(false);
        return o.AddComponent<TeleportPoint>(t => { t.m_teleportEffect = fx; t.m_swirl = swirl; });
    }

    // Two pillars and a lintel: an arch the axe passes under.
    static void Arch(SceneObject o, Color pillar, Color top, ContentMaterials mats, float glow)
    {
        for (int side = -1; side <= 1; side += 2)
            Part(o, side < 0 ? "PillarLeft" : "PillarRight", new Vector3(side * 0.75f, 0.6f, 0f), new Vector3(0.22f, 1.2f, 0.22f), pillar, mats, glow: glow * 0.3f);
        Part(o, "Lintel", new Vector3(0f, 1.25f, 0f), new Vector3(1.75f, 0.2f, 0.3f), top, mats, glow: glow);
    }

    // A glowing pad the axe drives into once the trees are paid; hidden until then.
    static ActivationPoint BuildSpot(PassageSpot spot, ContentMaterials mats)
    {
        var o = spot.BuildSpot!;
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.5f, 1.2f, 1.5f); c.Center = new Vector3(0f, 0.6f, 0f); c.IsTrigger = true; });
        var pad = Part(o, "Pad", new Vector3(0f, 0.03f, 0f), new Vector3(1.4f, 0.06f, 1.4f), SpotDark, mats, PrimitiveKind.Cylinder, glow: 0.3f);
        Part(pad, "Core", new Vector3(0f, 0.6f, 0f), new Vector3(0.75f, 0.5f, 0.75f), SpotGold, mats, PrimitiveKind.Cylinder, glow: 0.6f);
        var hammer = o.CreateChild("Mark");
        hammer.LocalPosition = new Vector3(0f, 0.75f, 0f);
        Part(hammer, "Handle", new Vector3(0f, 0f, 0f), new Vector3(0.12f, 0.6f, 0.12f), PlankWood, mats);
        Part(hammer, "Head", new Vector3(0f, 0.3f, 0f), new Vector3(0.45f, 0.2f, 0.2f), ArchStone, mats);
        var point = o.AddComponent<ActivationPoint>();
        o.SetActive(false);
        return point;
    }

    static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, ContentMaterials mats,
        PrimitiveKind kind = PrimitiveKind.Box, float glow = 0f)
    {
        var p = parent.CreateChild(name);
        p.LocalPosition = at;
        p.LocalScale = size;
        var c = ColorRef.Of(color, glow);
        MeshRenderer.Attach(p, mats.MeshFor(kind, 10, 1f, c), mats.MaterialFor(c));
        return p;
    }
}
