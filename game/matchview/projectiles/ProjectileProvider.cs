/*
 * Hands out projectiles and takes them back when their flight ends. OnCreate indexes the config's
 * templates by id; Get pops an idle object or instantiates one, and the projectile's OnHitEvent
 * leads to OnProjectileHit, which pushes it back. A caller therefore must not keep using a
 * projectile after it has stopped.
 */
using Code.App.Services;
using Engine;
using Engine.Injection;

namespace Code.MatchView.Combat;

/// <summary>Projectile objects by template id, one pool each; objects are made only when a pool is empty.</summary>
public sealed class ProjectileProvider : Component, IProjectileProvider
{
    private readonly Dictionary<int, Stack<Projectile>> _poolsById = new();
    private readonly Dictionary<int, Template> _templateById = new();
    [Inject] private IProjectilesConfig _config = null!;

    /// <summary>Objects made so far, all ids together.</summary>
    public int Created { get; private set; }

    protected override void OnCreate()
    {
        foreach (var template in _config.ProjectilesTemplates)
        {
            // Templates that cannot build an object are left out, so Get reports their ids as not
            // found.
            if (template is not IProjectileObjectTemplate objectTemplate)
                continue;
            if (!_templateById.TryAdd(template.Id, objectTemplate.Template))
            {
                Loop.Log.Error($"[{nameof(ProjectileProvider)}] Projectile template id '{template.Id}' is used twice!");
                break;
            }
        }
    }

    public Projectile? Get(int id)
    {
        var pool = PoolOf(id);
        if (!pool.TryPop(out var projectile))
        {
            if (!_templateById.TryGetValue(id, out var template))
            {
                Loop.Log.Error($"[{nameof(ProjectileProvider)}] Template with id '{id}' not found!");
                return null;
            }

            projectile = Loop.Instantiate<Projectile>(template, GameObject);
            // Subscribed once, at creation, since the object lives on through reuse; subscribing
            // on each Get would push it into the pool several times per flight.
            projectile.OnHitEvent += OnProjectileHit;
            Created++;
        }

        projectile.GameObject.SetActive(true);
        return projectile;
    }

    /// <summary>
    /// Deactivated before it becomes available again, which matches Get activating whatever it
    /// returns.
    /// </summary>
    public void OnProjectileHit(Projectile projectile)
    {
        projectile.GameObject.SetActive(false);
        PoolOf(projectile.Id).Push(projectile);
    }

    /// <summary>
    /// Looks the pool up directly, so asking about an unused id creates no pool.
    /// </summary>
    public int IdleCount(int id) => _poolsById.TryGetValue(id, out var pool) ? pool.Count : 0;

    private Stack<Projectile> PoolOf(int id)
    {
        if (!_poolsById.TryGetValue(id, out var pool))
            _poolsById[id] = pool = new Stack<Projectile>();
        return pool;
    }
}
