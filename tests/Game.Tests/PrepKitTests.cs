namespace SafetyQuest.Tests;

/// <summary>The prep kit played through the real scene, the way a player does it.</summary>
public class PrepKitTests : IDisposable
{
    private readonly PrepKitWorld _p = new();

    public void Dispose() => _p.Dispose();

    private GameWorld G => _p.G;

    [Fact]
    public void Smoke()
    {
        _p.Open();
        _p.CloseDialogs();
        var st = GameObject.Find("Stage1")!;
        var a = st.GetComponent<Animator>()!;
        a.SetBool("complete", true);
        var sb = new System.Text.StringBuilder();
        for (int f = 0; f < 30; f++)
        {
            G.Host.Frame();
            sb.Append(a.currentStateName + st.transform.Find("Slot2")!.localScale.X + " ");
        }
        Assert.Fail(sb.ToString());
    }
}
