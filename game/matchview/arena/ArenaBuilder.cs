/*
 * Makes a tree of scene objects out of each arena description. BuildAll creates one common root
 * and calls Build for each arena; Build goes through the data in a fixed order and hands each kind
 * of part to a helper, which makes the visible object with Solid, may add a box collider, and puts
 * the gameplay component into the BuiltArena. The mode logic comes last, so that it receives a
 * BuiltArena whose lists and references are filled. The arena roots are left inactive, so the
 * caller has to switch on the one to be played.
 */
using System.Numerics;
using Code.App.Looks;
using Code.MatchView.Characters;
using Code.MatchView.Games;
using Code.MatchView.Lobby;
using Engine;
using Engine.Physics;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Arena;

/// <summary>
/// Turns the arena files into scene objects: pieces become renderers and colliders, the numbered parts become the
/// arena objects, and the game type's mode logic gets its references. Every arena is built inactive.
/// </summary>
public static class ArenaBuilder
{
    public const string GameRootName = "Game";

    /// <summary>The shipped arenas, through the reader the local server uses.</summary>
    public static List<ArenaData> ReadShipped(string contentRoot) => ArenaReader.ReadArenas(Path.Combine(contentRoot, "arenas"));

    /// <summary>All arenas under one "Game" root, each inactive, by map id.</summary>
    public static Dictionary<int, BuiltArena> BuildAll(EngineLoop loop, IEnumerable<ArenaData> arenas, bool withModeLogic = true, GameObject? parent = null)
    {
        var game = loop.CreateObject(GameRootName, parent);
        var built = new Dictionary<int, BuiltArena>();
        // The map id is the key, so ids have to be unique: a second arena with the same id takes
        // the first one's entry, while both object trees stay under the root.
        foreach (var arena in arenas)
            built[arena.Id] = Build(loop, arena, game, withModeLogic);
        return built;
    }

    /// <summary>
    /// Optional parts missing from the data leave their BuiltArena property null. Without mode
    /// logic the result is scenery only: the timer text is still made, but nothing here drives it.
    /// </summary>
    public static BuiltArena Build(EngineLoop loop, ArenaData data, GameObject parent, bool withModeLogic = true, string? name = null)
    {
        // Comes before the first collider, since the helpers below read their layers from
        // MatchLayers.
        MatchLayers.Ensure();
        var root = loop.CreateObject(name ?? data.Name, parent);
        // Inactive before anything is added, so that no mode logic starts while the arena is being built.
        root.SetActive(false);
        var arena = new BuiltArena(data, root);

        foreach (var piece in data.Pieces)
            Piece(loop, root, piece);
        foreach (var p in data.Platforms)
            Platform(loop, arena, p);
        foreach (var tile in data.Tiles)
            TrafficTile(loop, arena, tile);
        foreach (var island in data.Islands)
            Island(loop, arena, island);
        if (data.Lava != null)
        {
            // Solid adds no collider, so the lava is only a picture here; its transform is what
            // the mode logic gets to work with.
            var lava = Solid(loop, root, "Lava", data.Lava.Box.Centre, ArenaVector(data.Lava.Box.Size), ArenaPalette.Lava, Mesh.Box);
            // Unlit, so that the lava keeps its colour when ArenaLighting dims the scene light.
            lava.GetComponent<MeshRenderer>()!.Material.Lit = false;
            arena.Lava = lava.Transform;
        }

        if (data.Doll != null)
            arena.Doll = Doll(loop, root, ArenaVector(data.Doll), data.Look);
        if (data.Finish != null)
            Solid(loop, root, "Finish", data.Finish.Centre, ArenaVector(data.Finish.Size), ArenaPalette.Finish, Mesh.Box);
        if (data.Look.TrafficLight != null)
            arena.Light = Light(loop, root, ArenaVector(data.Look.TrafficLight));
        if (data.Look.Timer != null)
        {
            var timer = loop.CreateObject("Timer", root);
            timer.Transform.Position = ArenaVector(data.Look.Timer);
            var text = timer.AddComponent<WorldText>();
            text.Height = 1.2f;
            text.Facing = QuadFacing.YawToCamera;
            text.Text = "0:0";
            arena.TimerText = text;
            // The clock needs the injected room services, so a build without mode logic keeps the
            // plain "0:0" text.
            if (withModeLogic)
                timer.AddComponent<GameModeTimer>().TextMesh = text;
        }

        if (data.Look.CardBoard != null)
            CardBoard(loop, arena, data.Look.CardBoard);
        // A game type that MiniGames does not know gives null, and the arena then simply has no
        // mode logic.
        if (withModeLogic)
            arena.ModeLogic = MiniGames.Of(arena.Data.GameType)?.AddModeLogic(arena);
        return arena;
    }

    private static void Piece(EngineLoop loop, GameObject root, ArenaPiece piece)
    {
        // Any shape other than "Cylinder" falls back to a box, including an empty or misspelt one.
        var mesh = piece.Shape == "Cylinder" ? Mesh.Cylinder : Mesh.Box;
        var go = Solid(loop, root, piece.Tag.Length > 0 ? piece.Tag : "Piece", ArenaVector(piece.Position), ArenaVector(piece.Size),
            CharacterLook.ParseColor(piece.Color), mesh);
        // A piece that is not solid is decoration: it is drawn, but has no collider to stop
        // anybody.
        if (!piece.Solid) return;
        Collider(go, MatchLayers.Resolve(piece.Layer), piece.Tag);
    }

    private static void Platform(EngineLoop loop, BuiltArena arena, ArenaPlatform data)
    {
        var go = Solid(loop, arena.Root, $"Platform {data.Index}", data.Box.Centre, ArenaVector(data.Box.Size), ArenaPalette.Glass, Mesh.Box);
        // Renderer and collider are kept for the two handlers below. Only these are switched, not
        // the object, so the platform component stays active and can be restored.
        var renderer = go.GetComponent<MeshRenderer>()!;
        var collider = Collider(go, MatchLayers.Floor, FragilePlatform.Tag);
        var platform = go.AddComponent<FragilePlatform>();
        platform.Index = data.Index;
        platform.Row = data.Row;
        platform.IndexInRow = data.Place;
        // A broken platform is neither seen nor stood on.
        platform.DestroyedEvent += () => renderer.Enabled = collider.Enabled = false;
        platform.RestoredEvent += () => renderer.Enabled = collider.Enabled = true;
        arena.Platforms.Add(platform);
    }

    private static void TrafficTile(EngineLoop loop, BuiltArena arena, ArenaTile data)
    {
        var go = Solid(loop, arena.Root, $"Tile {data.Index}", data.Box.Centre, ArenaVector(data.Box.Size), ArenaPalette.Tile, Mesh.Box);
        Collider(go, MatchLayers.Floor, TrafficLightPlatform.Tag);
        var tile = go.AddComponent<TrafficLightPlatform>();
        tile.Index = data.Index;
        tile.Renderer = go.GetComponent<MeshRenderer>();
        // The same palette entries colour the lamps in Light, so a tile and the lamp of the same
        // colour match.
        tile.Colors.Add((TrafficLightColor.Green, ArenaPalette.Green));
        tile.Colors.Add((TrafficLightColor.Yellow, ArenaPalette.Yellow));
        tile.Colors.Add((TrafficLightColor.Red, ArenaPalette.Red));
        arena.Tiles.Add(tile);
    }

    private static void Island(EngineLoop loop, BuiltArena arena, ArenaTile data)
    {
        // A checkerboard of two sands over the grid of islands: where one ends and the next begins shows.
        var centre = data.Box.Centre;
        // Position divided by size gives the island's place on the grid. Touching islands 4 wide
        // at X 0, 4 and 8 with Z 0 give cells 0, 1 and 2, so the shades alternate. The floor of
        // 0.1 avoids a division by zero.
        var cell = (int)MathF.Round(centre.X / MathF.Max(0.1f, data.Box.Size[0])) + (int)MathF.Round(centre.Z / MathF.Max(0.1f, data.Box.Size[2]));
        // The lowest bit tells even from odd for negative cells too, where a remainder would give
        // -1.
        var sand = (cell & 1) == 0 ? ArenaPalette.Sand : ArenaPalette.SandShade;
        var go = Solid(loop, arena.Root, $"Island {data.Index}", centre, ArenaVector(data.Box.Size), sand, Mesh.Box);
        Collider(go, MatchLayers.Floor, "Island");
        var island = go.AddComponent<IslandsPlatform>();
        island.Index = data.Index;
        // The warning is given the shade chosen here, because it differs from island to island.
        go.AddComponent<IslandWarning>().Watch(island, go.GetComponent<MeshRenderer>()!, sand);
        arena.Islands.Add(island);
    }

    private static DollRotator Doll(EngineLoop loop, GameObject root, Vector3 at, ArenaLook look)
    {
        var doll = loop.CreateObject("Doll", root);
        doll.Transform.Position = at;
        // Twice a character's height and more, so that every player sees where it looks.
        const float s = 2.2f;
        // Solid takes world positions even for a child, hence the added base point. Offsets and
        // sizes are both scaled by s: the body's centre ends up 1.6 * 2.2 = 3.52 above the base.
        Solid(loop, doll, "Body", at + new Vector3(0, 1.6f * s, 0), new Vector3(1.6f, 1.6f, 1.6f) * s, ArenaPalette.Doll, Mesh.Capsule);
        Solid(loop, doll, "Head", at + new Vector3(0, 3.5f * s, 0), new Vector3(1.3f, 1.3f, 1.3f) * s, new Rgba(250, 215, 180), Mesh.Sphere);
        Solid(loop, doll, "Hair", at + new Vector3(0, 3.75f * s, -0.25f * s), new Vector3(1.4f, 1.1f, 1.2f) * s, new Rgba(30, 25, 25), Mesh.Sphere);
        foreach (var x in new[] { -0.25f, 0.25f })
            Solid(loop, doll, "Eye", at + (new Vector3(x, 3.6f, 0.6f) * s), new Vector3(0.2f, 0.25f, 0.1f) * s, new Rgba(20, 20, 30), Mesh.Sphere);
        var rotator = doll.AddComponent<DollRotator>();
        rotator.ForwardRotation = ArenaVector(look.DollForward);
        rotator.BackRotation = ArenaVector(look.DollBack);
        // Turned only after the parts are placed: their world offsets assume an unrotated doll
        // with its face towards +Z, and as children they then turn along with it.
        doll.Transform.LocalEulerAngles = rotator.BackRotation;
        return rotator;
    }

    /// <summary>
    /// The given point is the top of the light; the housing and lamps hang below it.
    /// </summary>
    private static TrafficLight Light(EngineLoop loop, GameObject root, Vector3 top)
    {
        var go = loop.CreateObject("TrafficLight", root);
        go.Transform.Position = top;
        Solid(loop, go, "Housing", top + new Vector3(0, -1.6f, 0), new Vector3(1.2f, 3.4f, 0.8f), ArenaPalette.Housing, Mesh.Box);
        var light = go.AddComponent<TrafficLight>();
        (TrafficLightColor Color, Rgba Rgba)[] lamps =
            [(TrafficLightColor.Red, ArenaPalette.Red), (TrafficLightColor.Yellow, ArenaPalette.Yellow), (TrafficLightColor.Green, ArenaPalette.Green)];
        for (var i = 0; i < lamps.Length; i++)
        {
            // Lamps sit 0.6, 1.6 and 2.6 below the top, red uppermost, so the middle one is level
            // with the housing's centre. The Z offset of 0.45 brings them out of the housing,
            // which is 0.8 deep.
            var lamp = Solid(loop, go, $"Lamp {lamps[i].Color}", top + new Vector3(0, -0.6f - i, 0.45f), new Vector3(0.8f, 0.8f, 0.2f), lamps[i].Rgba, Mesh.Sphere);
            lamp.GetComponent<MeshRenderer>()!.Material.Lit = false;
            // Each lamp starts dark; the light holds the reference through which it can be lit.
            lamp.SetActive(false);
            light.AddLamp(lamps[i].Color, lamp);
        }

        return light;
    }

    private static void CardBoard(EngineLoop loop, BuiltArena arena, ArenaCardBoard board)
    {
        var centre = ArenaVector(board.Position);
        // At least one column, as the count divides below.
        var columns = Math.Max(1, board.Columns);
        // Rounds up so that a partly filled last row counts: 10 cards in 4 columns give 13 / 4 = 3
        // rows.
        var rows = (board.Count + columns - 1) / columns;
        var step = board.CardSize * 1.1f;
        var height = board.CardSize * 0.75f;
        var go = loop.CreateObject("CardBoard", arena.Root);
        go.Transform.Position = centre;
        Solid(loop, go, "Board", centre + new Vector3(0, 0, -0.05f), new Vector3((columns * step) + 0.3f, (rows * height * 1.15f) + 0.3f, 0.1f),
            ArenaPalette.Board, Mesh.Box);
        for (var i = 0; i < board.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var card = loop.CreateObject($"Card {i}", go);
            // Centres the grid on the board, with row 0 on top. With 4 columns the first card is
            // 1.5 steps left of the centre and the last 1.5 right. A short last row fills from the
            // left. The cards lie in front of the board, which is shifted back.
            card.Transform.Position = centre + new Vector3((column - ((columns - 1) / 2f)) * step, (((rows - 1) / 2f) - row) * height * 1.15f, 0.05f);
            var sprite = card.AddComponent<WorldSprite>();
            sprite.Facing = QuadFacing.YawToCamera;
            sprite.Size = new Vector2(board.CardSize, height);
            sprite.Color = ArenaPalette.Card;
            var playerCard = card.AddComponent<PlayerCard>();
            playerCard.CardRenderer = sprite;
            card.SetActive(false);
            // Cards are added in order, so a card's place in the list is its number on the board.
            arena.Cards.Add(playerCard);
        }
    }

    /// <summary>
    /// Makes only the visible object, despite the name; callers add a collider themselves. The
    /// position is in world space, and the size becomes the local scale. Each object gets its own
    /// material, so switching one to unlit leaves the others alone.
    /// </summary>
    private static GameObject Solid(EngineLoop loop, GameObject parent, string name, Vector3 at, Vector3 size, Rgba color, Mesh mesh)
    {
        var go = loop.CreateObject(name, parent);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        return go;
    }

    private static BoxCollider Collider(GameObject go, int layer, string tag)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Layer = layer;
        box.Tag = tag;
        return box;
    }

    /// <summary>
    /// Needs at least three numbers; a shorter array throws, and further numbers are ignored.
    /// </summary>
    private static Vector3 ArenaVector(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);
}
