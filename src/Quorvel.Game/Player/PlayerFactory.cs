using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Game.Content;

namespace Quorvel.Game.Player;

/// <summary>
/// Builds the player: a body that rests on a small sphere, the spinning "Axe" part whose box sweeps through trees and
/// grass (the skin's graphics hang under it), and the boost and victory effects.
/// </summary>
public static class PlayerFactory
{
    /// <summary>Height of the spinning axe above the ground.</summary>
    public const float AxeHeight = 0.55f;

    /// <summary>Creates the player at <paramref name="position"/>, waiting for the level to start (kinematic, collider off).</summary>
    public static PlayerController Create(Runtime rt, Vector3 position, Template? coin)
    {
        using (rt.Batch())
        {
            var player = rt.CreateObject("Player");
            player.Position = position;
            player.AddComponent<SphereCollider>(c => { c.Radius = 0.35f; c.Center = new Vector3(0, 0.35f, 0); c.Friction = 0f; });
            player.AddComponent<Body>(b =>
            {
                b.IsKinematic = true;
                b.UseGravity = false;
                b.Frozen = BodyAxes.Rotation;
                b.Mass = 1f;
                // Steering moves the axe up to 0.4 units a frame; without sweeps it can slip through a deck's joint.
                b.ContinuousCollision = true;
                // The blade glides without friction, so a bump would otherwise send the axe sliding off the island
                // while the finger rests; a little drag lets such drift die out within a second.
                b.Drag = 2f;
            });
            player.AddComponent<Jopstick>();

            var axe = player.CreateChild("Axe");
            axe.Tag = Tags.Axe;
            axe.LocalPosition = new Vector3(0, AxeHeight, 0);
            var blade = axe.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.1f, 0.5f, 0.9f); c.Center = new Vector3(0, 0, 0.2f); });
            blade.Enabled = false;
            axe.AddComponent<CollisionsHandler>(h =>
            {
                h.m_cutGreenEffect = PlayerEffects.CutGreen;
                h.m_cutBrownEffect = PlayerEffects.CutBrown;
                h.m_coin = coin;
            });

            var boost = player.CreateChild("BoostEffect");
            boost.LocalPosition = new Vector3(0, AxeHeight, 0);
            PlayerEffects.AddBoostSparks(boost);
            boost.SetActive(false);
            var victory = player.CreateChild("VictoryEffect");
            PlayerEffects.AddVictoryConfetti(victory);
            victory.SetActive(false);

            // The hearts' display above the axe; the scene adds the hearts themselves (PlayerHealth) after the score,
            // so they see a level's end after it.
            PlayerHealthDisplay.BuildWorld(player);

            return player.AddComponent<PlayerController>(p =>
            {
                p.m_collider = axe;
                p.m_meshCollider = blade;
                p.m_groundMask = Content.ContentLayers.Mask(Content.ContentLayers.Ground);
                p.m_boostEffect = boost;
                p.m_victoryEffect = victory;
            });
        }
    }
}
