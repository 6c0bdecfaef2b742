using Engine;
using Engine.Render3D;

namespace Code.MatchView.Lobby;

/// <summary>One card of the lobby's card board: the player's picture, dimmed when dead, outlined when it is the own one.</summary>
public sealed class PlayerCard : Component
{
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

    public void SetAsDead() => Dead?.Invoke();

    public void Reset()
    {
        if (CardRenderer != null)
            CardRenderer.Texture = null;
        GameObject.SetActive(false);
    }
}
