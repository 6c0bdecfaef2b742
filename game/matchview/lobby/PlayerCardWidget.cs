using System.Numerics;
using Code.App.Looks;
using Code.Match.Roster;
using Engine;
using Engine.Sprites;
using Engine.Ui;

namespace Code.MatchView.Lobby;

/// <summary>A player card on a screen: the picture, the player's character and six looks (alive or dead, premium or not, own or not).</summary>
public sealed class PlayerCardWidget : Component
{
    private static readonly Rgba DeadTint = new(90, 90, 100);
    // A card whose player's character is not known (yet): a quiet grey, not a blank white.
    private static readonly Rgba UnknownTint = new(150, 156, 176);
    private Rgba _aliveTint = Rgba.White;

    public UiImage CardImage { get; set; } = null!;
    /// <summary>The player's character, drawn as the menu draws it.</summary>
    public CharacterFigure Figure { get; set; } = null!;
    public UiEvent OnAlive { get; } = new();
    public UiEvent OnDead { get; } = new();
    public UiEvent IfPremium { get; } = new();
    public UiEvent IfNoPremium { get; } = new();
    public UiEvent IsMe { get; } = new();
    public UiEvent IsNotMe { get; } = new();

    /// <summary>True from a dead look until the next alive one; what the looks show is wired to the events.</summary>
    public bool ShowsDead { get; private set; }

    /// <summary>The card's colour while alive: white over a card picture, else a pale shade of the character's body.</summary>
    public Rgba AliveTint => _aliveTint;

    public void Initialize(PlayerCardInfo info)
    {
        if (info.IsDead) SetAsDead();
        else
        {
            ShowsDead = false;
            OnAlive.Invoke();
        }
        (info.IsPremium ? IfPremium : IfNoPremium).Invoke();
        (info.IsMyCard ? IsMe : IsNotMe).Invoke();
        GameObject.SetActive(true);
    }

    public void SetImage(Sprite? sprite)
    {
        CardImage.Sprite = sprite;
        Tint();
    }

    /// <summary>Shows the character of the card's player; null shows none.</summary>
    public void SetLook(CharacterLook? look)
    {
        Figure.Look = look;
        Tint();
    }

    private void Tint()
    {
        _aliveTint = CardImage.Sprite != null ? Rgba.White
            : Figure.Look is { } look ? Rgba.Lerp(look.BodyColor, Rgba.White, 0.72f)
            : UnknownTint;
        if (!ShowsDead) CardImage.Color = _aliveTint;
    }

    public void SetAsDead()
    {
        ShowsDead = true;
        OnDead.Invoke();
    }

    public void Reset()
    {
        CardImage.Sprite = null;
        Figure.Look = null;
        _aliveTint = Rgba.White;
        GameObject.SetActive(false);
    }

    /// <summary>A card: the picture and the character dimmed when dead with a cross, a gold frame when premium, "YOU" under the own one.</summary>
    public static PlayerCardWidget Create(GameObject parent, string name, Vector2 size)
    {
        var frame = UiFactory.Image(parent, name, UiTheme.SurfaceRaised, 14);
        frame.RectTransform.SizeDelta = size;
        var image = UiFactory.Image(frame.GameObject, "CardImage", Rgba.White, 10);
        image.RectTransform.Stretch(6, 6, 6, 6);
        image.PreserveAspect = true;
        var figure = CharacterFigure.Build(frame.GameObject, MathF.Min(size.X, size.Y) * 0.78f, "Character");
        var shade = UiFactory.Image(frame.GameObject, "DeadShade", new Rgba(20, 22, 30, 150), 10);
        shade.RectTransform.Stretch(6, 6, 6, 6);
        var dead = UiFactory.Label(frame.GameObject, "X", size.Y * 0.6f, UiTheme.Danger, HorizontalAlign.Center, "DeadMark");
        dead.RectTransform.Stretch();
        var me = UiFactory.Label(frame.GameObject, "YOU", 26, UiTheme.Warning, HorizontalAlign.Center, "MeMark");
        me.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 34), new Vector2(size.X, 32), new Vector2(0.5f, 1));
        var widget = frame.GameObject.AddComponent<PlayerCardWidget>();
        widget.CardImage = image;
        widget.Figure = figure;
        widget.OnAlive.AddListener(() =>
        {
            image.Color = widget.AliveTint;
            shade.GameObject.SetActive(false);
            dead.GameObject.SetActive(false);
        });
        widget.OnDead.AddListener(() =>
        {
            image.Color = DeadTint;
            shade.GameObject.SetActive(true);
            dead.GameObject.SetActive(true);
        });
        widget.IfPremium.AddListener(() => frame.Color = UiTheme.Warning);
        widget.IfNoPremium.AddListener(() => frame.Color = UiTheme.SurfaceRaised);
        widget.IsMe.AddListener(() => me.GameObject.SetActive(true));
        widget.IsNotMe.AddListener(() => me.GameObject.SetActive(false));
        shade.GameObject.SetActive(false);
        dead.GameObject.SetActive(false);
        me.GameObject.SetActive(false);
        frame.GameObject.SetActive(false);
        return widget;
    }
}
