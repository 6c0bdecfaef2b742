using Code.App.Texts;
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.MatchView.Scene;

/// <summary>
/// Covers the match's view while it connects: until the match switches its first arena in, the camera would show
/// bare sky. Hides itself for good in the frame an arena is shown, so that arena is the first picture of the match.
/// </summary>
public sealed class MatchEntryCover : Component
{
    public static readonly Rgba Background = new(24, 28, 44);

    [Inject(Optional = true)] private GameTexts? _texts = null;
    private GameObject? _game;

    protected override void OnCreate()
    {
        foreach (var label in GameObject.GetComponentsInChildren<HudLabel>(includeInactive: true))
            label.Apply(_texts);
    }

    protected override void Update()
    {
        _game ??= GameObject.Scene.Find(ArenaBuilder.GameRootName, includeInactive: true);
        if (_game == null) return;
        var arenas = _game.Children;
        for (var i = 0; i < arenas.Count; i++)
        {
            if (!arenas[i].ActiveSelf) continue;
            GameObject.SetActive(false);
            return;
        }
    }

    /// <summary>The cover over the view and under the match's panels, so a disconnect or leave dialog still shows over it.</summary>
    public static MatchEntryCover Create(EngineLoop loop)
    {
        var canvas = UiFactory.Canvas(loop, nameof(MatchEntryCover), sortOrder: -5);
        UiFactory.Image(canvas.GameObject, "Backdrop", Background).RectTransform.Stretch();
        HudLabel.Create(canvas.GameObject, "match_connecting", "Connecting...", 72, UiTheme.Text).RectTransform.Stretch();
        return canvas.GameObject.AddComponent<MatchEntryCover>();
    }
}
