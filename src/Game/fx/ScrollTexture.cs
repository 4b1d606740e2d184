namespace SafetyQuest;

/// <summary>
/// Slides a material's texture along (running water, drifting clouds). The scaled modes follow
/// the game's time since start, so the water is where it would be whenever the scene opens;
/// <see cref="UpdateMode.Unscaled"/> counts its own real time and keeps flowing while the game is paused.
/// </summary>
public class ScrollTexture : Behaviour
{
    public enum UpdateMode
    {
        AnimatePhysics = 0,
        Normal = 1,
        Unscaled = 2,
    }

    public enum ScrollTarget
    {
        Default = 0,
        Normal = 1,
        DefaultAndNormal = 2,
    }

    public float X = 0.5f;
    public float Y = 0.5f;
    public float secondaryMult = 1f;
#pragma warning disable CS0414 // kept with the rest of the scroll's fields; nothing reads it
    private Vector2 offset = Vector2.Zero;
#pragma warning restore CS0414
    public Renderer? _renderer;
    public UpdateMode updateMode = UpdateMode.AnimatePhysics;
    public ScrollTarget scrollTarget = ScrollTarget.Default;
    private float time;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer == null) Log.Warning($"ScrollTexture on '{gameObject.name}' has no renderer to scroll; it stays still.");
    }

    protected override void FixedUpdate()
    {
        if (updateMode == UpdateMode.AnimatePhysics) DoScroll(scrollTarget, false);
    }

    protected override void Update()
    {
        if (updateMode == UpdateMode.Normal) DoScroll(scrollTarget, false);
        else if (updateMode == UpdateMode.Unscaled) DoScroll(scrollTarget, true);
    }

    private void DoScroll(ScrollTarget target, bool unscaled)
    {
        float t = unscaled ? time + Time.unscaledDeltaTime : Time.time;
        time = t;
        if (_renderer == null) return;
        var o = new Vector2(X * t, Y * t);
        var m = _renderer.material;
        switch (target)
        {
            case ScrollTarget.Default:
                m.mainTextureOffset = o;
                break;
            case ScrollTarget.Normal:
                m.SetTextureOffset("_BumpMap", o);
                break;
            case ScrollTarget.DefaultAndNormal:
                m.mainTextureOffset = o;
                m.SetTextureOffset("_DetailAlbedoMap", o * secondaryMult);
                break;
        }
    }
}
