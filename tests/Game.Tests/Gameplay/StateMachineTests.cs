/*
 * Checks StatesController, which keeps one selected state per cluster, runs the operations tied to
 * the states and passes states and parameters on to child controllers and remote copies. Most
 * tests build controllers with the Controller helper, whose operations write to the shared log,
 * and compare that log or the selected state. Network traffic is imitated: a list takes what
 * WriteParameters sends, a queue feeds ReadParameters, and the RPC methods are called directly.
 * The last test lets a real character move and records the states it passes through.
 */
using System.Numerics;
using CharacterModule;
using Engine.Diagnostics;
using Engine.Objects;
using Gameplay;
using MultiplierSystem;
using static Gameplay.StatesController;

namespace GameTests.Gameplay;

/// <summary>The state machine: selection order, out-calls, parameters, children and the network side.</summary>
public sealed class StateMachineTests : MovementFixture
{
    private readonly List<string> log = [];

    /// <summary>
    /// Builds a controller with a single cluster of three states, idle being the first. Operations
    /// log as "root.run:True" and out-calls as "root.out.run:True", so entries show the controller,
    /// the state and the value passed. Controllers made as children pass isBase false and a parent.
    /// </summary>
    private StatesController Controller(string name = "root", bool isBase = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var c = go.AddComponent<StatesController>();
        c.baseController = isBase;
        var cluster = Cluster(StateType.Mooving, "idle", "run", "jump");
        foreach (var s in cluster.states)
        {
            s._singleOperations.Add(Recording(log, $"{name}.{s.name}"));
            s._outCalledOperations.Add(Recording(log, $"{name}.out.{s.name}"));
        }
        c.stateModes = [cluster];
        return c;
    }

    [Fact]
    public void Selecting_runs_every_state_single_operations_in_order_once()
    {
        var c = Controller();
        c.SetState(StateType.Mooving, "jump");
        // Selecting one state runs the operations of all three in list order, with False for those
        // not chosen. The repeated call below adds nothing, so the log stays at three.
        Assert.Equal(["root.idle:False", "root.run:False", "root.jump:True"], log);
        c.SetState(StateType.Mooving, "jump");
        Assert.Equal(3, log.Count);
        Assert.Equal("jump", c.GetState(StateType.Mooving));
    }

    [Fact]
    public void Unknown_names_and_types_are_logged_with_the_valid_ones_and_change_nothing()
    {
        var c = Controller();
        c.SetState(StateType.Mooving, "run");
        // Four ways to fail: a state the cluster lacks, a type without a cluster, text without a
        // state part, and text with an unknown type name. The run selected before must survive
        // them all.
        c.SetState(StateType.Mooving, "fly");
        c.SetState(StateType.Reactions, "none");
        c.SetState("Mooving");
        c.SetState("Moving;idle");
        Assert.Equal("run", c.GetState(StateType.Mooving));
        var errors = Logged(LogLevel.Error);
        Assert.Contains("Error in SetState: No stateName=fly. Please use one of these: idle, run, jump.", errors);
        Assert.Contains("Error in SetState: No stateType=Reactions. Please use one of these: Mooving.", errors);
        Assert.Equal("", c.GetState(StateType.SkillCasting));
        // The text form is type and state joined by a semicolon.
        c.SetState("Mooving;idle");
        Assert.Equal("idle", c.GetState(StateType.Mooving));
    }

    [Fact]
    public void Children_mirror_the_base_and_get_one_out_call_each()
    {
        var root = Controller();
        var a = Controller("a", false, root.Transform);
        var b = Controller("b", false, root.Transform);
        // The children are listed on the base only after a frame has run; before that a change on
        // the root would not be sure to reach them.
        Frames(1);
        Assert.Equal([a, b], root.ChildControllers);
        root.SetState(StateType.Mooving, "run");
        Assert.Equal("run", a.GetState(StateType.Mooving));
        Assert.Equal("run", b.GetState(StateType.Mooving));
        // Removes the entries of the selection, leaving only out-calls to count.
        log.Clear();
        // Run is the selected state on all three controllers, so its out operations are the ones
        // logged, once for each.
        root.CallOutOpperation(StateType.Mooving, "", true);
        Assert.Equal(1, log.Count(l => l == "a.out.run:True"));
        Assert.Equal(1, log.Count(l => l == "b.out.run:True"));
        Assert.Equal(1, log.Count(l => l == "root.out.run:True"));
    }

    [Fact]
    public void Reset_all_states_selects_each_cluster_first_state()
    {
        var c = Controller();
        c.SetState(StateType.Mooving, "jump");
        var reseter = c.GameObject.AddComponent<CharacterOnEnableStatesReseter>();
        // The reset happens when the component is enabled. It is switched off until its controller
        // is assigned, then on again, so that the reset has something to act on.
        reseter.Enabled = false;
        reseter.statesController = c;
        reseter.Enabled = true;
        Assert.Equal("idle", c.GetState(StateType.Mooving));
    }

    [Fact]
    public void Regression_parameters_are_remapped_once_on_children_and_receivers()
    {
        var root = Controller();
        var child = Controller("child", false, root.Transform);
        // Maps 0 to 10 onto 0 to 1, so 5 becomes 0.5. Mapping the result a second time would give
        // 0.05, which is how a double remap on the child or the remote copy would show.
        var borders = new ParameterInfo { id = "forward_velocity", borders = [new() { baseValue = 0, targetValue = 0 }, new() { baseValue = 10, targetValue = 1 }] };
        root.parameterInfos = [borders];
        child.parameterInfos = [borders];
        Frames(1);
        root.UpdateParameter("forward_velocity", 5f);
        Assert.Equal(0.5f, root.updateParameters["forward_velocity"]);
        Assert.Equal(0.5f, child.updateParameters["forward_velocity"]);
        var sent = new List<object?>();
        root.WriteParameters(sent.Add);
        var remote = Controller("remote");
        remote.parameterInfos = [borders];
        var queue = new Queue<object?>(sent);
        // Null from the reader marks the end of the stream.
        remote.ReadParameters(() => queue.Count > 0 ? queue.Dequeue() : null);
        Assert.Equal(0.5f, remote.updateParameters["forward_velocity"]);
    }

    [Fact]
    public void Regression_a_child_with_other_borders_remaps_the_raw_value_itself_on_the_owner_and_the_receivers()
    {
        // The same input range with a chosen top: 5 gives 0.5 when top is 1 and 2 when top is 4.
        ParameterInfo Borders(float top) => new() { id = "forward_velocity", borders = [new() { baseValue = 0, targetValue = 0 }, new() { baseValue = 10, targetValue = top }] };
        var root = Controller();
        var child = Controller("child", false, root.Transform);
        root.parameterInfos = [Borders(1)];
        child.parameterInfos = [Borders(4)];
        var remote = Controller("remote");
        var remoteChild = Controller("remoteChild", false, remote.Transform);
        remote.parameterInfos = [Borders(1)];
        remoteChild.parameterInfos = [Borders(4)];
        Frames(1);

        root.UpdateParameter("forward_velocity", 5f);
        Assert.Equal(0.5f, root.updateParameters["forward_velocity"]);
        // The child needs the raw 5 for this. Starting from the root's mapped 0.5 it would get
        // 0.2.
        Assert.Equal(2f, child.updateParameters["forward_velocity"]);

        var sent = new List<object?>();
        root.WriteParameters(sent.Add);
        var queue = new Queue<object?>(sent);
        remote.ReadParameters(() => queue.Count > 0 ? queue.Dequeue() : null);
        Assert.Equal(0.5f, remote.updateParameters["forward_velocity"]);
        // The remote child also reaches 2, so the stream must let the receiver work from the raw
        // value and not only from the root's result.
        Assert.Equal(2f, remoteChild.updateParameters["forward_velocity"]);
    }

    [Fact]
    public void The_stream_writes_a_parameter_only_when_new_or_changed()
    {
        var c = Controller();
        var sent = new List<object?>();
        c.WriteParameters(sent.Add);
        Assert.Empty(sent);
        c.UpdateParameter("speed", 3f);
        c.UpdateParameter("turn", 1f);
        c.WriteParameters(sent.Add);
        // Names and values alternate in one flat list, in the order in which the parameters were
        // first set.
        Assert.Equal(["speed", 3f, "turn", 1f], sent);
        sent.Clear();
        // Writing marks the values as sent, so a second write without a change in between adds
        // nothing.
        c.WriteParameters(sent.Add);
        Assert.Empty(sent);
        c.UpdateParameter("turn", 2f);
        c.WriteParameters(sent.Add);
        Assert.Equal(["turn", 2f], sent);
    }

    [Fact]
    public void Reading_skips_non_text_and_stops_at_a_key_without_a_float()
    {
        var c = Controller();
        // The 7 is skipped because it is not text and "a" is read with its 1. "b" is followed by
        // text instead of a float, which ends the reading, so "c" is never stored although its
        // value is good.
        var queue = new Queue<object?>([7, "a", 1f, "b", "oops", "c", 3f]);
        c.ReadParameters(() => queue.Count > 0 ? queue.Dequeue() : null);
        Assert.Equal(1f, c.updateParameters["a"]);
        Assert.False(c.updateParameters.ContainsKey("c"));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("'b'"));
    }

    [Fact]
    public void Outside_a_room_state_changes_apply_locally_and_log_nothing()
    {
        var c = Controller();
        c.SetState(StateType.Mooving, "run");
        c.CallOutOpperation(StateType.Mooving, "run", true);
        // Sending is tried only in a room (the owner checks are in OwnerCheckTests): no error about a missing view.
        Assert.Equal("run", c.GetState(StateType.Mooving));
        Assert.Contains("root.out.run:True", log);
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void Remote_calls_apply_states_and_a_bad_cluster_index_changes_nothing()
    {
        var c = Controller();
        // The first argument is the index of the cluster in stateModes, not the state type. Only
        // index 0 exists here, so the later call with 3 is ignored.
        c.RPC_SyncState(0, "jump");
        Assert.Equal("jump", c.GetState(StateType.Mooving));
        c.RPC_SyncState(3, "idle");
        Assert.Equal("jump", c.GetState(StateType.Mooving));
        log.Clear();
        // Unlike the state call, this one takes the state type as a number.
        c.RPC_SyncOperation((int)StateType.Mooving, "");
        Assert.Contains("root.out.jump:True", log);
    }

    [Fact]
    public void Animator_commands_set_and_forward_parameters_and_refuse_bad_text()
    {
        var c = Controller();
        c.animator = c.GameObject.AddComponent<Engine.Animation.Animator>();
        c.animator.Controller = new Engine.Animation.AnimatorController
        {
            Parameters =
            [
                new() { Name = "grounded", Type = Engine.Animation.AnimatorParameterType.Bool },
                new() { Name = "speed", Type = Engine.Animation.AnimatorParameterType.Float },
                new() { Name = "forward_velocity", Type = Engine.Animation.AnimatorParameterType.Int },
            ],
            States = [new() { Name = "idle" }],
        };
        // Commands have the form name/type/value. The third has a value that is not a number and
        // the fourth lacks its parts; each logs one error, and the speed stays at 2.5.
        c.SetAnimatorValue("grounded/bool/true");
        c.SetAnimatorValue("speed/float/2.5");
        c.SetAnimatorValue("speed/float/fast");
        c.SetAnimatorValue("speed");
        Assert.True(c.animator.GetBool("grounded"));
        Assert.Equal(2.5f, c.animator.GetFloat("speed"));
        c.UpdateParameter("forward_velocity", 7.6f);
        // Without a value part the command takes the number stored by UpdateParameter. For an int
        // parameter it is rounded, so 7.6 becomes 8 and not 7.
        c.UpdateAnimatorValue("forward_velocity/int");
        Assert.Equal(8, c.animator.GetInteger("forward_velocity"));
        Assert.Equal(2, Logged(LogLevel.Error).Length);
    }

    [Fact]
    public void The_state_machine_follows_the_movement()
    {
        Floor();
        Devices();
        var ch = Spawn(Vector3.Zero);
        var moves = new List<string>();
        foreach (var s in ch.States.stateModes[0].states)
        {
            // Only a selection is recorded: onlyTrue keeps out the False calls that the unselected
            // states also receive.
            var e = new Helpers.BoolEventContainer { onlyTrue = true };
            var name = s.name;
            e.action.AddListener(_ => moves.Add(name));
            s._singleOperations.Add(e);
        }
        // Lets the character settle on the floor before the first key.
        Frames(20);
        Sim.Press(Engine.InputSystem.Key.W);
        Frames(20);
        // The forward key stays down during the jump, so running is expected again after the
        // landing.
        Sim.Tap(Engine.InputSystem.Key.Space);
        Frames(90);
        Sim.Release(Engine.InputSystem.Key.W);
        Frames(60);
        // Folds repeats in a row into one, so idle, idle, run becomes idle, run. The index fits
        // because the filter walks the same list from its start.
        var compact = moves.Where((m, i) => i == 0 || moves[i - 1] != m).ToList();
        // Whatever was recorded before the first idle, while the character was settling, is left
        // out.
        Assert.Equal(["idle", "run", "jump", "landing", "run", "idle"], compact.SkipWhile(m => m != "idle").ToList());
        Assert.Equal(0f, ch.States.updateParameters["forward_velocity"]);
    }
}
