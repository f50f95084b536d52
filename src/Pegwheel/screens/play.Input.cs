using System.Globalization;
using Pegwheel.Engine.Input;
using Pegwheel.wheel;

namespace Pegwheel.screens;

// The swipe that starts a spin, read once a frame in the waiting state. Positions are screen pixels
// (origin at the bottom-left corner, y up, z always 0); times are real-time clock readings in
// seconds, so the game-time scale does not change a swipe's force.
public sealed partial class play
{
    /// <summary>Shortest swipe that spins, in pixels: a longer displacement is needed.</summary>
    const float MinSwipePixels = 2f;

    /// <summary>Bounds of a swipe's counted duration, seconds.</summary>
    const float MinSwipeTime = 0.1f, MaxSwipeTime = 2f;

    /// <summary>The force every accepted swipe starts from, and the force of one inch of swipe done in one second.</summary>
    const float SwipeBaseForce = 10000f, SwipeForcePerInchSecond = 5000f;

    /// <summary>Delay between an accepted swipe and the spin state, seconds.</summary>
    const float SpinDelay = 0.1f;

    /// <summary>Start and latest (then final) screen positions of the swipe, pixels.</summary>
    Vec3 _posStart, _posFinish;

    /// <summary>Clock readings at the swipe's start and release, seconds.</summary>
    float _timeStart, _timeFinish;

    /// <summary>A swipe that began on the disc is in progress (in the edit state: a touch is down).</summary>
    bool input_;

    /// <summary>The swipe reader: the update action of the waiting state.</summary>
    void _updateInput()
    {
        var count = Input.touchCount;
        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            var at = new Vec3(touch.position, 0f);
            if (touch.phase == TouchPhase.Began || !input_)
            {
                var began = touch.phase == TouchPhase.Began;
                if (_startDrag(at) && !began && missed_ is { } miss)
                    StartWhereTheFingerCameOn(miss.At, miss.Time, at);
                missed_ = input_ ? null : (at, Time.realtimeSinceStartup);
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                _posFinish = at;
                _doSpin();
            }
            else
            {
                _posFinish = at;
            }
        }
        else if (count > 1)
        {
            _cancelInput();
        }
        if (count != 1)
            missed_ = null;
    }

    /// <summary>Where and when the last frame's finger was, beside the disc, while no swipe had begun.</summary>
    (Vec3 At, float Time)? missed_;

    /// <summary>
    /// A finger that slid onto the disc between two frames starts its swipe where and when it
    /// crossed the disc's edge, not where the frame happened to see it: the path between the two
    /// frames is taken as straight and even, and the crossing found by halving it. So the same
    /// swipe gives the same start, and the same force, however often frames come.
    /// </summary>
    void StartWhereTheFingerCameOn(Vec3 outside, float outsideTime, Vec3 inside)
    {
        if (Cam is not { } cam)
            return;
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 20; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Scene.Physics.Raycast(cam.ScreenPointToRay(Vec3.Lerp(outside, inside, mid)), out var hit) && hit.rigidbody is not null)
                hi = mid;
            else
                lo = mid;
        }
        _posStart = Vec3.Lerp(outside, inside, hi);
        _timeStart = outsideTime + (_timeStart - outsideTime) * hi;
    }

    /// <summary>Begins a swipe at <paramref name="position_"/> when the camera ray through it hits a
    /// rigid body (the disc); returns whether it did.</summary>
    bool _startDrag(Vec3 position_)
    {
        var result = false;
        if (Cam is { } cam && Scene.Physics.Raycast(cam.ScreenPointToRay(position_), out var hit))
        {
            if (hit.rigidbody is not null)
            {
                _timeStart = Time.realtimeSinceStartup;
                _posStart = position_;
                result = true;
            }
        }
        else if (Scene.Application.isDevelopment)
        {
            Log.Info("doSpin default ");
        }
        input_ = result;
        return result;
    }

    /// <summary>Ends a swipe: a displacement longer than <see cref="MinSwipePixels"/> becomes the
    /// spin force; a shorter one is rejected.</summary>
    void _doSpin()
    {
        Piece._LastPiece = null;
        _timeFinish = Time.realtimeSinceStartup;
        var d = _posFinish - _posStart;
        var length = d.Length();
        if (length > MinSwipePixels)
        {
            var t = _timeFinish - _timeStart;
            if (t < MinSwipeTime)
                t = MinSwipeTime;
            else if (t > MaxSwipeTime)
                t = MaxSwipeTime;
            var dpi = Scene.Screen.dpi;
            Log.Info("doSpin input " + VectorText(d) + " time " + Number(t) + " dpi " + Number(dpi));
            var force = SwipeForce(length, t, dpi);
            Log.TraceWarning("doSpin final = " + Number(force) + " " + VectorText(new Vec3(force)));
            _Wheel?.doSpin(force);
            _doneInput();
            _StateMgr!.NextState(PLAY_STATE._SPIN, SpinDelay);
        }
        else
        {
            Log.Info("cant Spin " + VectorText(d));
        }
        _doneInput();
        if (length <= MinSwipePixels)
            ShowNextStep();
    }

    /// <summary>
    /// The spin force of a swipe of <paramref name="pixels"/> over <paramref name="seconds"/> (already
    /// bounded to 0.1–2 s) on a screen of <paramref name="dpi"/> dots per inch: 10000 plus the length
    /// in inches times 5000 ÷ the duration.
    /// </summary>
    public static float SwipeForce(float pixels, float seconds, float dpi) =>
        SwipeBaseForce + pixels / dpi * (SwipeForcePerInchSecond / seconds);

    /// <summary>Abandons a swipe in progress.</summary>
    void _cancelInput()
    {
        Log.Info("cancelInput");
        input_ = false;
    }

    /// <summary>A vector as "(x, y, z)", each with one decimal.</summary>
    static string VectorText(Vec3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}
