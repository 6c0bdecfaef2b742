/*
 * Holds the settings of one projectile and turns them into an engine template. The values are
 * copied onto the Projectile component when an object is built, so pooled objects keep what they
 * were built with.
 */
using System.Numerics;
using Code.App.Looks;
using Code.MatchView.Characters;
using Engine;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>One projectile of content/projectiles.json.</summary>
public sealed record ProjectileData : IProjectileObjectTemplate
{
    public int Id { get; init; } = -1;
    public string Name { get; init; } = "";
    public int EffectId { get; init; } = -1;
    public float Speed { get; init; } = 40f;
    public float Gravity { get; init; } = 0.5f;
    public float MaxFlyTime { get; init; } = 5f;
    public bool ChangeSkin { get; init; }
    public int SkinId { get; init; }
    /// <summary>Diameter of the drawn ball.</summary>
    public float Size { get; init; } = 0.3f;
    public string Color { get; init; } = "#FFFFFF";

    private Template? _template;

    /// <summary>
    /// Built on first read and kept, so repeated reads give the same Template. A copy made using
    /// "with" after that read carries the same template, whose builder still reads the source
    /// record.
    /// </summary>
    public Template Template => _template ??= new Template("Projectile " + Id, go =>
    {
        go.Transform.LocalScale = new Vector3(Size);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Sphere;
        renderer.Material = new Material(CharacterLook.ParseColor(Color));
        var projectile = go.AddComponent<Projectile>();
        // ProjectileProvider picks the pool for a returned projectile by this id, so it must equal
        // the template's id.
        projectile.Id = Id;
        projectile.EffectId = EffectId;
        projectile.Speed = Speed;
        projectile.Gravity = Gravity;
        projectile.MaxFlyTime = MaxFlyTime;
        projectile.ChangeSkin = ChangeSkin;
        projectile.SkinId = SkinId;
    });
}
