/*
 * Boots the real project installer in a headless host and audits two things: the object graph the
 * container hands out, and the method bodies of the game assembly. Audit registers the scenes,
 * boots, then passes each live scope to Check, which resolves the registered services and collects
 * failures and suspicious types in two shared collections. IsStandIn judges a type by its name and
 * its documentation summary, read from Game.xml. NotImplemented works apart from the container,
 * scanning raw IL, so it also sees code that no binding reaches.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Autofac;
using Autofac.Core;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.Configuration;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Every binding of every scope the program builds (project, start, main and both match scenes) resolves to a real
/// implementation: nothing named or described as a stand-in, placeholder or stub but the platform SDK stand-ins,
/// and no <see cref="NotImplementedException"/> in the game's code.
/// </summary>
public sealed partial class WiringAuditTests
{
    /// <summary>Members the match's design leaves unimplemented on purpose (bound, never started).</summary>
    private static readonly string[] LeftUnimplemented =
        ["Code.Match.RoomFlow.VisualEffectManager.Initialize", "Code.Match.RoomFlow.VisualEffectManager.Flush"];

    /// <summary>The platform SDKs' own interfaces: their implementations are the stand-ins the desktop build ships.</summary>
    private static readonly Type[] SdkInterfaces =
        [typeof(IAdMediationSdk), typeof(Code.App.Services.Analytics.IAnalyticsSdkTemplates), typeof(ISocialSdk), typeof(IStoreReview), typeof(IHaptics)];

    /// <summary>
    /// Standalone mode with loopback addresses, so the installer gets settings that parse without
    /// naming an outside host.
    /// </summary>
    private const string Offline = """
        { "connectType": "Standalone", "clientVersion": "1.0.0",
          "debugServer": { "backendAddress": "127.0.0.1", "backendPort": 1, "gameServerAddress": "127.0.0.1", "gameServerPort": 1 } }
        """;

    [Fact]
    public void No_scope_binds_a_stand_in_and_no_game_code_throws_not_implemented()
    {
        var (standIns, unresolved) = Audit();
        Assert.Empty(unresolved);
        Assert.Empty(standIns);
        Assert.Empty(NotImplemented().Except(LeftUnimplemented));
    }

    private static (List<string> StandIns, List<string> Unresolved) Audit()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [log], Preferences = new InMemoryPreferences() });
        var loop = host.Loop;
        // Scenes are registered before Boot because it is given the start scene by name.
        StartScene.Register(loop.Scenes);
        Code.Menu.MainMenu.MainScene.Register(loop.Scenes);
        Code.MatchView.Scene.MatchScenes.Register(loop.Scenes);
        var installer = new ProjectInstaller(NetworkSettings.Parse(Offline), new StartupPaths(Path.Combine(Path.GetTempPath(), "audit.log"), Path.Combine(Path.GetTempPath(), "audit-prefs.json")),
            PlatformSdkMode.Desktop, TimeProvider.System);
        // Boot is not awaited. It makes progress as frames are stepped, and a failure goes to the
        // loop's log, so a start scene that did not load shows up below as a null scene or scope.
        host.Boot(installer, StartScene.Name).Forget(loop.Log);
        host.Step(2);
        var standIns = new SortedSet<string>();
        var unresolved = new List<string>();
        Check("project", loop.Injection.Project, standIns, unresolved);
        Check(StartScene.Name, loop.Scenes.GetScene(StartScene.Name)!.Scope!, standIns, unresolved);
        // Each scene is checked while it is loaded: loading the next one disposes its scope.
        foreach (var name in new[] { Code.App.FrameLoop.CustomSceneNames.Main, Code.App.FrameLoop.CustomSceneNames.Game, Code.App.FrameLoop.CustomSceneNames.GameSingle })
        {
            var loaded = loop.Scenes.LoadAsync(name);
            // Loading advances on this same thread, so the frames must be pumped here; blocking on
            // the task would hang. The limit of 60 frames turns a stuck load into an entry in the
            // unresolved list.
            host.StepUntil(() => loaded.IsCompleted, 60);
            if (loaded.IsCompletedSuccessfully) Check(name, loaded.Result.Scope!, standIns, unresolved);
            else unresolved.Add($"{name}: the scene did not load: {Messages(loaded.Exception) ?? "not within 60 frames"}");
        }
        return ([.. standIns], unresolved);
    }

    /// <summary>
    /// Joins the messages from the outermost exception inwards, so a container error ends with its
    /// root cause, as in "outer &lt;- inner". Null in gives null out, which lets the caller put in
    /// its timeout text when a load never finished.
    /// </summary>
    private static string? Messages(Exception? e)
    {
        var text = new List<string>();
        for (; e != null; e = e.InnerException) text.Add(e.Message);
        return text.Count == 0 ? null : string.Join(" <- ", text);
    }

    /// <summary>
    /// Resolving builds the real objects, with whatever their constructors and injected members do.
    /// A failure is recorded and the loop goes on, so one run reports all the broken services of a
    /// scope.
    /// </summary>
    private static void Check(string name, ILifetimeScope scope, SortedSet<string> standIns, List<string> unresolved)
    {
        foreach (var registration in scope.ComponentRegistry.Registrations)
        foreach (var service in registration.Services.OfType<TypedService>())
        {
            // Autofac's own services are not the game's bindings, and an open generic cannot be
            // resolved without type arguments.
            if (service.ServiceType.Assembly.GetName().Name is "Autofac" || service.ServiceType.IsGenericTypeDefinition) continue;
            object? instance;
            try
            {
                instance = scope.ResolveService(service);
            }
            catch (DependencyResolutionException e)
            {
                unresolved.Add($"{name}: {service.ServiceType.FullName}: {Messages(e)}");
                continue;
            }
            // Both types are looked at because a registration may declare just an interface or
            // base class, while the instance shows the concrete class. The sorted set absorbs the
            // repeats from types bound to several services.
            foreach (var type in new[] { registration.Activator.LimitType, instance.GetType() })
                if (IsStandIn(type)) standIns.Add(type.FullName!);
        }
    }

    private static bool IsStandIn(Type type)
    {
        // Types outside the Game assembly are passed over, and an implementation of any listed SDK
        // interface is exempt whatever it is called.
        if (type.Assembly.GetName().Name != "Game" || SdkInterfaces.Any(i => i.IsAssignableFrom(type))) return false;
        return StandInWords().IsMatch(type.Name) || StandInWords().IsMatch(Summary(type) ?? "");
    }

    [GeneratedRegex("stand-?in|placeholder|stub", RegexOptions.IgnoreCase)]
    private static partial Regex StandInWords();

    private static readonly Lazy<Dictionary<string, string>> Summaries = new(() =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Game.xml");
        if (!File.Exists(path)) throw new FileNotFoundException("the game's documentation file is missing", path);
        return XDocument.Load(path).Descendants("member")
            .Where(m => ((string?)m.Attribute("name"))?.StartsWith("T:", StringComparison.Ordinal) == true)
            .ToDictionary(m => ((string)m.Attribute("name")!)[2..], m => m.Element("summary")?.Value ?? "");
    });

    /// <summary>
    /// Reflection separates a nested type with a plus sign and the documentation file with a dot,
    /// so Outer+Inner is looked up as Outer.Inner.
    /// </summary>
    private static string? Summary(Type type) => Summaries.Value.GetValueOrDefault(type.FullName!.Replace('+', '.'));

    /// <summary>Members of the game whose body makes a <see cref="NotImplementedException"/>.</summary>
    private static List<string> NotImplemented()
    {
        var found = new List<string>();
        var assembly = typeof(ProjectInstaller).Assembly;
        var newobj = OpCodes.Newobj.Value;
        foreach (var type in assembly.GetTypes())
        foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                     .Cast<MethodBase>().Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)))
        {
            var il = method.GetMethodBody()?.GetILAsByteArray();
            // Abstract and extern methods have no IL body.
            if (il == null) continue;
            // A newobj instruction is one opcode byte and a four-byte method token, so the scan
            // stops where a whole token no longer fits. It tries each byte offset instead of
            // decoding instructions, which is why a match may be chance and has to resolve to a
            // constructor of the exception.
            for (var i = 0; i + 4 < il.Length; i++)
            {
                if (il[i] != newobj) continue;
                try
                {
                    if (type.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1)) is { DeclaringType: { } made } && made == typeof(NotImplementedException))
                        found.Add($"{type.FullName}.{method.Name}");
                }
                catch (ArgumentException)
                {
                    // not a method token: a byte inside another instruction
                }
            }
        }
        return found;
    }
}
