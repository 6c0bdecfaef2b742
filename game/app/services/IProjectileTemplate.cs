namespace Code.App.Services;

/// <summary>A projectile template as the project-level manager sees it: only its id.</summary>
public interface IProjectileTemplate
{
    int Id { get; }
}
