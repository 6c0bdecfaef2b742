using Code.App.Looks;
using Engine;
using Engine.Render3D;
using Engine.Ui;

namespace Code.MatchView.Lobby;

/// <summary>One card of the lobby's card board: the player's picture in its character's colour, dimmed when dead, outlined when it is the own one.</summary>
public sealed class PlayerCard : Component
{
    private Rgba? _plain;

    public WorldSprite? CardRenderer { get; set; }

    public event Action? Dead;

    public event Action? Alive;

    public event Action? IsMe;

    public event Action? IsNotMe;

    public void Initialize(Code.Match.Roster.PlayerCardInfo cardInfo, Engine.Sprites.Sprite? cardSprite)
    {
        if (cardInfo.IsDead) Dead?.Invoke();
        else Alive?.Invoke();
        if (cardInfo.IsMyCard) IsMe?.Invoke();
        else IsNotMe?.Invoke();
        if (CardRenderer != null)
            CardRenderer.Texture = cardSprite;
        GameObject.SetActive(true);
    }

    /// <summary>Colours the card in the player's character's body colour; null gives back the board's card colour.</summary>
    public void SetLook(CharacterLook? look)
    {
        if (CardRenderer == null) return;
        _plain ??= CardRenderer.Color;
        CardRenderer.Color = look == null ? _plain.Value : Rgba.Lerp(look.BodyColor, Rgba.White, 0.25f);
    }

    public void SetAsDead() => Dead?.Invoke();

    public void Reset()
    {
        if (CardRenderer != null)
            CardRenderer.Texture = null;
        GameObject.SetActive(false);
    }
}
