namespace SafetyQuest.Tests;

/// <summary>The beach played through the real scene, the way a player does it, with the mouse.</summary>
public class WaterSafetyTests : IDisposable
{
    private readonly WaterSafetyWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameWorld G => _w.G;

    [Fact]
    public void Smoke()
    {
        _w.Open();
        Assert.Empty(G.Errors);
        Assert.Empty(G.Warnings);
        _w.CloseDialogs();
        _w.DragToPlace("LifeJacket", "Boat");
        Assert.Empty(G.Errors);
    }
}
