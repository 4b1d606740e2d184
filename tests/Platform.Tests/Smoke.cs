/*
 * Runs one frame with no scene requested and expects frameCount to be 1.
 */
namespace SafetyQuest.Platform.Tests;

public class Smoke
{
    [Fact]
    public void Runs_a_frame_without_content()
    {
        using var t = new TestWorld();
        t.Host.Frame();
        Assert.Equal(1, t.World.Time.frameCount);
    }
}
