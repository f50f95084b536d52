namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Thins out the look for changes while the window rests. Working out whether a frame differs
/// from the last one drawn means walking everything it would draw; once a picture has stayed the
/// same for <see cref="QuietAfter"/> frames in a row, only every <see cref="Every"/>-th frame is
/// looked at, until something changes again. A frame with input is always looked at, so an answer
/// to the user is never late; a change nobody asked for (a timer, an ad arriving) shows at most
/// <see cref="Every"/> − 1 frames late, and every frame after it is looked at again.
/// </summary>
sealed class QuietFrames
{
    public const int QuietAfter = 30, Every = 4;

    int unchanged_;
    int sinceLook_;

    /// <summary>Whether this frame must be looked at: <paramref name="forced"/> for input, a
    /// screenshot, a refresh or anything that makes the frame due whatever it shows.</summary>
    public bool Due(bool forced)
    {
        if (forced || unchanged_ < QuietAfter || ++sinceLook_ >= Every)
        {
            sinceLook_ = 0;
            return true;
        }
        return false;
    }

    /// <summary>Whether the picture has stayed the same long enough for the looks to be thinned.</summary>
    public bool Quiet => unchanged_ >= QuietAfter;

    /// <summary>What the frame that was looked at showed: a change or the same picture.</summary>
    public void Looked(bool changed) => unchanged_ = changed ? 0 : Math.Min(unchanged_ + 1, QuietAfter);
}
