using System.Numerics;
using Code.App.Ui;
using Code.Tools;
using Code.MatchView.Games;
using Engine;
using Engine.Sprites;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>
/// Names the coming mini-game and shows its level picture while the game is switched in: a drawn one when the content has
/// it, else the arena seen from above, else the default.
/// </summary>
public sealed class NextGameInfoPanel : CustomPanelBase
{
    public UiText NextGameText { get; set; } = null!;
    public UiImage NextLevelImage { get; set; } = null!;
    public Sprite? DefaultLevelSprite { get; set; }

    public static string TitleOf(GameType type) => MiniGames.Of(type)?.Title ?? "LOADING...";

    protected override async Task InitializeChild(IPanelPropertiesProvider provider)
    {
        var type = (GameType)provider.Get<byte>("GameType");
        var mapId = provider.Get<int>("MapId");
        NextGameText.Text = TitleOf(type);
        var sprite = await AsyncSpriteLoader.GetLevelPictureAsync(mapId, LevelPictures.Of(Loop, mapId), DefaultLevelSprite, Loop.Resources, Loop.Log);
        if (sprite != null) NextLevelImage.Sprite = sprite;
    }

    public static NextGameInfoPanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(NextGameInfoPanel), "NEXT GAME", new Vector2(760, 560), UiTheme.TextMuted);
        var image = UiFactory.Image(card, "NextLevelImage", Rgba.White, 16);
        image.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 300), new Vector2(0.5f, 0));
        image.PreserveAspect = true;
        var title = ScreenParts.Label(card, "LOADING...", 60, UiTheme.Warning, new Vector2(0, 450), new Vector2(720, 80), "NextGameText");
        var panel = root.AddComponent<NextGameInfoPanel>();
        panel.NextGameText = title;
        panel.NextLevelImage = image;
        panel.DefaultLevelSprite = SpriteFactory.RoundedRect(560, 300, 16, UiTheme.AccentSoft);
        root.SetActive(false);
        return panel;
    }
}
