/*
 * Builds the world, devices and character that the movement tests share, and runs frames under
 * them. The constructor installs a fresh SimulatedInput, Devices adds the sources that read input,
 * and the containers made in Spawn route each VariableType to an axis. Spawn assembles a character
 * in code and returns without running a frame, whereas SpawnShipped loads the prefab and waits
 * until it stands. Frames, Seconds, Until and EveryStep all advance the same Host, so time passes
 * only when a test calls one of them, directly or through a helper.
 */
using System.Numerics;
using CharacterModule;
using CharacterModule.Vorn;
using Engine.Assets;
using Engine.Content;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using ExternalInputManagement;
using Gameplay;
using Helpers;
using static CharacterModule.CharacterInputController;

namespace GameTests.Gameplay;

/// <summary>
/// A box world at 60 frames per second with scripted devices, and a character built as the
/// content builds it: capsule, input controller with its containers, strafe-jump manager, state
/// machine and a first-person rig; the desktop key map feeds it.
/// </summary>
public abstract class MovementFixture : GameTest
{
    /// <summary>
    /// A layer index, not a mask: Box takes the 9 as it is, while the manager gets 1 &lt;&lt; 9.
    /// </summary>
    public const int SurfLayer = 9;

    /// <summary>
    /// The static Input is reset before the new backend goes in, so state left by an earlier test
    /// can't reach this one.
    /// </summary>
    protected MovementFixture(float frame = 1f / 60f) : base(frame)
    {
        Sim = new SimulatedInput();
        Input.Reset();
        Input.UseBackend(Sim);
    }

    protected SimulatedInput Sim { get; }

    /// <summary>
    /// The position is the box's centre, not its top. Geometry meant for surfing needs SurfLayer
    /// passed in, as the default is layer 0.
    /// </summary>
    protected static BoxCollider Box(Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The box is 1 thick, so its centre goes half a unit below the wanted surface: top = -20 gives
    /// a centre at y = -20.5.
    /// </summary>
    protected static BoxCollider Floor(float top = 0f, float size = 200f) => Box(new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size), name: "floor");

    /// <summary>
    /// A positive angle leans the top face's normal towards +z, so the face falls away in that
    /// direction; a negative angle makes it rise towards +z.
    /// </summary>
    protected static Quaternion Tilt(float degreesAboutX) => Rotations.AngleAxis(degreesAboutX, Vector3.UnitX);

    /// <summary>The desktop sources: key map and mouse through the initializer, the brake axis.</summary>
    protected ExternalInputInitializer Devices()
    {
        var go = new GameObject("devices");
        var init = go.AddComponent<ExternalInputInitializer>();
        init.lockCursor = false;
        Source<ExternalJoystickInput>(go, VariableType.MoovingDirection);
        Source<ExternalJoystickInput>(go, VariableType.CameraLook);
        Source<ExternalJoystickInput>(go, VariableType.Jump);
        // The brake needs its axis named as well as its variable type. Spawn routes ForceStop to
        // Z, the same axis as forward movement.
        var brake = Source<AxisJoystickInput>(go, VariableType.ForceStop);
        brake.yAxis = ExternalInputInitializer.BrakeAxis;
        return init;
    }

    /// <summary>
    /// Null stands for a sensitivity of one, because Vector2.One is not a constant and can't be a
    /// default argument.
    /// </summary>
    protected static T Source<T>(GameObject go, VariableType type, Vector2? sensivity = null) where T : JoystickInput, new()
    {
        var s = go.AddComponent<T>();
        s.variableType = type;
        s.sensivity = sensivity ?? Vector2.One;
        return s;
    }

    protected sealed record Character(GameObject Root, CharacterController Capsule, VornCharacterManager Manager,
        CharacterInputController Input, StatesController States, CameraManager Rig, FirstPersonCamera Camera)
    {
        /// <summary>Where the simulation has the character; the drawn position trails it by up to a step.</summary>
        public Vector3 Position => Root.GetComponent<StepInterpolation>()?.StepPosition ?? Root.Transform.Position;
        /// <summary>
        /// Only the Z part of tempVelocity, so sideways and vertical motion don't show in it.
        /// </summary>
        public float Speed => Manager.tempVelocity.Z;
        public string Mooving => States.GetState(StatesController.StateType.Mooving);
    }

    /// <summary>
    /// The root is placed 1 above the feet, which is why tests subtract 1 from a Y position to get
    /// the feet's height. Ground contact is not awaited here; the caller has to run frames for it.
    /// </summary>
    protected static Character Spawn(Vector3 feet, Action<VornCharacterManager>? tune = null, float yaw = 0f)
    {
        var root = new GameObject("character") { Layer = 8 };
        root.Transform.Position = feet + new Vector3(0, 1f, 0);
        root.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        var capsule = root.AddComponent<CharacterController>();
        var input = root.AddComponent<CharacterInputController>();
        // Look input is crossed over on purpose: horizontal motion turns about Y and vertical
        // motion about X. Jump and ForceStop use only the stick's Y value, so their X goes
        // nowhere.
        input.inputContainers =
        [
            new InputContainer { variableType = VariableType.MoovingDirection, JoystickXValueTo = AxType.X, JoystickYValueTo = AxType.Z },
            new InputContainer { variableType = VariableType.CameraLook, JoystickXValueTo = AxType.Y, JoystickYValueTo = AxType.X },
            new InputContainer { variableType = VariableType.Jump, JoystickXValueTo = AxType.None, JoystickYValueTo = AxType.Y },
            new InputContainer { variableType = VariableType.ForceStop, JoystickXValueTo = AxType.None, JoystickYValueTo = AxType.Z },
        ];
        var states = root.AddComponent<StatesController>();
        states.baseController = true;
        // Character.Mooving returns one of the names in the first cluster, so tests that compare
        // against "rolling" depend on this spelling.
        states.stateModes =
        [
            Cluster(StatesController.StateType.Mooving, "idle", "run", "surfing", "rolling", "jump", "landing"),
            Cluster(StatesController.StateType.Reactions, "none", "rotating"),
        ];
        var rig = root.AddComponent<CameraManager>();
        var head = new GameObject("head");
        head.Transform.SetParent(root.Transform, false);
        // Relative to the root, since the parent is set first: the eyes are 0.7 above the root and
        // 1.7 above the feet.
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        head.AddComponent<Camera>();
        var fp = head.AddComponent<FirstPersonCamera>();
        fp.viewType = ViewType.FirstPerson;
        // Yaw turns the whole root, so movement follows the look, while pitch turns only the head.
        // Pitch alone is limited, to 80 degrees either way.
        fp.rotationSettings =
        [
            new BasicCamera.RotationSettings { id = "yaw", transform = root.Transform, influence = new Vector3(0, 1, 0), rotationType = BasicCamera.RotationType.Continuous },
            new BasicCamera.RotationSettings
            {
                id = "pitch", transform = head.Transform, influence = new Vector3(1, 0, 0), rotationType = BasicCamera.RotationType.Continuous,
                hasBorders = new Utility.BoolVector { x = true }, min = new Vector3(-80, 0, 0), max = new Vector3(80, 0, 0),
            },
        ];
        foreach (var s in fp.rotationSettings) s.UpdateLook();
        rig.supportedCameraTypes = [ViewType.FirstPerson];
        rig._cameras = [fp];
        var manager = root.AddComponent<VornCharacterManager>();
        manager.statesController = states;
        manager.frontMoveSpeed = 8f;
        manager.backMoveSpeed = 5f;
        manager.baseSideSpeed = 6f;
        manager.surfEnabled = true;
        manager.surfLayer = 1 << SurfLayer;
        // The last row whose border is strictly below the speed applies: a speed of 15 gets 1, 25
        // gets 0.5, and above 30 there is none.
        manager.acelerationSteps = Steps((0, 2), (10, 1), (20, 0.5f), (30, 0));
        // Runs after the defaults above, so a test can override any of them.
        tune?.Invoke(manager);
        return new Character(root, capsule, manager, input, states, rig, fp);
    }

    /// <summary>The shipped character prefab, made at <paramref name="feet"/> facing <paramref name="yaw"/>, once it stands.</summary>
    protected VornCharacterManager SpawnShipped(Vector3 feet, float yaw = 0f)
    {
        TypeRegistry.Register(typeof(Game.GameServices).Assembly);
        // Must be set before Load, which looks the prefab up by its path under this root.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        var template = Resources.Load<GameObject>("Characters/VornCharacter")!;
        var root = EngineObject.Instantiate(template, feet + new Vector3(0, 1f, 0), Rotations.Euler(0, yaw, 0));
        var manager = root.GetComponent<VornCharacterManager>()!;
        // The budget is in frames, so its length depends on the frame time: 4 s at 60 frames per
        // second but 1 s at 240.
        Assert.True(Until(() => manager.IsGrounded, 240), "lands after the spawn");
        Seconds(0.2f);
        return manager;
    }

    /// <summary>
    /// Keeps the rows in the order given, which matters because the last qualifying row wins.
    /// </summary>
    protected static List<VornCharacterManager.AcelerationStep> Steps(params (float Border, float Aceleration)[] rows) =>
        [.. rows.Select(r => new VornCharacterManager.AcelerationStep { speedBorder = r.Border, aceleration = r.Aceleration })];

    protected static StatesController.StatesCluster Cluster(StatesController.StateType type, params string[] names) =>
        new() { type = type, states = [.. names.Select(n => new StatesController.StateContainer { name = n })] };

    /// <summary>A bool entry whose firings are recorded as "name:flag".</summary>
    protected static BoolEventContainer Recording(List<string> log, string name)
    {
        var e = new BoolEventContainer();
        // A bool formats as True or False, so an entry reads like "jump:True".
        e.action.AddListener(v => log.Add($"{name}:{v}"));
        return e;
    }

    protected void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs <paramref name="seconds"/> of frames at the host's frame time.</summary>
    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Host.FixedDelta));

    /// <summary>
    /// Runs frames for up to <paramref name="maxSeconds"/> while <paramref name="watch"/> sees every
    /// simulation step after the characters moved; it returns true to stop. True when it stopped.
    /// </summary>
    protected bool EveryStep(Func<bool> watch, float maxSeconds)
    {
        // One frame can hold several steps, and Until looks at the flag only between frames. The
        // short circuit therefore stops calling watch once it has returned true, so values it
        // captured stay as they were at that step. Leaving the using block removes the hook, even
        // when watch throws.
        var done = false;
        using (EngineRuntime.AddStepHook(() => done = done || watch(), order: 1000))
            return Until(() => done, (int)MathF.Ceiling(maxSeconds / Host.FixedDelta));
    }

    /// <summary>
    /// Gives up after maxFrames and returns false, so a caller that needs the condition must assert
    /// the result. The default is 10 s at 60 frames per second.
    /// </summary>
    protected bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);
}
