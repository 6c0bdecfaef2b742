namespace Engine.Tests.Core;

/// <summary>Writes each hook it sees into a shared journal as "name:hook".</summary>
public class Probe : Component
{
    public List<string> Journal { get; set; } = [];
    public string Tag { get; set; } = "";

    private string Name => Tag.Length > 0 ? Tag : GameObject.Name;

    protected override void OnCreate() => Journal.Add($"{Name}:create");
    protected override void OnEnable() => Journal.Add($"{Name}:enable");
    protected override void OnDisable() => Journal.Add($"{Name}:disable");
    protected override void OnDestroy() => Journal.Add($"{Name}:destroy");
    protected override void Update() => Journal.Add($"{Name}:update");
    protected override void FixedUpdate() => Journal.Add($"{Name}:fixed");
    protected override void LateUpdate() => Journal.Add($"{Name}:late");
}

internal static class Headless
{
    public static HeadlessHost Create(out CapturingLogSink log, EngineOptions? options = null)
    {
        log = new CapturingLogSink();
        return new HeadlessHost((options ?? new EngineOptions()) with { LogSinks = [log] });
    }

    public static T Add<T>(this GameObject go, List<string> journal) where T : Probe, new()
    {
        // The journal must be set before the created hook, so build inside a template.
        var template = new Template("probe", root => root.AddComponent<T>().Journal = journal);
        var holder = go.Loop.Instantiate(template, go);
        var probe = holder.GetComponent<T>()!;
        return probe;
    }
}

internal static class TaskResults
{
    /// <summary>The result of a task that must already have finished.</summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }
}
