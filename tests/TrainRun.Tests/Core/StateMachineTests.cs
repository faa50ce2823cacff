/*
 * Checks the order of steps in Fsm, its typed parameters, and the FsmComponent that creates and
 * destroys machines. Rec states write each step to a shared log together with the state id the
 * machine reports at that moment, so a test can compare both the sequence and the time at which
 * the id changes. Machine builds a fresh machine with its states and log; a state's id is its
 * position in the array.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Core;

public class StateMachineTests
{
    /// <summary>Logs each step with the id the machine reports at that moment.</summary>
    private sealed class Rec(string name, List<string> log) : FsmState<string>
    {
        /// <summary>
        /// Runs in the middle of OnEnable, which lets a test change state from inside an entry.
        /// When null, only the plain Enable line is written.
        /// </summary>
        public Action? DuringEnable;

        public override void OnInit() => log.Add($"{name}.Init@{CurrFsm.CurrStateType}");
        public override void OnEnable()
        {
            log.Add($"{name}.Enable@{CurrFsm.CurrStateType}");
            if (DuringEnable is null) return;
            DuringEnable();
            // Reads the id again after the nested change has finished, so it shows the new state
            // although this is still the old state's method.
            log.Add($"{name}.EnableReturns@{CurrFsm.CurrStateType}");
        }
        public override void OnUpdate() => log.Add($"{name}.Update");
        public override void OnLeave() => log.Add($"{name}.Leave@{CurrFsm.CurrStateType}");
        public override void OnDestroy() => log.Add($"{name}.Destroy");
    }

    private static (Fsm<string> Fsm, Rec[] States, List<string> Log) Machine(int count = 3)
    {
        var log = new List<string>();
        // Names follow the ids: 0 is A, 1 is B, 2 is C.
        var states = Enumerable.Range(0, count).Select(i => new Rec(((char)('A' + i)).ToString(), log)).ToArray();
        return (new Fsm<string>(7, "owner", states), states, log);
    }

    [Fact]
    public void The_first_change_enters_state_zero_and_a_change_to_the_current_state_does_nothing()
    {
        var (fsm, _, log) = Machine();
        fsm.ChangeState(0);
        fsm.ChangeState(0);
        Assert.Equal(["A.Init@0", "A.Enable@0"], log);
    }

    [Fact]
    public void Leave_sees_the_old_id_enter_sees_the_new_one_and_init_runs_once_per_state()
    {
        var (fsm, _, log) = Machine();
        fsm.ChangeState(0);
        fsm.ChangeState(1);
        fsm.ChangeState(0);
        fsm.OnUpdate();
        // A is entered twice but has one Init, and that comes at its first entry, not when the
        // machine is built. C is never entered and so never initialised.
        Assert.Equal(["A.Init@0", "A.Enable@0", "A.Leave@0", "B.Init@1", "B.Enable@1", "B.Leave@1", "A.Enable@0", "A.Update"], log);
    }

    [Fact]
    public void A_change_made_inside_OnEnable_runs_at_once_and_completely()
    {
        var (fsm, states, log) = Machine();
        states[0].DuringEnable = () => fsm.ChangeState(2);
        fsm.ChangeState(0);
        fsm.OnUpdate();
        // The change to C completes inside A's OnEnable: A leaves and C starts before A's method
        // returns, hence A.EnableReturns@2. Code after a ChangeState in OnEnable therefore runs in
        // a state that has already been left.
        Assert.Equal(["A.Init@0", "A.Enable@0", "A.Leave@0", "C.Init@2", "C.Enable@2", "A.EnableReturns@2", "C.Update"], log);
        Assert.Equal(2, fsm.CurrStateType);
    }

    [Theory]
    [InlineData(false, new[] { "A.Destroy", "B.Destroy", "C.Destroy" })]
    [InlineData(true, new[] { "B.Leave@1", "A.Destroy", "B.Destroy", "C.Destroy" })]
    public void ShutDown_leaves_the_current_state_then_destroys_every_state_in_id_order(bool entered, string[] expected)
    {
        var (fsm, _, log) = Machine();
        // Without this the machine has no current state, and the shutdown must skip the leave
        // step. B is chosen so that the leave line differs from the first destroy line.
        if (entered) fsm.ChangeState(1);
        log.Clear();
        fsm.ShutDown();
        Assert.Equal(expected, log);
        Assert.Null(fsm.GetState(0));
    }

    [Theory]
    [InlineData(1)] // stored as empty
    [InlineData(9)] // never stored
    public void Entering_a_missing_state_logs_and_leaves_no_current_state(byte id)
    {
        var log = new List<string>();
        // Slot 1 holds null and slot 9 lies outside the array; both must be treated alike.
        var fsm = new Fsm<string>(0, "owner", [new Rec("A", log), null]);
        fsm.ChangeState(0);
        using var capture = new LogCapture();

        fsm.ChangeState(id);
        // Without a current state this must do nothing. A stray update of the old state would put
        // A.Update in the log compared below.
        fsm.OnUpdate();
        Assert.True(capture.Sink.Contains(LogLevel.Error, "状态为空"));
        // The id moves on even though nothing was entered, so CurrStateType alone does not prove
        // that a state is running.
        Assert.Equal(id, fsm.CurrStateType);

        // With no current state the next change proceeds without a leave step.
        fsm.ChangeState(0);
        // The only A.Leave comes from the failed change, which had already left A. A second one
        // before the last Enable would mean the machine still held the old state.
        Assert.Equal(["A.Init@0", "A.Enable@0", "A.Leave@0", "A.Enable@0"], log);
    }

    [Fact]
    public void A_parameter_keeps_the_type_of_its_first_value()
    {
        var (fsm, _, _) = Machine();
        fsm.SetData("level", 3);
        fsm.SetData("level", 4);
        Assert.Equal(4, fsm.GetData<int>("level"));
        // An absent name gives the type's default value without an error, so a stored 0 and a
        // missing entry look the same.
        Assert.Equal(0, fsm.GetData<int>("absent"));
        Assert.Null(fsm.GetData<string>("absent"));

        Assert.Throws<InvalidCastException>(() => fsm.SetData("level", "five"));
        // The type must match exactly; an int is not widened to a long.
        Assert.Throws<InvalidCastException>(() => fsm.GetData<long>("level"));
        Assert.Equal(4, fsm.GetData<int>("level"));
    }

    [Fact]
    public void Machine_ids_count_across_owners_and_the_service_shuts_its_machines_down()
    {
        using var host = TestWorlds.Boot(TestWorlds.FrameworkScene("EventComponent", "FsmComponent"));
        host.RunFrames(1);
        var log = new List<string>();
        var machines = new[] { "procedure", "tiles", "stage", "guide" }
            .Select(owner => GameEntry.Fsm.Create(owner, [new Rec(owner, log)]))
            .ToArray();
        Assert.Equal([0, 1, 2, 3], machines.Select(m => m.FsmId));
        Assert.Equal("guide", machines[3].Owner);
        foreach (var m in machines) m.ChangeState(0);
        log.Clear();

        GameEntry.Fsm.DestroyFsm(1);
        // Destroying the same id again, or one that was never given out, must be harmless. Only
        // one leave and one destroy are logged for the three calls.
        GameEntry.Fsm.DestroyFsm(1);
        GameEntry.Fsm.DestroyFsm(42);
        Assert.Equal(["tiles.Leave@0", "tiles.Destroy"], log);

        log.Clear();
        GameEntry.Fsm.Shutdown();
        // Sorted before comparing, so this fixes which steps run but not their order. Nothing of
        // tiles appears because it was destroyed earlier.
        Assert.Equal(["guide.Destroy", "guide.Leave@0", "procedure.Destroy", "procedure.Leave@0", "stage.Destroy", "stage.Leave@0"], log.Order(StringComparer.Ordinal));
    }
}
