using Code.App.Services;
using Engine;

namespace Code.MatchView.Combat;

/// <summary>A projectile template that can also build its object.</summary>
public interface IProjectileObjectTemplate : IProjectileTemplate
{
    Template Template { get; }
}
