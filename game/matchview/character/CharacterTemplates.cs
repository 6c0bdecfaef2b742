/*
 * Describes how a playable character is put together in code, with no model file. For wraps Build
 * and a look into a template, and Build adds everything to the given root: collision, the visible
 * parts under "Model", then the character components with their references to one another. The
 * order matters, because Character activates the flagged components during its initialisation and
 * runs them in activation order. Poses holds the animation clips, which address the parts by
 * object name, so renaming a part in Build means renaming its track as well.
 */
using System.Numerics;
using Code.App.Looks;
using Code.Match.Roster;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Characters.Presentation;
using Code.MatchView.Combat;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Particles;
using Engine.Physics;
using Engine.Render3D;
using Engine.Ui;

namespace Code.MatchView.Characters;

/// <summary>
/// The character templates: a round, smooth-shaded body of primitives in the look's colours, pattern and face (the
/// ones its picture shows), the full component set (movement off, animation, view and death handler activated by the
/// character itself), procedural poses and a blob shadow.
/// </summary>
public static class CharacterTemplates
{
    public const string CameraTargetName = "CameraTarget";
    public const float Height = 1.6f;
    public const float Radius = 0.45f;

    /// <summary>One template per look of the file, under its character id.</summary>
    public static CharacterTemplateInfo[] All(CharacterLooks looks) =>
        [.. looks.Characters.Select(look => new CharacterTemplateInfo(look.Id, For(look)))];

    public static Template For(CharacterLook look) => new($"Character_{look.Id}", root => Build(root, look));

    private static void Build(GameObject root, CharacterLook look)
    {
        // The root's origin is at the feet: with the centre at half the height, the controller
        // spans 0 to 1.6 above it.
        var controller = root.AddComponent<CharacterController>();
        controller.Height = Height;
        controller.Radius = Radius;
        controller.Center = new Vector3(0, Height / 2, 0);
        controller.Layer = MatchLayers.Character;
        // The others' hit bodies too: characters stop and slide against one another instead of passing through.
        controller.CollisionMask = LayerMask.Of(Layers.Default, MatchLayers.Floor, MatchLayers.Decor, MatchLayers.Character, CombatParts.HitboxLayer);
        // Off until the own movement switches it on; remote characters are placed, not moved.
        controller.Enabled = false;

        // One transform at about eye level serves the character, the player's own movement and the
        // network movement, so all three agree on where the camera looks.
        var cameraTarget = new GameObject(CameraTargetName, root);
        cameraTarget.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        var character = root.AddComponent<Character>();
        character.CameraTargetTransform = cameraTarget.Transform;

        // The figure hangs under its own object so that clips can lean or spin it without turning
        // the root, which carries the controller, camera target and name.
        var model = new GameObject("Model", root);
        var bodyColor = look.BodyColor;
        var accent = look.AccentColor;
        var body = Part(model, "Body", Mesh.SmoothCapsule, bodyColor, new Vector3(0, 0.82f, 0), new Vector3(0.9f, 0.62f, 0.9f));
        // The belly is there for every look; a look without a pattern adds nothing to it.
        MeshRenderer[] pattern =
        [
            Part(model, "Belly", Mesh.SmoothSphere, accent, new Vector3(0, 0.7f, 0.22f), new Vector3(0.62f, 0.7f, 0.5f)),
            .. Pattern(model, look.Pattern, accent),
        ];
        var eyes = new GameObject("Eyes", model);
        eyes.Transform.LocalPosition = new Vector3(0, 1.2f, 0.36f);
        // The eyes keep the picture's proportions; a figure's width stands for the body's 0.9.
        var (eye, pupil) = CharacterFigure.EyeSizes(look.Face);
        // Width and height follow the picture, while the depth is fixed and thin, so that the eyes
        // lie flat on the face.
        var eyeScale = new Vector3(eye.X * 1.1f, eye.Y * 1.1f, 0.1f);
        var pupilScale = new Vector3(pupil.X * 1.1f, pupil.Y * 1.1f, 0.05f);
        // The pupils sit 0.045 further forward than the whites, or they would be hidden inside
        // them.
        MeshRenderer[] eyeParts =
        [
            Part(eyes, "EyeL", Mesh.SmoothSphere, Rgba.White, new Vector3(-0.14f, 0, 0), eyeScale),
            Part(eyes, "EyeR", Mesh.SmoothSphere, Rgba.White, new Vector3(0.14f, 0, 0), eyeScale),
            Part(eyes, "PupilL", Mesh.SmoothSphere, new Rgba(25, 25, 35), new Vector3(-0.14f, 0, 0.045f), pupilScale),
            Part(eyes, "PupilR", Mesh.SmoothSphere, new Rgba(25, 25, 35), new Vector3(0.14f, 0, 0.045f), pupilScale),
        ];
        // The order counts: CombatParts is given the second entry, the right hand, by index.
        MeshRenderer[] limbs =
        [
            Part(model, "HandL", Mesh.SmoothSphere, accent, new Vector3(-0.52f, 0.8f, 0.05f), new Vector3(0.24f, 0.24f, 0.24f)),
            Part(model, "HandR", Mesh.SmoothSphere, accent, new Vector3(0.52f, 0.8f, 0.05f), new Vector3(0.24f, 0.24f, 0.24f)),
            Part(model, "FootL", Mesh.SmoothSphere, accent, new Vector3(-0.2f, 0.1f, 0.05f), new Vector3(0.28f, 0.2f, 0.36f)),
            Part(model, "FootR", Mesh.SmoothSphere, accent, new Vector3(0.2f, 0.1f, 0.05f), new Vector3(0.28f, 0.2f, 0.36f)),
        ];
        MeshRenderer[] all = [body, .. pattern, .. eyeParts, .. limbs];

        var shadow = root.AddComponent<BlobShadow>();
        // Slightly wider than the controller's 0.45, so that the shadow shows around the body.
        shadow.Radius = 0.55f;
        shadow.Ground = MatchLayers.Ground;

        var animator = root.AddComponent<Animator>();
        Poses.Configure(animator);
        var colorizer = root.AddComponent<MeshColorizer>();
        // Only the body, belly and pattern are handed over for recolouring; eyes, hands and feet
        // are left out.
        colorizer.Renderers = [body, .. pattern];

        // Every template carries both the input and the network movement, as well as the bot
        // marker. None of them is flagged for activation here, so the character has to be told
        // which one to switch on.
        var movement = root.AddComponent<PlayerInputMovement>();
        movement.GroundLayers = MatchLayers.Ground;
        movement.CameraTargetObject = cameraTarget.Transform;
        root.AddComponent<NetMovement>().CameraTarget = cameraTarget.Transform;
        root.AddComponent<FloorAnalyzer>().GroundLayers = MatchLayers.Ground;
        root.AddComponent<BotComponent>();
        var view = root.AddComponent<View>();
        view.ActivateOnInitialization = true;
        view.Renderers = all;
        // The follow camera sits behind the own character: its face is never seen, and would only clip the view.
        view.InvisibleFirstPersonRenderers = eyeParts;
        view.OverlayRenderers = [body];
        CombatParts.Add(root, controller, movement, limbs[1].Transform);
        // Character.OnDie looks this component up by its type and logs an error without it. It is
        // also the place where effects of dying are attached.
        var death = root.AddComponent<DeathHandler>();
        death.ActivateOnInitialization = true;
        var puff = DeathPuff(root, bodyColor);
        // The listener holds this character's own puff. The loop is read from the root when the
        // listener runs, not while the character is being built.
        death.AddListener(() =>
        {
            puff.Play();
            AudioSystem.Of(root.Loop).PlayOneShot(GeneratedAssets.DeathSound);
        });

        // After the components it looks up when the character activates it during its initialisation.
        var animation = root.AddComponent<CharacterAnimationController>();
        animation.Animator = animator;
        animation.ActivateOnInitialization = true;
        var sound = root.AddComponent<SoundController>();
        sound.StepSounds = GeneratedAssets.StepSounds;
        sound.AttackSound = GeneratedAssets.AttackSound;

        // The plane is a separate, inactive child above the nickname. The component that controls
        // it sits on the root, so it keeps working while the plane is hidden.
        var emojiObject = new GameObject("Emoji", root);
        emojiObject.Transform.LocalPosition = new Vector3(0, 2.35f, 0);
        var emojiPlane = emojiObject.AddComponent<WorldSprite>();
        emojiPlane.Size = new Vector2(0.6f, 0.6f);
        emojiPlane.Facing = QuadFacing.YawToCamera;
        emojiObject.SetActive(false);
        var emoji = root.AddComponent<EmojiComponent>();
        emoji.EmojiPlane = emojiPlane;
        emoji.AttackEmoji = GeneratedAssets.AttackEmoji;
        emoji.JumpEmoji = GeneratedAssets.JumpEmoji;
        emoji.TakeDamageEmoji = GeneratedAssets.TakeDamageEmoji;
        emoji.DeadEmoji = GeneratedAssets.DeadEmoji;

        var nicknameObject = new GameObject("Nickname", root);
        nicknameObject.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        var nickname = nicknameObject.AddComponent<WorldText>();
        // The look's name is the starting text; the nickname component gets the mesh so that it
        // can be replaced.
        nickname.Text = look.Name;
        nickname.Height = 0.28f;
        nickname.Facing = QuadFacing.YawToCamera;
        root.AddComponent<NicknameComponent>().NicknameMesh = nickname;
    }

    /// <summary>
    /// Position and scale are local to the parent, so the eye parts are measured from "Eyes" and
    /// the others from "Model". Each part has a material of its own, which lets one be recoloured
    /// without the rest.
    /// </summary>
    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Rgba color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        return renderer;
    }

    /// <summary>The pattern's parts over the body, in the accent colour: what the picture shows on its body.</summary>
    private static MeshRenderer[] Pattern(GameObject model, CharacterPattern pattern, Rgba accent) => pattern switch
    {
        CharacterPattern.Stripes =>
        [
            Part(model, "Stripe1", Mesh.SmoothCylinder, accent, new Vector3(0, 0.62f, 0), new Vector3(0.93f, 0.08f, 0.93f)),
            Part(model, "Stripe2", Mesh.SmoothCylinder, accent, new Vector3(0, 0.86f, 0), new Vector3(0.93f, 0.08f, 0.93f)),
        ],
        CharacterPattern.Band => [Part(model, "Band", Mesh.SmoothCylinder, accent, new Vector3(0, 1.42f, 0), new Vector3(0.8f, 0.12f, 0.8f))],
        CharacterPattern.Spots =>
        [
            Part(model, "Spot1", Mesh.SmoothSphere, accent, new Vector3(-0.4f, 1.0f, -0.15f), new Vector3(0.18f, 0.18f, 0.18f)),
            Part(model, "Spot2", Mesh.SmoothSphere, accent, new Vector3(0.4f, 1.0f, -0.15f), new Vector3(0.18f, 0.18f, 0.18f)),
            Part(model, "Spot3", Mesh.SmoothSphere, accent, new Vector3(0, 1.05f, -0.43f), new Vector3(0.18f, 0.18f, 0.18f)),
        ],
        _ => [],
    };

    /// <summary>
    /// Only sets up the burst; the death listener plays it. It hangs on the root rather than the
    /// model, so the poses do not move it.
    /// </summary>
    private static ParticleSystem DeathPuff(GameObject root, Rgba color)
    {
        var go = new GameObject("DeathPuff", root);
        go.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var puff = go.AddComponent<ParticleSystem>();
        puff.Count = 28;
        puff.Speed = 2.5f;
        puff.Spread = 180;
        puff.Gravity = -1f;
        puff.Lifetime = 0.8f;
        puff.StartSize = 0.45f;
        puff.EndSize = 0.1f;
        // Halfway from the body colour to white, so a channel of 55 starts at 155. The particles
        // then shrink and fade to fully transparent white.
        puff.StartColor = Rgba.Lerp(color, Rgba.White, 0.5f);
        puff.EndColor = Rgba.White.WithAlpha(0);
        return puff;
    }

    /// <summary>Procedural poses for the animator parameters the animation controller sets.</summary>
    private static class Poses
    {
        /// <summary>
        /// Clip offsets are added to the part's rest position. One full sine turn fits the clip's
        /// 1.6 seconds, so it ends where it began and loops without a jump; at 0.4 the body is 0.02
        /// up and the hands 0.03.
        /// </summary>
        private static readonly AnimationClip Idle = new AnimationClip("idle", 1.6f)
            .Track("Body", t => BonePose.Moved(new Vector3(0, 0.02f * MathF.Sin(t * MathF.Tau / 1.6f), 0)))
            .Track("HandL", t => BonePose.Moved(new Vector3(0, 0.03f * MathF.Sin(t * MathF.Tau / 1.6f), 0)))
            .Track("HandR", t => BonePose.Moved(new Vector3(0, 0.03f * MathF.Sin(t * MathF.Tau / 1.6f), 0)));

        private static readonly AnimationClip Run = Stride("run", 0.5f, 0.22f);
        /// <summary>
        /// A shorter period and a longer reach than the run: quicker and wider steps from the same
        /// formula.
        /// </summary>
        private static readonly AnimationClip Sprint = Stride("sprint", 0.38f, 0.3f);

        /// <summary>
        /// A held pose: the tracks ignore time, so the clip's length does not change how it looks.
        /// </summary>
        private static readonly AnimationClip Jump = new AnimationClip("jump", 1f)
            .Track("HandL", _ => BonePose.Moved(new Vector3(-0.08f, 0.4f, 0)))
            .Track("HandR", _ => BonePose.Moved(new Vector3(0.08f, 0.4f, 0)))
            .Track("FootL", _ => BonePose.Moved(new Vector3(0, 0.12f, -0.05f)))
            .Track("FootR", _ => BonePose.Moved(new Vector3(0, 0.12f, -0.05f)));

        /// <summary>
        /// The hands flap against each other, one rising to 0.55 while the other drops to 0.35.
        /// </summary>
        private static readonly AnimationClip Fall = new AnimationClip("fall", 0.3f)
            .Track("HandL", t => BonePose.Moved(new Vector3(-0.1f, 0.45f + 0.1f * MathF.Sin(t * MathF.Tau / 0.3f), 0)))
            .Track("HandR", t => BonePose.Moved(new Vector3(0.1f, 0.45f - 0.1f * MathF.Sin(t * MathF.Tau / 0.3f), 0)));

        /// <summary>
        /// Half a sine turn goes from 0 to its peak at 0.175 seconds and back to 0, so the push
        /// ends in the rest pose. At the peak the hands are 0.5 forward and the model is tilted by
        /// 12 degrees.
        /// </summary>
        private static readonly AnimationClip Push = new AnimationClip("push", 0.35f, loop: false)
            .Track("HandL", t => BonePose.Moved(new Vector3(0.2f, 0.05f, 0.5f * MathF.Sin(MathF.PI * t / 0.35f))))
            .Track("HandR", t => BonePose.Moved(new Vector3(-0.2f, 0.05f, 0.5f * MathF.Sin(MathF.PI * t / 0.35f))))
            .Track("Model", t => BonePose.Rotated(12 * MathF.Sin(MathF.PI * t / 0.35f)));

        /// <summary>
        /// The model makes exactly one turn and ends facing as it began. Sine for one hand and
        /// cosine for the other make them rise alternately, the right one starting at the top.
        /// </summary>
        private static readonly AnimationClip Dance = new AnimationClip("dance", 1.2f, loop: false)
            .Track("Model", t => BonePose.Rotated(0, 360 * t / 1.2f))
            .Track("HandL", t => BonePose.Moved(new Vector3(0, 0.35f * MathF.Abs(MathF.Sin(t * 8)), 0)))
            .Track("HandR", t => BonePose.Moved(new Vector3(0, 0.35f * MathF.Abs(MathF.Cos(t * 8)), 0)));

        /// <summary>
        /// The same half turn as the push with the opposite sign, so the figure tips the other way
        /// and returns.
        /// </summary>
        private static readonly AnimationClip Hurt = new AnimationClip("hurt", 0.4f, loop: false)
            .Track("Model", t => BonePose.Rotated(-15 * MathF.Sin(MathF.PI * t / 0.4f)));

        /// <summary>
        /// Builds a looping step cycle from one swing between -1 and 1. For the run at 0.125
        /// seconds the swing is 1: the left foot is 0.22 forward and 0.06 up, the right one 0.22
        /// back on the ground, the left hand 0.176 back. Each foot lifts only in its forward half,
        /// and the body bobs twice per cycle.
        /// </summary>
        private static AnimationClip Stride(string name, float period, float reach)
        {
            float Swing(float t) => MathF.Sin(t * MathF.Tau / period);
            return new AnimationClip(name, period)
                .Track("FootL", t => BonePose.Moved(new Vector3(0, 0.06f * MathF.Max(0, Swing(t)), reach * Swing(t))))
                .Track("FootR", t => BonePose.Moved(new Vector3(0, 0.06f * MathF.Max(0, -Swing(t)), -reach * Swing(t))))
                .Track("HandL", t => BonePose.Moved(new Vector3(0, 0, -reach * 0.8f * Swing(t))))
                .Track("HandR", t => BonePose.Moved(new Vector3(0, 0, reach * 0.8f * Swing(t))))
                .Track("Body", t => BonePose.Moved(new Vector3(0, 0.04f * MathF.Abs(Swing(t)), 0)))
                .Track("Model", _ => BonePose.Rotated(6));
        }

        /// <summary>
        /// The parameter names are the contract with the animation controller, which sets them by
        /// the same strings. Bools hold a pose for as long as they are set, while triggers start a
        /// clip that plays once.
        /// </summary>
        public static void Configure(Animator animator)
        {
            animator.AddFloat("Speed_f").AddBool("Jump_b").AddTrigger("MeleeAttack_t").AddTrigger("MeleeWeaponAttack_t")
                .AddBool("Fall_b").AddTrigger("Dance_t").AddTrigger("TakeDamage_t");
            // The thresholds are speeds: standing gives idle, 4 the run and 6 the sprint, with
            // values between them mixed, so 5 is halfway from run to sprint.
            animator.SetBlend("Speed_f", (0f, Idle), (4f, Run), (6f, Sprint));
            animator.AddState("Jump_b", Jump, 0.12f);
            animator.AddState("Fall_b", Fall, 0.2f);
            animator.AddOneShot("MeleeAttack_t", Push);
            // Both attack triggers share the push clip, so an attack with a weapon moves the body
            // as one without.
            animator.AddOneShot("MeleeWeaponAttack_t", Push);
            animator.AddOneShot("Dance_t", Dance, 0.15f);
            animator.AddOneShot("TakeDamage_t", Hurt);
        }
    }
}
