/*
 * Moves a wheel pin over pegs and sectors and checks three results: which peg sounds, which sector
 * ends up in the static Piece._LastPiece, and which lines reach the log. Tests build a PinFixture,
 * act through Strike or Show, then read play counts, the last piece, light colours or log lines. A
 * sector can be reported at its plain position or shifted by DetectorOffset, and the tests try
 * both routes, alone and in turn. Since Piece._LastPiece is static, the class shares the "static
 * state" collection, whose classes xUnit does not run in parallel with one another.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

[Collection("static state")]
public class PinTests
{
    [Fact]
    public void Strike_SamePegTwiceInARow_SoundsOnce()
    {
        using var f = new PinFixture();
        f.Strike(PinFixture.PegA, PinFixture.PegA);

        Assert.Equal(1, f.Plays(f.A));
        Assert.Same(f.A, f.Pin.lastCollider);
    }

    [Fact]
    public void Strike_TwoPegsAlternating_SoundsEveryTime()
    {
        using var f = new PinFixture();
        // No two neighbours in A, B, A, B, A are the same peg, so all five strikes sound: three on
        // A and two on B.
        f.Strike(PinFixture.PegA, PinFixture.PegB, PinFixture.PegA, PinFixture.PegB, PinFixture.PegA);

        Assert.Equal(3, f.Plays(f.A));
        Assert.Equal(2, f.Plays(f.B));
        Assert.Same(f.A, f.Pin.lastCollider);
    }

    [Fact]
    public void Strike_ManyStrikes_PlaysOneSourcePerStrikeChosenUniformly()
    {
        using var f = new PinFixture(seed: 3);
        for (var i = 0; i < 100; i++)
            f.Strike(PinFixture.PegA, PinFixture.PegB);

        var counts = f.A.GetComponents<AudioSource>().Concat(f.B.GetComponents<AudioSource>()).Select(s => s.PlayCount).ToArray();
        // 100 rounds of two strikes give 200 plays over four sources. A strike that started both
        // sources of its peg would push the sum higher.
        Assert.Equal(200, counts.Sum());
        // 100 strikes on each peg between its two sources: a fair pick lands 35..65 on each side
        // with a probability above 99.5 %; the seed is fixed, so this never flickers.
        Assert.All(counts, c => Assert.InRange(c, 35, 65));
    }

    [Fact]
    public void Strike_NotAPeg_PlaysNothingAndKeepsTheLastPeg()
    {
        using var f = new PinFixture();
        // If the bump replaced lastCollider, the second strike on A would count as a new peg and
        // the play count would be 2.
        f.Strike(PinFixture.PegA, PinFixture.Bump, PinFixture.PegA);

        Assert.Equal(1, f.Plays(f.A));
        Assert.Same(f.A, f.Pin.lastCollider);
    }

    [Fact]
    public void Report_FlapperTriggerEntersASector_ThatSectorIsAtThePointer()
    {
        using var f = new PinFixture();
        f.Show(PinFixture.SectorA);
        Assert.Same(f.PieceA, Piece._LastPiece);
        f.Show(PinFixture.SectorB);
        Assert.Same(f.PieceB, Piece._LastPiece);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Report_FlapperReportsAThenDetectorReportsB_TheLastOneDecides(bool detectorFirst)
    {
        // Both orders are run to show that neither reporter outranks the other: B then A leaves A,
        // and A then B leaves B.
        using var f = new PinFixture();
        if (detectorFirst)
        {
            f.Show(PinFixture.SectorB + PinFixture.DetectorOffset);
            f.Show(PinFixture.SectorA);
            Assert.Same(f.PieceA, Piece._LastPiece);
        }
        else
        {
            f.Show(PinFixture.SectorA);
            f.Show(PinFixture.SectorB + PinFixture.DetectorOffset);
            Assert.Same(f.PieceB, Piece._LastPiece);
        }
    }

    [Theory]
    [InlineData("dummy", true)]
    [InlineData("Dummy", false)]
    [InlineData("DUMMY", false)]
    [InlineData("dummy ", false)]
    [InlineData(" dummy", false)]
    [InlineData("dummy2", false)]
    [InlineData("the dummy", false)]
    public void Detector_OnlyAColliderNamedExactlyDummy_Reports(string name, bool reports)
    {
        using var f = new PinFixture(dummyName: name);
        f.Show(PinFixture.SectorB + PinFixture.DetectorOffset);
        // With no report the static piece is still null, so this also relies on the fixture
        // starting without one.
        Assert.Equal(reports ? f.PieceB : null, Piece._LastPiece);
    }

    [Fact]
    public void Detector_WithLights_TintsEveryLightWithTheSectorColour()
    {
        using var f = new PinFixture();
        f.Show(PinFixture.SectorA + PinFixture.DetectorOffset);

        Assert.Same(f.PieceA, Piece._LastPiece);
        Assert.All(f.Lights, l => Assert.Equal(f.PieceA._Color, l.color));
    }

    [Fact]
    public void Detector_WithoutLights_StillReports()
    {
        using var f = new PinFixture();
        // Precondition: this detector has an empty light list, so the report has to work with
        // nothing to tint.
        Assert.Empty(f.DetectorB.lights);
        f.Show(PinFixture.SectorB + PinFixture.DetectorOffset);

        Assert.Same(f.PieceB, Piece._LastPiece);
        Assert.All(f.Lights, l => Assert.NotEqual(f.PieceB._Color, l.color));
    }

    [Fact]
    public void Detector_NotOnASectorBoard_ReportsTheFaultAndKeepsTheSector()
    {
        using var f = new PinFixture();
        f.Show(PinFixture.SectorA);
        // Keeping the world pose changes the parent but not the place, so the detector still meets
        // the pointer while no longer sitting under a sector board. Sector A was shown first to
        // give Piece._LastPiece a value that must survive.
        f.DetectorB.sceneObject.SetParent(f.Disc, keepWorldPose: true);
        f.Show(PinFixture.SectorB + PinFixture.DetectorOffset);

        Assert.Same(f.PieceA, Piece._LastPiece);
        Assert.Single(f.Log.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logs_TraceLines_OnlyInDevelopmentBuilds(bool development)
    {
        using var f = new PinFixture(development);
        f.Strike(PinFixture.PegA);
        f.Show(PinFixture.SectorA);
        f.Show(PinFixture.SectorB + PinFixture.DetectorOffset);

        var lines = f.Log.Lines;
        if (!development)
        {
            Assert.Empty(lines);
            return;
        }
        // The line ends in a number that the test does not fix, so the text before it is compared
        // exactly and the rest need only parse as a float.
        var enter = Assert.Single(lines, l => l.StartsWith("Enter ", StringComparison.Ordinal));
        Assert.StartsWith("Enter blade stopper_A(0/1) ", enter);
        Assert.True(float.TryParse(enter["Enter blade stopper_A(0/1) ".Length..], System.Globalization.CultureInfo.InvariantCulture, out _), enter);
        Assert.Contains("Pin.Triggered board_A", lines);
        Assert.Contains("lineDetect.Triggered line_board_B", lines);
    }
}
