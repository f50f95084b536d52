/*
 * Exercises StateManager on a clock that moves only when a test changes Now. Rig registers states
 * whose actions write to Events, while the machine's own messages go to Sink, so order and
 * refusals can be read back as text. A NextState call only stores a target, a due time and a
 * callback; the change happens in a later ApplyNextState, once the clock is strictly past the due
 * time. Start has to come first, since without it Update and ApplyNextState do nothing. Most tests
 * begin from Started, which enters a state and then empties both records.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.toolkit;

namespace Pegwheel.Tests.toolkit;

public class StateManagerTests
{
    /// <summary>
    /// _START has to stay the first member: as the default value of S it is the key a machine
    /// reports before Start.
    /// </summary>
    public enum S
    {
        _START,
        _WAITING,
        _EDIT,
        _SPIN,
        _RESULT,
    }

    /// <summary>A machine on a clock the test moves by hand, with every action recorded.</summary>
    sealed class Rig
    {
        /// <summary>
        /// Starting at 10 rather than 0 makes an entry time recognisable in the leave texts, as in
        /// "entered 10".
        /// </summary>
        public float Now = 10f;
        public readonly MemoryLogSink Sink = new();
        public readonly List<string> Events = [];
        public readonly StateManager<S> Machine;

        public Rig(params S[] states)
        {
            var log = new Log();
            log.AddSink(Sink);
            // The lambda reads the field on each call, so a test moves the machine's clock just by
            // assigning Now.
            Machine = new StateManager<S>(() => Now, log);
            foreach (var s in states)
                Register(s);
        }

        /// <summary>
        /// The leave action's second argument is the clock reading at which the state was entered,
        /// not the time spent in it. The tag tells apart two registrations of one key.
        /// </summary>
        public void Register(S s, string tag = "") => Machine.RegisterState(
            s,
            pre => Events.Add($"enter{tag} {s} from {pre}"),
            () => Events.Add($"update{tag} {s}"),
            (next, stay) => Events.Add($"leave{tag} {s} to {next} entered {stay}"));

        public IReadOnlyList<string> Warnings => Sink.LinesAt(LogLevel.Warning);
    }

    /// <summary>
    /// _EDIT is left out on purpose, so tests can ask for an unregistered state. Clearing both
    /// records removes the registration lines and the first enter, so assertions list only what the
    /// test itself caused.
    /// </summary>
    static Rig Started(S start = S._WAITING)
    {
        var rig = new Rig(S._START, S._WAITING, S._SPIN, S._RESULT);
        rig.Machine.Start(start);
        rig.Events.Clear();
        rig.Sink.Clear();
        return rig;
    }

    [Fact]
    public void RegisterState_LogsEachKeyByName()
    {
        var rig = new Rig(S._RESULT, S._SPIN);
        Assert.Equal(["Resister _RESULT", "Resister _SPIN"], rig.Sink.Lines);
    }

    [Fact]
    public void Start_EntersWithItselfAsPrevious_AndMeasuresStayFromInitialZeroInsideEnter()
    {
        var rig = new Rig(S._START);
        float stayInside = -1;
        rig.Machine.RegisterState(S._WAITING, pre =>
        {
            rig.Events.Add($"enter from {pre}");
            stayInside = rig.Machine.Stay;
        }, null, null);

        rig.Machine.Start(S._WAITING);

        Assert.Equal(["enter from _WAITING"], rig.Events);
        // Start runs the enter action before it stores the entry time, so inside it Stay is 10 - 0
        // = 10 and only afterwards 0. A transition by ApplyNextState stores the time first, and
        // its enter action sees 0.
        Assert.Equal(10f, stayInside);
        Assert.Equal(0f, rig.Machine.Stay);
        Assert.True(rig.Machine.Is(S._WAITING));
        Assert.Equal(S._WAITING, rig.Machine.Current);
        // Nothing pending after start: the step does nothing.
        rig.Now += 5;
        rig.Machine.ApplyNextState();
        Assert.Equal(["enter from _WAITING"], rig.Events);
    }

    /// <summary>
    /// After the key, the warning tells whether the key is registered and whether it differs from
    /// the state last entered. The last piece depends on the form: a delayed request shows whether
    /// the key differs from the target the machine holds, an immediate one shows that target
    /// itself. With nothing pending the target is the state entered last, here _WAITING.
    /// </summary>
    public static TheoryData<S?, S, bool, string> Refusals => new()
    {
        // A second delayed request for the state already pending.
        { S._SPIN, S._SPIN, false, "NextState Ignored_SPINTrueTrueFalse" },
        { S._SPIN, S._SPIN, true, "NextState Ignored_SPINTrueTrue_SPIN" },
        // The current state, also while another transition is pending.
        { S._SPIN, S._WAITING, false, "NextState Ignored_WAITINGTrueFalseTrue" },
        { S._SPIN, S._WAITING, true, "NextState Ignored_WAITINGTrueFalse_SPIN" },
        { null, S._WAITING, true, "NextState Ignored_WAITINGTrueFalse_WAITING" },
        { null, S._WAITING, false, "NextState Ignored_WAITINGTrueFalseFalse" },
        // A state that was never registered.
        { S._SPIN, S._EDIT, false, "NextState Ignored_EDITFalseTrueTrue" },
        { null, S._EDIT, true, "NextState Ignored_EDITFalseTrue_WAITING" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void NextState_Refused_LogsFivePiecesAndKeepsPendingTransition(S? pending, S request, bool immediate, string warning)
    {
        var rig = Started();
        var called = 0;
        if (pending is { } p)
            rig.Machine.NextState(p, 0.5f, () => called++);

        // The pending change is due at 10.5. A refused request that got through anyway would be
        // due by 10.35 at the latest and show up in the step at 10.45; the untouched one is
        // carried out at 10.55, with its callback.
        rig.Now += 0.25f;
        if (immediate)
            rig.Machine.NextState(request);
        else
            rig.Machine.NextState(request, 0.1f);

        Assert.Equal([warning], rig.Warnings);
        rig.Machine.ApplyNextState();
        rig.Now += 0.2f; // 0.45 s after the first request: still before its due time
        rig.Machine.ApplyNextState();
        Assert.Equal(S._WAITING, rig.Machine.Current);
        rig.Now += 0.1f;
        rig.Machine.ApplyNextState();
        Assert.Equal(pending ?? S._WAITING, rig.Machine.Current);
        Assert.Equal(pending is null ? 0 : 1, called);
    }

    [Theory]
    [InlineData(0)] // immediate form
    [InlineData(2)] // delay, no callback
    [InlineData(3)] // delay and a new callback
    public void NextState_ThirdStateWhilePending_ReplacesTargetDueTimeAndCallback(int form)
    {
        var rig = Started();
        var calls = new List<string>();
        rig.Machine.NextState(S._SPIN, 0.5f, () => calls.Add("spin"));
        switch (form)
        {
            case 0:
                rig.Machine.NextState(S._RESULT);
                break;
            case 2:
                rig.Machine.NextState(S._RESULT, 0.1f);
                break;
            default:
                rig.Machine.NextState(S._RESULT, 0.1f, () => calls.Add("result"));
                break;
        }
        Assert.Empty(rig.Warnings);

        // The clock reads 10.125: past the new due time of 10.1 but before the old one of 10.5, so
        // a change here proves the due time was replaced. The forms without a callback must also
        // drop the old one, or "spin" would be recorded.
        rig.Now += 0.125f;
        rig.Machine.ApplyNextState();

        Assert.Equal(S._RESULT, rig.Machine.Current);
        Assert.Equal(form == 3 ? ["result"] : [], calls);
        Assert.Equal(["leave _WAITING to _RESULT entered 10", "enter _RESULT from _WAITING"], rig.Events);
    }

    /// <summary>
    /// An immediate request is due slightly before the current reading, so the strict comparison
    /// already passes without the clock moving. The request alone runs no action and leaves the
    /// current state as it is.
    /// </summary>
    [Fact]
    public void NextState_Immediate_VisibleOnlyAfterNextTransitionStep()
    {
        var rig = Started();
        rig.Machine.NextState(S._SPIN);
        Assert.False(rig.Machine.Is(S._SPIN));
        Assert.Empty(rig.Events);

        rig.Machine.ApplyNextState(); // same clock reading as the request

        Assert.True(rig.Machine.Is(S._SPIN));
    }

    [Theory]
    [InlineData(0.04f, 3)] // calls at +0.04, +0.08, +0.12: the third is the first past 0.1
    [InlineData(0.05f, 3)] // +0.10 is not past the due time; +0.15 is
    [InlineData(0.25f, 1)]
    public void NextState_Delayed_RoundedUpToCallRhythm(float rhythm, int callsUntilChange)
    {
        var rig = Started();
        rig.Now = 2f;
        rig.Machine.NextState(S._SPIN, 0.1f);
        var calls = 0;
        // The limit of 10 calls ends the loop with a failed assertion if the change never comes.
        while (!rig.Machine.Is(S._SPIN) && calls < 10)
        {
            rig.Now += rhythm;
            rig.Machine.ApplyNextState();
            calls++;
        }
        Assert.Equal(callsUntilChange, calls);
    }

    /// <summary>
    /// 2 + 0.5 is exact in binary, so the clock truly equals the due time here and the test
    /// separates "later than" from "at or later than".
    /// </summary>
    [Fact]
    public void ApplyNextState_AtExactDueTime_WaitsForStrictlyLaterClock()
    {
        var rig = Started();
        rig.Now = 2f;
        rig.Machine.NextState(S._SPIN, 0.5f);
        rig.Now = 2.5f;
        rig.Machine.ApplyNextState();
        Assert.True(rig.Machine.Is(S._WAITING));
        rig.Now = 2.5001f;
        rig.Machine.ApplyNextState();
        Assert.True(rig.Machine.Is(S._SPIN));
    }

    /// <summary>
    /// The change callback and the leave action still see the old state. Key and entry time are
    /// then updated, so the enter action sees _SPIN with a stay of 0. The leave action gets 3, the
    /// reading at Start, not 4 from the request or 5 from the step.
    /// </summary>
    [Fact]
    public void ApplyNextState_RunsCallbackThenLeaveThenUpdatesStateThenEnter()
    {
        var rig = new Rig(S._WAITING);
        var m = rig.Machine;
        rig.Now = 3f;
        m.Start(S._WAITING);
        rig.Now = 4f;
        m.RegisterState(S._SPIN, pre =>
        {
            rig.Events.Add($"enter _SPIN from {pre}, current {m.Current}, stay {m.Stay}");
            // The machine already counts _SPIN as entered: asking for it again is refused.
            m.NextState(S._SPIN, 0f);
        }, null, null);
        m.NextState(S._SPIN, 0.5f, () => rig.Events.Add($"change, current {m.Current}"));
        rig.Events.Clear();

        rig.Now = 5f;
        m.ApplyNextState();

        Assert.Equal(
        [
            "change, current _WAITING",
            "leave _WAITING to _SPIN entered 3",
            "enter _SPIN from _WAITING, current _SPIN, stay 0",
        ], rig.Events);
        Assert.Equal(["NextState Ignored_SPINTrueFalseFalse"], rig.Warnings);
        // One transition per request: a further step does nothing.
        rig.Now = 6f;
        m.ApplyNextState();
        Assert.Equal(3, rig.Events.Count);
    }

    /// <summary>
    /// The callback runs in the transition, but the machine keeps its reference afterwards; the
    /// next accepted request overwrites it.
    /// </summary>
    [Fact]
    public void ApplyNextState_KeepsChangeCallbackUntilReplaced()
    {
        var rig = Started();
        var calls = 0;
        rig.Machine.NextState(S._SPIN, 0f, () => calls++);
        rig.Now += 0.1f;
        rig.Machine.ApplyNextState();
        Assert.Equal(1, calls);
        Assert.NotNull(rig.Machine._onChange);
    }

    /// <summary>
    /// FixedState changes the reported key without running actions or touching the record of the
    /// state last entered. The next transition therefore mixes both: the leave action is that of
    /// _WAITING with its entry time of 10, while the enter action is told it comes from _EDIT.
    /// </summary>
    [Fact]
    public void FixedState_OverwritesKeyOnly_LaterTransitionLeavesRecordLastEntered()
    {
        var rig = Started();
        rig.Register(S._EDIT);
        rig.Events.Clear();

        rig.Machine.FixedState(S._EDIT);

        Assert.True(rig.Machine.Is(S._EDIT));
        Assert.Empty(rig.Events);
        // The record last entered is still _WAITING's, so a request for _WAITING is refused.
        rig.Machine.NextState(S._WAITING);
        Assert.Equal(["NextState Ignored_WAITINGTrueFalse_WAITING"], rig.Warnings);

        rig.Machine.NextState(S._SPIN);
        rig.Machine.ApplyNextState();
        Assert.Equal(["leave _WAITING to _SPIN entered 10", "enter _SPIN from _EDIT"], rig.Events);
    }

    /// <summary>
    /// The actions are looked up when the transition happens, not when it is requested, so a
    /// registration made in between takes effect. A null action is skipped.
    /// </summary>
    [Fact]
    public void RegisterState_AgainWhilePending_ReplacesAllActionsAtTransition()
    {
        var rig = Started();
        rig.Machine.NextState(S._SPIN);
        rig.Machine.RegisterState(S._SPIN, null, () => rig.Events.Add("new update"), null);

        rig.Machine.ApplyNextState();
        rig.Machine.Update();
        rig.Machine.NextState(S._RESULT);
        rig.Machine.ApplyNextState();

        // No enter on the way in, no leave on the way out: the empty slots replaced the old actions.
        Assert.Equal(["leave _WAITING to _SPIN entered 10", "new update", "enter _RESULT from _SPIN"], rig.Events);
    }

    [Fact]
    public void Update_RunsCurrentRecordsUpdateAction_AndIsStayMeasuresFromEnter()
    {
        var rig = Started();
        rig.Machine.Update();
        Assert.Equal(["update _WAITING"], rig.Events);

        rig.Now += 1.5f;
        // The bound is inclusive: a stay of exactly 1.5 s satisfies 1.5. The state must match as
        // well, so even a minimum of 0 fails for _SPIN.
        Assert.True(rig.Machine.IsStay(S._WAITING, 1.5f));
        Assert.False(rig.Machine.IsStay(S._WAITING, 1.6f));
        Assert.False(rig.Machine.IsStay(S._SPIN, 0f));
        Assert.Equal(1.5f, rig.Machine.Stay);
    }

    [Fact]
    public void NeverStarted_IsAndFixedStateWork_UpdateAndStepDoNothing()
    {
        var rig = new Rig(S._WAITING, S._SPIN);
        Assert.True(rig.Machine.Is(S._START)); // the key type's default
        rig.Machine.FixedState(S._SPIN);
        Assert.Equal(S._SPIN, rig.Machine.Current);
        rig.Machine.Update();
        rig.Now += 1;
        rig.Machine.ApplyNextState();
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The due time falls below zero here, for example 0.005 - 0.01 = -0.005, and must still count
    /// as a pending request rather than as none.
    /// </summary>
    [Theory]
    [InlineData(0f)] // an immediate request would be due at −0.01
    [InlineData(0.005f)]
    public void NextState_ImmediateRightAfterStartUp_IsNotLost(float now)
    {
        var rig = new Rig(S._START, S._WAITING);
        rig.Now = 0f;
        rig.Machine.Start(S._START);
        rig.Now = now;

        rig.Machine.NextState(S._WAITING);
        rig.Machine.ApplyNextState();

        Assert.True(rig.Machine.Is(S._WAITING));
    }

    /// <summary>
    /// The due time is exactly 0, which must not be taken for "nothing pending". The first step at
    /// clock 0 is not strictly later and changes nothing; the one at 0.02 is.
    /// </summary>
    [Fact]
    public void NextState_ZeroDelayAtClockZero_IsCarriedOutOnceClockMoves()
    {
        var rig = new Rig(S._START, S._WAITING);
        rig.Now = 0f;
        rig.Machine.Start(S._START);
        rig.Machine.NextState(S._WAITING, 0f);
        rig.Machine.ApplyNextState();
        Assert.True(rig.Machine.Is(S._START));
        rig.Now = 0.02f;
        rig.Machine.ApplyNextState();
        Assert.True(rig.Machine.Is(S._WAITING));
    }

    [Fact]
    public void ReferenceKeys_EmptyKeyHasEmptyTextAndIsNeverRegistered()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var m = new StateManager<string>(() => 1f, log);
        m.RegisterState("menu", null, null, null);
        m.Start("menu");

        m.NextState(null!);
        m.NextState("menu");

        // A null key adds no text, so "False" follows "Ignored" directly. It is reported as
        // unregistered and as different from "menu", without an exception.
        Assert.Equal(["NextState IgnoredFalseTruemenu", "NextState IgnoredmenuTrueFalsemenu"], sink.LinesAt(LogLevel.Warning));
    }
}
