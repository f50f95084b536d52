namespace Pegwheel.screens;

// Stand-in until the play screen's camera fitting is in: the edit popup calls startCam when it
// closes. The play screen's own startCam replaces this file.
public sealed partial class play
{
    public void startCam() { }
}
