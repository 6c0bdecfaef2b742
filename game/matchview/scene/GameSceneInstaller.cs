/*
 * Registers what the match scene resolves: plain services, components built from templates,
 * components found in the hierarchy, and a few values made by lambdas. The static templates
 * describe the objects for the FromTemplate bindings. The lambdas on the Autofac builder run at
 * resolution, not during InstallBindings, so they may depend on services registered further down.
 * CharacterFactory closes the chain by placing new characters under the parent that the hierarchy
 * navigator supplies.
 */
using Autofac;
using Code.App.Services;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.Roster;
using Code.Match.RoomFlow;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.MatchView.Combat;
using Code.MatchView.Hud;
using Code.Network;
using Code.Logging;
using Engine;
using Engine.Injection;
using Talvex.Contract.Common;

namespace Code.MatchView.Scene;

/// <summary>
/// The match's composition root: every match service of the scene, the room's repositories and room API, and the
/// character factory, each one instance of the scene made on first request, bound in the match's fixed order.
/// </summary>
public sealed class GameSceneInstaller : IInstaller
{
    /// <summary>
    /// Static templates hold only the recipe; the camera object itself is made when the template is
    /// instantiated.
    /// </summary>
    public static readonly Template CameraControllerTemplate = new("[CameraController]", go => go.AddComponent<CameraController>());

    /// <summary>
    /// The containers are created as children of the navigator's object, so the scene's characters,
    /// loot, explosives and network peers are grouped under one root. CharacterFactory depends on
    /// the characters parent assigned here.
    /// </summary>
    public static readonly Template HierarchyNavigatorTemplate = new("[HierarchyNavigator]", go =>
    {
        var navigator = go.AddComponent<HierarchyNavigator>();
        navigator.CharactersParentTransform = new GameObject("Characters", go).Transform;
        navigator.LootViewsParent = new GameObject("Loot", go).Transform;
        navigator.ActiveExplosivesParentTransform = new GameObject("Explosives", go).Transform;
        navigator.NetworkPeersParent = new GameObject(HierarchyNavigator.NetworkPeersName, go).Transform;
    });

    public static readonly Template ConnectedStatusRefresherTemplate = new("[ConnectedStatusRefresher]", go => go.AddComponent<ConnectedStatusRefresher>());
    public static readonly Template ProjectileProviderTemplate = new("[ProjectileProvider]", go => go.AddComponent<ProjectileProvider>());
    public static readonly Template EffectPlayerTemplate = new("[EffectPlayer]", go => go.AddComponent<EffectPlayer>());
    /// <summary>
    /// Sets no SkinInfos, so the provider's list is empty at OnCreate and is filled from the
    /// injected config if that is a ProjectilesConfig.
    /// </summary>
    public static readonly Template ProjectileSkinProviderTemplate = new("[ProjectileSkinProvider]", go => go.AddComponent<ProjectileSkinProvider>());

    /// <summary>
    /// Only declares bindings. A new service needs an entry here under the interface its users
    /// inject, because they ask for that type and not for the class.
    /// </summary>
    public void InstallBindings(Bindings bindings)
    {
        // The raw Autofac builder, for registrations that need a lambda rather than a plain
        // interface and class pair.
        var b = bindings.Builder;
        // The room part: the four repositories, the room API, the container, its updater and API provider.
        NetClientInstaller.InstallRoom(bindings);
        bindings.Single<ILastRoundPlayerCounter, LastRoundPlayerCounter>();
        bindings.Single<ISpawnManager, SpawnManager>();
        bindings.Single<IRoomFlowController, RoomFlowController>();
        bindings.Single<IMyRoomInfoProvider, MyRoomInfoProvider>();
        bindings.Single<ICharacterUpdateManager, CharacterUpdateManager>();
        bindings.Single<IVisualEffectManager, VisualEffectManager>();
        bindings.Single<IEndGameManager, EndGameManager>();
        bindings.Single<ILobbyPanelDataProvider, LobbyPanelDataProvider>();
        bindings.Single<IGameModesPanelDataProvider, GameModesPanelDataProvider>();
        bindings.Single<ICharacterManager, CharacterManager>();
        bindings.Single<IPlayerManager, PlayerManager>();
        bindings.Single<IPingProvider, PingProvider>();
        bindings.Single<IFpsProvider, FpsProvider>();
        bindings.Single<ICharacterDeathManager, CharacterDeathManager>();
        // A component has to sit on a scene object, so it is bound through a template instead of
        // being constructed like the plain classes around it.
        bindings.FromTemplate<ICameraController>(CameraControllerTemplate);
        // Names only the service, with neither class nor template, because the instance comes from
        // the scene hierarchy.
        bindings.FromHierarchy<IFrameUpdateInvoker>();
        bindings.Single<IInputProvider, InputProvider>();
        bindings.Single<ICharacterTransformDataProvider, CharacterTransformDataProvider>();
        bindings.Single<IInterpolationManager, InterpolationManager>();
        bindings.Single<IServerTimeManager, ServerTimeManager>();
        bindings.Single<ICharacterOnPlatformProvider, CharacterOnPlatformProvider>();
        bindings.FromHierarchy<KeyboardInputHandler>();
        bindings.Single<IUpdatesReceiver, UpdatesReceiver>();
        bindings.Single<IDamageManager, DamageManager>();
        bindings.Single<IDeathEventProvider, DeathEventProvider>();
        bindings.Single<IHealthManager, HealthManager>();
        bindings.Single<IRemoteFxManager, RemoteFxManager>();
        bindings.FromHierarchy<ICameraFollowScriptProvider>();
        PanelBindings.Install(bindings);
        bindings.Single<IMatchScreens, MatchScreenPanels>();
        bindings.Single<IGameSwitcher, GameSwitcher>();
        bindings.FromHierarchy<IFragilePlatformsModeLogic>();
        bindings.FromHierarchy<IDisconnectManager>();
        bindings.FromHierarchy<ICharacterObjectsManager>();
        bindings.FromTemplate<IHierarchyNavigator>(HierarchyNavigatorTemplate);
        bindings.FromTemplate<IConnectedStatusRefresher>(ConnectedStatusRefresherTemplate);
        // ProjectileAttack and ProjectileAttackSimulator both inject this service, so sharing one
        // instance lets real and blank throws draw on the same pools.
        bindings.FromTemplate<IProjectileProvider>(ProjectileProviderTemplate);
        bindings.FromTemplate<IProjectileEffectProvider>(EffectPlayerTemplate);
        bindings.FromTemplate<IProjectileSkinProvider>(ProjectileSkinProviderTemplate);
        bindings.Single<IPlayerCardManager, PlayerCardManager>();
        // What gets registered is the Character.Factory held by the wrapper, not the wrapper
        // itself. As and AsSelf together let it be requested as ICharacterFactory or as
        // Character.Factory, with one shared instance behind both.
        b.Register(c => new CharacterFactory(c.Resolve<IHierarchyNavigator>()).Factory).As<ICharacterFactory>().AsSelf().SingleInstance();

        // What the services above need that the match keeps to itself: the upload's own scheduler, the request
        // sender, the round analytics, the switcher's games and the player-card slots.
        b.Register(c => c.Resolve<ITaskSchedulerFactory>().GetTaskScheduler()).As<ITaskScheduler>().SingleInstance();
        bindings.Single<IMatchRequestSender, MatchRequestSender>();
        bindings.Single<IRoundAnalytics, RoundAnalytics>();
        // The scene is read now and captured, while the loop is read from the bindings when the
        // lambda runs.
        var scene = bindings.Scene;
        // The cast fixes the lambda's result type to the read-only list, the type under which the
        // modes are registered and must be requested.
        b.Register(c => (IReadOnlyList<GameMode>)MatchArenas.GameModes(bindings.Loop, scene)).As<IReadOnlyList<GameMode>>().SingleInstance();
        // One card slot per player a room holds; the cards are drawn in code, so the slots carry no sprites.
        b.Register(_ => MatchArenas.CardSlots(bindings.Loop)).As<PlayerCardConfig[]>().SingleInstance();
    }

    /// <summary>Builds characters into the match scene (under its characters parent), so the scene scope injects them.</summary>
    public sealed class CharacterFactory
    {
        /// <summary>
        /// Kept instead of the parent itself, so the parent is looked up at each creation.
        /// </summary>
        private readonly IHierarchyNavigator _container;

        public CharacterFactory(IHierarchyNavigator container)
        {
            _container = container;
            // Wraps Create, so callers holding the factory end up in the method below.
            Factory = new Character.Factory(Create);
        }

        public Character.Factory Factory { get; }

        /// <summary>
        /// Instantiates the template under the characters parent, using that parent's own loop.
        /// </summary>
        public Character Create(Template template)
        {
            // A missing navigator parent stops the creation with a named error instead of leaving
            // the character outside the expected branch of the scene.
            var parent = _container.GetCharactersParent()?.GameObject
                ?? throw new InvalidOperationException("The match scene has no characters parent");
            return parent.Loop.Instantiate<Character>(template, parent);
        }
    }
}
