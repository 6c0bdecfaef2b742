using System.Numerics;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Engine;
using Engine.Physics;
using Engine.Ui;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The combat components of a character template: push, knock-back, throw, replay and the meat-room weapon.</summary>
public static class CombatParts
{
    /// <summary>
    /// The body that pushes, projectiles and the own controller meet. Remote characters' controllers are off (they
    /// are placed, not moved), so every character carries this capsule; a controller passes its own.
    /// </summary>
    public const int HitboxLayer = 14;

    public static readonly Rgba WeaponColor = new(150, 96, 60);

    static CombatParts()
    {
        Layers.Define(HitboxLayer, "Hitbox");
    }

    /// <summary>What the push ray meets: bodies, and the walls and props that stop it.</summary>
    public static LayerMask JerkLayers => LayerMask.Of(HitboxLayer, MatchLayers.Character, MatchLayers.Decor, MatchLayers.Floor, Layers.Default);

    /// <summary>Adds them to a character root; the push ray starts at chest height, halfway up the controller.</summary>
    public static Attack Add(GameObject root, CharacterController controller, PlayerInputMovement movement, Transform hand)
    {
        var settings = new CombatSettings { JerkOffset = new Vector3(0, -controller.Height / 2, 0) };
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = controller.Center;
        body.Radius = controller.Radius;
        body.Height = controller.Height;
        body.Layer = HitboxLayer;
        // Beside the hand rather than under it, so the hand's own scale does not squash it.
        var weapon = new GameObject("Weapon", hand.Parent?.GameObject ?? root);
        weapon.Transform.LocalPosition = hand.LocalPosition + new Vector3(0, 0.25f, 0.15f);
        weapon.Transform.LocalScale = new Vector3(0.12f, 0.6f, 0.12f);
        var renderer = weapon.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = new Material(WeaponColor);
        weapon.SetActive(false);
        var attack = root.AddComponent<Attack>();
        attack.Settings = settings;
        attack.JerkLayers = JerkLayers;
        attack.Weapon = weapon;
        var damage = root.AddComponent<DamageTaker>();
        damage.Settings = settings;
        damage.PlayerInput = movement;
        damage.Controller = controller;
        root.AddComponent<ProjectileAttack>().ShootPoint = hand;
        root.AddComponent<ProjectileAttackSimulator>().ShootPoint = hand;
        return attack;
    }
}
