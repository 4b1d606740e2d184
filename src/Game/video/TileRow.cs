namespace SafetyQuest;

/// <summary>
/// Stands the children of its object side by side, centred on it, in their order: the video
/// library's tiles on the cinema stage. It lays them out again whenever the children change.
/// </summary>
public class TileRow : Behaviour
{
    /// <summary>From one tile's centre to the next, in local units.</summary>
    public float spacing = 2.2f;

    protected override void Start() => Layout();

    protected override void OnTransformChildrenChanged() => Layout();

    public void Layout()
    {
        var children = transform.Children;
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            var t = children[i];
            var p = t.localPosition;
            t.localPosition = new Vector3((i - (n - 1) / 2f) * spacing, p.Y, p.Z);
        }
    }
}
