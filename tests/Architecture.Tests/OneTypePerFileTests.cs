using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// "Go to file" finds every type: a production file holds one public top-level type and is named after it. Small
/// records and enums may stand beside the one type that uses them.
/// </summary>
public class OneTypePerFileTests
{
    /// <summary>The production projects' folders.</summary>
    private static readonly string[] Projects = ["protocol", "netclient", "netclient.engine", "engine", "game", "devserver"];

    [Fact]
    public void A_file_holds_one_public_top_level_type_named_after_it()
    {
        var faults = new List<string>();
        foreach (var file in Projects.SelectMany(GameSources.Files))
        {
            var relative = GameSources.Relative(file);
            var fault = FaultOf(file, File.ReadAllText(file));
            if (fault != null && !Waiting.Contains(relative))
                faults.Add($"{relative}: {fault}");
        }

        Assert.True(faults.Count == 0, $"{faults.Count} files break the rule:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_waiting_list_names_only_files_that_still_break_the_rule()
    {
        var root = LayeringTests.RepositoryRoot();
        var mended = Waiting.Where(f => !File.Exists(Path.Combine(root, f)) || FaultOf(f, File.ReadAllText(Path.Combine(root, f))) == null);
        Assert.Empty(mended);
    }

    /// <summary>What is wrong with a file, or null: more than one public type besides records and enums, or a name of none.</summary>
    public static string? FaultOf(string path, string text)
    {
        var types = CSharpSyntaxTree.ParseText(text).GetCompilationUnitRoot().DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
            .OfType<MemberDeclarationSyntax>()
            .Where(m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax && m.Modifiers.Any(SyntaxKind.PublicKeyword))
            .Select(m => (Name: NameOf(m), Small: m is EnumDeclarationSyntax or RecordDeclarationSyntax))
            .ToList();
        if (types.Count == 0) return null;
        var main = types.Where(t => !t.Small).Select(t => t.Name).Distinct().ToList();
        if (main.Count > 1) return "holds " + string.Join(", ", main);
        var file = Path.GetFileNameWithoutExtension(path);
        // A partial type may spread over files named after it and a suffix, as MatchRoom.Members.cs.
        bool NamedAfter(string name) => file == name || file.StartsWith(name + ".", StringComparison.Ordinal);
        if (main.Count == 1) return NamedAfter(main[0]) ? null : "named after none of " + main[0];
        return types.Any(t => NamedAfter(t.Name)) ? null : "named after none of " + string.Join(", ", types.Select(t => t.Name));
    }

    private static string NameOf(MemberDeclarationSyntax member) => member switch
    {
        BaseTypeDeclarationSyntax type => type.Identifier.Text,
        DelegateDeclarationSyntax d => d.Identifier.Text,
        _ => "",
    };

    /// <summary>
    /// Files outside the game that break the rule: the protocol's record families, which stay, and files awaiting their
    /// split. The list only shrinks: the test above fails on a mended file left here.
    /// </summary>
    private static readonly HashSet<string> Waiting = new(StringComparer.Ordinal)
    {
        // The protocol's message and data record files: each holds one family of small records, read best side by side.
        "protocol/messages/framework/Authorization.cs",
        "protocol/messages/framework/General.cs",
        "protocol/messages/framework/MatchMaking.cs",
        "protocol/messages/framework/RoomFlow.cs",
        "protocol/messages/sync/Entities.cs",
        "protocol/messages/sync/Messages.cs",
        "protocol/routing/ServerListMessages.cs",
        "protocol/shared/backend/Leaderboard.cs",
        "protocol/shared/backend/Requests.cs",
        "protocol/shared/backend/Responses.cs",
        "protocol/shared/catalogue/Bots.cs",
        "protocol/shared/catalogue/Characters.cs",
        "protocol/shared/catalogue/Enums.cs",
        "protocol/shared/catalogue/Gacha.cs",
        "protocol/shared/catalogue/Gameplay.cs",
        "protocol/shared/catalogue/Items.cs",
        "protocol/shared/catalogue/ProfileCustomization.cs",
        "protocol/shared/catalogue/Progress.cs",
        "protocol/shared/catalogue/Rating.cs",
        "protocol/shared/catalogue/SceneObjects.cs",
        "protocol/shared/catalogue/Shopping.cs",
        "protocol/shared/catalogue/Skins.cs",
        "protocol/shared/profile/Enums.cs",
        "protocol/shared/profile/OwnedRecords.cs",
        "protocol/shared/replication/Enums.cs",
        "protocol/shared/replication/Position.cs",
        "protocol/shared/replication/Records.cs",
        "protocol/shared/replication/Updates.cs",
        "protocol/shared/roommessages/Events.cs",
        "protocol/shared/roommessages/Requests.cs",
        // The rest of the protocol: split next by its owners.
        "protocol/messages/ResponseFraming.cs",
        "protocol/messages/helpers/PropertyDictionaryExtensions.cs",
        "protocol/messages/udp/Datagram.cs",
        "protocol/routing/ClientServerInfoProvider.cs",
        "protocol/routing/ServerInfo.cs",
        "protocol/shared/storage/IStorageContainer.cs",
        "protocol/shared/storage/Lookups.cs",
        "protocol/tasks/Contracts.cs",
        "protocol/tasks/TaskScheduler.cs",
        // The network client: split next by its owners.
        "netclient/backend/IEngineMetaPeer.cs",
        "netclient.engine/logging/HierarchyNavigator.cs",
        "netclient/logging/CollectionExtensions.cs",
        "netclient/peer/ClientStatusLegacy.cs",
        "netclient/peer/MessageHandler.cs",
        "netclient/repositories/IRepositoryContainerApiProvider.cs",
        "netclient/repositories/Repositories.cs",
        "netclient/transport/ClientPeer.cs",
        "netclient/transport/DeliveryOptions.cs",
        "netclient/transport/PacketInfo.cs",
        "netclient/transport/PacketQueue.cs",
        "netclient/transport/ReliableUdpSock.cs",
        "netclient/transport/ServerSender.cs",
        "netclient/transport/SocketContract.cs",
        // The engine: split next by its owners.
        "engine/app/Application.cs",
        "engine/audio/AudioSystem.cs",
        "engine/audio/SoundClip.cs",
        "engine/content/Resources.cs",
        "engine/core/Log.cs",
        "engine/hosts/Hosts.cs",
        "engine/injection/Bindings.cs",
        "engine/injection/InjectAttribute.cs",
        "engine/input/Input.cs",
        "engine/objects/Template.cs",
        "engine/physics/Colliders.cs",
        "engine/platform/IPlatform.cs",
        "engine/platform/raylib/RaylibPlatform.cs",
        "engine/render3d/Components.cs",
        "engine/render3d/Material.cs",
        "engine/scenes/SceneManager.cs",
        "engine/storage/Preferences.cs",
        "engine/text/FontFace.cs",
        "engine/ui/Events.cs",
        "engine/ui/Graphic.cs",
        "engine/ui/Layouts.cs",
        "engine/ui/Primitives.cs",
        "engine/ui/Selectable.cs",
        "engine/worldtext/WorldQuads.cs",
        // The local servers: split next by their owners.
        "devserver/DevServerHost.cs",
        "devserver/backend/LocalBackend.Menu.cs",
        "devserver/backend/LocalBackend.Shop.cs",
        "devserver/gameserver/GameServerHandlers.cs",
        "devserver/gameserver/JoinRooms.cs",
        "devserver/match/MatchModule.cs",
        "devserver/match/MatchResults.cs",
        "devserver/match/RoomScript.cs",
    };
}
