using System.Reflection;
using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>
/// Keeps the layers apart: the wire protocol and the network core know nothing of the engine, the engine knows
/// nothing of the game, and only the engine-facing network project and the game join them.
/// </summary>
public class LayeringTests
{
    /// <summary>Each assembly of ours, its project file, and the assemblies of ours it may reference.</summary>
    public static readonly TheoryData<string, string, string[]> Layers = new()
    {
        { "Talvex.Protocol", "protocol/Protocol.csproj", [] },
        { "Talvex.NetClient", "netclient/NetClient.csproj", ["Talvex.Protocol"] },
        { "Engine", "engine/Engine.csproj", [] },
        { "Talvex.NetClient.Engine", "netclient.engine/NetClient.Engine.csproj", ["Talvex.Protocol", "Talvex.NetClient", "Engine"] },
        { "Game", "game/Game.csproj", ["Talvex.Protocol", "Talvex.NetClient", "Engine", "Talvex.NetClient.Engine", "DevServer"] },
        { "DevServer", "devserver/DevServer.csproj", ["Talvex.Protocol"] },
    };

    private static readonly Dictionary<string, Assembly> Assemblies = new[]
    {
        typeof(Talvex.Serialization.BinarySerializer).Assembly,
        typeof(Talvex.ReliableUdpAdapter.ReliableUdpSock).Assembly,
        typeof(Engine.EngineLoop).Assembly,
        typeof(Code.Network.EngineClientPeer).Assembly,
        typeof(Code.Program).Assembly,
        typeof(DevServer.DevServerHost).Assembly,
    }.ToDictionary(a => a.GetName().Name!);

    private static readonly HashSet<string> Ours = Assemblies.Keys.ToHashSet();

    [Theory]
    [MemberData(nameof(Layers))]
    public void An_assembly_uses_only_the_layers_below_it(string assembly, string project, string[] allowed)
    {
        _ = project;
        var used = Assemblies[assembly].GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(Ours.Contains)
            .Except(allowed)
            .ToArray();
        Assert.True(used.Length == 0, $"{assembly} must not reference {string.Join(", ", used)}");
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void Only_the_engine_calls_the_native_window_library(string assembly, string project, string[] allowed)
    {
        _ = (project, allowed);
        if (assembly == "Engine") return;
        Assert.DoesNotContain("Raylib-cs", Assemblies[assembly].GetReferencedAssemblies().Select(a => a.Name));
    }

    // The compiler drops a reference nothing uses yet, so the project files are read too: an unused
    // reference is the first step to a used one. A build-time code generator is no layer: nothing of it ships.
    [Theory]
    [MemberData(nameof(Layers))]
    public void A_project_references_only_the_layers_below_it(string assembly, string project, string[] allowed)
    {
        var path = Path.Combine(RepositoryRoot(), project);
        var projectToAssembly = Layers.ToDictionary(row => Path.GetFullPath(Path.Combine(RepositoryRoot(), (string)row[1])), row => (string)row[0]);
        var referenced = XDocument.Load(path).Descendants("ProjectReference")
            .Where(r => (string?)r.Attribute("OutputItemType") != "Analyzer" || (string?)r.Attribute("ReferenceOutputAssembly") != "false")
            .Select(r => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, r.Attribute("Include")!.Value)))
            .Select(p => projectToAssembly.TryGetValue(p, out var name) ? name : p)
            .Except(allowed)
            .ToArray();
        Assert.True(referenced.Length == 0, $"{assembly} ({project}) must not reference {string.Join(", ", referenced)}");
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }
}
