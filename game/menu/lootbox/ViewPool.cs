using Engine;

namespace Code.Menu.Lootbox;

/// <summary>Views made from a template on demand and reused in order; a refresh hides them all first, none is destroyed.</summary>
public sealed class ViewPool<TView> where TView : Component
{
    private readonly Func<TView> _create;
    private readonly Queue<TView> _pool = new();
    private readonly List<TView> _created = [];

    public ViewPool(Func<TView> create) => _create = create;

    public IReadOnlyList<TView> Created => _created;

    public void Reset()
    {
        _pool.Clear();
        foreach (var view in _created)
        {
            view.GameObject.SetActive(false);
            _pool.Enqueue(view);
        }
    }

    public TView Get()
    {
        if (_pool.TryDequeue(out var view)) return view;
        view = _create();
        _created.Add(view);
        return view;
    }
}
