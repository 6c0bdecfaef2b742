using Code.Match.Roster;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Render3D;
using Engine.Text;

namespace Code.MatchView.Characters.Presentation;

/// <summary>
/// The owning player's nickname above the character, turned towards the camera about the vertical axis. The camera's
/// label layout, when it has one, sizes and hides it with the crowd.
/// </summary>
public sealed class NicknameComponent : CharacterComponent
{
    [Inject] private IRepositoryContainer _repositoryContainer = null!;
    [Inject] private ICameraFollowScriptProvider _cameraProvider = null!;
    [Inject] private ICharacterManager _characterManager = null!;

    private Transform? _nicknameTransform;
    private Transform? _cameraTransform;
    private NameLabelLayout? _layout;
    private string? _measured;
    private float _aspect;

    /// <summary>The world text; set on the template.</summary>
    public WorldText? NicknameMesh { get; set; }

    public override CharacterComponentType Type => CharacterComponentType.Nickname;

    public bool IsOwn => Character.OwnerType == CharacterOwnerType.Me;

    /// <summary>The text's width over its line height; measured again only when the text changes.</summary>
    public float Aspect
    {
        get
        {
            if (NicknameMesh is not { } text) return 0;
            if (!ReferenceEquals(_measured, text.Text))
            {
                _measured = text.Text;
                _aspect = text.PixelSize > 0 ? TextLayout.Measure(text.Font, text.Text, text.PixelSize) / text.PixelSize : 0;
            }
            return _aspect;
        }
    }

    protected override void OnActivate()
    {
        _nicknameTransform = NicknameMesh?.Transform;
        var camera = _cameraProvider.Get();
        _cameraTransform = camera?.Transform;
        if (NicknameMesh != null && _characterManager.TryGetPlayerIndexByCharacterIndex(Character.CharacterIndex, out var playerIndex)
            && _repositoryContainer.PlayerRepository.TryGet(playerIndex, out var player))
            NicknameMesh.Text = player.Nickname;
        _layout = camera?.GameObject.GetComponent<NameLabelLayout>();
        _layout?.Add(this);
    }

    protected override void OnDeactivate()
    {
        _layout?.Remove(this);
        _layout = null;
    }

    public override void OnUpdate() => FaceCamera.Turn(_nicknameTransform, _cameraTransform);
}
