using Code.Match.Roster;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Render3D;

namespace Code.MatchView.Characters.Presentation;

/// <summary>The owning player's nickname above the character, turned towards the camera about the vertical axis.</summary>
public sealed class NicknameComponent : CharacterComponent
{
    [Inject] private IRepositoryContainer _repositoryContainer = null!;
    [Inject] private ICameraFollowScriptProvider _cameraProvider = null!;
    [Inject] private ICharacterManager _characterManager = null!;

    private Transform? _nicknameTransform;
    private Transform? _cameraTransform;

    /// <summary>The world text; set on the template.</summary>
    public WorldText? NicknameMesh { get; set; }

    public override CharacterComponentType Type => CharacterComponentType.Nickname;

    protected override void OnActivate()
    {
        _nicknameTransform = NicknameMesh?.Transform;
        _cameraTransform = _cameraProvider.Get()?.Transform;
        if (NicknameMesh != null && _characterManager.TryGetPlayerIndexByCharacterIndex(Character.CharacterIndex, out var playerIndex)
            && _repositoryContainer.PlayerRepository.TryGet(playerIndex, out var player))
            NicknameMesh.Text = player.Nickname;
    }

    public override void OnUpdate() => FaceCamera.Turn(_nicknameTransform, _cameraTransform);
}
