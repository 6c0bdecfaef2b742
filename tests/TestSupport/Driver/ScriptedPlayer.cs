using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Ui;

namespace TestSupport;

/// <summary>
/// Plays the game in its own window through the engine's input only: finds widgets by their text or name,
/// clicks them with the pointer, presses keys, waits on frames with bounded timeouts and saves a PNG per screen.
/// The script runs on the window's thread, one step per frame.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly Func<ScriptedPlayer, Task> _script;
    private readonly TimeSpan _limit;
    private readonly string _shots;
    private TaskCompletionSource _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WindowHost? _host;
    private long _deadline;

    public ScriptedPlayer(string shots, Func<ScriptedPlayer, Task> script, TimeSpan limit)
    {
        _shots = shots;
        _script = script;
        _limit = limit;
        Directory.CreateDirectory(shots);
    }

    public WindowHost Host => _host ?? throw new InvalidOperationException("not attached");
    public EngineLoop Loop => Host.Loop;
    public UiSystem Ui => UiSystem.Of(Loop);
    public ScriptedInput Input { get; private set; } = null!;

    /// <summary>The in-process local servers, for faults a test causes on purpose.</summary>
    public DevServer.DevServerHost? Servers { get; private set; }

    /// <summary>Sets the local servers up before the program's first scene (e.g. what the backend serves at start-up).</summary>
    public Action<DevServer.DevServerHost>? Prepare { get; init; }

    /// <summary>
    /// Runs every frame before the script resumes: steering that must go on while the script waits on a screenshot.
    /// </summary>
    public Action? Pilot { get; set; }

    /// <summary>What went wrong in the script (a failed wait, an exception), naming where its evidence is kept; null after a clean run.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Where the sandbox keeps the log and screenshots of a failed run.</summary>
    public string? Evidence { get; set; }

    /// <summary>True once the script reached its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>The PNGs saved, in order.</summary>
    public List<string> Screens { get; } = [];

    public long FrameCount { get; private set; }

    /// <summary>Hooks into the host before it runs: the scripted input and a per-frame driver in the persistent scene.</summary>
    public void Attach(WindowHost host, DevServer.DevServerHost? servers)
    {
        _host = host;
        Servers = servers;
        if (servers != null) Prepare?.Invoke(servers);
        var platform = host.Loop.Platform;
        Input = new ScriptedInput(() => platform.Input);
        Ui.Input = Input;
        host.Loop.Scenes.Persistent.CreateObject("ScriptedPlayer").AddComponent<Ticker>().Player = this;
    }

    private void Tick()
    {
        FrameCount++;
        if (FrameCount == 1)
        {
            _deadline = Environment.TickCount64 + (long)_limit.TotalMilliseconds;
            Run();
        }
        else if (Environment.TickCount64 > _deadline && !Finished && Failure == null)
        {
            Fail(new TimeoutException($"the whole script ran over {_limit.TotalSeconds:0} s"));
        }
        if (Pilot != null && Failure == null)
        {
            try
            {
                Pilot();
            }
            catch (Exception e)
            {
                Pilot = null;
                Fail(e);
            }
        }
        var frame = _frame;
        _frame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        frame.SetResult();
    }

    private async void Run()
    {
        try
        {
            await _script(this);
            Finished = true;
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        Failure ??= Evidence == null ? e
            : new ScriptFailedException($"{e.Message} [engine.log, analytics.jsonl and screenshots kept in {Evidence}]", e);
        Loop.Log.Info($"[ScriptedPlayer] stopping: {e.Message}");
        Loop.Application.Quit();
    }

    public Task NextFrame() => _frame.Task;

    public async Task Frames(int count)
    {
        for (var i = 0; i < count; i++) await NextFrame();
    }

    /// <summary>
    /// Waits frame by frame until <paramref name="probe"/> gives something; fails naming <paramref name="what"/> after
    /// <paramref name="seconds"/>, by default the one generous limit of every wait in the tests.
    /// </summary>
    public async Task<T> Until<T>(Func<T?> probe, string what, double? seconds = null) where T : class
    {
        var limit = seconds ?? Eventually.Limit.TotalSeconds;
        var until = Environment.TickCount64 + (long)(limit * 1000);
        while (true)
        {
            if (probe() is { } found) return found;
            if (Environment.TickCount64 > until) throw new TimeoutException($"{what}: not within {limit} s (frame {FrameCount})");
            await NextFrame();
        }
    }

    public Task Until(Func<bool> condition, string what, double? seconds = null) =>
        Until(() => condition() ? this : null, what, seconds);

    // ---- finding widgets ----

    /// <summary>Every text on a running canvas, front canvas last.</summary>
    public IEnumerable<UiText> Texts()
    {
        foreach (var canvas in Ui.Canvases.ToArray())
        {
            if (!canvas.GameObject.ActiveInHierarchy) continue;
            foreach (var text in canvas.GameObject.GetComponentsInChildren<UiText>(false))
                if (text.IsActiveAndEnabled) yield return text;
        }
    }

    public UiText? FindText(string text) => Texts().LastOrDefault(t => t.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>An active, interactable button named <paramref name="key"/> or labelled with it, that the pointer reaches.</summary>
    public Button? FindButton(string key)
    {
        Button? match = null;
        foreach (var canvas in Ui.Canvases.ToArray())
        {
            if (!canvas.GameObject.ActiveInHierarchy) continue;
            foreach (var button in canvas.GameObject.GetComponentsInChildren<Button>(false))
            {
                if (!button.IsActiveAndEnabled || !button.Interactable || !Reachable(button.GameObject)) continue;
                if (button.GameObject.Name == key
                    || button.GameObject.GetComponentsInChildren<UiText>(false).Any(t => t.Text.Contains(key, StringComparison.Ordinal)))
                    match = button;
            }
        }
        return match;
    }

    public static Vector2 Centre(GameObject widget)
    {
        var rect = widget.GetComponent<RectTransform>()?.Rect ?? throw new InvalidOperationException($"{widget.Name} has no rectangle");
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>True when a press at the widget's centre lands on it (nothing covers it).</summary>
    public bool Reachable(GameObject widget)
    {
        var hit = Ui.Raycast(Centre(widget));
        for (var o = hit; o != null; o = o.Parent)
            if (o == widget) return true;
        return false;
    }

    // ---- playing ----

    /// <summary>Moves the pointer onto the widget, presses and releases it a frame apart.</summary>
    public Task Click(GameObject widget) => ClickAt(Centre(widget));

    /// <summary>Moves the pointer to a window point, presses and releases it a frame apart.</summary>
    public async Task ClickAt(Vector2 at)
    {
        Input.SetPointer(at, false);
        await NextFrame();
        Input.SetPointer(at, true);
        await NextFrame();
        Input.SetPointer(at, false);
        await Frames(2);
    }

    /// <summary>Waits for a reachable button by label or name, then clicks it.</summary>
    public async Task Click(string key, double? seconds = null) =>
        await Click((await Until(() => FindButton(key), $"button '{key}'", seconds)).GameObject);

    /// <summary>Holds the key down while <paramref name="down"/>, else lets it go (a change shows as a press or a release).</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) Input.Script.KeyDown(key);
        else Input.Script.KeyUp(key);
    }

    public async Task Tap(Key key)
    {
        Input.Script.Tap(key);
        await Frames(2);
    }

    /// <summary>Holds keys for a number of frames.</summary>
    public async Task Hold(int frames, params Key[] keys)
    {
        foreach (var key in keys) Input.Script.KeyDown(key);
        await Frames(frames);
        foreach (var key in keys) Input.Script.KeyUp(key);
        await NextFrame();
    }

    /// <summary>Saves the next drawn frame as "name.png" and waits until it is on disk.</summary>
    public async Task<string> Screenshot(string name)
    {
        var path = Path.Combine(_shots, name + ".png");
        File.Delete(path);
        Host.RequestScreenshot(path);
        await Until(() => File.Exists(path) && new FileInfo(path).Length > 0, $"screenshot {name}");
        Screens.Add(path);
        return path;
    }

    /// <summary>Closes the window through its close button's message, as a player would.</summary>
    public void CloseWindow(string title)
    {
        if (!WindowClose.Request(title)) throw new InvalidOperationException($"no window '{title}' of this process to close");
    }

    private sealed class Ticker : Component
    {
        public ScriptedPlayer? Player;
        protected override void Update() => Player?.Tick();
    }
}
