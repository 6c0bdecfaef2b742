using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.App.Looks;

/// <summary>
/// A character's picture drawn from shapes in its look: a round body with accent hands and feet behind it, its pattern,
/// the accent belly and its eyes. The pictures of the menu and of the match cards are this one drawing.
/// </summary>
public sealed class CharacterFigure : Component
{
    private static readonly Rgba Pupil = new(25, 25, 35);
    private CharacterLook? _look;
    private float _size;

    public UiImage Body { get; private set; } = null!;
    public UiImage Belly { get; private set; } = null!;
    public UiImage LeftEye { get; private set; } = null!;
    public UiImage RightEye { get; private set; } = null!;
    private UiImage[] _accent = [];
    private UiImage[] _stripes = [];
    private UiImage _band = null!;
    private UiImage[] _spots = [];
    private UiImage[] _pupils = [];

    /// <summary>The look drawn; null hides the figure.</summary>
    public CharacterLook? Look
    {
        get => _look;
        set
        {
            _look = value;
            GameObject.SetActive(value != null);
            if (value == null) return;
            Body.Color = value.BodyColor;
            var accent = value.AccentColor;
            foreach (var part in _accent) part.Color = accent;
            foreach (var stripe in _stripes) stripe.GameObject.SetActive(value.Pattern == CharacterPattern.Stripes);
            _band.GameObject.SetActive(value.Pattern == CharacterPattern.Band);
            foreach (var spot in _spots) spot.GameObject.SetActive(value.Pattern == CharacterPattern.Spots);
            var (eye, pupil) = EyeSizes(value.Face);
            Resize(LeftEye, eye);
            Resize(RightEye, eye);
            foreach (var p in _pupils) Resize(p, pupil);
        }
    }

    /// <summary>Eye and pupil sizes as shares of the figure; the 3D face keeps the same proportions.</summary>
    public static (Vector2 Eye, Vector2 Pupil) EyeSizes(CharacterFace face) => face switch
    {
        CharacterFace.Wide => (new Vector2(0.22f, 0.25f), new Vector2(0.11f, 0.13f)),
        CharacterFace.Sleepy => (new Vector2(0.19f, 0.08f), new Vector2(0.1f, 0.06f)),
        _ => (new Vector2(0.16f, 0.19f), new Vector2(0.08f, 0.1f)),
    };

    private void Resize(UiImage image, Vector2 share)
    {
        var size = share * _size;
        image.RectTransform.SizeDelta = size;
        image.CornerRadius = MathF.Min(size.X, size.Y) / 2;
    }

    /// <summary>A hidden figure of <paramref name="size"/> canvas units square, centred in its parent.</summary>
    public static CharacterFigure Build(GameObject parent, float size, string name = "Figure")
    {
        var root = UiFactory.Group(parent, name);
        root.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        UiImage Part(string part, float x, float y, float w, float h, GameObject? under = null)
        {
            var image = UiFactory.Image(under ?? root.GameObject, part, Rgba.White, MathF.Min(w, h) * size / 2);
            image.RectTransform.Place(new Vector2(x, y), Vector2.Zero, new Vector2(w * size, h * size), new Vector2(0.5f, 0.5f));
            return image;
        }

        // Hands and feet first: the body covers their inner halves.
        UiImage[] limbs = [Part("HandL", 0.05f, 0.62f, 0.22f, 0.22f), Part("HandR", 0.95f, 0.62f, 0.22f, 0.22f),
            Part("FootL", 0.33f, 0.95f, 0.28f, 0.15f), Part("FootR", 0.67f, 0.95f, 0.28f, 0.15f)];
        var body = UiFactory.Image(root.GameObject, "Body", Rgba.White, size / 2);
        body.RectTransform.Stretch();
        UiImage[] stripes = [Part("Stripe1", 0.5f, 0.5f, 0.94f, 0.07f), Part("Stripe2", 0.5f, 0.64f, 0.9f, 0.07f)];
        var band = Part("Band", 0.5f, 0.16f, 0.64f, 0.08f);
        UiImage[] spots = [Part("Spot1", 0.17f, 0.48f, 0.1f, 0.1f), Part("Spot2", 0.83f, 0.48f, 0.1f, 0.1f), Part("Spot3", 0.5f, 0.12f, 0.1f, 0.1f)];
        var belly = Part("Belly", 0.5f, 0.72f, 0.5f, 0.44f);
        var left = Part("LeftEye", 0.36f, 0.36f, 0.16f, 0.16f);
        var right = Part("RightEye", 0.64f, 0.36f, 0.16f, 0.16f);
        UiImage[] pupils = [Part("Pupil", 0.5f, 0.55f, 0.08f, 0.08f, left.GameObject), Part("Pupil", 0.5f, 0.55f, 0.08f, 0.08f, right.GameObject)];
        foreach (var p in pupils) p.Color = Pupil;

        var figure = root.GameObject.AddComponent<CharacterFigure>();
        figure._size = size;
        figure.Body = body;
        figure.Belly = belly;
        figure.LeftEye = left;
        figure.RightEye = right;
        figure._accent = [.. limbs, .. stripes, band, .. spots, belly];
        figure._stripes = stripes;
        figure._band = band;
        figure._spots = spots;
        figure._pupils = pupils;
        root.GameObject.SetActive(false);
        return figure;
    }
}
