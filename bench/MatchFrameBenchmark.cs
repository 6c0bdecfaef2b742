/*
 * Builds a headless world with a floor, a follow camera and characters cloned from one template,
 * then measures single engine steps. The character with index 0 is driven by constant input, while
 * the others look up fixed samples by their index. Services are installed before the characters
 * are created; those that matter each frame are real or small stubs, and the rest are proxies that
 * answer with defaults. Setup steps the host for a while, so that first-time work stays out of the
 * measurement.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Code.App.Looks;
using Code.App.Options;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.Roster;
using Code.Match.RoomFlow;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.MatchView.Combat;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Engine.Camera;
using Engine.Injection;
using Engine.Physics;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.Storage;

namespace Bench;

/// <summary>
/// A match frame of 32 characters from the real template, every component of their owner sets active: the own one
/// walking and looking, 31 remote ones placed from samples (goal: no allocation in steady state).
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private const int Characters = 32;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var loop = _host.Loop;
        // The axes are never changed afterwards, so the own character keeps walking and turning
        // through the whole run.
        var input = new InputProvider { MovementAxes = new Vector2(0.3f, 1), LookAxes = new Vector2(40, 5) };
        var samples = new Samples();
        var camera = loop.CreateObject("Camera").AddComponent<FollowCamera>();
        loop.Injection.Install(new Services(input, samples, camera));

        var floor = loop.CreateObject("Floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the
        // characters are placed.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(2000, 1, 2000);
        box.Layer = MatchLayers.Floor;

        var template = CharacterTemplates.For(new CharacterLook { Id = 1, Name = "Bench" });
        for (var i = 0; i < Characters; i++)
        {
            var character = loop.Instantiate<Character>(template);
            character.Transform.Position = new Vector3(i * 2, 0, 0);
            var me = i == 0;
            // Initialised before its components are activated, so the index and owner are set by
            // the time they start.
            character.Initialize(i, me ? CharacterOwnerType.Me : CharacterOwnerType.RemotePlayer);
            foreach (var type in me ? SpawnManager.MeComponents : SpawnManager.NetPlayerComponents)
                character.ActivateComponent(type);
            // A remote character starts at z 0 but its sample says z 5, so it has a distance to
            // cover first; the sample then stays put. Character 3, for example, goes from (6, 0,
            // 0) to (6, 0, 5).
            if (me)
                camera.Follow(character.CameraTarget);
            else
                samples.Data[i] = new TransformDataWithQuaternion(i) { Position = new Position(i * 2, 0, 5) };
        }

        for (var i = 0; i < 120; i++)
            _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    private sealed class Samples : ICharacterTransformDataProvider
    {
        public Dictionary<int, TransformDataWithQuaternion> Data { get; } = new();

        public bool TryGetTransformData(int characterIndex, out TransformDataWithQuaternion? transformData) =>
            TryGetInterpolatedCharacterTransformData(characterIndex, out transformData);

        /// <summary>
        /// Index 0 has no entry, so a lookup for the own character returns false and null.
        /// </summary>
        public bool TryGetInterpolatedCharacterTransformData(int characterIndex, out TransformDataWithQuaternion? result) =>
            Data.TryGetValue(characterIndex, out result);
    }

    private sealed class Camera(FollowCamera camera) : ICameraFollowScriptProvider
    {
        public FollowCamera Get() => camera;
    }

    /// <summary>The services the characters read each frame for real; the ones read only at activation as null objects.</summary>
    private sealed class Services(InputProvider input, Samples samples, FollowCamera camera) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Instance<IInputProvider>(input);
            b.Instance<ICharacterTransformDataProvider>(samples);
            b.Instance<ICameraFollowScriptProvider>(new Camera(camera));
            b.Instance(Null<IMyRoomInfoProvider>());
            b.Instance(Null<IGameStatsProvider>());
            b.Instance(Null<IGameSwitcher>());
            b.Instance(Null<ICharacterOnPlatformProvider>());
            b.Instance(Null<IRoomApi>());
            b.Instance(Null<IStorageContainer>());
            b.Instance(Null<IProjectileSkinProvider>());
            b.Instance(Null<ICharacterManager>());
            b.Instance(Null<IRepositoryContainer>());
            b.Instance(Null<IProjectileManager>());
            b.Instance(Null<IGameOptions>());
        }

        /// <summary>
        /// The proxy type is generated at run time and derives from the class below, which
        /// therefore must stay unsealed and keep a parameterless constructor. T has to be an
        /// interface.
        /// </summary>
        private static T Null<T>() where T : class => DispatchProxy.Create<T, NullObject>();
    }

    /// <summary>Answers every call with the default of its return type.</summary>
    public class NullObject : DispatchProxy
    {
        /// <summary>
        /// Runs for each call on a proxied interface. Value results are boxed here, so a service
        /// called every frame would show up as allocation and needs a plain stub instead.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var parameters = targetMethod?.GetParameters() ?? [];
            // Out values of value types must come back as values, not nulls.
            for (var i = 0; i < parameters.Length && args != null; i++)
                if (parameters[i].ParameterType is { IsByRef: true } byRef && byRef.GetElementType() is { IsValueType: true } element)
                    args[i] ??= Activator.CreateInstance(element);
            // Void counts as a value type in reflection but can't be instantiated, hence the
            // exclusion. A bool method answers false, an int method 0, and one that returns a
            // class or interface null, which includes a Task.
            return targetMethod is { ReturnType: { IsValueType: true } type } && type != typeof(void) ? Activator.CreateInstance(type) : null;
        }
    }
}
