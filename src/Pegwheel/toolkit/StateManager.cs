using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Timing;

namespace Pegwheel.toolkit;

/// <summary>
/// A state machine whose transitions are requested and carried out later. A request only records
/// a target and a due time; the owner's per-frame call of <see cref="ApplyNextState"/> carries it
/// out once the due time has passed, so every transition happens at a known point of the owner's
/// frame and never inside the code that asked for it. Requests that would change nothing are
/// refused with a warning.
/// </summary>
/// <remarks>
/// All times are seconds on the injected real-time clock (independent of the game-time scale).
/// Single-threaded: every call, and every action it runs, is on the owner's (main) thread.
/// </remarks>
/// <typeparam name="T">The state key; two keys are the same state when they compare equal. A key's
/// text in the log is its <c>ToString()</c> (an enumeration member's name); an empty key has an
/// empty text.</typeparam>
public sealed class StateManager<T>
    where T : notnull
{
    /// <summary>Runs when its state is entered; <paramref name="pre_"/> was current before.</summary>
    public delegate void onEnter(T pre_);

    /// <summary>Runs on every <see cref="Update"/> while its state is current.</summary>
    public delegate void onUpdate();

    /// <summary>Runs when its state is left for <paramref name="next_"/>; <paramref name="stay_"/>
    /// is the clock time at which the state being left was entered (not a duration).</summary>
    public delegate void onLeave(T next_, float stay_);

    /// <summary>Attached to one transition request; runs when that transition is carried out.</summary>
    public delegate void onChange();

    /// <summary>The actions of one registered state; any of them may be empty.</summary>
    public sealed class eachState
    {
        public onEnter? _onEnter;
        public onUpdate? _onUpdate;
        public onLeave? _onLeave;
    }

    static readonly Comparer<T> Keys = Comparer<T>.Default;

    readonly Func<float> clock_;
    readonly Log log_;

    internal onChange? _onChange;
    internal readonly Dictionary<T, eachState> _StateDB = [];

    /// <summary>Due time of the pending transition; −1 when nothing is pending.</summary>
    internal float timeNext_;
    internal float timeEnter_;
    internal T nextState_ = default!;
    internal T currentState_ = default!;
    internal eachState? currentS_;

    // Whether a request is waiting for the transition step. The due time alone cannot say so: a
    // request made within the first hundredth of a second of the process (clock − 0.01 ≤ 0), or with
    // a delay that lands on 0, would look like "nothing pending" and be lost while still blocking
    // repeats of itself.
    bool pending_;

    /// <param name="clock_">Real-time clock in seconds since start-up, e.g. <c>() => Time.realtimeSinceStartup</c>.</param>
    /// <param name="log_">Where the registration lines and refusal warnings go.</param>
    public StateManager(Func<float> clock_, Log log_)
    {
        this.clock_ = clock_;
        this.log_ = log_;
    }

    /// <summary>A machine on the real-time clock of <paramref name="time_"/>.</summary>
    public StateManager(GameTime time_, Log log_)
        : this(() => time_.realtimeSinceStartup, log_)
    {
    }

    public T Current => currentState_;

    /// <summary>Seconds since the current state was entered.</summary>
    public float Stay => clock_() - timeEnter_;

    /// <summary>Registers <paramref name="type_"/>, or replaces all three of its actions (an empty
    /// argument empties its slot).</summary>
    public void RegisterState(T type_, onEnter? onEnter_, onUpdate? onUpdate_, onLeave? onLeave_)
    {
        if (!_StateDB.TryGetValue(type_, out var state_))
        {
            state_ = new eachState();
            _StateDB.Add(type_, state_);
        }
        state_._onEnter = onEnter_;
        state_._onUpdate = onUpdate_;
        state_._onLeave = onLeave_;
        log_.Info("Resister " + Text(type_));
    }

    /// <summary>Asks for a transition to <paramref name="type_"/> at the first transition step more
    /// than <paramref name="delay_"/> seconds from now; <paramref name="change_"/> runs when it is
    /// carried out.</summary>
    public void NextState(T type_, float delay_, onChange? change_) => Request(type_, delay_, change_, immediate_: false);

    /// <summary>As the three-argument form, without a change callback.</summary>
    public void NextState(T type_, float delay_) => Request(type_, delay_, null, immediate_: false);

    /// <summary>Asks for a transition to <paramref name="type_"/> at the next transition step
    /// (never within this call).</summary>
    public void NextState(T type_) => Request(type_, -0.01f, null, immediate_: true);

    void Request(T type_, float delay_, onChange? change_, bool immediate_)
    {
        var registered_ = TryGetState(type_, out var state_);
        var notCurrent_ = currentS_ is null || !ReferenceEquals(currentS_, state_);
        var notNext_ = Keys.Compare(nextState_, type_) != 0;
        if (registered_ && notCurrent_ && notNext_)
        {
            nextState_ = type_;
            _onChange = change_;
            timeNext_ = clock_() + delay_;
            pending_ = true;
            return;
        }
        var last_ = immediate_ ? Text(nextState_) : notNext_.ToString();
        log_.TraceWarning("NextState Ignored" + Text(type_) + registered_ + notCurrent_ + last_);
    }

    /// <summary>Enters the first state, running its enter action with the state itself as the
    /// previous one. <paramref name="type_"/> must be registered.</summary>
    public void Start(T type_)
    {
        if (!_StateDB.TryGetValue(type_, out var state_))
            throw new ArgumentException($"state {Text(type_)} is not registered", nameof(type_));
        nextState_ = type_;
        currentState_ = type_;
        currentS_ = state_;
        state_._onEnter?.Invoke(type_);
        // Set after the enter action on purpose: inside it, Stay still measures from the initial 0.
        timeNext_ = -1f;
        pending_ = false;
        timeEnter_ = clock_();
    }

    /// <summary>Overwrites the current key and nothing else: no action runs, the record last
    /// entered, the pending request and both times stay as they are.</summary>
    public void FixedState(T type_) => currentState_ = type_;

    public bool Is(T type_) => Keys.Compare(currentState_, type_) == 0;

    /// <summary>The current key is <paramref name="type_"/> and has been for at least <paramref name="stay_"/> seconds.</summary>
    public bool IsStay(T type_, float stay_) => Is(type_) && clock_() - timeEnter_ >= stay_;

    /// <summary>Runs the current state's update action.</summary>
    public void Update() => currentS_?._onUpdate?.Invoke();

    /// <summary>
    /// The transition step: carries out the pending transition once the clock is strictly past its
    /// due time. Order: change callback, leave action of the record last entered, new current state
    /// and times, enter action of the new state last. At most one transition per call.
    /// </summary>
    public void ApplyNextState()
    {
        if (!pending_)
            return;
        if (!(clock_() > timeNext_))
            return;
        // The callback is kept: the next accepted request replaces it.
        _onChange?.Invoke();
        var pre_ = currentState_;
        currentS_?._onLeave?.Invoke(nextState_, timeEnter_);
        currentState_ = nextState_;
        // Looked up now, so a re-registration made while the request was pending takes effect.
        currentS_ = _StateDB.GetValueOrDefault(nextState_);
        timeNext_ = -1f;
        pending_ = false;
        timeEnter_ = clock_();
        currentS_?._onEnter?.Invoke(pre_);
    }

    // A null key (possible with a reference key type) is never registered: a table cannot hold it.
    bool TryGetState(T key_, out eachState? state_)
    {
        state_ = null;
        return key_ is not null && _StateDB.TryGetValue(key_, out state_);
    }

    static string Text(T? key_) => key_?.ToString() ?? "";
}
