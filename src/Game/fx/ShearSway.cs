namespace SafetyQuest;

/// <summary>
/// Bends a sprite back and forth like a leaf or a flag in the wind, through its material's shear
/// ("_ShearX", "_ShearY" about "_ShearCenter"), on sine waves of the game's time. It works on the
/// object's own copy of the material, so other sprites that share it stay still.
/// </summary>
public class ShearSway : Behaviour
{
    private const string ShearXProperty = "_ShearX";
    private const string ShearYProperty = "_ShearY";
    private const string ShearCenterProperty = "_ShearCenter";

    public bool swayShear = true;
    public Vector2 shearAmplitude;
    public Vector2 shearFrequency = Vector2.One;
    public Vector2 shearPhase;
    public bool secondaryShear;
    public Vector2 secondaryShearAmplitude;
    public Vector2 secondaryShearFrequency = Vector2.One;
    public Vector2 secondaryShearPhase;
    public Vector2 shearCenter = new(0.5f, 0.5f);
    public Vector2 shearOffset;

    private Material? material;
    private float startShearX;
    private float startShearY;

    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null)
        {
            Log.Warning($"ShearSway on '{gameObject.name}' has no sprite renderer to shear; it stays still.");
            return;
        }
        material = sprite.material;
        startShearX = material.HasProperty(ShearXProperty) ? material.GetFloat(ShearXProperty) : 0f;
        startShearY = material.HasProperty(ShearYProperty) ? material.GetFloat(ShearYProperty) : 0f;
    }

    protected override void Update()
    {
        if (!swayShear || material == null) return;
        var s = Shear(Time.time);
        material.SetFloat(ShearXProperty, s.X + (shearOffset.X + startShearX));
        material.SetFloat(ShearYProperty, s.Y + (shearOffset.Y + startShearY));
        material.SetVector(ShearCenterProperty, new Vector4(shearCenter.X, shearCenter.Y, 0f, 0f));
    }

    internal Vector2 Shear(float t)
    {
        var s = shearAmplitude * Sin(shearFrequency * t + shearPhase);
        if (secondaryShear) s += secondaryShearAmplitude * Sin(secondaryShearFrequency * t + secondaryShearPhase);
        return s;
    }

    private static Vector2 Sin(Vector2 x) => new(MathF.Sin(x.X), MathF.Sin(x.Y));
}
