using System.Numerics;
using Code.MatchView.Characters.Movement;
using Engine;
using Engine.Physics;
using Engine.Ui;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The combat components of a character template: push, knock-back, throw, replay and the meat-room weapon.</summary>
public static class CombatParts
{
    public static readonly Rgba WeaponColor = new(150, 96, 60);

    /// <summary>Adds them to a character root; the push ray starts at chest height, halfway up the controller.</summary>
    public static Attack Add(GameObject root, CharacterController controller, PlayerInputMovement movement, Transform hand)
    {
        var settings = new CombatSettings { JerkOffset = new Vector3(0, -controller.Height / 2, 0) };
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
