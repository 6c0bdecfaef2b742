using Code.App.Input;
using Code.App.Startup;
using Code.Configuration;
using Code.Network;
using Engine;
using Engine.Ui;

namespace Code;

public static class Program
{
    private const string ApplicationName = "PartyGame";

    /// <summary>Options: --screenshot FILE saves a PNG of frame --frames N (default 30) and quits.</summary>
    public static int Main(string[] args)
    {
        string? screenshot = null;
        var frames = 30;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
        }

        if (!WindowHost.HasDisplay)
        {
            Console.Error.WriteLine("No display found. Without one, run: xvfb-run -a dotnet run --project game");
            return 1;
        }

        var preferencesPath = FilePreferences.DefaultPath(ApplicationName);
        var logPath = Path.Combine(Path.GetDirectoryName(preferencesPath)!, "engine.log");
        using var fileLog = new FileLogSink(logPath);
        var options = new EngineOptions
        {
            LogSinks = [new ConsoleLogSink(), fileLog],
            PreferencesPath = preferencesPath,
        };
        using var host = new WindowHost(new WindowOptions { Title = "Party Game", ClearColor = PlaceholderStartScene.Background }, options);
        DefaultKeyBindings.Apply(UiSystem.Of(host.Loop).Actions);
        PlaceholderStartScene.Register(host.Loop.Scenes);
        // The network client's project services; a broken network.json stops the start with its error.
        var network = NetworkSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", NetworkSettings.DefaultFileName));
        host.Boot(new NetClientInstaller(network), PlaceholderStartScene.Name).Forget(host.Loop.Log);

        if (screenshot == null)
        {
            host.Run();
            return 0;
        }

        var shot = Path.GetFullPath(screenshot);
        var frame = 0;
        host.Loop.Scenes.Persistent.CreateObject("ScreenshotTaker").AddComponent<FrameCounter>().OnFrame = () =>
        {
            if (++frame == frames) host.RequestScreenshot(shot);
            else if (frame > frames) host.Loop.Application.Quit();
        };
        host.Run();
        Console.WriteLine(File.Exists(shot) ? $"Screenshot saved to {shot}" : "Screenshot failed");
        return File.Exists(shot) ? 0 : 1;
    }

    private sealed class FrameCounter : Component
    {
        public Action? OnFrame;
        protected override void Update() => OnFrame?.Invoke();
    }
}
